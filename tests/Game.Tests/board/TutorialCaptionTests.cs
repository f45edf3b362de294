/*
 * Checks the caption of tutorial levels: its text, its place above the board, its language and the
 * key it is found by. ShippedTexts builds the localization from the shipped tables, and the scene
 * tests hand its Texts to the puzzle scene through TApi. The key tests need no scene; they run
 * GameplayTutorialText.KeyOf on shipped, temporary and generated level entries. A language change
 * goes from Switch through the model and the shared signal to the caption on screen.
 */
using System.Text.Json.Nodes;
using Colorlace.Board;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Localization;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Colorlace.Game.Tests.Board;

using Velkit.Utils.Structures;

/// <summary>The application's localization over the shipped text tables, as the puzzle scene reaches it.</summary>
sealed class ShippedTexts
{
    public readonly LocalizationModel Model;
    /// <summary>
    /// The model and Texts are given this same signal, so one dispatch reaches whoever listens
    /// through Texts.
    /// </summary>
    public readonly CurrentLangageChangedSignal Changed = new();
    public readonly LocalizedGameplayTexts Texts;

    /// <summary>
    /// Only the languages named here are loaded, so a test lists each one it will switch to. The
    /// tests put "en" first and begin in English.
    /// </summary>
    public ShippedTexts(params string[] codes)
    {
        var resources = new Resources(Resources.FindDefaultRoot());
        var config = new LocalizationConfig();
        foreach (var code in codes)
        {
            var language = Language.FromCode(code);
            config.languages.Add(new LanguageData(language)
            {
                idsList = LocalizationConfig.ReadTable(resources.LoadText(LocalizationConfig.TextsFileOf(language))),
            });
        }
        Model = new LocalizationModel
        {
            config = config,
            languageProvider = new NullLanguageProvider(),
            selectedLangageChangedSignal = Changed,
            store = new MemoryPreferenceStore(),
        };
        Model.Init();
        Texts = new LocalizedGameplayTexts(Model, Changed);
    }

    public void Switch(string code)
    {
        // The model takes the new language before the signal goes out, so a listener that reads
        // the model in response gets the new text.
        Model.SetCurrentLanguage(Language.FromCode(code));
        Changed.Dispatch();
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class TutorialCaptionSceneTests
{
    /// <summary>
    /// The texts are set in the configure callback because PuzzleGame.Start begins with TApi.Reset,
    /// which comes after anything a test does earlier. Passing null plays without texts.
    /// </summary>
    static PuzzleGame Start(int level, IGameplayTexts? texts, int width = 1080, int height = 1920, int pack = 0) =>
        PuzzleGame.Start(address: new Tuple<int, int>(pack, level), width: width, height: height, configure: _ => TApi.texts = texts);

    static GameplayTutorialText Caption(PuzzleGame game) => game.Controller.tutorialText!;

    /// <summary>The screen rectangle (pixels, origin lower-left) of the board's tiles.</summary>
    static Rect BoardOnScreen(PuzzleGame game)
    {
        // Two opposite corners, half a tile from the centre each way, are enough to bound a tile.
        // The flip turns y from the top into y from the bottom: in a window 1920 high, 500 becomes
        // 1420.
        var points = game.Board.tiles.Values
            .SelectMany(t => new[] { game.Screen(t, -0.5f, -0.5f), game.Screen(t, 0.5f, 0.5f) })
            .Select(p => new System.Numerics.Vector2(p.X, game.Host.Runtime.Screen.Height - p.Y))
            .ToList();
        float minX = points.Min(p => p.X), minY = points.Min(p => p.Y), maxX = points.Max(p => p.X), maxY = points.Max(p => p.Y);
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(400, 900)]
    [InlineData(900, 600)]
    public void TheFirstLevelSaysWhatToDoAboveTheBoardUntilItIsWon(int width, int height)
    {
        var shipped = new ShippedTexts("en");
        using var game = Start(0, shipped.Texts, width, height);
        // Half a second lets the caption fade in, so its alpha can be compared with the full value
        // of 0.75.
        game.Advance(0.5f);
        var caption = Caption(game);

        Assert.True(caption.shown);
        Assert.Equal("IDS_TUTORIAL_DRAG", caption.key);
        Assert.Equal("Drag the dot to the ring of its colour.", caption.text!.Value);
        Assert.True(caption.Node.ActiveSelf);
        Assert.Equal(0.75f, caption.text.Color.A, 2);
        // the caption has a band of its own: the board sits wholly below it
        var band = caption.Node.Get<RectTransform>()!.WorldRect;
        var board = BoardOnScreen(game);
        // With y counted from the bottom, the board's top edge is Y + Height and must not pass the
        // band's lower edge. Half a pixel is allowed for rounding.
        Assert.True(board.Y + board.Height <= band.Y + 0.5f, $"board {board} reaches into the caption {band}");
        Assert.True(band.X >= 0 && band.X + band.Width <= width);

        game.Press(game.Screen(game.Tip(0)));
        foreach (var y in new[] { 1, 2, 3 }) game.DragTo(game.Screen(game.Tile(0, y)));
        game.Release();
        Assert.True(game.Puzzle.gameplayWon);
        // shown drops as soon as the level is won, while the node stays until the fade is over.
        // That is why its active state and alpha are read only after two more seconds.
        Assert.False(caption.shown);
        game.Advance(2f);
        Assert.Single(game.Results.Wins);
        Assert.False(caption.Node.ActiveSelf);
        Assert.Equal(0f, caption.text.Color.A, 2);
    }

    [Fact]
    public void TheCaptionTakesTheNewLanguageAtOnce()
    {
        var shipped = new ShippedTexts("en", "de", "ar");
        using var game = Start(0, shipped.Texts, pack: 4); // the teleport tutorial opens pack 5
        var caption = Caption(game);
        Assert.Equal("Step into a portal to come out of its twin.", caption.text!.Value);
        Assert.False(caption.text.RightToLeft);

        // No frame is stepped between the switch and the assertions, so the caption has to change
        // within the dispatch itself.
        shipped.Switch("de");
        Assert.Equal(shipped.Model.GetString("IDS_TUTORIAL_TELEPORT"), caption.text.Value);
        // The fixed German beginning proves that the table was really used; comparing with the
        // model alone would also pass if both had stayed in English.
        Assert.StartsWith("Geh in ein Portal", caption.text.Value);

        shipped.Switch("ar");
        Assert.Equal(shipped.Model.GetString("IDS_TUTORIAL_TELEPORT"), caption.text.Value);
        Assert.True(caption.text.RightToLeft);
    }

    [Fact]
    public void ACaptionGoneWithItsSceneNoLongerListensForLanguages()
    {
        var shipped = new ShippedTexts("en", "de");
        using (var game = Start(0, shipped.Texts))
        {
            Assert.True(Caption(game).shown);
            // Loading the same scene again destroys the first caption and brings up a second one,
            // which may listen in its turn.
            game.Host.Scenes.Load(Scenes.GameplayScene.NAME);
            game.Host.Step(2);
        }
        shipped.Switch("de"); // a destroyed caption must not be touched
        // An event without accessors of its own keeps its subscribers in a private field of the
        // same name, null when there are none. Renaming LanguageChanged breaks this lookup.
        var listeners = typeof(LocalizedGameplayTexts).GetField("LanguageChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(shipped.Texts) as Delegate;
        // One listener can belong to the second scene's caption. Two would mean that the first
        // caption never unsubscribed.
        Assert.True(listeners == null || listeners.GetInvocationList().Length <= 1);
    }

    [Fact]
    public void AnOrdinaryLevelShowsNoCaptionAndKeepsItsWholeArea()
    {
        var shipped = new ShippedTexts("en");
        using var game = Start(10, shipped.Texts);
        game.Advance(0.5f);
        var caption = Caption(game);
        Assert.False(caption.shown);
        Assert.Null(caption.key);
        Assert.False(caption.Node.ActiveSelf);
        // The board area gives up just the usual top band, so no further room is set aside for a
        // caption that is not there.
        Assert.Equal(-Scenes.GameplayScene.TOP_BAND, caption.boardArea!.OffsetMax.Y);
    }

    [Fact]
    public void WithoutTheApplicationsTextsATutorialLevelPlaysWithoutACaption()
    {
        // Playing goes on without texts, and the only trace is a warning that names the key it
        // could not show.
        using var log = Log.Capture();
        using var game = Start(0, null);
        Assert.False(Caption(game).shown);
        Assert.False(Caption(game).Node.ActiveSelf);
        Assert.NotNull(game.Controller.levelView);
        Assert.Contains(log.Warnings, w => w.Contains("IDS_TUTORIAL_DRAG"));
    }
}

public sealed class TutorialCaptionKeyTests
{
    [Fact]
    public void EveryShippedTutorialLevelHasACaptionInEnglishAndEveryCaptionBelongsToOne()
    {
        var root = Resources.FindDefaultRoot();
        var catalogue = LevelContent.LoadCatalogue(root).Config;
        var english = LocalizationConfig.ReadTable(File.ReadAllText(Path.Combine(root, "texts", "en.json"))).Select(d => d.key).ToHashSet();

        // OfType passes over null, so the appended null and any empty slot are gone before
        // isTutorial is read.
        var tutorials = catalogue.levelPacks.SelectMany(p => p.levels).Append(null).Concat(catalogue.starPack.levels)
            .OfType<LevelConfig>().Where(l => l.isTutorial).ToList();
        Assert.Equal(8, tutorials.Count(l => l is SerializedLevelModel));
        // A level without a key gets a sentence with its name instead, so the next assertion fails
        // with text that says which level it was.
        var keys = tutorials.Select(l => GameplayTutorialText.KeyOf(l) ?? "no key for " + LevelSlotsJsonConverter.NameOf(l)).ToList();
        Assert.All(keys, k => Assert.Contains(k, english));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The comparison works both ways: a tutorial without a text and a text with the tutorial
        // prefix but no level both break it. Sorting makes the order of the tables irrelevant.
        Assert.Equal(english.Where(k => k.StartsWith(GameplayTutorialText.KEY_PREFIX, StringComparison.Ordinal)).Order(), keys.Order());
    }

    /// <summary>
    /// A key needs the tutorial flag and a name made of "tutorial", a number and a rest that is not
    /// empty. The number is dropped, and the rest is put in capitals with underscores for hyphens,
    /// so "05-forced-colour" gives FORCED_COLOUR. The other cases each break one condition and give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("tutorial-01-drag", true, "IDS_TUTORIAL_DRAG")]
    [InlineData("tutorial-05-forced-colour", true, "IDS_TUTORIAL_FORCED_COLOUR")]
    [InlineData("tutorial-12-drag", false, null)]
    [InlineData("tutorial-x-drag", true, null)]
    [InlineData("tutorial-01-", true, null)]
    [InlineData("tutorial-drag", true, null)]
    [InlineData("intro-01-drag", true, null)]
    public void TheKeyComesFromTheTutorialLevelsFileName(string name, bool isTutorial, string? key)
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-tutorial-").FullName;
        try
        {
            var root = Resources.FindDefaultRoot();
            // A shipped level supplies valid content, so only the file name and the flag differ
            // between the cases.
            var level = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "levels", "tutorial-01-drag.json")))!.AsObject();
            level["isTutorial"] = isTutorial;
            File.WriteAllText(Path.Combine(folder, name + ".json"), level.ToJsonString());
            var catalogueFile = Path.Combine(folder, "catalogue.json");
            // The smallest catalogue that serves here: one pack whose single entry refers to the
            // level by its file name, and an empty star pack.
            var catalogue = new JsonObject { ["levelPacks"] = new JsonArray(new JsonObject { ["title"] = "t", ["levels"] = new JsonArray(new JsonObject { ["level"] = name }) }), ["starPack"] = new JsonObject { ["levels"] = new JsonArray(), ["starsToUnlock"] = new JsonArray() } };
            File.WriteAllText(catalogueFile, catalogue.ToJsonString());

            // The entry comes from the real loader because the key depends on the file name, which
            // the level's JSON is not given here.
            var entry = LevelCatalogue.Load(catalogueFile, folder).Config.GetLevel(0, 0)!;

            Assert.Equal(key, GameplayTutorialText.KeyOf(entry));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The flag alone is not enough: a generated level has no tutorial file name to take a key
    /// from.
    /// </summary>
    [Fact]
    public void AGeneratedLevelMarkedAsTutorialHasNoCaption() =>
        Assert.Null(GameplayTutorialText.KeyOf(new BakedLevelConfig(0, 1, 3, isTutorial: true)));
}
