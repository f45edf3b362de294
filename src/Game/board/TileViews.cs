using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;
using Velkit.Utils.Math;
using static Colorlace.Board.AnimationConstants;

namespace Colorlace.Board;

/// <summary>
/// A tile of the board: a rounded plate, a fill shape that takes the colour of the path through it, a ring
/// that pulses out when it fills, and the anchor that path segments and hints hang on. Owns no game state.
/// </summary>
public class TileView : Component
{
    public int id;
    public TileModel? tileModel;
    public Collider2DCallbacksHandler callbacksHandler = null!;
    public readonly List<ConnectionView> connectionViews = [];
    public Node rootTransform = null!;
    public SpriteRenderer spriteRenderer1 = null!;
    public SpriteRenderer spriteRenderer2 = null!;
    public Node spriteTransform2 = null!;
    public SpriteRenderer effectRenderer = null!;
    public Node effectTransform = null!;
    public Node allGraphicsTransform = null!;
    public Color foregroundColor = Color.White;
    public Color previousColor1, previousColor2;

    /// <summary>A dragged tip is over this tile.</summary>
    public event Action<int>? RaycastHit;

    /// <summary>A pointer went down on this tile.</summary>
    public event Action<int>? Clicked;

    /// <summary>The centre of a cell relative to its node (cells are placed by their lower-left corner).</summary>
    public static readonly Vector2 CellCentre = new(0.5f, 0.5f);

    protected Color PlateColor => foregroundColor.WithAlpha(BoardArt.PLATE_ALPHA);

    /// <summary>Builds the artwork of the tile; the factory calls it once, right after creating the view.</summary>
    public void Setup(TileModel tile, ColorConfig config)
    {
        tileModel = tile;
        id = tile.id;
        foregroundColor = config.tileForegroundColor;
        // A cell's node sits at its lower-left corner; the artwork and the anchor at its centre.
        allGraphicsTransform = Child(Node, "Graphics");
        allGraphicsTransform.LocalPosition = CellCentre;
        rootTransform = Child(Node, "Anchor");
        rootTransform.LocalPosition = CellCentre;
        var collider = Node.Add<BoxCollider2D>(c => { c.Size = Vector2.One; c.Offset = CellCentre; });
        collider.SortingOrderOverride = BoardLayers.PLATE;
        callbacksHandler = Node.Add<Collider2DCallbacksHandler>();
        callbacksHandler.PointerDown += _ => Clicked?.Invoke(id);
        Build(tile, config);
    }

    public void RaiseRaycastHit() => RaycastHit?.Invoke(id);

    public void RaiseClicked() => Clicked?.Invoke(id);

    protected virtual void Build(TileModel tile, ColorConfig config)
    {
        spriteRenderer1 = Plate(allGraphicsTransform, "Base", PlateColor);
        spriteTransform2 = Child(allGraphicsTransform, "Fill");
        spriteRenderer2 = Sprite(spriteTransform2, SpriteShape.RoundedRectangle(0.17f), BoardArt.FILL_SIZE, Color.Clear, BoardLayers.FILL);
        spriteTransform2.LocalScale = Vector2.Zero;
        BuildEffect();
    }

    protected void BuildEffect()
    {
        effectTransform = Child(allGraphicsTransform, "Effect");
        effectRenderer = Sprite(effectTransform, SpriteShape.Ring(0.05f), BoardArt.PLATE_SIZE, Color.Clear, BoardLayers.EFFECT);
    }

    // ----- operations -----

    /// <summary>Fills the tile with a path's colour; instant when not animated (and then silent).</summary>
    public virtual float Fill(Color color, bool animation)
    {
        KillAnimations(true);
        FillShape(color, animation ? FILL_DURATION : 0f);
        if (animation) PlayFillSound();
        return 0f;
    }

    /// <summary>The fill shape pops in with the colour, the ring pulses and the plate takes a tint of it.</summary>
    protected void FillShape(Color color, float d)
    {
        spriteRenderer2.Color = color;
        SetGlow(spriteRenderer2, color);
        spriteTransform2.LocalScale = Vector2.Zero;
        ScaleNode(spriteTransform2, 1f, d, Ease.OutBack);
        Pulse(0.45f, 1.5f, d);
        Colorize(spriteRenderer1, color.WithAlpha(0.25f), d, Ease.OutBack);
    }

    protected virtual void PlayFillSound() => AudioController.PlayMoveSound();

    public virtual float UnFill()
    {
        KillAnimations(true);
        ScaleNode(spriteTransform2, 0f, UNFILL_DURATION, Ease.OutQuad);
        Colorize(spriteRenderer1, PlateColor, UNFILL_DURATION, Ease.OutQuad);
        AudioController.PlaySingleUndoSound();
        return 0f;
    }

    /// <summary>The win wave reaches this tile: its segment in <paramref name="direction"/> flashes and the tile pulses.</summary>
    public virtual float AnimateWin(Point2D direction)
    {
        GetConnection(direction)?.AnimateWin();
        WinPulse(1.45f, Ease.InCubic);
        previousColor1 = spriteRenderer1.Color;
        previousColor2 = spriteRenderer2.Color;
        Flash(spriteRenderer1, previousColor1, Ease.InCubic);
        Flash(spriteRenderer2, previousColor2, Ease.InCubic);
        return TILE_WIN_REPORTED_DURATION;
    }

    /// <summary>Stops the fill, unfill and win tweens of the tile (completing them when asked); looping decoration keeps going.</summary>
    public virtual void KillAnimations(bool complete)
    {
        var tweens = Runtime.Tweens;
        tweens.Kill(allGraphicsTransform, complete);
        tweens.Kill(spriteRenderer1.Node, complete);
        tweens.Kill(spriteTransform2, complete);
        tweens.Kill(effectTransform, complete);
    }

    // ----- segments -----

    /// <summary>The first enabled segment of this tile that points in <paramref name="direction"/>.</summary>
    public ConnectionView? GetConnection(Point2D direction)
    {
        foreach (var connection in connectionViews)
            if (connection.direction == direction && connection.IsEnabled) return connection;
        return null;
    }

    public void AddConnection(ConnectionView connection)
    {
        if (!connectionViews.Contains(connection)) connectionViews.Add(connection);
    }

    public void RemoveConnection(ConnectionView connection) => connectionViews.Remove(connection);

    // ----- building blocks -----
    // No tile keeps a reference to its tweens (they are stopped by target), so they go back to the tween pool when
    // they end: a fill, an unfill and the win wave's pulses then create their tweens without allocating.

    protected void Pulse(float from, float to, float d)
    {
        if (d <= 0f) return;
        effectRenderer.Color = foregroundColor;
        effectTransform.LocalScale = new Vector2(from);
        effectRenderer.FadeTo(0f, 1.75f * d).SetEase(Ease.OutSine).SetRecyclable(true);
        effectTransform.ScaleTo(to, 1.75f * d).SetEase(Ease.OutSine).SetRecyclable(true);
    }

    protected void WinPulse(float peak, Ease rise)
    {
        Sequence.Create()
            .Append(allGraphicsTransform.ScaleTo(peak, TILE_WIN_DURATION_ENERGIZE).SetEase(rise))
            .Append(allGraphicsTransform.ScaleTo(1f, TILE_WIN_DURATION_DEENERGIZE).SetEase(Ease.OutCubic))
            .SetTarget(allGraphicsTransform)
            .SetRecyclable(true);
    }

    protected void Flash(SpriteRenderer renderer, Color back, Ease rise)
    {
        // A transparent shape (an empty fill) stays transparent: only what is drawn lights up.
        var flash = back.A <= 0.001f ? back : foregroundColor.WithAlpha(Math.Max(back.A, 0.9f));
        Sequence.Create()
            .Append(renderer.ColorTo(flash, TILE_WIN_DURATION_ENERGIZE).SetEase(rise))
            .Append(renderer.ColorTo(back, TILE_WIN_DURATION_DEENERGIZE).SetEase(Ease.OutSine))
            .SetTarget(renderer)
            .SetRecyclable(true);
    }

    protected static void ScaleNode(Node node, float to, float d, Ease ease)
    {
        if (d <= 0f) node.LocalScale = new Vector2(to);
        else node.ScaleTo(to, d).SetEase(ease).SetRecyclable(true);
    }

    protected static void RotateNode(Node node, float degrees, float d, Ease ease)
    {
        if (d <= 0f) node.LocalRotation = degrees;
        else node.LocalRotateTo(degrees, d).SetEase(ease).SetRecyclable(true);
    }

    protected static void Colorize(SpriteRenderer renderer, Color color, float d, Ease ease)
    {
        if (d <= 0f) renderer.Color = color;
        else renderer.ColorTo(color, d).SetEase(ease).SetRecyclable(true);
    }

    // Blurred glows are costly to draw (a blur per shape): only the few special shapes glow, not every fill.
    protected static void SetGlow(SpriteRenderer renderer, Color color, bool glow = false)
    {
        renderer.GlowRadius = glow && color.A > 0 ? 0.16f : 0f;
        renderer.GlowColor = color.WithAlpha(0.55f);
    }

    public static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        return node;
    }

    /// <summary>
    /// A pair's number as a row of dots (1 to <see cref="PAIR_DOTS"/>, then repeating) centred on <paramref name="at"/>,
    /// <paramref name="step"/> apart: what a warp or teleport shares with its partner.
    /// </summary>
    protected void PairDots(Node parent, int pair, Vector2 at, Vector2 step, float size)
    {
        var dots = pair % PAIR_DOTS + 1;
        var row = Child(parent, "PairDots");
        row.LocalPosition = at;
        for (var i = 0; i < dots; i++)
        {
            var dot = Child(row, "Dot" + i);
            dot.LocalPosition = step * (i - (dots - 1) / 2f);
            Sprite(dot, SpriteShape.Circle, size, foregroundColor.WithAlpha(0.95f), BoardLayers.ICON);
        }
    }

    /// <summary>The most dots a pair shows: as many teleport pairs as a generated board may hold.</summary>
    public const int PAIR_DOTS = Generator.LevelGeneratorOptions.MAX_TELEPORT_PAIRS;

    public static SpriteRenderer Sprite(Node node, SpriteShape shape, float size, Color color, int order) =>
        Sprite(node, shape, new Vector2(size), color, order);

    public static SpriteRenderer Sprite(Node node, SpriteShape shape, Vector2 size, Color color, int order) =>
        node.Add<SpriteRenderer>(s =>
        {
            s.Shape = shape;
            s.Size = size;
            s.Color = color;
            s.SortingOrder = order;
        });

    protected static SpriteRenderer Plate(Node parent, string name, Color color) =>
        Sprite(Child(parent, name), SpriteShape.RoundedRectangle(BoardArt.PLATE_RADIUS), BoardArt.PLATE_SIZE, color, BoardLayers.PLATE);
}

/// <summary>A Source or Destination: a ring in the path's colour whose core lights up (and the ring spins) when it fills.</summary>
public sealed class SpecialTileView : TileView
{
    public bool isDestination;
    public SpriteRenderer coreRenderer = null!;
    public Node coreTransform = null!;

    protected override void Build(TileModel tile, ColorConfig config)
    {
        isDestination = tile.tileType == TileType.Destination;
        var color = config.GetTileColor(isDestination ? tile.parameter1 : tile.value);
        spriteRenderer1 = Plate(allGraphicsTransform, "Base", color.WithAlpha(0.16f));
        spriteTransform2 = Child(allGraphicsTransform, "Fill");
        // The ring turns a quarter as the core lights up: the socket locks.
        spriteRenderer2 = Sprite(spriteTransform2, SpriteShape.Ring(0.085f), 0.62f, color, BoardLayers.FILL);
        coreTransform = Child(allGraphicsTransform, "Core");
        coreRenderer = Sprite(coreTransform, SpriteShape.Circle, 0.4f, color, BoardLayers.ICON);
        SetGlow(coreRenderer, color, glow: true);
        // the colour's shape waits inside an empty destination; the core covers it when the path arrives
        if (isDestination) ColorSymbols.Add(allGraphicsTransform, tile.parameter1, 0.26f, color, BoardLayers.ICON - 1);
        coreTransform.LocalScale = Vector2.Zero;
        BuildEffect();
    }

    public override float Fill(Color color, bool animation)
    {
        KillAnimations(true);
        var d = animation ? SPECIAL_FILL_DURATION : 0f;
        RotateNode(spriteTransform2, 90f, d, Ease.OutBack);
        ScaleNode(coreTransform, 1f, d, Ease.OutBack);
        Pulse(0.75f, 3.5f, d);
        if (animation)
        {
            if (isDestination)
            {
                AudioController.PlayDestinationSound();
                Puzzle.TApi.TriggerHapticFeedback();
            }
            else AudioController.PlayMoveSound();
        }
        return 0f;
    }

    public override float UnFill()
    {
        KillAnimations(true);
        RotateNode(spriteTransform2, 0f, SPECIAL_UNFILL_DURATION, Ease.OutBack);
        ScaleNode(coreTransform, 0f, SPECIAL_UNFILL_DURATION, Ease.OutQuad);
        AudioController.PlaySingleUndoSound();
        return 0f;
    }

    public override float AnimateWin(Point2D direction)
    {
        GetConnection(direction)?.AnimateWin();
        WinPulse(1.75f, Ease.OutSine);
        previousColor2 = spriteRenderer2.Color;
        Flash(spriteRenderer2, previousColor2, Ease.OutSine);
        effectRenderer.Color = foregroundColor;
        effectTransform.LocalScale = new Vector2(0.45f);
        effectRenderer.FadeTo(0f, 0.61f).SetEase(Ease.OutSine).SetRecyclable(true);
        effectTransform.ScaleTo(2.5f, 0.61f).SetEase(Ease.OutSine).SetRecyclable(true);
        return TILE_WIN_REPORTED_DURATION;
    }

    public override void KillAnimations(bool complete)
    {
        base.KillAnimations(complete);
        Runtime.Tweens.Kill(coreTransform, complete);
    }
}

/// <summary>A Star tile: a star icon that turns into a coloured star when a path crosses it.</summary>
public sealed class StarTileView : TileView
{
    public Node spriteTransform1 = null!;
    public SpriteRenderer spriteRenderer3 = null!;

    protected override void Build(TileModel tile, ColorConfig config)
    {
        spriteRenderer3 = Plate(allGraphicsTransform, "Base", PlateColor);
        spriteTransform2 = Child(allGraphicsTransform, "Icon");
        spriteRenderer2 = Sprite(spriteTransform2, SpriteShape.Star(5, 0.48f), 0.5f, foregroundColor.WithAlpha(0.85f), BoardLayers.FILL);
        spriteTransform1 = Child(allGraphicsTransform, "Star");
        spriteRenderer1 = Sprite(spriteTransform1, SpriteShape.Star(5, 0.48f), 0.62f, Color.Clear, BoardLayers.ICON);
        spriteTransform1.LocalScale = Vector2.Zero;
        BuildEffect();
    }

    public override float Fill(Color color, bool animation)
    {
        KillAnimations(true);
        var d = animation ? FILL_DURATION : 0f;
        if (d > 0) spriteRenderer2.FadeTo(0f, d);
        else spriteRenderer2.Color = spriteRenderer2.Color with { A = 0f };
        spriteRenderer1.Color = color;
        SetGlow(spriteRenderer1, color);
        spriteTransform1.LocalScale = Vector2.Zero;
        ScaleNode(spriteTransform1, 1f, d, Ease.OutBack);
        Pulse(1f, 2f, d);
        Colorize(spriteRenderer3, color.WithAlpha(0.25f), d, Ease.OutQuad);
        if (animation) AudioController.PlayStarSound();
        return 0f;
    }

    public override float UnFill()
    {
        KillAnimations(true);
        spriteRenderer2.Color = foregroundColor.WithAlpha(0.85f);
        spriteTransform2.LocalScale = Vector2.Zero;
        spriteTransform2.ScaleTo(1f, 0.15f).SetEase(Ease.OutBack);
        spriteRenderer1.FadeTo(0f, 0.15f);
        spriteRenderer3.ColorTo(PlateColor, UNFILL_DURATION);
        AudioController.PlaySingleUndoSound();
        return 0f;
    }

    public override float AnimateWin(Point2D direction)
    {
        GetConnection(direction)?.AnimateWin();
        WinPulse(1.45f, Ease.InCubic);
        previousColor1 = spriteRenderer1.Color;
        Flash(spriteRenderer1, previousColor1, Ease.InCubic);
        return TILE_WIN_REPORTED_DURATION;
    }

    public override void KillAnimations(bool complete)
    {
        base.KillAnimations(complete);
        Runtime.Tweens.Kill(spriteTransform1, complete);
        Runtime.Tweens.Kill(spriteRenderer3.Node, complete);
    }
}

/// <summary>
/// A Teleport tile: a portal of two loops that keep spiralling inwards, in the path's colour once used. On a board
/// with several pairs, a row of dots at its foot that it shares with its partner tells the pairs apart.
/// </summary>
public sealed class TeleportTileView : TileView
{
    /// <summary>The pair's number from 0, or -1 while the board holds one pair only (no dots then).</summary>
    public int pairIndex = -1;

    public SpriteRenderer effectRenderer2 = null!;
    public Node effectTransform2 = null!;
    public SpriteRenderer effectRenderer3 = null!;
    public Node effectTransform3 = null!;
    Tween? loop2, loop3, delayed;

    protected override void Build(TileModel tile, ColorConfig config)
    {
        base.Build(tile, config);
        spriteRenderer1.OutlineWidth = 0.035f;
        spriteRenderer1.OutlineColor = foregroundColor.WithAlpha(0.35f);
        effectTransform2 = Child(allGraphicsTransform, "Portal2");
        effectRenderer2 = Sprite(effectTransform2, PortalLoop(), 1f, foregroundColor.WithAlpha(0f), BoardLayers.ICON);
        effectTransform3 = Child(allGraphicsTransform, "Portal3");
        effectRenderer3 = Sprite(effectTransform3, PortalLoop(), 1f, foregroundColor.WithAlpha(0f), BoardLayers.ICON);
        // the portal turns for as long as the level lasts: ambient motion
        effectRenderer2.Ambient = effectRenderer3.Ambient = true;
    }

    /// <summary>Three quarters of a circle: open, so that its turning shows.</summary>
    static SpriteShape PortalLoop()
    {
        var points = new Vector2[19];
        for (var i = 0; i < points.Length; i++)
        {
            var angle = MathF.PI * 1.5f * i / (points.Length - 1);
            points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.36f;
        }
        return SpriteShape.Path(points, 0.06f);
    }

    protected override void Start()
    {
        loop3 = PortalLoop(effectRenderer3, effectTransform3);
        delayed = Tween.DelayedCall(1f, () => { if (this.IsAlive()) loop2 = PortalLoop(effectRenderer2, effectTransform2); })
            .SetTarget(effectTransform2);
    }

    static Tween PortalLoop(SpriteRenderer renderer, Node transform)
    {
        transform.LocalScale = Vector2.One;
        transform.LocalRotation = 0f;
        return Sequence.Create()
            .Append(renderer.FadeTo(1f, 0.25f).SetEase(Ease.Linear))
            .Insert(0f, transform.ScaleTo(0f, TELEPORT_CTA_DURATION).SetEase(Ease.InSine))
            .Insert(0f, transform.LocalRotateTo(-90f, TELEPORT_CTA_DURATION).SetEase(Ease.Linear))
            .Insert(TELEPORT_CTA_DURATION - 0.1f, renderer.FadeTo(0f, 0.1f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(transform);
    }

    public override float Fill(Color color, bool animation)
    {
        base.Fill(color, animation);
        SetPortalColor(color);
        return 0f;
    }

    protected override void PlayFillSound() => AudioController.PlayTeleportSound();

    public override float UnFill()
    {
        KillAnimations(true);
        ScaleNode(spriteTransform2, 0f, UNFILL_DURATION, Ease.OutQuad);
        Colorize(spriteRenderer1, PlateColor, UNFILL_DURATION, Ease.OutBack);
        SetPortalColor(foregroundColor);
        AudioController.PlayTeleportSound();
        return 0f;
    }

    /// <summary>Shows the pair's number as dots along the tile's foot (1 to 4 dots, as many pairs as a generated board may hold).</summary>
    public void SetPair(int index)
    {
        pairIndex = index;
        PairDots(allGraphicsTransform, index, new Vector2(0f, -0.37f), new Vector2(0.14f, 0f), 0.09f);
    }

    void SetPortalColor(Color color)
    {
        // keep each loop's current alpha: the loops own it
        effectRenderer2.Color = color with { A = effectRenderer2.Color.A };
        effectRenderer3.Color = color with { A = effectRenderer3.Color.A };
    }

    protected override void OnDestroy()
    {
        loop2?.Kill();
        loop3?.Kill();
        delayed?.Kill();
    }
}

/// <summary>A ForcedColor tile: its plate shows the one colour that may cross it.</summary>
public sealed class ForcedColorTileView : TileView
{
    protected override void Build(TileModel tile, ColorConfig config)
    {
        base.Build(tile, config);
        var color = config.GetTileColor(tile.parameter1);
        spriteRenderer1.Color = color.WithAlpha(0.3f);
        spriteRenderer1.OutlineWidth = 0.05f;
        spriteRenderer1.OutlineColor = color.WithAlpha(0.9f);
        // a small diamond of the colour, visible until the path covers it
        var mark = Child(allGraphicsTransform, "Mark");
        mark.LocalRotation = 45f;
        Sprite(mark, SpriteShape.RoundedRectangle(0.03f), 0.16f, color, BoardLayers.DECOR);
    }

    public override float Fill(Color color, bool animation)
    {
        KillAnimations(true);
        var d = animation ? FILL_DURATION : 0f;
        spriteRenderer2.Color = color;
        SetGlow(spriteRenderer2, color);
        spriteTransform2.LocalScale = Vector2.Zero;
        ScaleNode(spriteTransform2, 1f, d, Ease.OutBack);
        Pulse(0.45f, 1.5f, d);
        if (animation) AudioController.PlayMoveSound();
        return 0f;
    }

    public override float UnFill()
    {
        KillAnimations(true);
        ScaleNode(spriteTransform2, 0f, UNFILL_DURATION, Ease.OutQuad);
        AudioController.PlaySingleUndoSound();
        return 0f;
    }
}

/// <summary>A Multilayer tile: an outer frame and an inner square, one layer for each of the two paths that cross it.</summary>
public sealed class MultilayerTileView : TileView
{
    protected override void Build(TileModel tile, ColorConfig config)
    {
        // layer 2 is the outer frame (spriteRenderer1), layer 1 the inner square (spriteRenderer2)
        spriteRenderer1 = Plate(allGraphicsTransform, "Layer2", PlateColor);
        spriteRenderer1.OutlineWidth = 0.035f;
        spriteRenderer1.OutlineColor = foregroundColor.WithAlpha(0.45f);
        spriteTransform2 = Child(allGraphicsTransform, "Layer1");
        spriteRenderer2 = Sprite(spriteTransform2, SpriteShape.RoundedRectangle(0.12f), 0.5f, PlateColor, BoardLayers.FILL);
        spriteRenderer2.OutlineWidth = 0.035f;
        spriteRenderer2.OutlineColor = foregroundColor.WithAlpha(0.45f);
        BuildEffect();
    }

    SpriteRenderer Layer(bool layer2) => layer2 ? spriteRenderer1 : spriteRenderer2;

    Color Filled(bool layer2, Color color) => layer2 ? color.WithAlpha(0.5f) : color;

    public override float Fill(Color color, bool animation) => Fill(color, false, animation);

    public float Fill(Color color, bool layer2, bool animation)
    {
        KillAnimations(layer2, true);
        var d = animation ? FILL_DURATION : 0f;
        var layer = Layer(layer2);
        Colorize(layer, Filled(layer2, color), d, Ease.OutQuad);
        layer.OutlineColor = color.WithAlpha(0.9f);
        if (!layer2) SetGlow(layer, color);
        Pulse(0.75f, 1.85f, d);
        if (animation) AudioController.PlayMoveSound();
        return 0f;
    }

    public override float UnFill() => UnFill(false);

    public float UnFill(bool layer2)
    {
        KillAnimations(layer2, true);
        var layer = Layer(layer2);
        Colorize(layer, PlateColor, UNFILL_DURATION, Ease.OutQuad);
        layer.OutlineColor = foregroundColor.WithAlpha(0.45f);
        if (!layer2) SetGlow(layer, Color.Clear);
        AudioController.PlaySingleUndoSound();
        return 0f;
    }

    public override float AnimateWin(Point2D direction) => AnimateWin(direction, false);

    public float AnimateWin(Point2D direction, bool layer2)
    {
        GetConnection(direction)?.AnimateWin();
        WinPulse(1.35f, Ease.InCubic);
        var layer = Layer(layer2);
        if (layer2) previousColor1 = layer.Color;
        else previousColor2 = layer.Color;
        Flash(layer, layer.Color, Ease.InCubic);
        return TILE_WIN_REPORTED_DURATION;
    }

    public override void KillAnimations(bool complete)
    {
        KillAnimations(false, complete);
        KillAnimations(true, complete);
    }

    public void KillAnimations(bool layer2, bool complete)
    {
        var tweens = Runtime.Tweens;
        tweens.Kill(allGraphicsTransform, complete);
        tweens.Kill(Layer(layer2).Node, complete);
        tweens.Kill(effectTransform, complete);
    }
}

/// <summary>
/// A Warp tile: a gate on the edge it leads out of, pointing off the board, and a row of dots that it shares
/// with its partner on the far side (so the pair reads as one).
/// </summary>
public sealed class WarpTileView : TileView
{
    public Node gateTransform = null!;
    public int pairIndex;

    protected override void Build(TileModel tile, ColorConfig config)
    {
        base.Build(tile, config);
        var warp = tile as WarpTileModel;
        var direction = warp?.warpDirection ?? Point2D.E;
        gateTransform = Child(allGraphicsTransform, "Gate");
        gateTransform.LocalRotation = direction.ToDegrees();
        var arrow = Child(gateTransform, "Arrow");
        arrow.LocalPosition = new Vector2(0.3f, 0f);
        Sprite(arrow, SpriteShape.Arrow(0.6f, 0.3f), new Vector2(0.22f, 0.34f), foregroundColor.WithAlpha(0.85f), BoardLayers.ICON);
        var bar = Child(gateTransform, "Edge");
        bar.LocalPosition = new Vector2(0.43f, 0f);
        Sprite(bar, SpriteShape.RoundedRectangle(0.02f), new Vector2(0.05f, 0.7f), foregroundColor.WithAlpha(0.6f), BoardLayers.ICON);
        // a fading trail beyond the edge: the way out of the board
        for (var i = 0; i < 3; i++)
        {
            var trail = Child(gateTransform, "Trail" + i);
            trail.LocalPosition = new Vector2(0.58f + 0.14f * i, 0f);
            Sprite(trail, SpriteShape.Circle, 0.07f - 0.015f * i, foregroundColor.WithAlpha(0.5f - 0.14f * i), BoardLayers.ICON);
        }
    }

    /// <summary>Shows the pair's number as dots on the side away from the gate (1 to 4 dots, then repeating).</summary>
    public void SetPair(int index)
    {
        pairIndex = index;
        PairDots(gateTransform, index, new Vector2(-0.28f, 0f), new Vector2(0f, 0.15f), 0.1f);
    }
}

/// <summary>A cell inside the board's box that holds no tile: a faint dot keeps the grid readable.</summary>
public sealed class EmptyTileView : Component
{
    public SpriteRenderer spriteRenderer = null!;

    public void Setup(ColorConfig config)
    {
        var dot = TileView.Child(Node, "Dot");
        dot.LocalPosition = TileView.CellCentre;
        spriteRenderer = TileView.Sprite(dot, SpriteShape.Circle, 0.12f, config.tileForegroundColor.WithAlpha(0.25f), BoardLayers.EMPTY);
    }
}
