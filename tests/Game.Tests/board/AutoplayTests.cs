using Colorlace.Board;
using Colorlace.Puzzle;

namespace Colorlace.Game.Tests.Board;

using Velkit.Utils.Structures;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class AutoplayTests
{
    [Fact]
    public void TheFirstLevelIsWonByDraggingItsSolution()
    {
        using var game = PuzzleGame.Start(address: new Tuple<int, int>(0, 0));
        var player = game.Host.Runtime.Scenes.ActiveScene!.Create("Player").Add<SolutionPlayer>();
        player.Play();
        Assert.True(game.Host.RunUntil(() => game.Results.Wins.Count > 0, 30f), player.Failure ?? game.Controller.Error ?? "no win");
        Assert.Null(player.Failure);
    }
}
