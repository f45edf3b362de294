using System.Numerics;
using Colorlace.Engine;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Editor;

/// <summary>
/// One cell of the editor's grid: its tile type, its colour value and three sprite layers (background,
/// foreground, tip). A press cycles the type: the left button forward, the right button back, the middle one
/// re-applies the type (it repaints a coloured tile with the current colour).
/// </summary>
public sealed class EditorTile : Component
{
    public TileType type = TileType.Empty;
    public Point2D position = Point2D.zero;
    public int id;
    /// <summary>The colour value of a source, destination or forced-colour tile; a warp's partner (editor id).</summary>
    public int parameter1;
    /// <summary>A warp's direction (0 N, 1 E, 2 S, 3 W), set when the level is built from where the warp lies.</summary>
    public int parameter2;

    /// <summary>Where presses on this tile come from (the grid reports them).</summary>
    public BoxCollider2D callbacksHandler = null!;

    public SpriteRenderer background = null!;
    public SpriteRenderer foreground = null!;
    public SpriteRenderer tip = null!;

    /// <summary>Tile types from first to last; the type cycle wraps around them.</summary>
    static readonly TileType LAST_TYPE = Enum.GetValues<TileType>().Max();

    protected override void Awake()
    {
        callbacksHandler = Node.GetOrAdd<BoxCollider2D>();
        callbacksHandler.Size = Vector2.One;
        background = Layer("Background", 0);
        foreground = Layer("Foreground", 1);
        tip = Layer("Tip", 2);
    }

    SpriteRenderer Layer(string name, int order)
    {
        var node = new Node(name, Node);
        return node.Add<SpriteRenderer>(s => { s.SortingOrder = order; s.Enabled = false; });
    }

    /// <summary>The step a mouse button takes through the types: +1 left, −1 right, 0 middle.</summary>
    public static int StepOf(MouseButton button) => button switch
    {
        MouseButton.Left => 1,
        MouseButton.Right => -1,
        _ => 0,
    };

    /// <summary>
    /// The type after a step, wrapping below Empty to the last type and past it to Empty. A warp takes its direction
    /// and partner from where it lies when the level is built (a warp on one edge leads to the warp straight across).
    /// </summary>
    public static TileType NextType(TileType type, int step) => (TileType)Wrap((int)type + step, (int)LAST_TYPE + 1);

    static int Wrap(int value, int count) => ((value % count) + count) % count;

    /// <summary>A press of a mouse button on this tile.</summary>
    public void OnTileClicked(MouseButton button)
    {
        type = NextType(type, StepOf(button));
        if (type is TileType.Source or TileType.Destination or TileType.ForcedColor) parameter1 = LevelEditorController.value;
        ConfigureSprites();
    }

    /// <summary>Makes the tile empty with no colour.</summary>
    public void Clear()
    {
        type = TileType.Empty;
        parameter1 = 0;
        parameter2 = 0;
        ConfigureSprites();
    }

    public void ConfigureSprites() => LevelEditorGraphicsProvider.ConfigureTileSprites(this);

    public override string ToString() => type + " editor tile " + id + " at " + position;
}
