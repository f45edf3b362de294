using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Board;

using Velkit.Utils.Structures;

/// <summary>Where cells go on the board: one cache of a level's content box.</summary>
static class CellLayout
{
    [ThreadStatic] static LevelModel? cachedLevel;
    [ThreadStatic] static Tuple<Point2D, Point2D>? cachedContent;

    public static Vector2 LocalPosition(LevelModel level, Point2D cell)
    {
        if (!ReferenceEquals(level, cachedLevel) || cachedContent == null)
        {
            cachedContent = level.FindRealContentSizeAndShift();
            cachedLevel = level;
        }
        return LevelView.CellPosition(cell, cachedContent.first, cachedContent.second);
    }
}

/// <summary>Creates the board for a level, placed under the centre of the safe area and scaled to fit it.</summary>
public sealed class LevelViewFactory : ProtectedSingleton<LevelViewFactory>
{
    public Camera? gameplayCamera;
    /// <summary>The largest scale of the board (1 = one world unit per tile).</summary>
    public float scaleCap = 1.2f;

    public LevelView CreateLevelView(LevelModel levelModel)
    {
        var node = new Node("LevelView");
        var config = ColorConfigProvider.instance?.GetColorConfig() ?? ColorConfigContainer.LoadShipped().colorConfigs[0];
        var view = node.Add<LevelView>(v =>
        {
            v.factory = this;
            v.colorConfig = config;
        });
        Place(view, levelModel);
        if (config.backgroundSprite == ColorConfig.PAPER) AddSheet(view, levelModel, config);
        GameplayBackground.instance?.Configure(config);
        return view;
    }

    /// <summary>How far the sheet of a paper theme reaches past the board's tiles, in tiles.</summary>
    public const float SHEET_MARGIN = 0.12f;

    // a paper theme lays the board on a light sheet of its own; the backdrop around it stays dark, so the texts and
    // buttons over it (in the interface's light ink) stay readable
    static void AddSheet(LevelView view, LevelModel levelModel, ColorConfig config)
    {
        var size = FittedSize(levelModel) + new Vector2(2 * SHEET_MARGIN);
        var sheet = new Node("PaperSheet");
        sheet.SetParent(view.Node);
        sheet.LocalPosition = Vector2.Zero;
        sheet.Add<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.RoundedRectangle(0.35f);
            s.Size = size;
            s.Color = config.BackgroundGlowColor;
            s.SortingOrder = BoardLayers.SHEET;
        });
    }

    /// <summary>Centres and scales the board for the current screen and safe area.</summary>
    public void Place(LevelView view, LevelModel levelModel)
    {
        var camera = gameplayCamera ?? Camera.Main;
        if (camera == null) return;
        var size = FittedSize(levelModel);
        var safe = TApi.SafeArea;
        var pixels = camera.PixelSize;
        var scale = ComputeScale(size, camera.OrthographicSize, camera.Aspect, pixels, safe, scaleCap);
        // the safe area is measured from the bottom; screen points from the top
        var centre = new Vector2(safe.X + safe.Width / 2f, pixels.Y - (safe.Y + safe.Height / 2f));
        view.Node.Position = camera.ScreenToWorld(centre);
        view.Node.LocalScale = new Vector2(scale);
    }

    /// <summary>
    /// The board's scale: the largest scale, at most <paramref name="scaleCap"/>, at which the content fits the safe
    /// area both ways.
    /// </summary>
    public static float ComputeScale(Point2D size, float halfHeight, float aspect, Vector2 pixels, Rect safe, float scaleCap) =>
        ComputeScale(new Vector2(size.x, size.y), halfHeight, aspect, pixels, safe, scaleCap);

    /// <summary>How far a warp gate's trail reaches beyond its cell's edge, in tiles.</summary>
    public const float WARP_GATE_OVERHANG = 0.4f;

    /// <summary>
    /// The tiles the board must fit: its content box, widened on both sides of each axis that warp gates lead out
    /// of, so their trails stay on screen when the board fills the width.
    /// </summary>
    public static Vector2 FittedSize(LevelModel levelModel)
    {
        var size = levelModel.FindRealContentSizeAndShift().first;
        bool across = false, along = false;
        foreach (var column in levelModel.tiles)
        foreach (var tile in column)
        {
            if (tile is not WarpTileModel warp) continue;
            if (warp.warpDirection.x != 0) across = true;
            if (warp.warpDirection.y != 0) along = true;
        }
        return new Vector2(size.x + (across ? 2 * WARP_GATE_OVERHANG : 0), size.y + (along ? 2 * WARP_GATE_OVERHANG : 0));
    }

    public static float ComputeScale(Vector2 size, float halfHeight, float aspect, Vector2 pixels, Rect safe, float scaleCap)
    {
        if (halfHeight <= 0 || aspect <= 0 || pixels.X <= 0 || pixels.Y <= 0) return scaleCap;
        var fy = size.Y / (2f * halfHeight);
        var fx = size.X / (2f * halfHeight * aspect);
        var safeW = safe.Width / pixels.X;
        var safeH = safe.Height / pixels.Y;
        // the cap may exceed 1, so fitting at scale 1 is not enough: the board must fit at the scale it is shown at
        if (fx <= 0 || fy <= 0) return scaleCap;
        return Math.Min(Math.Min(safeW / fx, safeH / fy), scaleCap);
    }
}

/// <summary>Creates the view of each tile type.</summary>
public sealed class TileViewFactory : ProtectedSingleton<TileViewFactory>
{
    public TileView CreateTileView(TileModel tileModel, Node parent, LevelModel levelModel)
    {
        var config = ColorConfigProvider.instance?.GetColorConfig() ?? ColorConfigContainer.LoadShipped().colorConfigs[0];
        var node = new Node("Tile " + tileModel.id + " " + tileModel.tileType);
        node.SetParent(parent);
        node.LocalPosition = CellLayout.LocalPosition(levelModel, tileModel.position);
        TileView view = tileModel.tileType switch
        {
            TileType.Source or TileType.Destination => node.Add<SpecialTileView>(),
            TileType.Star => node.Add<StarTileView>(),
            TileType.Teleport => node.Add<TeleportTileView>(),
            TileType.Multilayer => node.Add<MultilayerTileView>(),
            TileType.ForcedColor => node.Add<ForcedColorTileView>(),
            TileType.Warp => node.Add<WarpTileView>(),
            _ => node.Add<TileView>(),
        };
        view.Setup(tileModel, config);
        return view;
    }

    public EmptyTileView CreateEmptyTileView(Point2D position, Node parent, LevelModel levelModel)
    {
        var config = ColorConfigProvider.instance?.GetColorConfig() ?? ColorConfigContainer.LoadShipped().colorConfigs[0];
        var node = new Node("Empty " + position);
        node.SetParent(parent);
        node.LocalPosition = CellLayout.LocalPosition(levelModel, position);
        var view = node.Add<EmptyTileView>();
        view.Setup(config);
        return view;
    }
}

/// <summary>Creates the tip views.</summary>
public sealed class TipViewFactory : ProtectedSingleton<TipViewFactory>
{
    public TipView CreateTipView(TipModel tipModel, Node parent, LevelModel levelModel)
    {
        var config = ColorConfigProvider.instance?.GetColorConfig() ?? ColorConfigContainer.LoadShipped().colorConfigs[0];
        var node = new Node("Tip " + tipModel.id);
        node.SetParent(parent);
        node.LocalPosition = CellLayout.LocalPosition(levelModel, tipModel.position);
        var view = node.Add<TipView>();
        view.Setup();
        view.Initialize(tipModel.id, config.GetTileColor(tipModel.value));
        // the colour's shape rides on the bead, in a dark ink that reads on every colour
        ColorSymbols.Add(view.spriteTransform, tipModel.value, 0.24f, Color.Black.WithAlpha(0.55f), BoardLayers.TIP + 2);
        return view;
    }
}

/// <summary>Hands out path segments from a pool that lives as long as the scene and never shrinks.</summary>
public sealed class ConnectionFactory : ProtectedSingleton<ConnectionFactory>
{
    public readonly List<ConnectionView> connectionViewPool = [];

    public ConnectionView GetConnectionView()
    {
        foreach (var view in connectionViewPool)
            if (view.IsAlive() && !view.IsEnabled) return view;
        var node = new Node("Connection " + connectionViewPool.Count);
        node.SetParent(Node);
        var made = node.Add<ConnectionView>();
        made.Setup();
        connectionViewPool.Add(made);
        return made;
    }
}

/// <summary>Creates the board's hint view.</summary>
public sealed class HintFactory : ProtectedSingleton<HintFactory>
{
    public HintView CreateHintView(Node parent)
    {
        var node = new Node("HintView");
        node.SetParent(parent);
        var view = node.Add<HintView>();
        view.Setup();
        return view;
    }
}
