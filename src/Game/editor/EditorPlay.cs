using System.Numerics;
using Colorlace.Engine;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Scenes;

namespace Colorlace.Editor;

/// <summary>
/// A play of the editor's level in the gameplay scene: a line at the top says how to come back, Escape (or the
/// line itself) records the play's moves and reopens the editor with its grid.
/// </summary>
public sealed class EditorPlay : Component, IGameplayResults
{
    public const string BACK_TEXT = "Esc: back to the editor";
    public const string WON_TEXT = "Won! Esc: back to the editor (Save with hints keeps these moves)";

    public SerializedLevelModel level = null!;
    public Text? label;
    public bool won;

    /// <summary>Hands the level to the gameplay scene and loads it.</summary>
    public static EditorPlay Begin(SerializedLevelModel level)
    {
        var runtime = Runtime.RequireCurrent();
        var play = new Node("EditorPlay").Add<EditorPlay>(p => p.level = level);
        play.Node.DontDestroyOnLoad();
        play.BuildOverlay();
        GameplayController.editorLevel = level;
        TApi.gameplayModel = play;
        runtime.Scenes.Load(GameplayScene.NAME);
        return play;
    }

    void BuildOverlay()
    {
        Node.Add<Canvas>(c => c.SortingOrder = 50);
        Node.Add<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1080, 1920); s.MatchWidthOrHeight = 0.5f; });
        var bar = UiNodes.Rect(Node, "BackToEditor", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1000f, 90f));
        bar.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(28f); i.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Panel).WithAlpha(0.9f); });
        bar.Add<EditorButton>(b => b.OnClick = Return);
        var text = UiNodes.Rect(bar, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 80f));
        label = text.Add<Text>(t =>
        {
            t.Value = BACK_TEXT;
            t.FontSize = 38;
            t.Color = Colorlace.Framework.UiKit.C(Colorlace.Framework.ColorType.Ink);
            t.RaycastTarget = false;
        });
    }

    public void StarsChanged(int stars, int totalStars) { }

    public void GameplayWon(int stars, int totalStars)
    {
        won = true;
        if (label != null) label.Value = WON_TEXT;
    }

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape)) Return();
    }

    /// <summary>Records the play and reopens the editor.</summary>
    public void Return()
    {
        if (Node.IsDestroyed) return;
        var controller = Runtime.Scenes.FindObjectOfType<GameplayController>();
        var playWon = won || controller?.gameplayModel is { gameplayWon: true };
        LevelEditorSession.Played(level, GameplayController.GetHintData(), playWon);
        GameplayController.editorLevel = null;
        if (ReferenceEquals(TApi.gameplayModel, this)) TApi.gameplayModel = null;
        Node.Destroy();
        Runtime.Scenes.Load(LevelEditorScene.NAME);
    }
}

/// <summary>A plain button of the editor's tools: a click runs its action.</summary>
public sealed class EditorButton : Component, IPointerClickHandler, IPressable
{
    public Action? OnClick;

    public void OnPointerClick(PointerEventData e) => Click();

    public void Click() => OnClick?.Invoke();
}
