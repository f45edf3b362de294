using Colorlace.Editor;
using Colorlace.Engine;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Editor;

/// <summary>The editor's rules without its scene: the type cycle, the colour steps, building and painting levels.</summary>
public sealed class LevelEditorModelTests
{
    [Theory]
    [InlineData(TileType.Empty, MouseButton.Right, TileType.Star)]
    [InlineData(TileType.Teleport, MouseButton.Left, TileType.Warp)]
    [InlineData(TileType.Star, MouseButton.Left, TileType.Empty)]
    [InlineData(TileType.Star, MouseButton.Right, TileType.Warp)]
    [InlineData(TileType.Empty, MouseButton.Left, TileType.Standard)]
    [InlineData(TileType.Source, MouseButton.Middle, TileType.Source)]
    [InlineData(TileType.Warp, MouseButton.Middle, TileType.Warp)]
    public void ClicksCycleTheTileType(TileType from, MouseButton button, TileType expected) =>
        Assert.Equal(expected, EditorTile.NextType(from, EditorTile.StepOf(button)));

    [Theory]
    [InlineData(5, -1f, 1)]
    [InlineData(1, 1f, 5)]
    [InlineData(3, -1f, 4)]
    [InlineData(3, 1f, 2)]
    [InlineData(3, 0f, 3)]
    public void TheWheelStepsTheColourRound(int current, float wheel, int expected) =>
        Assert.Equal(expected, LevelEditorController.StepColor(current, wheel, 5));

    [Fact]
    public void TheGenerationLevelNumberCountsSecondsSince2018()
    {
        var at = new DateTime(2018, 1, 2, 0, 0, 1, DateTimeKind.Local);
        Assert.Equal(86_401, LevelEditorController.GenerationLevelNumber(at));
    }

    static EditorLevelView Grid(HeadlessHost host, int width, int height)
    {
        host.Scenes.Load(new ActionScene("Grid"));
        new Node("Graphics").Add<LevelEditorGraphicsProvider>();
        var view = new Node("Grid").Add<EditorLevelView>();
        view.Initialize(new Point2D(width, height));
        return view;
    }

    static void Paint(EditorLevelView view, int x, int y, TileType type, int colour = 0)
    {
        var tile = view.GetTile(x, y)!;
        tile.type = type;
        tile.parameter1 = colour;
    }

    [Fact]
    public void TilesAreLaidOutColumnByColumnWithRunningIds()
    {
        using var host = new HeadlessHost();
        var view = Grid(host, 3, 2);
        Assert.Equal([0, 1, 2, 3, 4, 5], view.tiles.Select(t => t.id));
        Assert.Equal(new Point2D(1, 0), view.tiles[2].position);
        Assert.Same(view.tiles[5], view.TileAt(view.tiles[5].Node.Position + new System.Numerics.Vector2(0.4f, -0.4f)));
    }

    [Fact]
    public void AStarCountAndEmptyCellsShapeTheBuiltLevel()
    {
        using var host = new HeadlessHost();
        var view = Grid(host, 3, 3);
        Paint(view, 0, 0, TileType.Source, 4);
        Paint(view, 1, 1, TileType.Star);
        Paint(view, 2, 2, TileType.Star);
        Paint(view, 2, 0, TileType.Destination, 4);

        var level = view.CreateLevel();

        Assert.Equal(new Point2D(3, 3), level.size);
        Assert.Equal(2, level.stars);
        Assert.Equal(4, level.serializedTiles.Count);
        Assert.Equal(4, level.serializedTips.Single().value);
        Assert.All(level.serializedTiles, t => Assert.Equal(0, t.parameter2));
    }

    [Fact]
    public void LoadingPaintsStoredTilesAndKeepsTheOtherCells()
    {
        using var host = new HeadlessHost();
        var view = Grid(host, 4, 4);
        Paint(view, 3, 3, TileType.Standard);
        var stored = new SerializedLevelModel { size = new Point2D(2, 2) };
        stored.serializedTiles.Add(new SerializedTileModel(TileType.Teleport, 0, new Point2D(0, 0), 9, 0));
        stored.serializedTiles.Add(new SerializedTileModel(TileType.ForcedColor, 3, new Point2D(1, 1), 3, 0));

        view.LoadLevel(stored);

        Assert.Equal(TileType.Teleport, view.GetTile(0, 0)!.type);
        Assert.Equal(0, view.GetTile(0, 0)!.parameter1);   // a teleport's stored partner is not a colour
        Assert.Equal(3, view.GetTile(1, 1)!.parameter1);
        Assert.Equal(TileType.Standard, view.GetTile(3, 3)!.type);
    }

    [Fact]
    public void ASourceTakesItsTipsColourSoAGeneratedLevelKeepsItsColoursThroughTheGrid()
    {
        using var host = new HeadlessHost();
        var view = Grid(host, 3, 3);
        // as the generator stores it: 0 on the source tile, the colour on the tip
        var stored = new SerializedLevelModel { size = new Point2D(3, 3) };
        stored.serializedTiles.Add(new SerializedTileModel(TileType.Source, 7, new Point2D(0, 2), 0, 0));
        stored.serializedTiles.Add(new SerializedTileModel(TileType.Destination, 9, new Point2D(2, 2), 3, 0));
        stored.serializedTips.Add(new SerializedTipModel(0, 3, new Point2D(0, 2)));

        view.LoadLevel(stored);
        var built = view.CreateLevel();

        Assert.Equal(3, view.GetTile(0, 2)!.parameter1);
        Assert.Equal(3, built.serializedTips.Single().value);
    }

    [Fact]
    public void LoadedWarpsKeepTheirDirectionsAndPointAtEachOthersGridIds()
    {
        using var host = new HeadlessHost();
        var view = Grid(host, 4, 2);
        var stored = new SerializedLevelModel { size = new Point2D(4, 1) };
        stored.serializedTiles.Add(new SerializedTileModel(TileType.Warp, 40, new Point2D(0, 0), 41, 3));
        stored.serializedTiles.Add(new SerializedTileModel(TileType.Warp, 41, new Point2D(3, 0), 40, 1));

        view.LoadLevel(stored);
        var warps = view.CreateLevel().serializedTiles;

        Assert.Equal((view.GetTile(3, 0)!.id, 3), (warps[0].parameter1, warps[0].parameter2));
        Assert.Equal((view.GetTile(0, 0)!.id, 1), (warps[1].parameter1, warps[1].parameter2));
    }

    [Theory]
    [InlineData("level-1", true)]
    [InlineData("A_b-9", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("-dash-first", false)]
    [InlineData("name.json", false)]
    public void LevelNamesAreLettersDigitsDashesAndUnderscores(string name, bool allowed) =>
        Assert.Equal(allowed, CustomLevelFiles.ProblemWithName(name) == null);

    [Theory]
    [InlineData(1, true)]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void ANameMayBeUpToSixtyFourCharactersLong(int length, bool allowed) =>
        Assert.Equal(allowed, CustomLevelFiles.ProblemWithName(new string('a', length)) == null);

    [Fact]
    public void WarpsOnOppositeEdgesLeadToEachOtherAndALoneWarpIsRefusedInPlainWords()
    {
        using var host = new HeadlessHost();
        var view = Grid(host, 3, 4);
        // a column of four: the warp at the bottom leads down and comes out of the warp at the top, leading up
        Paint(view, 0, 0, TileType.Warp);
        Paint(view, 0, 3, TileType.Warp);
        Paint(view, 1, 0, TileType.Source, 1);
        Paint(view, 1, 3, TileType.Destination, 1);
        for (var y = 1; y < 3; y++) Paint(view, 0, y, TileType.Standard);
        Paint(view, 2, 1, TileType.Warp);
        Paint(view, 0, 1, TileType.Warp);

        var level = view.CreateLevel();
        var warps = level.serializedTiles.Where(t => t.tileType == TileType.Warp).ToDictionary(t => (t.position.x, t.position.y));
        Assert.Equal((warps[(0, 3)].id, (int)DirectionTetra.S), (warps[(0, 0)].parameter1, warps[(0, 0)].parameter2));
        Assert.Equal((warps[(0, 0)].id, (int)DirectionTetra.N), (warps[(0, 3)].parameter1, warps[(0, 3)].parameter2));
        // and across the rows: west edge to east edge
        Assert.Equal((warps[(2, 1)].id, (int)DirectionTetra.W), (warps[(0, 1)].parameter1, warps[(0, 1)].parameter2));
        Assert.Equal((int)DirectionTetra.E, warps[(2, 1)].parameter2);

        Paint(view, 2, 1, TileType.Standard);
        var lone = Assert.Throws<LevelEditorException>(() => view.CreateLevel());
        Assert.Equal("The warp at (0, 1) needs a partner: a warp straight across the board, on the opposite edge.", lone.Message);
        Paint(view, 0, 1, TileType.Standard);
        Paint(view, 1, 1, TileType.Warp);
        Assert.Contains("must lie on the edge of the board", Assert.Throws<LevelEditorException>(() => view.CreateLevel()).Message);
    }

    [Fact]
    public void LevelsSavedIntoTheProgramsFolderMoveToTheDataFolderUnlessTheirNameIsTaken()
    {
        var root = Directory.CreateTempSubdirectory("colorlace-move-").FullName;
        try
        {
            var old = Path.Combine(root, "assets", "levels", "custom");
            Directory.CreateDirectory(old);
            File.WriteAllText(Path.Combine(old, "mine.json"), "{}");
            File.WriteAllText(Path.Combine(old, "taken.json"), "{\"old\": 1}");
            var files = CustomLevelFiles.InDataFolder(Path.Combine(root, "data"));
            Directory.CreateDirectory(files.Folder);
            File.WriteAllText(files.PathOf("taken"), "{}");

            Assert.Equal(["mine"], files.MoveFrom(old));

            Assert.Equal(["mine", "taken"], files.Names());
            Assert.False(File.Exists(Path.Combine(old, "mine.json")));
            Assert.Equal("{\"old\": 1}", File.ReadAllText(Path.Combine(old, "taken.json")));
            Assert.Equal("{}", File.ReadAllText(files.PathOf("taken")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
