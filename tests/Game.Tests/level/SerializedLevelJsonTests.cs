using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Level;

public class SerializedLevelJsonTests
{
    const string HandMade = """
        {
          // a corridor with a teleport pair
          "stars": 1,
          "isTutorial": true,
          "id": 7,
          "size": { "x": 4, "y": 1 },
          "serializedTiles": [
            { "position": { "x": 0, "y": 0 }, "id": 0, "tileType": "Source", "parameter1": 1, "parameter2": 0 },
            { "position": { "x": 1, "y": 0 }, "id": 1, "tileType": 6, "parameter1": 2 },
            { "position": { "x": 2, "y": 0 }, "id": 2, "tileType": "Teleport", "parameter1": 1 },
            { "position": { "x": 3, "y": 0 }, "id": 3, "tileType": "Destination", "parameter1": 1 }
          ],
          "serializedTips": [ { "id": 0, "position": { "x": 0, "y": 0 }, "value": 1 } ],
          "serializedHints": [
            { "tipID": 0, "sourceID": 0, "direction": { "x": 1, "y": 0 }, "destinationID": 1, "secondaryDestinationID": 2, "hintSize": 1 },
            { "tipID": 0, "sourceID": 2, "direction": { "x": 1, "y": 0 }, "destinationID": 3 }
          ],
        }
        """;

    [Fact]
    public void AHandMadeFileReadsIntoItsRecords()
    {
        var stored = SerializedLevelJson.Read(HandMade);
        Assert.Equal((1, true, 7, new Point2D(4, 1)), (stored.stars, stored.isTutorial, stored.id, stored.size));
        Assert.Equal([TileType.Source, TileType.Teleport, TileType.Teleport, TileType.Destination], stored.serializedTiles.Select(t => t.tileType));
        Assert.Equal(0, stored.serializedTiles[1].parameter2);
        Assert.Equal(2, stored.serializedHints[0].secondaryDestinationID);
        Assert.Equal(-1, stored.serializedHints[1].secondaryDestinationID);   // left out: no teleport
        Assert.Equal(1f, stored.serializedHints[1].hintSize);

        var level = LevelFactory.CreateLevelModel(stored);
        Assert.IsType<TeleportTileModel>(level.GetTile(2, 0));
        Assert.Equal(2, level.hints[0].Count);

        // The recorded solution plays through the teleport pair to the destination.
        var play = new Colorlace.Puzzle.GameplayModel(level);
        play.Initialize();
        foreach (var step in level.hints[0])
        {
            Assert.True(play.CanPlayerMove(step.tipID, step.direction));
            play.HandlePlayerMove(step.tipID, step.direction);
        }
        Assert.True(play.gameplayWon);
    }

    [Fact]
    public void WritingUsesTheFieldNamesInOrderAndReadsBack()
    {
        var stored = SerializedLevelJson.Read(HandMade);
        var text = SerializedLevelJson.Write(stored);
        Assert.StartsWith("""{"stars":1,"isTutorial":true,"id":7,"size":{"x":4,"y":1},"serializedTiles":[{"position":{"x":0,"y":0},"id":0,"tileType":"Source","parameter1":1,"parameter2":0}""", text);
        Assert.Contains("""{"tipID":0,"sourceID":2,"direction":{"x":1,"y":0},"destinationID":3,"secondaryDestinationID":-1,"hintSize":1}""", text);
        Assert.Equal(text, SerializedLevelJson.Write(SerializedLevelJson.Read(text)));
        Assert.Equal(text, SerializedLevelJson.Write(SerializedLevelJson.Read(SerializedLevelJson.Write(stored, indented: true))));
    }

    [Theory]
    [InlineData("""{ "size": { "x": 2, "y": 2 }, "serializedTiles": [ { "position": { "x": 0, "y": 0 }, "id": 0, "tileType": "Sorce" } ] }""", "$.serializedTiles[0].tileType")]
    [InlineData("""{ "size": { "x": 2, "y": 2 }, "serializedTiles": [ { "id": 0, "tileType": "Standard" } ] }""", "$.serializedTiles[0]")]
    [InlineData("""{ "serializedTiles": [] }""", "$")]
    [InlineData("""{ "size": { "x": 2, "y": 2 }, "serializedTips": [ { "id": 0, "position": { "x": 0, "y": 0 }, "colour": 1 } ] }""", "$.serializedTips[0]")]
    [InlineData("""{ "size": { "x": 2, "y": 2 }, "serializedTiles": [ """, "$.serializedTiles")]
    [InlineData("""{ "size": { "x": "two", "y": 2 } }""", "$.size")]
    [InlineData("""{ "size": { "x": 2 } }""", "$.size")]
    [InlineData("""{ "size": { "x": 2, "y": 2, "z": 1 } }""", "$.size")]
    public void MalformedFilesSayWhere(string text, string where)
    {
        var error = Assert.Throws<LevelDataException>(() => SerializedLevelJson.Read(text));
        Assert.StartsWith(where, error.Record);
        Assert.Contains("line 1", error.Reason);
    }

    [Fact]
    public void PositionsAreWrittenTheSameWayWithAnyOptions()
    {
        // Default options leave public fields out; a grid position must still keep its x and y.
        Assert.Equal("""{"x":3,"y":-4}""", System.Text.Json.JsonSerializer.Serialize(new Point2D(3, -4)));
        Assert.Equal(new Point2D(3, -4), System.Text.Json.JsonSerializer.Deserialize<Point2D>("""{"y":-4,"x":3}"""));
    }

    [Fact]
    public void NullsAreRefusedOrEmpty()
    {
        Assert.Equal("the file holds null instead of a level.", Assert.Throws<LevelDataException>(() => SerializedLevelJson.Read("null")).Reason);
        var stored = SerializedLevelJson.Read("""{ "size": { "x": 1, "y": 1 }, "serializedTiles": null }""");
        Assert.Empty(stored.serializedTiles);
        Assert.Empty(stored.serializedTips);
        var withNullRecord = SerializedLevelJson.Read("""{ "size": { "x": 1, "y": 1 }, "serializedTiles": [ null ] }""");
        Assert.Equal("serializedTiles[0]", Assert.Throws<LevelDataException>(() => LevelFactory.CreateLevelModel(withNullRecord)).Record);
    }

    [Fact]
    public void FilesAreNamedInTheirErrors()
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-levels-");
        try
        {
            var path = Path.Combine(folder.FullName, "broken.json");
            File.WriteAllText(path, "{ \"size\": 3 }");
            var error = Assert.Throws<LevelDataException>(() => SerializedLevelJson.ReadFile(path));
            Assert.StartsWith(path + ": $.size", error.Record);

            File.WriteAllText(path, HandMade);
            Assert.Equal(4, SerializedLevelJson.ReadFile(path).serializedTiles.Count);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
