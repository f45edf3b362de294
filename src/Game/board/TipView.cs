using System.Numerics;
using Colorlace.Engine;
using Velkit.Utils.Math;
using static Colorlace.Board.AnimationConstants;

namespace Colorlace.Board;

/// <summary>
/// Turns the pointer's drag on a tip into three board events, in world coordinates of the main camera.
/// </summary>
public sealed class TipSwipeController : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPressable
{
    public event Action? OnSwipeStart;
    public event Action<Vector2>? OnSwipe;
    public event Action<Vector2>? OnSwipeEnded;

    public void OnBeginDrag(PointerEventData e)
    {
        OnSwipeStart?.Invoke();
        OnSwipe?.Invoke(ToWorld(e));
    }

    public void OnDrag(PointerEventData e) => OnSwipe?.Invoke(ToWorld(e));

    public void OnEndDrag(PointerEventData e) => OnSwipeEnded?.Invoke(ToWorld(e));

    static Vector2 ToWorld(PointerEventData e)
    {
        var camera = Camera.Main ?? e.Camera;
        return camera != null ? camera.ScreenToWorld(e.Position) : e.WorldPosition;
    }
}

/// <summary>
/// The movable head of a path: a glowing bead that breathes while it waits, follows the finger along the
/// board's axes while dragged, and tells the tile under it when it arrives.
/// </summary>
public sealed class TipView : Component
{
    public int id;
    public SpriteRenderer spriteRenderer = null!;
    public SpriteRenderer haloRenderer = null!;
    public SpriteRenderer shineRenderer = null!;
    public TipSwipeController swipeController = null!;
    public Node spriteTransform = null!;
    public Node rootTransform = null!;
    public bool isMoving;
    public TileView? currentTileView;
    Tween? pulse;
    // replaced at every pointer move of a drag: a recycled tween, held through a handle
    TweenHandle movement;
    Tween? teleport;

    public event Action<int>? SwipeStart;
    public event Action<int, Vector2>? Swipe;
    public event Action<int, Vector2>? SwipeEnded;

    /// <summary>Builds the artwork; the factory calls it once.</summary>
    public void Setup()
    {
        rootTransform = TileView.Child(Node, "Anchor");
        rootTransform.LocalPosition = TileView.CellCentre;
        spriteTransform = TileView.Child(Node, "Sprite");
        spriteTransform.LocalPosition = TileView.CellCentre;
        haloRenderer = TileView.Sprite(TileView.Child(spriteTransform, "Halo"), SpriteShape.Circle, 0.82f, Color.Clear, BoardLayers.TIP_HALO);
        spriteRenderer = TileView.Sprite(spriteTransform, SpriteShape.Circle, BoardArt.TIP_SIZE, Color.White, BoardLayers.TIP);
        var shine = TileView.Child(spriteTransform, "Shine");
        shine.LocalPosition = new Vector2(-0.075f, 0.075f);
        shineRenderer = TileView.Sprite(shine, SpriteShape.Circle, 0.15f, Color.White.WithAlpha(0.55f), BoardLayers.TIP + 1);
        // the whole tile the tip stands on grabs it: a finger rarely lands on the bead's centre
        Node.Add<BoxCollider2D>(c => { c.Size = Vector2.One; c.Offset = TileView.CellCentre; }).SortingOrderOverride = BoardLayers.TIP;
        swipeController = Node.Add<TipSwipeController>();
        swipeController.OnSwipeStart += () => SwipeStart?.Invoke(id);
        swipeController.OnSwipe += p => Swipe?.Invoke(id, p);
        swipeController.OnSwipeEnded += p => SwipeEnded?.Invoke(id, p);
    }

    public void Initialize(int tipID, Color color)
    {
        id = tipID;
        spriteRenderer.Color = color;
        spriteRenderer.GlowRadius = 0.2f;
        spriteRenderer.GlowColor = color.WithAlpha(0.7f);
        haloRenderer.Color = color.WithAlpha(0.2f);
        StartIdlePulse();
    }

    public void StartIdlePulse()
    {
        pulse?.Kill();
        spriteTransform.LocalScale = new Vector2(0.8f);
        pulse = spriteTransform.ScaleTo(1f, TIP_CTA_DURATION).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        SetPulsing(true);
    }

    void StopIdlePulse()
    {
        pulse?.Kill();
        pulse = null;
        SetPulsing(false);
        spriteTransform.ScaleTo(1f, TIP_MOVEMENT_DURATION);
    }

    /// <summary>The endless idle pulse is ambient motion: a window may draw it less often while the player is away.</summary>
    void SetPulsing(bool pulsing) => spriteRenderer.Ambient = haloRenderer.Ambient = shineRenderer.Ambient = pulsing;

    public void MovementStarted()
    {
        // grabbed again while still teleporting: land at the exit now, or the jump's end would stop the drag
        teleport?.Kill(complete: true);
        teleport = null;
        isMoving = true;
        StopIdlePulse();
    }

    public void MovementEnded()
    {
        isMoving = false;
        StartIdlePulse();
    }

    public void TileViewChanged(TileView? tileView) => currentTileView = tileView;

    /// <summary>Slides the tip to a world point; answers what the caller's sequence should wait.</summary>
    public float Move(Vector2 target, float duration, float reportedDuration)
    {
        movement.Kill();
        movement = duration <= 0f ? default : new TweenHandle(Node.MoveTo(target, duration).SetEase(Ease.OutQuad).SetRecyclable(true));
        if (duration <= 0f) Node.Position = target;
        return reportedDuration;
    }

    /// <summary>A refused step: the bead leans a little towards it and springs back to its tile.</summary>
    public void Nudge(Vector2 direction, float distance)
    {
        if (teleport != null || direction == Vector2.Zero) return;
        nudge?.Kill(complete: true);
        var home = spriteTransform.LocalPosition;
        var lean = home + Vector2.Normalize(direction) * distance * NUDGE_DEPTH;
        nudge = Sequence.Create()
            .Append(spriteTransform.LocalMoveTo(lean, NUDGE_OUT).SetEase(Ease.OutQuad))
            .Append(spriteTransform.LocalMoveTo(home, NUDGE_BACK).SetEase(Ease.OutBack));
    }

    Tween? nudge;

    /// <summary>Shrinks away, jumps, and grows back at the target.</summary>
    public float Teleport(Vector2 target, float duration, float reportedDuration)
    {
        KillTweens();
        var half = duration / 2f;
        // The tip (its collider and anchor) is at the target at once, so a press there grabs it and tracking starts
        // from the right tile; only the shrinking bead stays behind until the jump.
        var bead = spriteTransform.Position;
        Node.Position = target;
        spriteTransform.Position = bead;
        teleport = Sequence.Create()
            .Append(spriteTransform.ScaleTo(0f, half - 0.01f).SetEase(Ease.InBack))
            .AppendCallback(() => spriteTransform.LocalPosition = TileView.CellCentre)
            .Insert(half + 0.01f, spriteTransform.ScaleTo(1f, half - 0.01f).SetEase(Ease.OutBack))
            .OnComplete(() =>
            {
                teleport = null;
                isMoving = false;
                StartIdlePulse();
            })
            .SetTarget(Node);
        return reportedDuration;
    }

    /// <summary>The bead bursts: it grows threefold while fading out.</summary>
    public float AnimateWin()
    {
        KillTweens();
        // kept by no one: back to the tween pool when they end
        spriteTransform.ScaleTo(3f, TIP_WIN_DURATION).SetEase(Ease.OutSine).SetRecyclable(true);
        spriteRenderer.GlowRadius = 0f;
        spriteRenderer.FadeTo(0f, TIP_WIN_DURATION).SetEase(Ease.OutSine).SetRecyclable(true);
        haloRenderer.FadeTo(0f, TIP_WIN_DURATION).SetEase(Ease.OutSine).SetRecyclable(true);
        shineRenderer.FadeTo(0f, TIP_WIN_DURATION * 0.5f).SetEase(Ease.OutSine).SetRecyclable(true);
        return 0f;
    }

    void KillTweens()
    {
        pulse = null;
        SetPulsing(false);
        movement = default;
        teleport = null;
        spriteTransform.LocalPosition = TileView.CellCentre;
        var tweens = Runtime.Tweens;
        tweens.Kill(Node);
        tweens.Kill(spriteTransform);
        tweens.Kill(spriteRenderer);
        tweens.Kill(haloRenderer);
    }

    protected override void LateUpdate()
    {
        if (!isMoving) return;
        // The tip reached another tile when its anchor lies on that tile's collider.
        using var lent = ScratchList<Collider2D>.Lend(out var hits);
        Physics2D.OverlapPointAll(rootTransform.Position, Node.Scene, hits);
        foreach (var hit in hits)
        {
            if (!hit.Node.TryGet<TileView>(out var tile) || tile == currentTileView) continue;
            tile.RaiseRaycastHit();
            break;
        }
    }
}

/// <summary>One path segment: a round-capped bar from a tile's centre towards its neighbour, pooled.</summary>
public sealed class ConnectionView : Component
{
    public SpriteRenderer spriteRenderer = null!;
    public Point2D direction;
    public TileView? parent;
    public Color previousColor;
    public Color foregroundColor;
    public float length;

    public bool IsEnabled => spriteRenderer.Enabled;

    public void Setup()
    {
        spriteRenderer = Node.Add<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.Capsule(0f, BoardArt.SEGMENT_THICKNESS);
            s.SortingOrder = BoardLayers.SEGMENT;
            s.Enabled = false;
        });
    }

    public void Enable(Color color, Point2D connectionDirection, TileView parentTile, Color foreground)
    {
        Runtime.Tweens.Kill(spriteRenderer);
        spriteRenderer.Enabled = true;
        spriteRenderer.Color = color;
        spriteRenderer.GlowRadius = 0f;
        direction = connectionDirection;
        Node.SetParent(parentTile.rootTransform);
        Node.LocalPosition = Vector2.Zero;
        Node.LocalScale = Vector2.One;
        Node.LocalRotation = connectionDirection.ToDegrees();
        parent = parentTile;
        parentTile.AddConnection(this);
        foregroundColor = foreground;
        SetLength(0f);
    }

    /// <summary>Length in tiles along the segment (1 reaches the neighbour's centre).</summary>
    public void SetLength(float newLength)
    {
        newLength = Math.Max(0f, newLength);
        if (newLength == length && spriteRenderer.Shape is CapsuleShape) return;
        length = newLength;
        spriteRenderer.Shape = SpriteShape.Capsule(newLength, BoardArt.SEGMENT_THICKNESS);
    }

    public void Disable()
    {
        parent?.RemoveConnection(this);
        parent = null;
        spriteRenderer.Enabled = false;
    }

    public float AnimateWin()
    {
        previousColor = spriteRenderer.Color;
        Sequence.Create()
            .Append(spriteRenderer.ColorTo(foregroundColor, TILE_WIN_DURATION_ENERGIZE).SetEase(Ease.InCubic))
            .Append(spriteRenderer.ColorTo(previousColor, TILE_WIN_DURATION_DEENERGIZE).SetEase(Ease.OutSine))
            .SetTarget(spriteRenderer)
            .SetRecyclable(true);
        return 0f;
    }

    public float DisableAnimation()
    {
        // off its tile's list at once, so the path no longer counts it; the picture fades out
        parent?.RemoveConnection(this);
        spriteRenderer.FadeTo(0f, UNFILL_DURATION).OnComplete(Disable);
        return 0f;
    }
}
