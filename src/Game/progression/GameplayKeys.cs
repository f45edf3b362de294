using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Puzzle;
using Velkit.Gameplay;

namespace Colorlace.Progression;

/// <summary>
/// The gameplay screen's keys: R plays the level again, H switches the hint display, each as a press of
/// its button (so the same rules, sounds and windows follow). The board takes keys only while the gameplay
/// tab shows and no window is open; the board's own keys (picking and stepping tips) live with the board.
/// </summary>
public sealed class GameplayKeys : TapView
{
    [Inject] public WindowModel windowModel = null!;
    [Inject] public TabModel tabModel = null!;

    protected override void Start()
    {
        base.Start();
        TApi.boardHasKeyboard = BoardHasKeyboard;
    }

    /// <summary>
    /// The gameplay tab shows, no window is open, and the keyboard's focus is on the board (or nowhere yet: the
    /// keys reach the board first).
    /// </summary>
    public bool BoardHasKeyboard() =>
        windowModel != null && tabModel is { initialized: true, currentTab: TabType.Gameplay } && windowModel.windows.Count == 0
        && (Runtime.Scenes.FindObjectOfType<BoardFocus>() is not { } board || UiSystem.Ensure(Runtime).Focus.GroupHasKeys(board));

    protected override void Update()
    {
        if (!BoardHasKeyboard()) return;
        var input = Runtime.Input;
        // Ctrl+R, Ctrl+H are not R and H
        if (input.GetKeyDown(Key.R) && !input.ControlAtPress(Key.R)) Press<RestartButton>();
        else if (input.GetKeyDown(Key.H) && !input.ControlAtPress(Key.H)) Press<HintsButton>();
    }

    void Press<T>() where T : TapButton
    {
        foreach (var button in Runtime.Scenes.FindObjectsOfType<T>())
        {
            if (!button.Node.ActiveInHierarchy || !button.Interactable) continue;
            button.Click();
            return;
        }
    }

    protected override void OnDestroy()
    {
        if (TApi.boardHasKeyboard == BoardHasKeyboard) TApi.boardHasKeyboard = null;
        base.OnDestroy();
    }
}
