/*
 * Turns a call on a node, component or rect transform into a tween made by the manager that
 * TweenLinks finds for that receiver. The node and component overloads cast the receiver to object
 * and meet in one private method per property, which hands the manager a getter, a setter, the end
 * value or punch, and the duration. Those accessors receive the target as a plain object and reach
 * its node through N, while the rect transform shortcuts cast straight to RectTransform. The class
 * keeps no state of its own; it only describes what to read and what to write.
 */
using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Shortcuts that tween a node's transform, on the node itself or on any of its components
/// (<c>sprite.ScaleTo(1f, 0.2f)</c> scales the sprite's node). The receiver is the tween's target, so
/// <c>Tweens.Kill(receiver)</c> stops them, and so does destroying the node.
/// </summary>
public static class NodeTweens
{
    // Accessors take the target, so these static lambdas are allocated once and shortcuts cost only the tween.
    static Node N(object target) => target as Node ?? ((Component)target).Node;

    /// <summary>
    /// Looks the manager up from the target at the moment a shortcut is called, through the same
    /// TweenLinks lookup that the colour shortcuts use.
    /// </summary>
    static TweenManager ManagerOf(object target) => TweenLinks.ManagerOf(target);

    // ----- position -----

    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector2> MoveTo(this Node node, Vector2 position, float duration) => MoveTo((object)node, position, duration);
    /// <summary>
    /// The cast to object selects the private method that does the work; without it the call would
    /// bind to this same overload and recurse until the stack overflows. The component itself, not
    /// its node, becomes the tween's target. The other node and component pairs follow the same
    /// pattern.
    /// </summary>
    public static Tweener<Vector2> MoveTo(this Component component, Vector2 position, float duration) => MoveTo((object)component, position, duration);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tweener<Vector2> LocalMoveTo(this Node node, Vector2 position, float duration) => LocalMoveTo((object)node, position, duration);
    public static Tweener<Vector2> LocalMoveTo(this Component component, Vector2 position, float duration) => LocalMoveTo((object)component, position, duration);

    /// <summary>Moves the world x only.</summary>
    public static Tweener<float> MoveX(this Node node, float x, float duration) => MoveX((object)node, x, duration);
    public static Tweener<float> MoveX(this Component component, float x, float duration) => MoveX((object)component, x, duration);

    /// <summary>Moves the world y only.</summary>
    public static Tweener<float> MoveY(this Node node, float y, float duration) => MoveY((object)node, y, duration);
    public static Tweener<float> MoveY(this Component component, float y, float duration) => MoveY((object)component, y, duration);

    /// <summary>
    /// Tweens x relative to the parent and leaves the local y to whatever else sets it.
    /// </summary>
    public static Tweener<float> LocalMoveX(this Node node, float x, float duration) => LocalMoveX((object)node, x, duration);
    public static Tweener<float> LocalMoveX(this Component component, float x, float duration) => LocalMoveX((object)component, x, duration);

    public static Tweener<float> LocalMoveY(this Node node, float y, float duration) => LocalMoveY((object)node, y, duration);
    public static Tweener<float> LocalMoveY(this Component component, float y, float duration) => LocalMoveY((object)component, y, duration);

    /// <summary>
    /// The setter writes the whole vector, so x and y are both overwritten on every update. A MoveX
    /// or MoveY running on the same node at the same time competes with it, and the last write
    /// wins.
    /// </summary>
    static Tweener<Vector2> MoveTo(object t, Vector2 end, float d) =>
        ManagerOf(t).To(t, static o => N(o).Position, static (o, v) => N(o).Position = v, end, d);

    static Tweener<Vector2> LocalMoveTo(object t, Vector2 end, float d) =>
        ManagerOf(t).To(t, static o => N(o).LocalPosition, static (o, v) => N(o).LocalPosition = v, end, d);

    /// <summary>
    /// The setter reads the position afresh on each write and replaces x alone, so a y changed
    /// meanwhile by other code or a MoveY is kept: at (3, 5), writing 4 gives (4, 5). Position is a
    /// property returning a struct, so the changed copy has to be assigned back as a whole.
    /// </summary>
    static Tweener<float> MoveX(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).Position.X, static (o, v) => { var n = N(o); n.Position = n.Position with { X = v }; }, end, d);

    static Tweener<float> MoveY(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).Position.Y, static (o, v) => { var n = N(o); n.Position = n.Position with { Y = v }; }, end, d);

    /// <summary>
    /// Works on the parent-relative position, so a parent that moves during the tween carries the
    /// node along, whereas MoveX holds the node to world coordinates.
    /// </summary>
    static Tweener<float> LocalMoveX(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).LocalPosition.X, static (o, v) => { var n = N(o); n.LocalPosition = n.LocalPosition with { X = v }; }, end, d);

    static Tweener<float> LocalMoveY(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).LocalPosition.Y, static (o, v) => { var n = N(o); n.LocalPosition = n.LocalPosition with { Y = v }; }, end, d);

    // ----- scale -----

    /// <summary>Scales both axes to <paramref name="scale"/>.</summary>
    public static Tweener<Vector2> ScaleTo(this Node node, float scale, float duration) => ScaleTo((object)node, new Vector2(scale), duration);
    /// <summary>
    /// One number fills both axes, so a node scaled (2, 1) that is tweened to 1 ends at (1, 1); its
    /// proportions are not preserved.
    /// </summary>
    public static Tweener<Vector2> ScaleTo(this Component component, float scale, float duration) => ScaleTo((object)component, new Vector2(scale), duration);
    /// <summary>
    /// Takes a separate end for each axis, so (2, 0.5) stretches x while it flattens y.
    /// </summary>
    public static Tweener<Vector2> ScaleTo(this Node node, Vector2 scale, float duration) => ScaleTo((object)node, scale, duration);
    public static Tweener<Vector2> ScaleTo(this Component component, Vector2 scale, float duration) => ScaleTo((object)component, scale, duration);

    public static Tweener<float> ScaleX(this Node node, float x, float duration) => ScaleX((object)node, x, duration);
    public static Tweener<float> ScaleX(this Component component, float x, float duration) => ScaleX((object)component, x, duration);
    public static Tweener<float> ScaleY(this Node node, float y, float duration) => ScaleY((object)node, y, duration);
    public static Tweener<float> ScaleY(this Component component, float y, float duration) => ScaleY((object)component, y, duration);

    /// <summary>
    /// End values are local scales, so the scaling of parent nodes is not taken into account.
    /// </summary>
    static Tweener<Vector2> ScaleTo(object t, Vector2 end, float d) =>
        ManagerOf(t).To(t, static o => N(o).LocalScale, static (o, v) => N(o).LocalScale = v, end, d);

    /// <summary>
    /// Only x is replaced on the current scale, which lets ScaleX and ScaleY run side by side with
    /// different durations.
    /// </summary>
    static Tweener<float> ScaleX(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).LocalScale.X, static (o, v) => { var n = N(o); n.LocalScale = n.LocalScale with { X = v }; }, end, d);

    static Tweener<float> ScaleY(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).LocalScale.Y, static (o, v) => { var n = N(o); n.LocalScale = n.LocalScale with { Y = v }; }, end, d);

    // ----- rotation (degrees, counter-clockwise) -----

    /// <summary>Rotates to a world rotation in degrees (no wrapping: from 350 to 10 turns back 340 degrees).</summary>
    public static Tweener<float> RotateTo(this Node node, float degrees, float duration) => RotateTo((object)node, degrees, duration);
    public static Tweener<float> RotateTo(this Component component, float degrees, float duration) => RotateTo((object)component, degrees, duration);

    /// <summary>
    /// The angle is relative to the parent and is passed on as a plain number without wrapping, so
    /// going from 350 to 10 the short way means asking for 370.
    /// </summary>
    public static Tweener<float> LocalRotateTo(this Node node, float degrees, float duration) => LocalRotateTo((object)node, degrees, duration);
    public static Tweener<float> LocalRotateTo(this Component component, float degrees, float duration) => LocalRotateTo((object)component, degrees, duration);

    static Tweener<float> RotateTo(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).Rotation, static (o, v) => N(o).Rotation = v, end, d);

    static Tweener<float> LocalRotateTo(object t, float end, float d) =>
        ManagerOf(t).To(t, static o => N(o).LocalRotation, static (o, v) => N(o).LocalRotation = v, end, d);

    // ----- punches -----

    /// <summary>
    /// Punches the scale by <paramref name="punch"/> (added to the scale it has when it starts) and springs back to
    /// it; <paramref name="vibrato"/> is swings per second, <paramref name="elasticity"/> (0..1) how far it swings
    /// past the start on the way back.
    /// </summary>
    public static PunchTweener PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        PunchScale((object)node, punch, duration, vibrato, elasticity);
    /// <summary>
    /// Since vibrato counts swings per second, the number of swings grows with the duration: the
    /// default 10 over 0.3 seconds gives about 3.
    /// </summary>
    public static PunchTweener PunchScale(this Component component, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        PunchScale((object)component, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local position by <paramref name="punch"/> and springs back.</summary>
    public static PunchTweener PunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        PunchPosition((object)node, punch, duration, vibrato, elasticity);
    public static PunchTweener PunchPosition(this Component component, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        PunchPosition((object)component, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Uses Punch instead of To because the vector is an offset and not an end value: (0.2, 0.2) on
    /// a scale of (1, 1) pushes towards (1.2, 1.2) and then returns to (1, 1).
    /// </summary>
    static PunchTweener PunchScale(object t, Vector2 punch, float d, int vibrato, float elasticity) =>
        ManagerOf(t).Punch(t, static o => N(o).LocalScale, static (o, v) => N(o).LocalScale = v, punch, d, vibrato, elasticity);

    /// <summary>
    /// The offset applies to the local position, so it is measured along the parent's axes and the
    /// node can still follow a moving parent while it swings.
    /// </summary>
    static PunchTweener PunchPosition(object t, Vector2 punch, float d, int vibrato, float elasticity) =>
        ManagerOf(t).Punch(t, static o => N(o).LocalPosition, static (o, v) => N(o).LocalPosition = v, punch, d, vibrato, elasticity);

    // ----- rect transforms -----

    /// <summary>Moves the anchored position.</summary>
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rect, Vector2 position, float duration) =>
        ManagerOf(rect).To(rect, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, position, duration);

    /// <summary>
    /// Rereads the anchored position on each write and changes x alone, so it can run together with
    /// AnchorPosY; AnchorPosTo writes both axes and would compete with either.
    /// </summary>
    public static Tweener<float> AnchorPosX(this RectTransform rect, float x, float duration) =>
        ManagerOf(rect).To(rect, static o => ((RectTransform)o).AnchoredPosition.X,
            static (o, v) => { var r = (RectTransform)o; r.AnchoredPosition = r.AnchoredPosition with { X = v }; }, x, duration);

    public static Tweener<float> AnchorPosY(this RectTransform rect, float y, float duration) =>
        ManagerOf(rect).To(rect, static o => ((RectTransform)o).AnchoredPosition.Y,
            static (o, v) => { var r = (RectTransform)o; r.AnchoredPosition = r.AnchoredPosition with { Y = v }; }, y, duration);

    /// <summary>Tweens the size delta (the size itself when the anchors meet in one point).</summary>
    public static Tweener<Vector2> SizeTo(this RectTransform rect, Vector2 size, float duration) =>
        ManagerOf(rect).To(rect, static o => ((RectTransform)o).SizeDelta, static (o, v) => ((RectTransform)o).SizeDelta = v, size, duration);

    /// <summary>
    /// The value driven is the x of the size delta, which equals the width only when the anchors
    /// share the same x. With anchors apart horizontally, the end value is not the final width. The
    /// y of the size delta is kept.
    /// </summary>
    public static Tweener<float> WidthTo(this RectTransform rect, float width, float duration) =>
        ManagerOf(rect).To(rect, static o => ((RectTransform)o).SizeDelta.X,
            static (o, v) => { var r = (RectTransform)o; r.SizeDelta = r.SizeDelta with { X = v }; }, width, duration);
}
