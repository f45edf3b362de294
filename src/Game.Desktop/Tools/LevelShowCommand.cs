using Colorlace.Board;
using Colorlace.Content;
using Colorlace.Engine;
using Colorlace.Engine.Rendering;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;
using Colorlace.Puzzle;
using Colorlace.Scenes;

namespace Colorlace.Desktop.Tools;

/// <summary>
/// colorlace level show P-L|FILE --png OUT [--solution]: the level drawn by the game's own board views and colour
/// theme in a headless puzzle scene, optionally after its recorded solution has been dragged in.
/// </summary>
public static class LevelShowCommand
{
    /// <summary>Seconds the board gets to appear, and after the solution for the win wave to pass.</summary>
    const float SETTLE = 1.5f, AFTER_WIN = 4f;

    /// <param name="skin">The colour theme; null for the one play uses (the star pack's own on its levels).</param>
    public static int Run(string what, string assets, string png, bool solution, string? skin, int width, int height, TextWriter output, TextWriter errors)
    {
        var (stored, title, packID) = Load(what, assets);
        TApi.Reset();
        TApi.currentSkin = skin ?? Economy.SetTApiCurrentSkinCommand.SkinFor(packID, "default");
        GameplayController.editorLevel = stored;
        using var host = new HeadlessHost(1f / 60f, width, height, 96f);
        using var quiet = Log.Capture();
        host.Runtime.Scenes.Register<GameplayScene>();
        host.Runtime.Scenes.Load(GameplayScene.NAME);
        host.Advance(SETTLE);
        var controller = host.Find<GameplayController>();
        if (controller.levelView == null)
        {
            errors.WriteLine("colorlace level: " + title + " could not be shown: " + (controller.Error ?? "no board"));
            return 1;
        }
        if (solution)
        {
            var player = host.Runtime.Scenes.ActiveScene!.Create("Player").Add<SolutionPlayer>();
            player.Play();
            bool won = host.RunUntil(() => player.Finished || player.Failure != null || controller.gameplayModel?.gameplayWon == true, 120f);
            if (player.Failure != null || !won)
            {
                errors.WriteLine("colorlace level: the solution of " + title + " did not play: " + (player.Failure ?? "it did not finish"));
                return 1;
            }
            host.Advance(AFTER_WIN);
        }
        using (var renderer = new SceneRenderer(new TextLayoutEngine(FontLibrary.Shared)))
        using (var raster = new RasterTarget(width, height))
        {
            raster.Draw(renderer, host.Runtime);
            raster.SavePng(png);
        }
        GameplayController.editorLevel = null;
        output.WriteLine(title + (solution ? " with its solution" : "") + " drawn to " + png);
        return 0;
    }

    /// <summary>The level as a stored grid: a catalogue level rebuilt as play rebuilds it, or a hand-made file.</summary>
    public static (SerializedLevelModel Level, string Title, int PackID) Load(string what, string assets)
    {
        if (File.Exists(what)) return (SerializedLevelJson.ReadFile(what), Path.GetFileName(what), -1);
        if (DailyLevels.TryParse(what, out var date))
        {
            var (daily, _) = LevelDailyCommand.Build(date, LevelContent.LoadParameterSets(assets), LevelCommands.DefaultThreads);
            return (LevelFactory.SerializeLevelModel(daily), "the daily puzzle of " + what, DailyPuzzle.PACK_ID);
        }
        Velkit.Utils.Structures.Tuple<int, int> address;
        try
        {
            address = AutoplayDirector.ParseLevel(what);
        }
        catch (FormatException e)
        {
            throw new ContentException("\"" + what + "\" is neither a level file nor a level name like 3-10 (" + e.Message + ")");
        }
        var catalogue = LevelContent.LoadCatalogue(assets);
        var name = LevelUtils.GetLevelName(address.first, address.second);
        var config = catalogue.Config.GetLevel(address) ?? throw new ContentException("the catalogue has no level " + name);
        if (config is SerializedLevelModel stored) return (stored, name, address.first);
        var level = CatalogueDifficulty.Build(config, new LevelGeneratorHost(LevelContent.LoadParameterSets(assets)))
                    ?? throw new ContentException(name + " does not build");
        return (LevelFactory.SerializeLevelModel(level), name, address.first);
    }
}
