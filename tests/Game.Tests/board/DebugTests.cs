using Colorlace.Board;
namespace Colorlace.Game.Tests.Board;
using Velkit.Utils.Structures;
[Collection(PuzzleSceneCollection.NAME)]
public sealed class DebugTests
{
    [Fact]
    public void Debug76()
    {
        using var game = PuzzleGame.Start(address: new Tuple<int, int>(6, 5), width: 540, height: 960);
        var level = game.Puzzle.levelModel;
        foreach (var p in level.hints) foreach (var h in p.Value) Console.WriteLine("hint " + h + " " + level.GetTile(h.sourceID) + " -> " + level.GetTile(h.destinationID));
        foreach (var t in level.tips) Console.WriteLine("tip " + t.Value);
        var player = game.Host.Runtime.Scenes.ActiveScene!.Create("Player").Add<SolutionPlayer>();
        player.Play();
        game.Host.RunUntil(() => player.Finished, 30f);
        Console.WriteLine("fail: " + player.Failure);
        foreach (var t in level.tips) Console.WriteLine("tip " + t.Value + " view tile " + game.Tip(t.Key).currentTileView?.tileModel);
    }
}
