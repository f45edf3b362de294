/*
 * Checks content and layout that need no level to be played: colour themes, cell positions, board
 * scale, sounds, the static TApi and the loading of level files. ColourVision serves the theme
 * check: it turns a colour into linear light, simulates a kind of colour blindness, converts the
 * result to Lab and measures distances there. The TApi tests reset it at both ends because its
 * state is static. The loading test works in a temporary folder that is deleted afterwards.
 */
using System.Numerics;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Board;

public sealed class BoardContentTests
{
    /// <summary>
    /// Loads from the default resource root, so the theme tests judge the shipped file and not a
    /// fixture.
    /// </summary>
    static ColorConfigContainer Shipped() => new Resources(Resources.FindDefaultRoot()).Load<ColorConfigContainer>();

    [Fact]
    public void TheShippedThemesIncludeTheDefaultAndStarPackSkinsAndThreeMore()
    {
        var names = Shipped().colorConfigs.Select(c => c.name).ToList();
        Assert.Contains("default", names);
        Assert.Contains("starpack", names);
        // Five is the two themes named above and three more. Names must differ because a skin
        // finds its theme by name.
        Assert.True(names.Count >= 5);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void EveryThemeHasTwelveColoursTellableApartAlsoWithColourBlindness()
    {
        foreach (var theme in Shipped().colorConfigs)
        {
            // Take yields fewer than 12 without an error, which is why the count is checked next.
            // Colours past the twelfth are not compared.
            var colours = theme.tileDedicatedColors.Take(12).ToList();
            Assert.True(colours.Count == 12, theme.name + " has too few colours");
            foreach (var vision in ColourVision.All)
            {
                var worst = float.MaxValue;
                // Visits each unordered pair once; 12 colours make 66 pairs.
                for (var i = 0; i < colours.Count; i++)
                    for (var j = i + 1; j < colours.Count; j++)
                        worst = Math.Min(worst, ColourVision.Distance(vision, colours[i], colours[j]));
                // Only the closest pair counts, so a single pair nearer than 9 under one kind of
                // vision fails the theme.
                Assert.True(worst >= 9f, $"{theme.name}: two colours are only {worst:0.0} apart for {vision} vision");
            }
        }
    }

    [Theory]
    [InlineData("starpack", "starpack")]
    [InlineData("ember", "ember")]
    public void TheThemeNamedLikeTheSkinIsChosen(string skin, string expected)
    {
        var container = Shipped();
        Assert.Equal(expected, container.colorConfigs[ColorConfigProvider.ChooseIndex(container, skin)].name);
    }

    [Fact]
    public void AnUnknownSkinPicksSomeTheme()
    {
        var container = Shipped();
        // Asks twenty times, so that a choice that varies between calls has more chances to show
        // an index outside the list.
        for (var i = 0; i < 20; i++)
            Assert.InRange(ColorConfigProvider.ChooseIndex(container, "no such skin"), 0, container.colorConfigs.Count - 1);
    }

    [Fact]
    public void CellsAreLaidOutAroundTheBoardCentre()
    {
        // a 3 x 2 box whose tiles span columns 1-3 and rows 0-1
        var size = new Point2D(3, 2);
        // Taken off a tile's column and row, so that the box starts at (0, 0).
        var shift = new Point2D(1, 0);
        // (1, 0) less the shift is (0, 0); taking off half the size, (1.5, 1), gives (-1.5, -1).
        Assert.Equal(new Vector2(-1.5f, -1f), LevelView.CellPosition(new Point2D(1, 0), size, shift));
        // (3, 1) becomes (2, 1) and then (0.5, 0). No half tile is added, so the result is the
        // cell's lowest corner and not its middle.
        Assert.Equal(new Vector2(0.5f, 0f), LevelView.CellPosition(new Point2D(3, 1), size, shift));
    }

    [Theory]
    [InlineData(4, 4, 1.2f)]       // fits at scale 1: shown at the cap
    [InlineData(4, 7, 1.0714286f)] // fits at scale 1 but not at the cap: 7 tiles fill the 1200 safe pixels
    [InlineData(12, 4, 0.46875f)]  // too wide: 12 tiles fill the 900 safe pixels (5.625 units)
    [InlineData(4, 20, 0.375f)]    // too tall: 20 tiles fill the 1200 safe pixels (7.5 units)
    public void TheBoardScalesToTheSafeAreaUpToTheCap(int width, int height, float expected)
    {
        // a 1080 x 1920 screen, 12 world units high, a safe area 900 pixels wide and 1200 high
        var scale = LevelViewFactory.ComputeScale(new Point2D(width, height), 6f, 1080f / 1920f, new Vector2(1080, 1920),
            new Rect(90, 300, 900, 1200), 1.2f);
        // The 6 is half the screen's height in units, so 1920 pixels are 12 units and the safe
        // area is 5.625 by 7.5 units. The scale is the smallest of 5.625 / width, 7.5 / height and
        // the cap: for 4 x 7 these are 1.406, 1.071 and 1.2, hence 1.071. The comparison is to
        // three decimals.
        Assert.Equal(expected, scale, 3);
    }

    [Fact]
    public void GameSoundsAreAudibleDistinctAndNeverClip()
    {
        var sounds = GameSounds.Shared;
        var clips = sounds.All.ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        Assert.True(sounds.move.Count > 1 && sounds.singleUndo.Count > 1);
        foreach (var clip in clips)
        {
            var peak = 0f;
            foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
            // The lower bound catches clips that are nearly silent, the upper one keeps samples
            // short of full scale.
            Assert.InRange(peak, 0.05f, 0.99f);
            Assert.InRange(clip.Length, 0.05f, 1.5f);
            // A clip that starts or stops away from zero makes the signal jump, which is heard as
            // a click.
            Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f, clip.Name + " clicks");
        }
    }
}

/// <summary>Colour distance as seen with normal vision and the three kinds of colour blindness (CIE76 after simulation).</summary>
static class ColourVision
{
    public static readonly string[] All = ["normal", "deuteranopia", "protanopia", "tritanopia"];

    /// <summary>
    /// Matrices for linear RGB, one row for each output channel. Normal vision has no entry, and
    /// Seen then returns the colour unchanged.
    /// </summary>
    static readonly Dictionary<string, float[,]> Simulations = new()
    {
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["tritanopia"] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>
    /// Undoes the sRGB curve, because the matrices have to mix linear light; 0.5 becomes about
    /// 0.214.
    /// </summary>
    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Goes from linear RGB to XYZ, divides by the white point and converts to Lab. White gives
    /// about 1 on each axis, so its lightness is 116 - 16 = 100 and the other two values are near
    /// 0.
    /// </summary>
    static Vector3 Lab(Vector3 linear)
    {
        // Near black a straight line replaces the steep cube root; F(0) = 16 / 116 gives black a
        // lightness of 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        var x = (0.4124f * linear.X + 0.3576f * linear.Y + 0.1805f * linear.Z) / 0.95047f;
        var y = 0.2126f * linear.X + 0.7152f * linear.Y + 0.0722f * linear.Z;
        var z = (0.0193f * linear.X + 0.1192f * linear.Y + 0.9505f * linear.Z) / 1.08883f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    static Vector3 Seen(string vision, Color c)
    {
        var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        if (!Simulations.TryGetValue(vision, out var m)) return l;
        var seen = new Vector3(
            m[0, 0] * l.X + m[0, 1] * l.Y + m[0, 2] * l.Z,
            m[1, 0] * l.X + m[1, 1] * l.Y + m[1, 2] * l.Z,
            m[2, 0] * l.X + m[2, 1] * l.Y + m[2, 2] * l.Z);
        // The matrices can leave the 0 to 1 range: full green under protanopia gives a red of
        // 1.052583, which is cut to 1.
        return Vector3.Clamp(seen, Vector3.Zero, Vector3.One);
    }

    /// <summary>
    /// Both colours pass through the same simulation; with normal vision black and white are about
    /// 100 apart.
    /// </summary>
    public static float Distance(string vision, Color a, Color b) => Vector3.Distance(Lab(Seen(vision, a)), Lab(Seen(vision, b)));
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class PlayBridgeTests
{
    [Fact]
    public void BeforeAnythingIsPublishedTheSafeAreaIsTheWholeScreen()
    {
        TApi.Reset();
        using var host = new HeadlessHost(width: 720, height: 1280);
        // With nothing published the area follows the host's size; a published one then takes its
        // place.
        Assert.Equal(new Rect(0, 0, 720, 1280), TApi.SafeArea);
        TApi.SafeArea = new Rect(10, 20, 300, 400);
        Assert.Equal(new Rect(10, 20, 300, 400), TApi.SafeArea);
        TApi.Reset();
    }

    [Fact]
    public void ReportsGoNowhereWithoutTheApplicationAndArgumentlessOnesForwardZero()
    {
        TApi.Reset();
        // No gameplayModel is set yet, so these two reports must neither throw nor be kept for
        // later. Single below would fail if they reached the recorder.
        TApi.StarsChanged(1, 2);
        TApi.GameplayWon(1, 2);
        var recorder = new ResultsRecorder();
        TApi.gameplayModel = recorder;
        TApi.StarsChanged();
        TApi.GameplayWon();
        Assert.Equal((0, 0), (recorder.Stars.Single().Stars, recorder.Stars.Single().Total));
        Assert.Equal((0, 0), (recorder.Wins.Single().Stars, recorder.Wins.Single().Total));
        TApi.Reset();
    }
}

public sealed class GameplayContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-content-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ABrokenHandMadeLevelFileIsThatSlotsProblemNotTheCatalogues()
    {
        var shipped = Resources.FindDefaultRoot();
        Directory.CreateDirectory(Path.Combine(folder, "config"));
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        // The real parameters are copied, so that the level file is the one broken thing in the
        // folder.
        File.Copy(Path.Combine(shipped, "config", "LevelGeneratorParameters.json"), Path.Combine(folder, "config", "LevelGeneratorParameters.json"));
        File.WriteAllText(Path.Combine(folder, "config", "LevelPacksConfig.json"),
            """{"levelPacks": [{"title": "t", "levels": [{"level": "broken"}]}], "starPack": {"levels": []}}""");
        File.WriteAllText(Path.Combine(folder, "levels", "broken.json"), "{ not json");

        var content = Colorlace.Scenes.GameplayContent.For(folder);

        // The slot stays in the catalogue and carries a reason that names the file.
        var slot = Assert.IsType<Colorlace.Progression.UnreadableLevelConfig>(content.Catalogue!.GetLevel(0, 0));
        Assert.Contains("broken.json", slot.reason);
        // Problem stays null because the catalogue itself could be read.
        Assert.Null(content.Problem);
        Assert.NotEmpty(content.ParameterSets);
    }
}
