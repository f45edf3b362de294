using Colorlace.Engine;
using Colorlace.Engine.Rendering;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Localization;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Localization;

/// <summary>
/// Every translated text of the screens and windows, drawn with the real fonts in every language, fits its
/// box: nothing is clipped, spills out, or is shrunk below its floor.
/// </summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class TextFitTests
{
    static readonly TextLayoutEngine Layout = new(FontLibrary.Shared);

    static IEnumerable<string> Misfits(AppGame game, string where)
    {
        foreach (var label in game.Host.FindAll<LocalizedText>())
        {
            if (!label.Node.ActiveInHierarchy || label.textField is not { } text || string.IsNullOrEmpty(text.Value)) continue;
            // a one-line title may shrink, but not to a size that stands out from the texts beside it
            var shrunk = text.Fit == TextFit.Shrink && text.ResolvedFontSize < 0.6f * Math.Max(text.AutoSizeMin, text.AutoSizeMax) - 0.05f;
            if (text.FitsItsBox() && !shrunk) continue;
            var box = text.RectTransform.Rect.Size;
            var size = text.Fit != TextFit.None ? text.ResolvedFontSize : text.FontSize;
            var measured = TextMeasurer.For(game.Host.Runtime).Measure(text.Value, text.StyleAt(size), text.ResolvedWrap ? box.X : float.PositiveInfinity);
            yield return $"{where} {label.key}: \"{text.Value}\" at {size:0.#} measures {measured.X:0}×{measured.Y:0} in {box.X:0}×{box.Y:0}";
        }
    }

    [Theory]
    [MemberData(nameof(ScreenWalk.Languages), MemberType = typeof(ScreenWalk))]
    public void EveryTextFitsItsBox(string code)
    {
        using var game = AppGame.Start(ScreenWalk.StoreIn(code), contextStarted: g => TextMeasurer.Use(g.Host.Runtime, new SkiaTextMeasurer(Layout)));
        var misfits = ScreenWalk.Walk(game, where => Misfits(game, where).ToList());
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>What is wrong with a text on a pill: it spills out of its box, or reaches the pill's round ends.</summary>
    static IEnumerable<string> PillMisfits(AppGame game, Text text, string where)
    {
        var size = text.ResolvedFontSize;
        var measured = TextMeasurer.For(game.Host.Runtime).Measure(text.Value, text.StyleAt(size), float.PositiveInfinity);
        var pill = text.Node.Parent!.Get<RectTransform>()!.Rect;
        if (!text.FitsItsBox()) yield return $"{where}: \"{text.Value}\" at {size:0.#} measures {measured.X:0} in {text.RectTransform.Rect.Width:0}";
        if (measured.X > pill.Width - 2 * UiKit.PILL_PADDING + 0.5f)
            yield return $"{where}: \"{text.Value}\" at {size:0.#} measures {measured.X:0}: it reaches the round ends of its {pill.Width:0} pill";
    }

    [Theory]
    [MemberData(nameof(ScreenWalk.Languages), MemberType = typeof(ScreenWalk))]
    public void PricesAndTheLanguagesNameKeepClearOfTheirPillsAndTheVibrationCaptionOfTheName(string code)
    {
        using var game = AppGame.Start(ScreenWalk.StoreIn(code), contextStarted: g => TextMeasurer.Use(g.Host.Runtime, new SkiaTextMeasurer(Layout)));
        game.Get<ShowTabSignal>().Dispatch(TabType.Marketplace);
        game.Host.Advance(1f);
        var prices = game.Host.FindAll<Colorlace.Economy.HintShopItemButton>().Select(b => b.priceText)
            .Concat(game.Host.FindAll<Colorlace.Economy.SkinShopItemButton>().Select(b => b.priceText))
            .Where(t => t.Node.ActiveInHierarchy && !string.IsNullOrEmpty(t.Value)).ToList();
        Assert.NotEmpty(prices);
        var misfits = prices.SelectMany(p => PillMisfits(game, p, "shop")).ToList();

        game.Get<ShowTabSignal>().Dispatch(TabType.Gameplay);
        game.Host.Advance(1f);
        game.Get<WindowFactory>().CreateWindow<SettingsWindow>();
        game.Host.Advance(1f);
        var language = game.Host.Find<Colorlace.Localization.CurrentLanguageLabel>().Node.Get<Text>()!;
        Assert.False(string.IsNullOrEmpty(language.Value));
        misfits.AddRange(PillMisfits(game, language, "settings"));
        var caption = game.Host.Find<VibrationDeviceCaption>();
        var name = caption.Node.Parent!.Find("Label")!.Get<RectTransform>()!.WorldRect;
        if (!caption.text.FitsItsBox() || caption.text.ResolvedWrap) misfits.Add($"settings: the vibration caption \"{caption.text.Value}\" takes more than its one line");
        if (caption.text.RectTransform.WorldRect.YMax > name.YMin) misfits.Add("settings: the vibration caption's line reaches into the row's name");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]   // mirrored
    public void TheDailyCardsTitleEndsShortOfItsStreak(string code)
    {
        using var game = AppGame.Start(ScreenWalk.StoreIn(code), play: false);
        var card = game.Host.Find<Colorlace.Progression.DailyCard>().Node;
        var title = card.Find("Title")!.Get<RectTransform>()!.WorldRect;
        var streak = card.Find("Streak")!.Get<RectTransform>()!.WorldRect;
        var scale = card.Get<RectTransform>()!.WorldRect.Width / card.Get<RectTransform>()!.Rect.Width;
        var gap = title.XMin >= streak.XMax ? title.XMin - streak.XMax : streak.XMin - title.XMax;   // mirrored right to left
        Assert.True(gap >= Colorlace.Progression.DailyCardLayout.TITLE_GAP * scale - 0.5f, $"the title ({title}) runs up to the streak ({streak})");
    }
}
