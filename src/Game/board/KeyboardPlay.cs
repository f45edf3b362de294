using System.Numerics;
using Colorlace.Engine;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Board;

/// <summary>
/// Plays the board from the keyboard: Tab (Shift+Tab back) or the number keys pick a tip, the arrow keys
/// step it through the same rules as a drag (stepping back over the last tile takes the step back), and
/// Ctrl+Z takes back the last step of the tip that moved last, dragged or stepped. A controller's shoulder
/// buttons pick as Tab does and its D-pad steps as the arrows do. The picked tip wears a brighter halo while
/// the keyboard is in use, and the interface's focus ring goes around its tile. On the interface's focus the board is one stop: Tab past its last tip leaves it.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>The board's keyboard play in this scene, if any (the interface's focus asks it about Tab).</summary>
    public static KeyboardPlay? Of(Runtime runtime) => runtime.Scenes.FindObjectOfType<KeyboardPlay>();

    /// <summary>Whether a Tab in this direction picks another tip instead of leaving the board.</summary>
    public bool MovesWithin(bool backwards)
    {
        if (controller?.levelView is not { } view || view.tips.Count == 0) return false;
        var tips = view.tips.Keys.OrderBy(id => id).ToList();
        var at = tips.IndexOf(selectedTipID);
        return at < 0 || (backwards ? at > 0 : at < tips.Count - 1);
    }

    /// <summary>The focus left the board: no tip is picked any more (the next visit starts from an end).</summary>
    public void LeaveFocus()
    {
        if (controller?.levelView is { } view) Select(-1, view);
    }

    /// <summary>The picked tip's tile: its centre in the puzzle's world and its size (a tile's pitch), or null while none is picked.</summary>
    public (Vector2 Centre, float Size)? PickedTile()
    {
        if (selectedTipID < 0 || controller?.levelView is not { } view || !view.tips.TryGetValue(selectedTipID, out var tip)) return null;
        if (tip.currentTileView is not { } tile) return null;
        if (pitchOf != view)
        {
            controller.CalculateReferenceDistance();
            pitchOf = view;
        }
        return (tile.rootTransform.Position, controller.referenceDistance);
    }

    // the level view whose tile pitch the controller has measured
    LevelView? pitchOf;

    const float PICKED_HALO_ALPHA = 0.6f;

    public MovementAnimationController? controller;

    /// <summary>The picked tip, or -1 before the keyboard is used.</summary>
    public int selectedTipID = -1;
    readonly List<int> sortedTips = [];
    TipView? haloShown;
    float haloAlpha;

    protected override void Update()
    {
        var mover = controller ??= MovementAnimationController.instance;
        if (mover?.levelView is not { } view || mover.gameplayModel is not { } model || model.gameplayWon) return;
        if (TApi.boardHasKeyboard is { } focus && !focus()) return;
        var input = Runtime.Input;
        // every frame: the tips in id order, into a list of this component's own
        var tips = sortedTips;
        tips.Clear();
        tips.AddRange(view.tips.Keys);
        tips.Sort();
        if (tips.Count == 0) return;
        if (selectedTipID >= 0 && !view.tips.ContainsKey(selectedTipID)) Select(-1, view);

        if (input.TabPressed(out var backwards))
        {
            var at = tips.IndexOf(selectedTipID);
            var next = at < 0 ? (backwards ? tips.Count - 1 : 0) : (at + (backwards ? tips.Count - 1 : 1)) % tips.Count;
            Select(tips[next], view);
        }
        for (var digit = 1; digit <= 9; digit++)
            if (input.GetKeyDown(Key.Digit0 + digit) && digit <= tips.Count) Select(tips[digit - 1], view);

        if (input.GetKeyDown(Key.Z) && input.ControlAtPress(Key.Z))
        {
            var tip = mover.lastMovedTipID >= 0 ? mover.lastMovedTipID : selectedTipID;
            if (tip >= 0 && model.moves.TryGetValue(tip, out var history) && history.Count > 0)
                mover.OnTileClicked(history[^1].source.id);
            return;
        }

        Point2D? step = input.GetKeyPress(Key.Up) ? Point2D.N : input.GetKeyPress(Key.Down) ? Point2D.S
            : input.GetKeyPress(Key.Left) ? Point2D.W : input.GetKeyPress(Key.Right) ? Point2D.E : null;
        if (step is not { } direction) return;
        if (selectedTipID < 0) Select(tips[0], view);
        mover.StepTip(selectedTipID, direction);
    }

    void Select(int tipID, LevelView view)
    {
        if (haloShown.IsAlive()) haloShown!.haloRenderer.Color = haloShown.haloRenderer.Color.WithAlpha(haloAlpha);
        haloShown = null;
        selectedTipID = tipID;
        if (tipID < 0 || !view.tips.TryGetValue(tipID, out var tip)) return;
        haloShown = tip;
        haloAlpha = tip.haloRenderer.Color.A;
        tip.haloRenderer.Color = tip.haloRenderer.Color.WithAlpha(PICKED_HALO_ALPHA);
    }
}
