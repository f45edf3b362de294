using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Puzzle;

namespace Colorlace.Game.Tests.Board;

/// <summary>The colour-blind aid: a shape per colour on tips and destinations, switched in the settings.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class ColorSymbolsTests
{
    static List<SpriteRenderer> Symbols(HeadlessHost host) =>
        host.FindAll<ColorSymbolView>(includeInactive: true).Select(v => v.symbol!).ToList();

    [Fact]
    public void EveryTipAndDestinationWearsItsColoursShapeWhileTheAidIsOn()
    {
        // 7-3: six colours and every kind of tile
        using var game = PuzzleGame.Start(address: new Velkit.Utils.Structures.Tuple<int, int>(6, 2));
        var level = game.Puzzle.levelModel;
        var destinations = level.tiles.SelectMany(c => c).Count(t => t?.tileType == Colorlace.Level.TileType.Destination);
        var symbols = Symbols(game.Host);
        Assert.Equal(level.tips.Count + destinations, symbols.Count);
        Assert.All(symbols, s => Assert.False(s.Enabled));

        TApi.SetColorSymbols(true);
        Assert.All(symbols, s => Assert.True(s.Enabled));
        // the colours of one level never share a shape
        var colours = level.tips.Values.Select(t => t.value).Distinct().ToList();
        Assert.Equal(colours.Count, colours.Select(ColorSymbols.ShapeOf).Distinct().Count());

        TApi.SetColorSymbols(false);
        Assert.All(symbols, s => Assert.False(s.Enabled));
    }

    [Fact]
    public void ALevelLoadedWithTheAidOnShowsItAtOnce()
    {
        using var game = PuzzleGame.Start(address: new Velkit.Utils.Structures.Tuple<int, int>(0, 1),
            configure: _ => TApi.SetColorSymbols(true));
        Assert.NotEmpty(Symbols(game.Host));
        Assert.All(Symbols(game.Host), s => Assert.True(s.Enabled));
    }

    [Fact]
    public void TheSettingsSwitchIsStoredAndReachesTheBoard()
    {
        var store = new MemoryPreferenceStore();
        using (var game = Progression.AppGame.Start(store))
        {
            Assert.False(TApi.colorSymbols);
            game.Get<WindowFactory>().CreateWindow<SettingsWindow>().Show();
            game.Host.Advance(0.5f);
            game.Host.Tap(game.Host.Find<ColourSymbolsToggle>().Node);
            game.Host.Advance(0.3f);
            Assert.True(TApi.colorSymbols);
            Assert.All(Symbols(game.Host), s => Assert.True(s.Enabled));
        }
        using var again = Progression.AppGame.Start(store);
        Assert.True(TApi.colorSymbols);
        Assert.True(again.Get<ColourSymbolsModel>().Enabled);
    }
}
