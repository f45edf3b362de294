using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Board;

using Velkit.Utils.Structures;

/// <summary>
/// The board: one view per tile and per empty cell of the level's box, one per tip, the hint view, and the
/// win wave. Placed and scaled to fit the safe area, and refitted when the screen or safe area changes.
/// </summary>
public sealed class LevelView : Component
{
    public readonly Dictionary<int, TileView> tiles = [];
    public readonly Dictionary<int, TipView> tips = [];
    public LevelModel levelModel = null!;
    public HintView hintView = null!;
    public ColorConfig colorConfig = null!;
    public AnimationSequencer sequencer = null!;
    public LevelViewFactory? factory;
    Point2D size, shift;
    Rect placedFor;
    Vector2 placedScreen;

    public void Initialize(LevelModel level)
    {
        levelModel = level;
        colorConfig ??= ColorConfigProvider.instance?.GetColorConfig() ?? ColorConfigContainer.LoadShipped().colorConfigs[0];
        sequencer = AnimationSequencer.Instance!;
        var content = level.FindRealContentSizeAndShift();
        size = content.first;
        shift = content.second;
        SpawnTiles();
        SpawnTips();
        LinkWarps();
        LinkTeleports();
        hintView = (HintFactory.instance ?? throw new InvalidOperationException("The scene has no hint factory.")).CreateHintView(Node);
        RememberPlacement();
        ReserveWinTweens();
    }

    /// <summary>
    /// The win wave gives every tile a pulse and two flashes (and its segment a flash), every tip a burst: the
    /// tween pool is filled for that many when the level loads and again as the wave starts, so the wave's frames
    /// allocate nothing.
    /// </summary>
    void ReserveWinTweens()
    {
        var tweens = Runtime.Tweens;
        tweens.ReserveSequences(4 * tiles.Count);
        tweens.Reserve<Color>(6 * tiles.Count);
        tweens.Reserve<Vector2>(3 * tiles.Count + tips.Count);
        tweens.Reserve<float>(tiles.Count + 3 * tips.Count);
    }

    /// <summary>Local position of a cell's node (its lower-left corner) on the board.</summary>
    public static Vector2 CellPosition(Point2D cell, Point2D size, Point2D shift) =>
        new(cell.x - shift.x - size.x * 0.5f, cell.y - shift.y - size.y * 0.5f);

    public Vector2 CellPosition(Point2D cell) => CellPosition(cell, size, shift);

    void SpawnTiles()
    {
        var tileFactory = TileViewFactory.instance ?? throw new InvalidOperationException("The scene has no tile view factory.");
        for (var x = shift.x; x < shift.x + size.x; x++)
        {
            for (var y = shift.y; y < shift.y + size.y; y++)
            {
                var tile = levelModel.GetTile(x, y);
                if (tile == null)
                {
                    tileFactory.CreateEmptyTileView(new Point2D(x, y), Node, levelModel);
                    continue;
                }
                var view = tileFactory.CreateTileView(tile, Node, levelModel);
                tiles[tile.id] = view;
                if (tile.IsFilled()) view.Fill(colorConfig.GetTileColor(tile.value), false);
            }
        }
    }

    void SpawnTips()
    {
        var tipFactory = TipViewFactory.instance ?? throw new InvalidOperationException("The scene has no tip view factory.");
        foreach (var pair in levelModel.tips)
            tips[pair.Key] = tipFactory.CreateTipView(pair.Value, Node, levelModel);
    }

    // every warp pair shows its number; teleport pairs only where there are several to tell apart
    void LinkWarps() => NumberPairs<WarpTileView>(w => (w.tileModel as WarpTileModel)?.targetID ?? -1, (w, pair) => w.SetPair(pair), fewestPairs: 1);

    void LinkTeleports() => NumberPairs<TeleportTileView>(t => t.tileModel?.parameter1 ?? -1, (t, pair) => t.SetPair(pair), fewestPairs: 2);

    /// <summary>Numbers the pairs of one kind of tile in the order of their first tile, a tile and its partner alike, when the board holds at least <paramref name="fewestPairs"/>.</summary>
    void NumberPairs<T>(Func<T, int> partnerOf, Action<T, int> show, int fewestPairs) where T : TileView
    {
        var views = tiles.Values.OfType<T>().OrderBy(v => v.id).ToList();
        if (views.Count <= 2 * (fewestPairs - 1)) return;
        var pair = 0;
        var seen = new HashSet<int>();
        foreach (var view in views)
        {
            if (!seen.Add(view.id)) continue;
            show(view, pair);
            if (tiles.TryGetValue(partnerOf(view), out var partner) && partner is T partnerView && seen.Add(partnerView.id)) show(partnerView, pair);
            pair++;
        }
    }

    public TileView? GetTileView(int tileID) => tiles.GetValueOrDefault(tileID);

    public TileView? GetTileView(TileModel? tile) => tile == null ? null : tiles.GetValueOrDefault(tile.id);

    // ----- hints -----

    public void AnimateHints(HintData? hint)
    {
        if (hint == null || !tiles.TryGetValue(hint.targetTileID, out var target)) return;
        var position = target.rootTransform.Position;
        if (hint.direction != Point2D.zero) hintView.AnimateForward(position, Color.White, hint.direction, hint.size);
        else hintView.AnimatePoint(position, Color.White);
    }

    public void DisableHints() => hintView.StopAnimation();

    // ----- the win wave -----

    /// <summary>Every path lights up from its Source to its Destination, all at once, 35 ms per tile; then the tips burst.</summary>
    public void AnimateWin(OrderedDictionary<int, List<GameplayEventData>> moves)
    {
        // tweens kept by the play (a tip's slide) took some of the pool: fill it again before the wave
        ReserveWinTweens();
        sequencer.RunSequence(BuildWinSequence(moves));
        AudioController.PlayWinSound();
    }

    public AnimationSequence BuildWinSequence(OrderedDictionary<int, List<GameplayEventData>> moves)
    {
        var root = new AnimationSequence(parallel: true);
        foreach (var pair in moves)
        {
            var path = new AnimationSequence();
            var history = pair.Value;
            for (var i = 0; i < history.Count; i++)
            {
                var move = history[i];
                var layer2 = i > 0 && history[i - 1].layer2;
                path.Add(new AnimationSequence(GetTileView(move.source)).Add(new TileWinAnimation(move.direction, layer2)));
                if (move.secondaryDestination != null)
                    path.Add(new AnimationSequence(GetTileView(move.destination)).Add(new TileWinAnimation(Point2D.zero, false)));
            }
            var finale = new AnimationSequence(parallel: true);
            if (history.Count > 0)
            {
                var last = history[^1];
                finale.Add(new AnimationSequence(GetTileView(last.secondaryDestination ?? last.destination)).Add(new TileWinAnimation(Point2D.zero, false)));
            }
            if (tips.TryGetValue(pair.Key, out var tip)) finale.Add(new AnimationSequence(tip).Add(new TipWinAnimation()));
            path.Add(finale);
            root.Add(path);
        }
        return root;
    }

    // ----- placement -----

    void RememberPlacement()
    {
        placedFor = TApi.SafeArea;
        placedScreen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
    }

    protected override void LateUpdate()
    {
        // a resized window or a newly published safe area: centre and fit the board again
        var safe = TApi.SafeArea;
        var screen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        if (safe == placedFor && screen == placedScreen) return;
        placedFor = safe;
        placedScreen = screen;
        factory?.Place(this, levelModel);
    }
}
