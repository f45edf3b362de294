using Colorlace.Desktop.Tools;

namespace Colorlace.Game.Desktop.Tests.Tools;

public class ToolProcessTests
{
    [Fact]
    public void TheToolsConfigurationIsTheGamesWithoutItsMemorySavings()
    {
        const string game = """
            {
              "runtimeOptions": {
                "tfm": "net10.0",
                "framework": { "name": "Microsoft.NETCore.App", "version": "10.0.0" },
                "configProperties": { "System.GC.Gen0MaxBudget": 4194304, "System.Runtime.TieredPGO": false, "System.GC.ConserveMemory": 7, "System.GC.Concurrent": false }
              }
            }
            """;
        var tool = System.Text.Json.Nodes.JsonNode.Parse(ToolProcess.WithoutGameCap(game))!["runtimeOptions"]!;
        Assert.Null(tool["configProperties"]![ToolProcess.GameGen0Cap]);
        Assert.Null(tool["configProperties"]![ToolProcess.GameTieredPgo]);
        Assert.Null(tool["configProperties"]![ToolProcess.GameConserveMemory]);
        Assert.False((bool)tool["configProperties"]!["System.GC.Concurrent"]!);
        Assert.Equal("Microsoft.NETCore.App", (string)tool["framework"]!["name"]!);
    }

    /// <summary>The built tool restarts itself under its own configuration: the scaling bench reads what its collector runs with.</summary>
    [Fact]
    public void TheLevelToolsRunWithoutTheGamesCap()
    {
        var (code, output) = GameProcess.Run(["level", "scaling", "--threads", "2", "--rounds", "1", "--seconds", "0.02"]);
        Assert.True(code == 0, output);
        Assert.Contains("first-generation budget unset (runtime configuration), DOTNET_GCgen0size=" + ToolProcess.Gen0Budget, output);
        Assert.Matches(@"speed-up [0-9.]+ \(", output);
    }
}
