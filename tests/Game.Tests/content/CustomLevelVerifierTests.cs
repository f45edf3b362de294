using Colorlace.Content;
using Colorlace.Level;

namespace Colorlace.Game.Tests.Content;

/// <summary>A level made by hand and saved without a solution is proved winnable before it is kept.</summary>
public sealed class CustomLevelVerifierTests
{
    /// <summary>A row of tiles: the source, the destination, then a tile of the given type behind the destination.</summary>
    static SerializedLevelModel RowWith(TileType third, int stars) => SerializedLevelJson.Read(
        "{\"stars\": " + stars + ", \"size\": {\"x\": 3, \"y\": 1}, \"serializedTiles\": ["
        + "{\"position\": {\"x\": 0, \"y\": 0}, \"id\": 0, \"tileType\": \"Source\", \"parameter1\": 1},"
        + "{\"position\": {\"x\": 1, \"y\": 0}, \"id\": 1, \"tileType\": \"Destination\", \"parameter1\": 1},"
        + "{\"position\": {\"x\": 2, \"y\": 0}, \"id\": 2, \"tileType\": \"" + third + "\"}],"
        + "\"serializedTips\": [{\"id\": 0, \"position\": {\"x\": 0, \"y\": 0}, \"value\": 1}], \"serializedHints\": []}");

    [Fact]
    public void ALevelWonOnlyByLeavingAStarBehindIsRefused()
    {
        // the tip stops on its destination, so the star behind it can never be collected, though the level is won
        var problem = CustomLevelVerifier.Verify(RowWith(TileType.Star, stars: 1), "behind.json");
        Assert.NotNull(problem);
        Assert.StartsWith("behind.json: cannot be won collecting every star", problem);
    }
}
