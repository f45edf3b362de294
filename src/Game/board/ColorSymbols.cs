using System.Numerics;
using Colorlace.Engine;
using Colorlace.Puzzle;

namespace Colorlace.Board;

/// <summary>
/// The colour-blind aid: every colour of a level also wears a shape of its own (a dot, a triangle, a square…)
/// on its tip and inside its destination, so that paths can be told apart without telling colours apart.
/// The shapes are the same for a colour in every level and every theme.
/// </summary>
public static class ColorSymbols
{
    static readonly SpriteShape[] shapes =
    [
        SpriteShape.Circle,               // dot
        SpriteShape.Star(3, 0.5f),        // triangle
        SpriteShape.Rectangle,            // square
        SpriteShape.Star(4, 0.7071f),     // diamond
        SpriteShape.Star(5, 0.45f),       // star
        SpriteShape.Ring(0.09f),          // ring
        SpriteShape.Star(4, 0.28f),       // four-point spark
        SpriteShape.Star(6, 0.866f),      // hexagon
        SpriteShape.Star(8, 0.5f),        // eight-point star
        SpriteShape.Star(5, 0.809f),      // pentagon
        SpriteShape.Star(6, 0.45f),       // six-point star
        SpriteShape.Star(3, 0.2f),        // thin three-point spark
    ];

    /// <summary>The number of distinct shapes: colours further apart than this share one.</summary>
    public static int Count => shapes.Length;

    /// <summary>The shape of a colour (colour numbers count from 1).</summary>
    public static SpriteShape ShapeOf(int color) => shapes[((color - 1) % shapes.Length + shapes.Length) % shapes.Length];

    /// <summary>Adds the symbol of <paramref name="color"/> under <paramref name="parent"/>, shown while the aid is on.</summary>
    public static SpriteRenderer Add(Node parent, int color, float size, Color ink, int order)
    {
        var node = TileView.Child(parent, "ColorSymbol");
        var renderer = TileView.Sprite(node, ShapeOf(color), size, ink, order);
        node.Add<ColorSymbolView>(v => v.symbol = renderer);
        return renderer;
    }
}

/// <summary>Shows its symbol while the colour-blind aid is on, and follows the switch while the level runs.</summary>
public sealed class ColorSymbolView : Component
{
    public SpriteRenderer? symbol;

    protected override void OnEnable()
    {
        TApi.ColorSymbolsChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => TApi.ColorSymbolsChanged -= Refresh;

    void Refresh()
    {
        if (symbol.IsAlive()) symbol!.Enabled = TApi.colorSymbols;
    }
}
