using System.Numerics;
using Colorlace.Board;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Colorlace.Scenes;

/// <summary>
/// The puzzle: the camera and backdrop, the generator, the level play controller, the input, the factories of
/// the board's views, the sounds, and a thin interface layer that publishes where the board may go.
/// </summary>
public sealed class GameplayScene : Scene
{
    public const string NAME = "Gameplay";

    /// <summary>Fraction of the screen kept free above and below the board (for the game's bars).</summary>
    public const float TOP_MARGIN = 0.12f, BOTTOM_MARGIN = 0.1f;

    /// <summary>
    /// Canvas units kept free above and below the board: the level caption, number and stars reach 210 units down
    /// from the top, the button row 190 up from the bottom. In units rather than screen fractions, because those
    /// bars keep their size in canvas units, and on a wide window a fraction of its height is less than they need.
    /// </summary>
    // the top band holds the level caption, its number, the stars and the moves line (down to 258 units)
    public const float TOP_BAND = 266f, BOTTOM_BAND = 200f;
    /// <summary>The tutorial caption's inset from each side, as a share of the width: clear of the corner buttons.</summary>
    public const float TUTORIAL_SIDE = 0.16f;
    /// <summary>The side of the ring the board area shows while a daily puzzle is searched.</summary>
    public const float LOADING_SIGN = 150f;

    public override string Name => NAME;

    protected override void Build()
    {
        var content = GameplayContent.For(Resources.Shared.Root);
        var colors = ColorConfigContainer.LoadShipped();

        var cameraNode = Create("GameplayCamera");
        var camera = cameraNode.Add<Camera>(c =>
        {
            c.OrthographicSize = GameplayCamera.ORTHOGRAPHIC_SIZE;
            c.Background = colors.colorConfigs[0].BackgroundColor;
        });
        cameraNode.Add<GameplayCamera>();
        Create("ColorConfigProvider").Add<ColorConfigProvider>(p => p.colorConfigContainer = colors);
        Create("GameplayBackground").Add<GameplayBackground>();
        Create("LevelGeneratorWrapper").Add<LevelGeneratorWrapper>(w => w.generatorParameters = content.ParameterSets);
        Create("LevelViewFactory").Add<LevelViewFactory>(f => f.gameplayCamera = camera);
        Create("TileViewFactory").Add<TileViewFactory>();
        Create("TipViewFactory").Add<TipViewFactory>();
        Create("ConnectionFactory").Add<ConnectionFactory>();
        Create("HintFactory").Add<HintFactory>();
        Create("MovementAnimationController").Add<MovementAnimationController>();
        Create("KeyboardPlay").Add<KeyboardPlay>();
        Create("AudioController").Add<AudioController>();

        var canvas = Create("GameplayCanvas");
        // shown inside the application, this interface is drawn into the camera's picture with the board
        canvas.Add<Canvas>(c => c.TargetCamera = camera);
        canvas.Add<CanvasScaler>(s => { s.ReferenceResolution = Framework.UiKit.REFERENCE; s.MatchWidthOrHeight = 0.5f; });
        var safe = Create("SafeArea", canvas);
        safe.Add<RectTransform>().Stretch();
        safe.Add<SafeAreaFitter>();
        var board = Create("BoardArea", safe);
        var boardRect = board.Add<RectTransform>();
        boardRect.SetAnchors(new Vector2(0.03f, 0f), new Vector2(0.97f, 1f));
        boardRect.OffsetMin = new Vector2(0f, BOTTOM_BAND);
        boardRect.OffsetMax = new Vector2(0f, -TOP_BAND);
        board.Add<GameplaySafeArea>(g => g.relativeTo = canvas.Get<RectTransform>());

        // a band of its own just below the top bar; the board makes room for it on tutorial levels. It keeps clear
        // of the corner buttons beside it (the publisher's badge, the gear), so a long caption takes two lines
        var tutorial = Create("GameplayTutorialText", safe);
        var tutorialRect = tutorial.Add<RectTransform>();
        tutorialRect.SetAnchors(new Vector2(TUTORIAL_SIDE, 1f), new Vector2(1f - TUTORIAL_SIDE, 1f));
        tutorialRect.OffsetMin = new Vector2(0f, -TOP_BAND - GameplayTutorialText.BAND);
        tutorialRect.OffsetMax = new Vector2(0f, -TOP_BAND);
        var tutorialLabel = tutorial.Add<Text>(t =>
        {
            t.FontSize = 44;
            t.AutoSize = true;
            t.AutoSizeMin = 28;
            t.AutoSizeMax = 44;
            t.Wrap = true;
            t.Balance = true;   // a caption never leaves one word alone on its last line
            t.Alignment = Alignment.Center;
            t.Color = Color.White.WithAlpha(0f);
        });
        var caption = tutorial.Add<GameplayTutorialText>(t => { t.text = tutorialLabel; t.boardArea = boardRect; });
        tutorial.SetActive(false);

        // while a date's daily puzzle is still being searched the board area shows a turning ring, not an empty board;
        // it sits in the board's upper part, where the play button over a board that waits for a tap leaves it in view
        var loading = Framework.Ui.At("DailySearchSign", new Vector2(0f, LOADING_SIGN * 2.2f), new Vector2(LOADING_SIGN, LOADING_SIGN))
            .Children(Framework.UiKit.Spinner(LOADING_SIGN, Framework.UiKit.C(Framework.ColorType.Primary))).Build(board);
        loading.SetActive(false);

        var error = Create("ErrorText", safe);
        var errorRect = error.Add<RectTransform>();
        errorRect.SetAnchors(new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.7f));
        var errorLabel = error.Add<Text>(t => { t.FontSize = 46; t.Color = Framework.UiKit.C(Framework.ColorType.Error); t.Wrap = true; });
        error.SetActive(false);

        Create("GameplayController").Add<GameplayController>(g =>
        {
            g.levelPacksConfig = content.Catalogue;
            g.tutorialText = caption;
            g.errorText = errorLabel;
            g.loadingSign = loading;
            g.contentProblem = content.Problem;
        });
    }
}

/// <summary>The level content the puzzle scene needs, read once per assets folder and kept for later loads.</summary>
public sealed class GameplayContent
{
    static readonly Dictionary<string, GameplayContent> cache = [];

    public List<LevelGeneratorParameters> ParameterSets { get; private init; } = [];
    public LevelPacksConfig? Catalogue { get; private init; }
    /// <summary>What could not be read, or null.</summary>
    public string? Problem { get; private init; }

    public static GameplayContent For(string assetsFolder)
    {
        lock (cache)
        {
            if (cache.TryGetValue(assetsFolder, out var known)) return known;
            var problems = new List<string>();
            List<LevelGeneratorParameters> sets = [];
            LevelPacksConfig? catalogue = null;
            try
            {
                sets = LevelContent.LoadParameterSets(assetsFolder);
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                problems.Add("The generator's parameter sets could not be read: " + e.Message);
            }
            try
            {
                catalogue = LevelContent.LoadCatalogue(assetsFolder).Config;
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                problems.Add("The level catalogue could not be read: " + e.Message);
            }
            var content = new GameplayContent
            {
                ParameterSets = sets,
                Catalogue = catalogue,
                Problem = problems.Count == 0 ? null : string.Join(" ", problems),
            };
            // A failed read is tried again next time (the files may have been fixed).
            if (content.Problem == null) cache[assetsFolder] = content;
            return content;
        }
    }
}
