/*
 * Draws a hint with two child sprites, an arrow and a ring, which Setup must create before
 * anything else here is used. AnimateForward arms a two-phase cycle that Update advances each
 * frame: the arrow lengthens, then its fill drains, then it starts again. AnimatePoint instead
 * hands the ring to a looping tween sequence, so Update plays no part in it. StopAnimation ends
 * both kinds.
 */
using System.Numerics;
using Colorlace.Engine;
using Velkit.Utils.Math;
using static Colorlace.Board.AnimationConstants;

namespace Colorlace.Board;

/// <summary>
/// The suggestion on the board: an arrow that grows from a tile towards the next correct step and then
/// drains, over and over; or a pulsing ring on a tile to tap (go back to).
/// </summary>
public sealed class HintView : Component
{
    /// <summary>The arrow's length when it starts growing, in tiles.</summary>
    public const float SIZE_CAP = 0.35f;
    const float ARROW_WIDTH = 0.34f;

    public SpriteRenderer arrowRenderer = null!;
    public Node arrowTransform = null!;
    public Node pointTransform = null!;
    public SpriteRenderer pointRenderer = null!;
    public float antiFill;
    public float sizeMax;
    public bool animatingForward;
    /// <summary>
    /// At most one of the two phase flags is set; with both false, Update leaves the arrow alone.
    /// </summary>
    public bool animatingBackward;
    /// <summary>
    /// Seconds spent in the current phase, reset to zero at each phase change.
    /// </summary>
    public float timePassed;
    Sequence? pointSequence;

    /// <summary>How many suggestions were shown (each arrow or marker started counts once).</summary>
    public int shownCount;

    /// <summary>The arrow's current length in tiles.</summary>
    public float ArrowLength => arrowRenderer.Size.X;

    /// <summary>The arrow material's "_Fill": the part drained from the tile end.</summary>
    public float Fill
    {
        get => arrowRenderer.MaterialFloat;
        set => arrowRenderer.MaterialFloat = value;
    }

    public void Setup()
    {
        arrowTransform = TileView.Child(Node, "Arrow");
        arrowRenderer = arrowTransform.Add<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.Arrow(0.42f, 0.42f);
            // The pivot at the left middle pins the arrow's tail, so a longer Size.X extends only
            // the head end and rotation turns about the tile.
            s.Pivot = new Vector2(0f, 0.5f);
            s.Size = new Vector2(SIZE_CAP, ARROW_WIDTH);
            s.SortingOrder = BoardLayers.HINT;
            s.GlowRadius = 0.1f;
            s.Enabled = false;
        });
        pointTransform = TileView.Child(Node, "Point");
        pointRenderer = pointTransform.Add<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.Ring(0.07f);
            s.Size = new Vector2(0.78f);
            s.SortingOrder = BoardLayers.HINT;
            s.Enabled = false;
        });
    }

    void SetLength(float length) => arrowRenderer.Size = new Vector2(length, ARROW_WIDTH);

    public void AnimateForward(Vector2 position, Color color, Point2D direction, float size)
    {
        shownCount++;
        // a shown hint repeats until it is taken: ambient motion
        arrowRenderer.Enabled = arrowRenderer.Ambient = true;
        SetLength(SIZE_CAP);
        arrowRenderer.Color = color.WithAlpha(0.85f);
        arrowRenderer.GlowColor = color.WithAlpha(0.35f);
        Node.LocalRotation = 0f;
        Node.Position = position;
        arrowTransform.LocalRotation = direction.ToDegrees();
        sizeMax = size;
        // A previous hint may have stopped half drained, so fill, clock and phase flags all
        // restart here.
        Fill = 0f;
        timePassed = 0f;
        animatingForward = true;
        animatingBackward = false;
    }

    public void AnimatePoint(Vector2 position, Color color)
    {
        shownCount++;
        pointRenderer.Enabled = pointRenderer.Ambient = true;
        pointRenderer.Color = color.WithAlpha(0.9f);
        Node.Position = position;
        // The old loop must end first, or two sequences would scale the same node; it may also
        // have stopped mid-pulse, hence the reset to full scale.
        pointSequence?.Kill();
        pointTransform.LocalScale = Vector2.One;
        // One pulse shrinks the ring from 1 to 0.75 and back to 1, and -1 loops repeat it until it
        // is killed.
        pointSequence = Sequence.Create()
            .Append(pointTransform.ScaleTo(0.75f, HINT_POINT_DURATION).SetEase(Ease.OutCubic))
            .Append(pointTransform.ScaleTo(1f, HINT_POINT_DURATION).SetEase(Ease.InCubic))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(pointTransform);
    }

    public float StopAnimation()
    {
        pointSequence?.Kill();
        pointSequence = null;
        arrowRenderer.Enabled = false;
        pointRenderer.Enabled = false;
        animatingForward = false;
        animatingBackward = false;
        // Both sprites vanish at once, so there is no time to report.
        return 0f;
    }

    public bool IsShowingArrow => arrowRenderer.Enabled;

    public bool IsShowingPoint => pointRenderer.Enabled;

    protected override void Update()
    {
        if (animatingForward)
        {
            timePassed += Time.DeltaTime;
            var t = Math.Clamp(timePassed * HINT_FORWARD_SPEED, 0f, 1f);
            // Linear growth from SIZE_CAP: with sizeMax 1.35 and t 0.5 the length is 0.35 + 1.0 ×
            // 0.5 = 0.85.
            SetLength(SIZE_CAP + (sizeMax - SIZE_CAP) * t);
            if (t >= 1f)
            {
                SetLength(sizeMax);
                Fill = 0f;
                timePassed = 0f;
                animatingForward = false;
                animatingBackward = true;
            }
        }
        else if (animatingBackward)
        {
            timePassed += Time.DeltaTime;
            antiFill = Math.Clamp(timePassed * HINT_FORWARD_SPEED, 0f, 1f);
            Fill = antiFill;
            if (antiFill >= 1f)
            {
                Fill = 0f;
                // Resetting the fill alone would show the full arrow again for a frame; zero
                // length hides it until the next Update starts growing it from SIZE_CAP.
                SetLength(0f);
                timePassed = 0f;
                animatingBackward = false;
                animatingForward = true;
            }
        }
    }
}
