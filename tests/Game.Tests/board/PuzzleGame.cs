using System.Numerics;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;
using Colorlace.Puzzle;
using Colorlace.Scenes;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Board;

using Velkit.Utils.Structures;

/// <summary>The play bridge is process-wide: every test that loads the puzzle scene runs in this collection, one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PuzzleSceneCollection
{
    public const string NAME = "Puzzle scene";
}

/// <summary>Records what the puzzle scene reports to the application.</summary>
sealed class ResultsRecorder : IGameplayResults
{
    public readonly List<(int Stars, int Total, int Frame)> Stars = [];
    public readonly List<(int Stars, int Total, int Frame)> Wins = [];
    public Func<int> Frame = () => 0;

    public void StarsChanged(int stars, int totalStars) => Stars.Add((stars, totalStars, Frame()));

    public void GameplayWon(int stars, int totalStars) => Wins.Add((stars, totalStars, Frame()));
}

/// <summary>The puzzle scene in a headless host, with helpers that read like playing.</summary>
sealed class PuzzleGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ResultsRecorder Results = new();

    PuzzleGame(HeadlessHost host) => Host = host;

    /// <summary>Opens the puzzle on a hand-built level, or on a catalogue address, or (neither) on a searched one.</summary>
    public static PuzzleGame Start(LevelModel? level = null, Tuple<int, int>? address = null, int width = 1080, int height = 1920,
        string skin = "default", Action<GameplayController>? configure = null)
    {
        TApi.Reset();
        TApi.currentSkin = skin;
        GameplayController.editorLevel = level == null ? null : LevelFactory.SerializeLevelModel(level);
        if (address != null) TApi.currentLevel = address;
        var host = new HeadlessHost(width: width, height: height);
        var game = new PuzzleGame(host);
        TApi.gameplayModel = game.Results;
        game.Results.Frame = () => host.Time.FrameCount;
        host.Scenes.Register<GameplayScene>();
        host.Scenes.Load(GameplayScene.NAME);
        configure?.Invoke(host.Find<GameplayController>());
        host.Step(3);
        return game;
    }

    public GameplayController Controller => Host.Find<GameplayController>();
    public MovementAnimationController Moves => Host.Find<MovementAnimationController>();
    public LevelView Board => Controller.levelView ?? throw new InvalidOperationException("no board: " + Controller.Error);
    public GameplayModel Puzzle => Controller.gameplayModel!;
    public Camera Camera => Camera.Main!;

    public TileView Tile(int x, int y) => Board.GetTileView(Puzzle.levelModel.GetTile(x, y))!;
    public TipView Tip(int id) => Board.tips[id];

    /// <summary>The screen point of a tile's centre.</summary>
    public Vector2 Screen(TileView tile) => Camera.WorldToScreen(tile.rootTransform.Position);

    public Vector2 Screen(TipView tip) => Camera.WorldToScreen(tip.rootTransform.Position);

    /// <summary>A screen point at a fraction of a tile away from a tile's centre.</summary>
    public Vector2 Screen(TileView tile, float dx, float dy) =>
        Camera.WorldToScreen(tile.rootTransform.Position + new Vector2(dx, dy) * Moves.referenceDistance);

    Vector2 pointer;

    public PuzzleGame Press(Vector2 at)
    {
        pointer = at;
        Host.PointerDown(at);
        return this;
    }

    /// <summary>Moves the pressed pointer to a point in a few moves, letting the tip catch up.</summary>
    public PuzzleGame DragTo(Vector2 to, int moves = 4)
    {
        var from = pointer;
        for (var i = 1; i <= moves; i++) Host.PointerMove(Vector2.Lerp(from, to, (float)i / moves));
        pointer = to;
        Host.Step(8);
        return this;
    }

    public PuzzleGame Release()
    {
        Host.PointerUp(pointer);
        Host.Step(8);
        return this;
    }

    public PuzzleGame Drag(Vector2 from, params Vector2[] through)
    {
        Press(from);
        foreach (var point in through) DragTo(point);
        return this;
    }

    public PuzzleGame Tap(Vector2 at)
    {
        Host.Click(at);
        return this;
    }

    public PuzzleGame Advance(float seconds)
    {
        Host.Advance(seconds);
        return this;
    }

    public List<GameplayEventData> MovesOf(int tipID) => Puzzle.moves[tipID];

    public void Dispose()
    {
        Host.Dispose();
        GameplayController.editorLevel = null;
        TApi.Reset();
    }
}
