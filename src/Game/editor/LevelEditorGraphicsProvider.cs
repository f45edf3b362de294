using System.Numerics;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;

namespace Colorlace.Editor;

/// <summary>A picture an editor tile layer can show: a filled shape, or the outline of one.</summary>
public sealed record EditorSprite(SpriteShape Shape, bool Outline = false);

/// <summary>
/// The editor's pictures and the colour theme it paints with; tells each tile layer what to show for its type.
/// </summary>
public sealed class LevelEditorGraphicsProvider : ProtectedSingleton<LevelEditorGraphicsProvider>
{
    /// <summary>How wide an outline picture is drawn, in tile units.</summary>
    public const float OUTLINE_WIDTH = 0.07f;
    /// <summary>The size of a tile's pictures at scale 1, in tile units (the cell is 1 wide).</summary>
    public const float SPRITE_SIZE = 0.86f;
    /// <summary>The ring around a source, relative to a tile's picture: just inside the cell.</summary>
    public const float SOURCE_RING_SCALE = 1.12f;

    public EditorSprite tileSprite = new(SpriteShape.RoundedRectangle(0.18f));
    public EditorSprite starSprite = new(SpriteShape.Star(5, 0.48f));
    public EditorSprite outlineSprite = new(SpriteShape.RoundedRectangle(0.18f), Outline: true);
    public EditorSprite forcedColorSprite = new(SpriteShape.Ring(0.2f));
    public EditorSprite warpSprite = new(SpriteShape.Arrow(0.45f, 0.3f));
    public ColorConfig colorConfig = new();

    static readonly Color EMPTY_COLOR = new(1f, 1f, 1f, 0.1f);

    protected override void Awake()
    {
        var provider = ColorConfigProvider.instance;
        if (provider != null) colorConfig = provider.GetColorConfig();
    }

    /// <summary>The theme's colour of a colour value (entry v − 1 of its per-value colours).</summary>
    public Color TileColor(int value) => colorConfig.GetTileColor(value);

    /// <summary>The theme's plain colour of outlines and neutral tiles.</summary>
    public Color PlainColor => colorConfig.tileForegroundColor;

    /// <summary>Clears the tile's three layers, then sets them by the tile's type.</summary>
    public static void ConfigureTileSprites(EditorTile tile)
    {
        var graphics = instance;
        Set(tile.background, null, Color.Clear, 1f);
        Set(tile.foreground, null, Color.Clear, 1f);
        Set(tile.tip, null, Color.Clear, 1f);
        if (graphics == null) return;
        var plain = graphics.PlainColor;
        var colour = graphics.TileColor(tile.parameter1);
        switch (tile.type)
        {
            case TileType.Empty:
                Set(tile.background, graphics.tileSprite, EMPTY_COLOR, 0.25f);
                break;
            case TileType.Standard:
                Set(tile.background, graphics.outlineSprite, plain, 1f);
                break;
            case TileType.Source:
                Set(tile.foreground, graphics.tileSprite, colour, 1f);
                // the source's ring hugs its tile inside the cell (the cell is 1 wide, the tile 0.86)
                Set(tile.tip, graphics.outlineSprite, colour, SOURCE_RING_SCALE);
                break;
            case TileType.Destination:
                Set(tile.foreground, graphics.tileSprite, colour, 1f);
                break;
            case TileType.Multilayer:
                Set(tile.background, graphics.outlineSprite, plain, 1f);
                Set(tile.foreground, graphics.tileSprite, plain, 0.45f);
                break;
            case TileType.ForcedColor:
                Set(tile.foreground, graphics.forcedColorSprite, colour, 1f);
                break;
            case TileType.Teleport:
                Set(tile.background, graphics.outlineSprite, plain, 1f);
                Set(tile.foreground, graphics.outlineSprite, plain, 0.65f);
                Set(tile.tip, graphics.outlineSprite, plain, 0.3f);
                break;
            case TileType.Star:
                Set(tile.foreground, graphics.starSprite, plain, 1f);
                break;
            case TileType.Warp:
                // an outlined cell with an arrow out of the board, the way the warp leads
                Set(tile.background, graphics.outlineSprite, plain, 1f);
                Set(tile.foreground, graphics.warpSprite, plain, 0.6f);
                tile.foreground.Node.LocalRotation = WarpRotation(tile.parameter2);
                break;
        }
    }

    /// <summary>The turn of the arrow (drawn pointing east) for a warp direction (0 N, 1 E, 2 S, 3 W).</summary>
    public static float WarpRotation(int direction) => direction switch { 0 => 90f, 2 => -90f, 3 => 180f, _ => 0f };

    /// <summary>One layer: its picture (none hides it), colour and scale.</summary>
    static void Set(SpriteRenderer layer, EditorSprite? sprite, Color color, float scale)
    {
        // the picture is sized, not its node scaled: a scaled layer grew away from the cell's centre
        layer.Node.LocalScale = Vector2.One;
        layer.Node.LocalRotation = 0f;
        if (sprite == null)
        {
            layer.Enabled = false;
            return;
        }
        layer.Enabled = true;
        layer.Shape = sprite.Shape;
        layer.Size = new Vector2(SPRITE_SIZE * scale);
        if (sprite.Outline)
        {
            layer.Color = Color.Clear;
            layer.OutlineColor = color;
            layer.OutlineWidth = OUTLINE_WIDTH;
        }
        else
        {
            layer.Color = color;
            layer.OutlineWidth = 0f;
        }
    }
}
