using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

/// <summary>The small display controls and the text and address utilities.</summary>
public sealed class ControlTests
{
    [Theory]
    [InlineData(100, 100, "100%", "100%")]
    [InlineData(99, 100, "100%", "99/100")]
    [InlineData(120, 100, "100%", "100%")]
    [InlineData(100, 100, "", "100/100")]
    [InlineData(3, 0, "", "3/0")]
    public void ACounterShowsBothNumbersUntilItIsFull(int value1, int value2, string textWhenFull, string shown)
    {
        using var game = new SceneFixture();
        var text = game.Create("Counter").Add<Text>();
        var counter = text.Node.Add<IntCounter>(c => c.textWhenFull = textWhenFull);
        counter.value1 = value1;
        counter.value2 = value2;
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void ACounterRedrawsWhenEitherValueChanges()
    {
        using var game = new SceneFixture();
        var text = game.Create("Counter").Add<Text>();
        var counter = IntCounter.Of(text);
        counter.Set(2, 5);
        Assert.Equal("2/5", text.Value);
        counter.value1 = 5;
        Assert.Equal("5/5", text.Value);
        Assert.Same(counter, IntCounter.Of(text));
    }

    [Theory]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(10, "X")]
    [InlineData(0, "?")]
    [InlineData(11, "?")]
    [InlineData(-3, "?")]
    public void RomanNumbersGoFromOneToTen(int value, string shown) => Assert.Equal(shown, RomanInt.Of(value));

    [Theory]
    [InlineData("colorlace://play?level=12&x=1", "level", "12")]
    [InlineData("https://x.org/p?a=1&level= 7 ", "level", "7")]
    [InlineData("level=3?ref=ad", "level", "3")]
    [InlineData("https://x.org/p?a=1", "level", "")]
    public void AQueryValueIsCutAtTheNextParameter(string link, string name, string value) => Assert.Equal(value, URLUtils.GetQueryValue(link, name));

    [Fact]
    public void AMissingQueryValueIsLogged()
    {
        using var log = Log.Capture();
        Assert.Equal("", URLUtils.GetQueryValue("a=1", "level"));
        Assert.Contains(log.Messages, m => m.StartsWith("[Utils.Parse] An error has occured: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("org.colorlace.colorlace", "colorlace")]
    [InlineData("colorlace", "colorlace")]
    [InlineData("org.colorlace.", "Unknown")]
    [InlineData("", "Unknown")]
    public void TheGameNameIsTheIdentifiersLastPart(string id, string name) => Assert.Equal(name, GameName.FromBundleID(id));

    [Fact]
    public void TheStoreAddressAndTheEnumerationCount()
    {
        Assert.Equal("market://details?id=org.colorlace.colorlace", StoreURL.GetStoreURL("org.colorlace.colorlace"));
        Assert.Equal(3, typeof(TabType).NumItems());
        using var log = Log.Capture();
        Assert.Equal(0, typeof(string).NumItems());
        Assert.Contains("Cannot call this method on non-enum!", log.Errors);
    }

    [Theory]
    [InlineData(0.5f, 160f, 31)]
    [InlineData(0.3f, 96f, 11)]
    [InlineData(0f, 400f, 0)]
    public void TheDragThresholdIsAPhysicalLength(float cm, float dpi, int pixels) => Assert.Equal(pixels, PhysicalDragThreshold.Pixels(cm, dpi));

    [Fact]
    public void BlinkingSwingsBetweenItsBoundsWhileEnabledAndStopsWhenDisabled()
    {
        using var game = new SceneFixture();
        var node = game.Create("Blink");
        var blink = node.Add<BlinkingAnimation>(b => { b.minAlpha = 0.2f; b.maxAlpha = 1f; b.minScale = 0.5f; b.maxScale = 1f; b.speed = 2f; });
        var group = node.Get<CanvasGroup>()!;
        var alphas = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            game.Host.Step();
            alphas.Add(group.Alpha);
        }
        // two seconds at half a second a leg: down, up, down, up
        Assert.InRange(alphas.Min(), 0.2f, 0.21f);
        Assert.InRange(alphas.Max(), 0.99f, 1f);
        var turns = 0;
        for (var i = 2; i < alphas.Count; i++)
            if ((alphas[i] - alphas[i - 1]) * (alphas[i - 1] - alphas[i - 2]) < 0) turns++;
        Assert.InRange(turns, 2, 4);
        Assert.InRange(node.LocalScale.X, 0.5f, 1f);
        blink.Enabled = false;
        game.Host.Advance(0.25f);
        var stopped = group.Alpha;
        game.Host.Advance(0.5f);
        Assert.Equal(stopped, group.Alpha);
    }

    [Fact]
    public void ShowOnEnableGrowsAndFadesInAfterItsDelay()
    {
        using var game = new SceneFixture();
        var node = game.Create("Pop");
        node.SetActive(false);
        node.Add<ShowOnEnable>(s => { s.delay = 0.2f; s.duration = 0.3f; });
        node.SetActive(true);
        Assert.Equal(Vector2.Zero, node.LocalScale);
        game.Host.Advance(0.15f);
        Assert.Equal(0f, node.Get<CanvasGroup>()!.Alpha);
        game.Host.Advance(0.5f);
        Assert.Equal(1f, node.Get<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(1f, node.LocalScale.X, 3);
    }

    [Fact]
    public void TheSafeAreaCoversTheScreensSafeRectangleAndFollowsItsChanges()
    {
        using var game = new SceneFixture();
        game.Host.Screen.Set(1080, 1920, safeArea: new Rect(0, 80, 1080, 1760));
        var canvas = game.Create("Canvas");
        canvas.Add<RectTransform>();
        canvas.Add<Canvas>();
        var safe = game.Create("Safe", canvas).Add<SafeArea>();
        game.Host.Step();
        var rect = safe.Node.Get<RectTransform>()!;
        Assert.Equal(new Vector2(0, 80), rect.OffsetMin);
        Assert.Equal(new Vector2(0, -80), rect.OffsetMax);
        using var log = Log.Capture();
        game.Host.Screen.Set(1080, 1920, safeArea: new Rect(0, 0, 1080, 1920));
        game.Host.Screen.Set(720, 1280, safeArea: new Rect(0, 0, 720, 1280));
        game.Host.Step();
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        Assert.Contains(log.Messages, m => m.StartsWith("[SafeArea] Updating with: ", StringComparison.Ordinal));
    }

    [Fact]
    public void PaletteColoursReachTheirPartsWhenTheContextTakesThemIn()
    {
        var palette = new UIColorConfig { gold = Color.FromHex("#123456"), normalColor = Color.FromHex("#010203"), accentColor1 = Color.FromHex("#0A0B0C") };
        var image = new Image();
        var graphic = new GraphicColor { colors = palette, colorType = ColorType.Gold };
        using var game = new SceneFixture();
        var node = game.Create("Star");
        image = node.Add<Image>();
        graphic = node.Add<GraphicColor>(g => { g.colors = palette; g.colorType = ColorType.Gold; });
        graphic.PostConstruct();
        Assert.Equal(palette.gold, image.Color);
        Assert.Equal(palette.normalColor, palette.Get(ColorType.Normal));
        Assert.Equal(palette.accentColor1, palette.Get(ColorType.Accent1));
    }
}
