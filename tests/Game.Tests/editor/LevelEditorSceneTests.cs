using System.Numerics;
using Colorlace.Board;
using Colorlace.Content;
using Colorlace.Editor;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Editor;

/// <summary>The level editor driven like an author: clicks, keys, the toolbar, a play and the files it writes.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class LevelEditorSceneTests
{
    /// <summary>
    /// Three columns: colour 1 from (0,0) over (0,1) to (0,2); colour 2 from (1,0) into the teleport at (1,1), out of
    /// its partner at (1,3) to (1,4); colour 3 from (2,0) over (2,1) and (2,2) to (2,3). Painted the author's way:
    /// left clicks step Empty → Standard → Source → Destination, three right clicks reach Teleport (past Star and Warp).
    /// </summary>
    static void PaintThreeColumns(EditorGame game)
    {
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1).Click(0, 2, times: 3);
        game.Colour(2).Click(1, 0, times: 2).Click(1, 1, MouseButton.Right, times: 3).Click(1, 3, MouseButton.Right, times: 3).Click(1, 4, times: 3);
        game.Colour(3).Click(2, 0, times: 2).Click(2, 1).Click(2, 2).Click(2, 3, times: 3);
    }

    /// <summary>Presses on the tip standing on a tile and drags it through tile centres of the board, then lets go.</summary>
    static void DragTip(HeadlessHost host, Point2D from, params Point2D[] through)
    {
        var controller = host.Find<GameplayController>();
        Vector2 ScreenOf(Point2D p)
        {
            var level = controller.gameplayModel!.levelModel;
            var view = controller.levelView!.GetTileView(level.GetTile(p))!;
            return Camera.Main!.WorldToScreen(view.rootTransform.Position);
        }
        var pointer = ScreenOf(from);
        host.PointerDown(pointer);
        foreach (var next in through)
        {
            var target = ScreenOf(next);
            for (var i = 1; i <= 4; i++) host.PointerMove(Vector2.Lerp(pointer, target, i / 4f));
            host.Step(10);
            pointer = target;
        }
        host.PointerUp(pointer);
        host.Step(30);
    }

    [Fact]
    public void ALevelWithTwoTeleportsAndThreeSourcesIsBuiltPlayedToTheWinSavedWithHintsAndReloaded()
    {
        using var game = EditorGame.Start();
        PaintThreeColumns(game);

        var level = game.Grid.CreateLevel();
        Assert.Equal([0, 1, 2], level.serializedTips.Select(t => t.id));
        Assert.Equal([1, 2, 3], level.serializedTips.Select(t => t.value));
        var teleports = level.serializedTiles.Where(t => t.tileType == TileType.Teleport).ToList();
        Assert.Equal(2, teleports.Count);
        Assert.Equal(teleports[1].id, teleports[0].parameter1);
        Assert.Equal(teleports[0].id, teleports[1].parameter1);

        // F5 plays it in the gameplay scene; the moves go through the pointer
        game.Host.PressKey(Key.F5);
        game.Host.Step(5);
        var controller = game.Host.Find<GameplayController>();
        Assert.NotNull(controller.levelView);
        DragTip(game.Host, new Point2D(0, 0), new Point2D(0, 1), new Point2D(0, 2));
        DragTip(game.Host, new Point2D(1, 0), new Point2D(1, 1));     // the teleport carries the tip to (1, 3)
        DragTip(game.Host, new Point2D(1, 3), new Point2D(1, 4));
        DragTip(game.Host, new Point2D(2, 0), new Point2D(2, 1), new Point2D(2, 2), new Point2D(2, 3));
        Assert.True(controller.gameplayModel!.gameplayWon);
        game.Host.Advance(3f);
        Assert.True(game.Host.Find<EditorPlay>().won);

        // Escape comes back to the editor with the grid as it was
        game.Host.PressKey(Key.Escape);
        game.Host.Step(3);
        Assert.Equal(TileType.Teleport, game.Tile(1, 3).type);
        Assert.Equal(3, game.Tile(2, 3).parameter1);
        Assert.Contains("won in 7 moves", game.MessageText);

        game.TypeName("two-teleports").Shortcut(Key.H);
        Assert.True(game.Files.Exists("two-teleports"), game.MessageText);
        var saved = game.Files.Load("two-teleports");
        Assert.Equal(7, saved.serializedHints.Count);
        Assert.Null(CustomLevelVerifier.Verify(saved, null));

        // cleared, then loaded back from the file by its name
        game.Button("Clear");
        Assert.All(game.Grid.tiles, t => Assert.Equal(TileType.Empty, t.type));
        game.Shortcut(Key.O);
        Assert.Equal(TileType.Teleport, game.Tile(1, 1).type);
        Assert.Equal(TileType.Destination, game.Tile(0, 2).type);
        Assert.Equal(1, game.Tile(0, 2).parameter1);
        Assert.StartsWith("Loaded two-teleports", game.MessageText);
    }

    [Fact]
    public void ErrorsAreShownOnScreenAndLoggedAndNothingIsStored()
    {
        using var game = EditorGame.Start();
        game.Colour(1).Click(0, 0, times: 2).Click(0, 2, times: 3).Click(0, 1, MouseButton.Right, times: 3);
        using (var log = Log.Capture())
        {
            game.Shortcut(Key.S);
            Assert.Contains("[LevelEditor] " + EditorLevelView.ONE_TELEPORT, log.Errors);
        }
        Assert.Equal(EditorLevelView.ONE_TELEPORT, game.MessageText);
        Assert.Empty(game.Files.Names());

        // a third teleport
        game.Click(1, 1, MouseButton.Right, times: 3).Click(1, 2, MouseButton.Right, times: 3).Button("Play");
        Assert.Equal(EditorLevelView.TOO_MANY_TELEPORTS, game.MessageText);
        Assert.Null(game.Host.TryFind<GameplayController>());
    }

    [Fact]
    public void ALevelLargerThanTheGridIsRefusedWithSizeMismatchAndTheGridStays()
    {
        using var game = EditorGame.Start(width: 4, height: 4);
        game.Colour(2).Click(0, 0, times: 2);
        var big = new SerializedLevelModel { size = new Point2D(5, 6) };
        big.serializedTiles.Add(new SerializedTileModel(TileType.Standard, 0, new Point2D(4, 5), 0, 0));
        game.Files.Save(big, "big");

        game.TypeName("big").Button("Load");

        Assert.Equal(EditorLevelView.SIZE_MISMATCH, game.MessageText);
        Assert.Equal(TileType.Source, game.Tile(0, 0).type);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("sub/dir")]
    [InlineData(".hidden")]
    public void ANameThatWouldLeaveTheCustomFolderIsRefused(string name)
    {
        using var game = EditorGame.Start();
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1).Click(0, 2).Click(0, 3, times: 3);
        game.Editor.nameField!.SetValue(name);
        // an absolute name points out of the game's own folder: that file, if another program left one, stays untouched
        var absolute = Path.IsPathRooted(name) ? name + ".json" : null;
        var before = absolute != null && File.Exists(absolute) ? File.GetLastWriteTimeUtc(absolute) : (DateTime?)null;

        game.Shortcut(Key.S);

        Assert.Contains("is refused", game.MessageText);
        Assert.DoesNotContain(Directory.GetFiles(game.Root, "*.json", SearchOption.AllDirectories), f => !f.StartsWith(Path.Combine(game.Assets, "config"), StringComparison.Ordinal));
        if (absolute != null) Assert.Equal(before, File.Exists(absolute) ? File.GetLastWriteTimeUtc(absolute) : null);
        Assert.Empty(game.Files.Names());
    }

    [Theory]
    [InlineData("héllo")]    // é from a French keyboard or a dead key
    [InlineData("two words")]
    [InlineData("level.v2")]
    [InlineData("日本")]
    public void TypedTextANameCannotHoldIsShownAndRefusedAloudAndNotSaved(string typed)
    {
        using var game = EditorGame.Start();
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1).Click(0, 2).Click(0, 3, times: 3);
        var field = game.Editor.nameField!;
        field.Focus();
        game.Host.TypeText(typed);
        // what was typed is what the field shows, and the player is told at once why it will not do
        Assert.Equal(typed, field.Value);
        Assert.Equal(EditorTextField.REFUSED, game.MessageText);

        game.Host.PressKey(Key.Enter);
        game.Shortcut(Key.S);
        Assert.Contains("is refused", game.MessageText);
        Assert.Empty(game.Files.Names());
    }

    [Fact]
    public void TypedTextGoesInAtTheCaretThatTheArrowsHomeAndEndMove()
    {
        using var game = EditorGame.Start();
        var field = game.Editor.nameField!;
        var label = game.Host.FindNode("LevelName")!.Get<EditorTextField>()!.label;
        field.Focus();
        game.Host.TypeText("hlo");
        game.Host.PressKey(Key.Left).PressKey(Key.Left).TypeText("el");
        Assert.Equal(("hello", 3), (field.Value, field.Caret));
        Assert.Equal("hel|lo", label.Value);
        game.Host.PressKey(Key.Home).PressKey(Key.Delete).PressKey(Key.End).PressKey(Key.Backspace);
        Assert.Equal("ell", field.Value);
        game.Host.PressKey(Key.Right).PressKey(Key.Home).PressKey(Key.Left).PressKey(Key.Backspace).TypeText("b-");
        Assert.Equal(("b-ell", 2), (field.Value, field.Caret));
        // the keys that type characters on their own type nothing: the characters come as typed text
        game.Host.PressKey(Key.A).PressKey(Key.Digit1).PressKey(Key.Minus);
        Assert.Equal("b-ell", field.Value);
        game.Host.PressKey(Key.Enter);
        Assert.Equal("b-ell", label.Value);

        game.Colour(1).Click(0, 0, times: 2).Click(0, 1, times: 3);
        game.Shortcut(Key.S);
        Assert.True(game.Files.Exists("b-ell"), game.MessageText);
    }

    [Fact]
    public void TypedTextStopsAtTheLongestNameAndNeverSplitsACharacter()
    {
        using var game = EditorGame.Start();
        var field = game.Editor.nameField!;
        field.Focus();
        game.Host.TypeText(new string('a', CustomLevelFiles.MAX_NAME_LENGTH - 1) + "😀b");
        Assert.Equal(new string('a', CustomLevelFiles.MAX_NAME_LENGTH - 1), field.Value);
        field.SetValue("a😀");
        field.Focus();
        game.Host.PressKey(Key.Left).PressKey(Key.Backspace);
        Assert.Equal(("😀", 0), (field.Value, field.Caret));
        game.Host.PressKey(Key.Right);
        Assert.Equal(2, field.Caret);
    }

    [Fact]
    public void AnUnnamedLevelIsNamedFromTheLocalTimeAndALaterSaveKeepsThatName()
    {
        using var game = EditorGame.Start();
        game.Editor.now = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1).Click(0, 2).Click(0, 3, times: 3);

        game.Shortcut(Key.S);
        Assert.True(game.Files.Exists("260304-0506"), game.MessageText);

        game.Editor.now = () => new DateTime(2026, 3, 4, 9, 9, 9, DateTimeKind.Local);
        game.Click(1, 0).Shortcut(Key.S);
        Assert.Equal(["260304-0506"], game.Files.Names());
        Assert.Equal(5, game.Files.Load("260304-0506").serializedTiles.Count);
    }

    [Fact]
    public void ALevelThatCannotBeWonIsNotSaved()
    {
        using var game = EditorGame.Start();
        // the destination of colour 2 cannot be reached: nothing leads there
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1).Click(0, 2, times: 3);
        game.Colour(2).Click(2, 0, times: 2).Click(2, 2, times: 3);

        game.Shortcut(Key.S);

        Assert.StartsWith("Not saved: the level cannot be won", game.MessageText);
        Assert.Empty(game.Files.Names());
    }

    [Fact]
    public void SaveWithHintsNeedsAWonPlayOfTheSameGrid()
    {
        using var game = EditorGame.Start();
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1).Click(0, 2, times: 3);
        game.Shortcut(Key.H);
        Assert.StartsWith("Not saved: there is no play", game.MessageText);

        game.Host.PressKey(Key.F5);
        game.Host.Step(5);
        game.Host.PressKey(Key.Escape);   // back without playing
        game.Host.Step(3);
        game.Shortcut(Key.H);
        Assert.StartsWith("Not saved: the last play did not reach the win", game.MessageText);

        game.Click(3, 3).Shortcut(Key.H);
        Assert.StartsWith("Not saved: the grid changed", game.MessageText);
        Assert.Empty(game.Files.Names());
    }

    [Fact]
    public void GenerateFillsTheGridWithASearchedLevel()
    {
        using var game = EditorGame.Start();
        game.Shortcut(Key.G);
        Assert.True(game.Host.RunUntil(() => game.Grid.tiles.Any(t => t.type == TileType.Source), timeoutSeconds: 30f), game.MessageText);
        Assert.StartsWith("Generated a level", game.MessageText);
        Assert.NotEmpty(game.Editor.figures);
        // the grid gives back the generated colours (the generator stores them on the tips, not the sources)
        var generated = game.Editor.currentLoadedLevel!;
        var built = game.Grid.CreateLevel();
        Assert.Equal(generated.serializedTips.Select(t => (t.position, t.value)).OrderBy(t => t.position.x).ThenBy(t => t.position.y),
            built.serializedTips.Select(t => (t.position, t.value)).OrderBy(t => t.position.x).ThenBy(t => t.position.y));
        Assert.All(built.serializedTips, t => Assert.True(t.value > 0));
        Assert.DoesNotContain("does not build", CustomLevelVerifier.Verify(built, null) ?? "");
    }

    [Fact]
    public void TheWheelAndTheNumberKeysPickTheColourAtMostEveryThreeTenthsOfASecond()
    {
        using var game = EditorGame.Start();
        var centre = game.Screen(game.Tile(3, 3));
        game.Colour(5);
        game.Host.Advance(0.35f).Scroll(centre, new Vector2(0, -1));
        Assert.Equal(1, LevelEditorController.value);
        game.Host.Scroll(centre, new Vector2(0, -1));   // too soon: ignored
        Assert.Equal(1, LevelEditorController.value);
        game.Host.Advance(0.35f).Scroll(centre, new Vector2(0, 1));
        Assert.Equal(5, LevelEditorController.value);
    }

    [Fact]
    public void AWideLevelIsSavedWithAWarningInPlainWords()
    {
        using var game = EditorGame.Start(width: 6, height: 4);
        // 6 × 4: colour 1 along the bottom row, colour 2 along the top row
        game.Colour(1).Click(0, 0, times: 2).Click(5, 0, times: 3);
        game.Colour(2).Click(0, 3, times: 2).Click(5, 3, times: 3);
        for (var x = 1; x < 5; x++) game.Click(x, 0).Click(x, 3);

        game.TypeName("wide").Shortcut(Key.S);

        Assert.True(game.Files.Exists("wide"), game.MessageText);
        Assert.Equal(new Point2D(6, 4), game.Files.Load("wide").size);
        Assert.Contains("wider than tall: the generator never makes such boards", game.MessageText);
        Assert.DoesNotContain("Validator", game.MessageText);
    }

    [Fact]
    public void ASourceBesideItsDestinationIsSavedWithAWarningInPlainWords()
    {
        using var game = EditorGame.Start();
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1, times: 3);

        game.TypeName("neighbours").Shortcut(Key.S);

        Assert.True(game.Files.Exists("neighbours"), game.MessageText);
        Assert.Contains("a source sits right beside its own destination", game.MessageText);
        Assert.DoesNotContain("Validator", game.MessageText);
    }

    [Fact]
    public void UndoTakesBackAStrokeOrAClearAndRedoPutsItBack()
    {
        using var game = EditorGame.Start();
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1);
        Assert.Equal(TileType.Standard, game.Tile(0, 1).type);

        game.Shortcut(Key.Z);
        Assert.Equal(TileType.Empty, game.Tile(0, 1).type);
        Assert.Equal(TileType.Source, game.Tile(0, 0).type);
        game.Shortcut(Key.Y);
        Assert.Equal(TileType.Standard, game.Tile(0, 1).type);

        // Clear forgets the last message too, and can be undone like a stroke
        // three strokes: two clicks on (0, 0), one on (0, 1)
        game.Shortcut(Key.Z).Shortcut(Key.Z).Shortcut(Key.Z).Shortcut(Key.Z);
        Assert.Equal("Nothing to undo.", game.MessageText);
        game.Shortcut(Key.Y).Shortcut(Key.Y).Shortcut(Key.Y).Button("Clear");
        Assert.Equal(LevelEditorController.HELP_TEXT, game.MessageText);
        Assert.All(game.Grid.tiles, t => Assert.Equal(TileType.Empty, t.type));
        game.Shortcut(Key.Z);
        Assert.Equal((TileType.Source, 1, TileType.Standard), (game.Tile(0, 0).type, game.Tile(0, 0).parameter1, game.Tile(0, 1).type));

        // a new stroke after an undo forgets what was undone
        game.Shortcut(Key.Z).Click(3, 3).Shortcut(Key.Y);
        Assert.Equal("Nothing to redo.", game.MessageText);
    }

    [Fact]
    public void SavingOverALevelSavedBeforeAsksFirst()
    {
        using var game = EditorGame.Start();
        var earlier = new SerializedLevelModel { size = new Point2D(1, 1) };
        game.Files.Save(earlier, "taken");
        var before = File.ReadAllText(game.Files.PathOf("taken"));
        game.Colour(1).Click(0, 0, times: 2).Click(0, 1).Click(0, 2, times: 3);

        game.TypeName("taken").Shortcut(Key.S);
        Assert.True(game.Host.FindNode("OverwritePrompt")!.ActiveInHierarchy);
        Assert.Equal(before, File.ReadAllText(game.Files.PathOf("taken")));

        game.Button("Keep it");
        Assert.False(game.Host.FindNode("OverwritePrompt")!.ActiveInHierarchy);
        Assert.Equal(before, File.ReadAllText(game.Files.PathOf("taken")));
        Assert.StartsWith("Not saved: taken is kept", game.MessageText);

        game.Shortcut(Key.S).Button("Replace");
        Assert.Equal(3, game.Files.Load("taken").serializedTiles.Count);
        // the level this session saved is its own: saving it again asks nothing
        game.Click(0, 3).Shortcut(Key.S);
        Assert.False(game.Host.FindNode("OverwritePrompt")!.ActiveInHierarchy);
        Assert.Equal(4, game.Files.Load("taken").serializedTiles.Count);
    }

    [Fact]
    public void ShareCopiesALinkThatCarriesTheWholeLevel()
    {
        using var game = EditorGame.Start();
        PaintThreeColumns(game);

        // the teleport pair is the only way colour 2 has: the figures say the level needs it
        game.Editor.RefreshFigures();
        Assert.Contains(game.Editor.figures, line => line.Contains("specials needed 1/1"));

        game.Shortcut(Key.L);

        var link = game.Editor.lastShareLink!;
        Assert.StartsWith(CustomLevelLink.PREFIX, link);
        var shared = CustomLevelLink.Decode(link[CustomLevelLink.PREFIX.Length..]);
        Assert.True(LevelEditorSession.SameGrid(game.Grid.CreateLevel(), shared));
        // it carries a win (the solver's, as the grid has none recorded), so opening it is a replay
        Assert.NotEmpty(shared.serializedHints);
        Assert.Null(DesktopDeepLinksService.SharedLevelProblem(shared));
        Assert.Contains(link, game.MessageText);
    }
}
