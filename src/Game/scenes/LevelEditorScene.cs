using System.Numerics;
using Colorlace.Board;
using Colorlace.Editor;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Scenes;

/// <summary>
/// The level editor: the grid of editor tiles in the middle, a toolbar of its operations and the name field above,
/// the colour in use, the message line and the level's figures below. A development tool; the game never opens it.
/// </summary>
public sealed class LevelEditorScene : Scene
{
    public const string NAME = "LevelEditor";

    /// <summary>Canvas units of the toolbar band above the grid and of the message and figures band below it.</summary>
    public const float TOP_BAND = 180f, BOTTOM_BAND = 280f;

    /// <summary>The assets folder the editor reads and writes (the checkout's, so saved levels land in the repository).</summary>
    public static string AssetsFolder = Resources.Shared.Root;
    /// <summary>Columns and rows of the editor's grid.</summary>
    public static Point2D GridSize = new(8, 10);
    /// <summary>A level file to open with (the command line's --load), or null.</summary>
    public static string? StartLevel;
    /// <summary>The data folder whose levels/custom the editor saves into (null: the device's).</summary>
    public static string? DataFolder;

    static readonly Color ERROR = Color.FromHex("#FF8A80");

    public override string Name => NAME;

    /// <summary>Registers the editor and the gameplay scene it plays in, and opens the editor.</summary>
    public static void Open(Runtime runtime, string assetsFolder, Point2D gridSize, string? startLevel = null, string? dataFolder = null)
    {
        AssetsFolder = assetsFolder;
        DataFolder = dataFolder;
        GridSize = gridSize;
        StartLevel = startLevel;
        LevelEditorSession.Reset();
        if (string.IsNullOrEmpty(TApi.currentSkin)) TApi.currentSkin = "default";
        if (runtime.Scenes.GetBuildIndex(NAME) < 0) runtime.Scenes.Register<LevelEditorScene>();
        if (runtime.Scenes.GetBuildIndex(GameplayScene.NAME) < 0) runtime.Scenes.Register<GameplayScene>();
        runtime.Scenes.Load(NAME);
    }

    protected override void Build()
    {
        var content = GameplayContent.For(AssetsFolder);
        var colors = ColorConfigContainer.LoadShipped();
        Create("ColorConfigProvider").Add<ColorConfigProvider>(p => p.colorConfigContainer = colors);
        var theme = colors.colorConfigs[ColorConfigProvider.ChooseIndex(colors, TApi.currentSkin)];

        var cameraNode = Create("EditorCamera");
        var camera = cameraNode.Add<Camera>(c => { c.OrthographicSize = 6f; c.Background = theme.BackgroundColor; });
        Create("LevelGeneratorWrapper").Add<LevelGeneratorWrapper>(w => w.generatorParameters = content.ParameterSets);
        Create("LevelEditorGraphicsProvider").Add<LevelEditorGraphicsProvider>();

        var canvasNode = Create("EditorCanvas");
        var canvas = canvasNode.Add<Canvas>();
        canvasNode.Add<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1000, 1000); s.MatchWidthOrHeight = 0.5f; });
        var ui = UiNodes.Stretch(canvasNode, "EditorUI");

        var toolbar = UiNodes.Rect(ui, "Toolbar", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(980f, 70f));
        var controllerNode = Create("LevelEditorController");
        var device = Runtime.Current?.Services.Get<IDeviceServices>();
        var files = CustomLevelFiles.InDataFolder(DataFolder ?? device?.PersistentDataPath ?? AssetsFolder);
        // levels an earlier editor saved into the program's folder belong to the author: they move to the data folder
        var moved = files.MoveFrom(Path.Combine(AssetsFolder, CustomLevelFiles.FOLDER));
        if (moved.Count > 0) Log.Info("[LevelEditor] Moved " + moved.Count + " saved level(s) from the program's folder to " + files.Folder + ": " + string.Join(", ", moved));
        var controller = controllerNode.Add<LevelEditorController>(c =>
        {
            c.size = GridSize;
            c.gridCamera = camera;
            c.files = files;
            c.examples = CustomLevelFiles.Examples(AssetsFolder);
            c.copyToClipboard = text => device?.SetClipboardText(text) ?? false;
        });
        (string Label, Action Run)[] operations =
        [
            ("Generate ^G", controller.GenerateLevel),
            ("Load ^O", controller.LoadFile),
            ("Save ^S", () => controller.Save(true)),
            ("Save + hints ^H", controller.SaveWithHints),
            ("Share ^L", () => controller.CopyShareLink()),
            ("Clear", controller.Clear),
            ("Play F5", controller.Play),
        ];
        // each label keeps a margin of its own inside its button
        var widths = new[] { 150f, 118f, 118f, 192f, 124f, 96f, 122f };
        var x = -490f;
        for (var i = 0; i < operations.Length; i++)
        {
            var op = operations[i];
            Button(toolbar, op.Label, new Vector2(x + widths[i] / 2f, 0f), new Vector2(widths[i], 64f), op.Run);
            x += widths[i] + 10f;
        }

        // the name field and the colour swatches
        var row = UiNodes.Rect(ui, "NameRow", new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(980f, 60f));
        var fieldNode = UiNodes.Rect(row, "LevelName", new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(500f, 56f));
        var frame = fieldNode.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(14f); i.Color = Color.Black.WithAlpha(0.25f); });
        var fieldText = UiNodes.Rect(fieldNode, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470f, 50f)).Add<Text>(t =>
        {
            t.FontSize = 30;
            t.Alignment = Alignment.Left;
            t.Wrap = false;
            t.Overflow = TextOverflow.Ellipsis;
            t.RaycastTarget = false;
        });
        var field = fieldNode.Add<EditorTextField>(f => { f.label = fieldText; f.frame = frame; f.textColor = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Ink); });
        controller.nameField = field;
        field.Changed += name => controller.levelName = name;
        field.Refused += () => controller.ShowError(EditorTextField.REFUSED);

        var swatches = UiNodes.Rect(row, "Colours", new Vector2(1f, 0.5f), new Vector2(-230f, 0f), new Vector2(460f, 56f));
        UiNodes.Rect(swatches, "Caption", new Vector2(0f, 0.5f), new Vector2(95f, 0f), new Vector2(190f, 50f)).Add<Text>(t =>
        {
            t.Value = "Colour:";
            t.FontSize = 28;
            t.Alignment = Alignment.Right;
            t.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Muted);
            t.RaycastTarget = false;
        });
        var marks = new List<Image>();
        for (var k = 1; k <= LevelEditorController.maxValue; k++)
        {
            var colour = k;
            var swatch = UiNodes.Rect(swatches, "Colour" + k, new Vector2(0f, 0.5f), new Vector2(200f + (k - 1) * 52f + 24f, 0f), new Vector2(44f, 44f));
            var image = swatch.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(10f); i.Color = theme.GetTileColor(colour); });
            swatch.Add<EditorButton>(b => b.OnClick = () => { LevelEditorController.value = colour; Repaint(); });
            marks.Add(image);
        }
        void Repaint()
        {
            for (var i = 0; i < marks.Count; i++)
            {
                var selected = i + 1 == LevelEditorController.value;
                marks[i].OutlineWidth = selected ? 5f : 0f;
                marks[i].OutlineColor = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Ink);
                marks[i].Node.LocalScale = new Vector2(selected ? 1.1f : 0.85f);
            }
        }
        Repaint();
        controller.WantRepaint += Repaint;

        // the message line and the figures of the level
        var messageNode = UiNodes.Rect(ui, "Message", new Vector2(0.5f, 0f), new Vector2(0f, 235f), new Vector2(960f, 70f));
        var messageText = messageNode.Add<Text>(t =>
        {
            t.Value = LevelEditorController.HELP_TEXT;
            t.FontSize = 26;
            t.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Muted);
            t.Wrap = true;
            t.RaycastTarget = false;
        });
        controller.MessageChanged += m =>
        {
            messageText.Value = m.Text;
            messageText.Color = m.IsError ? ERROR : Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Ink);
        };
        // asked before a save replaces a level saved earlier
        var prompt = UiNodes.Rect(ui, "OverwritePrompt", new Vector2(0.5f, 0f), new Vector2(0f, 235f), new Vector2(960f, 76f));
        prompt.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(16f); i.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Panel); });
        var question = UiNodes.Rect(prompt, "Question", new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(620f, 64f)).Add<Text>(t =>
        {
            t.FontSize = 26;
            t.Alignment = Alignment.Left;
            t.Wrap = true;
            t.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Ink);
            t.RaycastTarget = false;
        });
        Button(prompt, "Replace", new Vector2(240f, 0f), new Vector2(140f, 58f), () => controller.AnswerOverwrite(true));
        Button(prompt, "Keep it", new Vector2(395f, 0f), new Vector2(140f, 58f), () => controller.AnswerOverwrite(false));
        prompt.SetActive(false);
        controller.OverwritePromptChanged += name =>
        {
            prompt.SetActive(name != null);
            messageNode.SetActive(name == null);
            if (name != null) question.Value = "A level named " + name + " is saved already. Replace it?";
        };

        var figuresNode = UiNodes.Rect(ui, "Figures", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(960f, 180f));
        var figuresText = figuresNode.Add<Text>(t =>
        {
            t.FontSize = 24;
            t.AutoSize = true;
            t.AutoSizeMin = 16;
            t.AutoSizeMax = 24;
            t.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Muted);
            t.Alignment = Alignment.Left;
            t.Wrap = true;
            t.RaycastTarget = false;
        });
        controller.FiguresChanged += lines => figuresText.Value = string.Join("\n", lines);

        cameraNode.Add<EditorGridFitter>(f => { f.canvas = canvas; f.controller = controller; });
        if (StartLevel is { } start)
        {
            StartLevel = null;
            controllerNode.Add<EditorStartLoader>(l => l.path = start);
        }
    }

    static void Button(Node parent, string label, Vector2 position, Vector2 size, Action run) => EditorUi.Button(parent, label, position, size, run);
}

/// <summary>Keeps the editor's grid in the free band between the toolbar and the figures, whatever the window's size.</summary>
public sealed class EditorGridFitter : Component
{
    public Canvas canvas = null!;
    public LevelEditorController controller = null!;

    protected override void LateUpdate()
    {
        if (!Node.TryGet<Camera>(out var camera) || controller.editorLevelView is not { } grid) return;
        var screen = Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        // the canvas is at least 1000 units each way, so the toolbar fits a wide window as well as a tall one
        if (canvas.Node.TryGet<CanvasScaler>(out var scaler))
        {
            var match = screen.Width > screen.Height ? 1f : 0f;
            if (scaler.MatchWidthOrHeight != match)
            {
                scaler.MatchWidthOrHeight = match;
                canvas.Refresh();
            }
        }
        var scale = canvas.ScaleFactor;
        var top = LevelEditorScene.TOP_BAND * scale;
        var bottom = LevelEditorScene.BOTTOM_BAND * scale;
        var free = MathF.Max(screen.Height - top - bottom, 1f);
        var pixelsPerCell = MathF.Min(free / grid.size.y, screen.Width * 0.94f / grid.size.x);
        camera.OrthographicSize = screen.Height / (2f * pixelsPerCell);
        // the grid sits at the world origin: move the camera so that it lands in the middle of the free band
        var offset = top + free / 2f - screen.Height / 2f;
        Node.LocalPosition = new Vector2(0f, offset / pixelsPerCell);
    }
}

/// <summary>Opens the editor on a level file once the grid exists (the command line's --load).</summary>
public sealed class EditorStartLoader : Component
{
    public string path = "";

    protected override void Start()
    {
        var editor = Node.Get<LevelEditorController>();
        // a name without a path is a saved level of the custom folder
        if (editor != null && path.IndexOfAny(['/', '\\']) < 0 && !path.EndsWith(".json", StringComparison.Ordinal)) editor.LoadFile(path);
        else editor?.LoadPath(path);
        Destroy();
    }
}
