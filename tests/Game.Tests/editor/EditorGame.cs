using System.Numerics;
using Colorlace.Editor;
using Colorlace.Engine;
using Colorlace.Puzzle;
using Colorlace.Scenes;
using Velkit.Utils.Math;

namespace Colorlace.Game.Tests.Editor;

/// <summary>The level editor in a headless host over a scratch assets folder, with helpers that read like authoring.</summary>
sealed class EditorGame : IDisposable
{
    public readonly HeadlessHost Host = new(width: 1000, height: 1000);
    /// <summary>A folder of this game's own: the assets folder and nothing else lives in it.</summary>
    public readonly string Root = Directory.CreateTempSubdirectory("colorlace-editor-").FullName;
    public string Assets => Path.Combine(Root, "assets");
    /// <summary>The player's data folder: saved levels go to its levels/custom.</summary>
    public string Data => Path.Combine(Root, "data");

    EditorGame()
    {
        // the generator's parameter sets come from the shipped content; saved levels go to the scratch folder
        Directory.CreateDirectory(Path.Combine(Assets, "config"));
        File.Copy(Path.Combine(Resources.FindDefaultRoot(), "config", "LevelGeneratorParameters.json"),
            Path.Combine(Assets, "config", "LevelGeneratorParameters.json"));
    }

    public static EditorGame Start(int width = 8, int height = 10)
    {
        TApi.Reset();
        LevelEditorController.value = 1;
        var game = new EditorGame();
        LevelEditorScene.Open(game.Host.Runtime, game.Assets, new Point2D(width, height), dataFolder: game.Data);
        game.Host.Step(3);
        return game;
    }

    public LevelEditorController Editor => Host.Find<LevelEditorController>();
    public EditorLevelView Grid => Editor.editorLevelView!;
    public EditorTile Tile(int x, int y) => Grid.GetTile(x, y)!;
    public CustomLevelFiles Files => CustomLevelFiles.InDataFolder(Data);

    public Vector2 Screen(EditorTile tile) => Editor.gridCamera!.WorldToScreen(tile.Node.Position);

    /// <summary>Clicks a tile with a mouse button, as often as asked.</summary>
    public EditorGame Click(int x, int y, MouseButton button = MouseButton.Left, int times = 1)
    {
        for (var i = 0; i < times; i++) Host.MouseClick(button, Screen(Tile(x, y)));
        return this;
    }

    /// <summary>Picks a colour with its number key, after the pause colour changes need.</summary>
    public EditorGame Colour(int value)
    {
        Host.Advance(LevelEditorController.COLOR_CHANGE_INTERVAL + 0.05f);
        Host.PressKey(Key.Digit0 + value);
        return this;
    }

    public EditorGame Shortcut(Key key, bool shift = false)
    {
        Host.KeyDown(Key.LeftControl);
        if (shift) Host.KeyDown(Key.LeftShift);
        Host.PressKey(key);
        if (shift) Host.KeyUp(Key.LeftShift);
        Host.KeyUp(Key.LeftControl);
        return this;
    }

    /// <summary>Clicks the toolbar button whose label starts with the text.</summary>
    public EditorGame Button(string label)
    {
        var button = Host.FindAll<EditorButton>().First(b => b.Node.Name.StartsWith(label, StringComparison.Ordinal));
        Host.Click(PointerTargets.ScreenPointOf(button.Node.Get<RectTransform>()!));
        return this;
    }

    /// <summary>Types a name into the name field.</summary>
    public EditorGame TypeName(string name)
    {
        var field = Host.Find<EditorTextField>();
        Host.Click(PointerTargets.ScreenPointOf(field.Node.Get<RectTransform>()!));
        Host.TypeText(name);
        Host.PressKey(Key.Enter);
        return this;
    }

    public string MessageText => Host.FindNode("Message")!.Get<Text>()!.Value;

    public void Dispose()
    {
        Host.Dispose();
        GameplayController.editorLevel = null;
        LevelEditorSession.Reset();
        TApi.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
