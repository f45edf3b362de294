using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Level;

namespace Colorlace.Game.Tests.Level;

/// <summary>A level file comes from outside: its size and content are bounded before anything is built from it.</summary>
public sealed class LevelLimitsTests
{
    const string Tiles = """
        "serializedTiles": [{"position": {"x": 0, "y": 0}, "id": 0, "tileType": "Source", "parameter1": 1},
                            {"position": {"x": 1, "y": 0}, "id": 1, "tileType": "Destination", "parameter1": 1}],
        "serializedTips": [{"id": 0, "position": {"x": 0, "y": 0}, "value": 1}]
        """;

    static string Level(string size = """{"x": 2, "y": 1}""", string hints = """[{"tipID": 0, "sourceID": 0, "direction": {"x": 1, "y": 0}, "destinationID": 1}]""", string tiles = Tiles) =>
        "{\"stars\": 0, \"size\": " + size + ", " + tiles + ", \"serializedHints\": " + hints + "}";

    [Fact]
    public void ASoundLevelIsRead() => Assert.Equal(2, SerializedLevelJson.Read(Level()).size.x);

    [Theory]
    [InlineData("""{"size":{"x":100000,"y":100000}}""", "size")]
    [InlineData("""{"size":{"x":65,"y":1}}""", "size")]
    [InlineData("""{"size":{"x":1,"y":65}}""", "size")]
    [InlineData("""{"size":{"x":0,"y":3}}""", "size")]
    [InlineData("""{"size":{"x":-4,"y":3}}""", "size")]
    public void ASizeBeyondTheLimitIsRefusedBeforeAnythingIsBuilt(string text, string record)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<LevelDataException>(() => SerializedLevelJson.Read(text));
        Assert.Equal(record, error.Record);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "reading the refused size allocated too much");
    }

    [Fact]
    public void TheFactoryRefusesAHugeSizeToo() =>
        Assert.Throws<LevelDataException>(() => LevelFactory.CreateLevelModel(new SerializedLevelModel { size = new(100000, 100000) }));

    public static TheoryData<string, string> BadContent => new()
    {
        { Level(size: """{"x": 1, "y": 1}"""), "2 tiles do not fit in 1 cells" },
        { Level(hints: """[{"tipID": 0, "sourceID": 0, "direction": {"x": 1, "y": 0}, "destinationID": 1, "hintSize": 1e40}]"""), "finite" },
        { Level(hints: """[{"tipID": 0, "sourceID": 0, "direction": {"x": 1, "y": 0}, "destinationID": 9}]"""), "tile 9" },
        { Level(hints: """[{"tipID": 0, "sourceID": 5, "direction": {"x": 1, "y": 0}, "destinationID": 1}]"""), "tile 5" },
        { Level(hints: """[{"tipID": 0, "sourceID": 0, "direction": {"x": 1, "y": 0}, "destinationID": 1, "secondaryDestinationID": 3}]"""), "tile 3" },
        { Level(hints: """[{"tipID": 4, "sourceID": 0, "direction": {"x": 1, "y": 0}, "destinationID": 1}]"""), "tip 4" },
        { Level(hints: "[" + string.Join(",", Enumerable.Repeat("""{"tipID": 0, "sourceID": 0, "direction": {"x": 1, "y": 0}, "destinationID": 1}""", 5)) + "]"), "solution steps" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void CountsThatDoNotFitNonFiniteNumbersAndStepsNamingMissingTilesAreRefused(string text, string reason)
    {
        var error = Assert.Throws<LevelDataException>(() => SerializedLevelJson.Read(text));
        Assert.Contains(reason, error.Message);
    }

    // a multilayer tile is entered twice, so a solution may hold up to two steps per cell: more steps than cells
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void ASolutionWithUpToTwoStepsPerCellIsRead(int steps)
    {
        var step = """{"tipID": 0, "sourceID": 0, "direction": {"x": 1, "y": 0}, "destinationID": 1}""";
        var level = SerializedLevelJson.Read(Level(hints: "[" + string.Join(",", Enumerable.Repeat(step, steps)) + "]"));
        Assert.Equal(steps, level.serializedHints.Count);
    }

    [Fact]
    public void MutatedLevelFilesEndInALevelOrACleanRefusalQuicklyAndSmall()
    {
        var root = Resources.FindDefaultRoot();
        var text = File.ReadAllText(Path.Combine(root, "levels", "tutorial-07-teleport.json"));
        using var quiet = Log.Capture();

        // The large run is `colorlace level fuzz --count 10000`.
        var report = LevelFuzzer.Run(text, count: 400, seed: 20261225);

        Assert.True(report.Unexpected.Count == 0, string.Join("\n", report.Unexpected));
        Assert.Equal(400, report.Refused + report.Built);
        Assert.True(report.Refused > 100 && report.Built > 10, $"the mutations should both break and keep levels ({report.Refused} refused, {report.Built} built)");
        Assert.True(report.LargestAllocation < 32 * 1024 * 1024, $"one input allocated {report.LargestAllocation / 1024} KB");
    }
}
