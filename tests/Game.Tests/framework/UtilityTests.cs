using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

public class UtilityTests
{
    public sealed class Jukebox : Singleton<Jukebox>;
    public sealed class Board : ProtectedSingleton<Board>;
    public sealed class Tile : Component { public int serial; }

    public sealed class TileFactory : TapFactory<Tile>
    {
        public int made;
        public TileFactory() => build = parent => parent.CreateChild("Tile").Add<Tile>(t => t.serial = ++made);
    }

    [Fact]
    public void ASingletonMakesItselfOnceAndSurvivesSceneLoads()
    {
        using var game = new SceneFixture();
        var first = Jukebox.Instance!;
        Assert.Equal(typeof(Jukebox).FullName, first.Node.Name);

        game.Host.Scenes.Load(new ActionScene("Next"));
        game.Host.Step();

        Assert.Same(first, Jukebox.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void TwoSingletonObjectsLogAnErrorAndTheFirstIsReturned()
    {
        using var game = new SceneFixture();
        using var log = Log.Capture();
        var a = game.Create("a").Add<Jukebox>();
        game.Create("b").Add<Jukebox>();

        Assert.Same(a, Jukebox.Instance);
        Assert.Contains("More than 1 instance of singleton class!", log.Errors);
    }

    [Fact]
    public void WhileQuittingAMissingSingletonIsNotMade()
    {
        var game = new SceneFixture();
        Jukebox? during = null;
        game.Runtime.Quitting += () => during = Jukebox.Instance;
        game.Dispose();
        Assert.Null(during);
    }

    [Fact]
    public void AProtectedSingletonIsFoundButNeverMade()
    {
        using var game = new SceneFixture();
        using var log = Log.Capture();
        Assert.Null(Board.instance);
        Assert.Contains("Instance of " + typeof(Board).FullName + " not found!", log.Errors);

        var board = game.Create("board").Add<Board>();
        Assert.Same(board, Board.instance);
    }

    [Fact]
    public void APrewarmedPoolHandsOutItsInstancesInCreationOrderThenMakesNewOnes()
    {
        using var game = new SceneFixture();
        var factory = game.Create("factory").Add<TileFactory>(f => { f.pooled = true; f.prewarmCount = 3; });

        Assert.Equal(3, factory.instances.Count);
        Assert.All(factory.instances, t => Assert.False(t.Node.ActiveSelf));

        var taken = Enumerable.Range(0, 4).Select(_ => factory.GetInstance()).ToList();
        Assert.Equal([1, 2, 3, 4], taken.Select(t => t.serial));
        Assert.All(taken, t => Assert.True(t.Node.ActiveSelf));
        Assert.All(taken, t => Assert.Same(factory.Node, t.Node.Parent));

        factory.ReleaseInstance(taken[2]);
        Assert.Same(taken[2], factory.GetInstance());
    }

    public sealed class TileCopies : TapFactory<Tile>;

    [Fact]
    public void AFactoryCopiesItsTemplateUnderItsOwnNode()
    {
        using var game = new SceneFixture();
        var prefab = game.Create("TilePrefab");
        prefab.CreateChild("Label");
        var template = prefab.Add<Tile>(t => t.serial = 7);
        var factory = game.Create("factory").Add<TileCopies>(f => f.template = template);

        var copy = factory.GetInstance();

        Assert.NotSame(template, copy);
        Assert.Equal(7, copy.serial);
        Assert.Same(factory.Node, copy.Node.Parent);
        Assert.Single(copy.Node.Children);
    }

    [Fact]
    public void AnUnpooledFactoryDestroysWhatIsReleased()
    {
        using var game = new SceneFixture();
        var factory = game.Create("factory").Add<TileFactory>();
        var tile = factory.GetInstance();
        factory.ReleaseInstance(tile);
        game.Host.Step();
        Assert.True(tile.Node.IsDestroyed);
        Assert.Empty(factory.instances);
    }

    [Fact]
    public void ARoutineRunsAtOnceUpToItsFirstWaitThenResumesOnLaterFrames()
    {
        using var game = new SceneFixture();
        var steps = new List<string>();
        IEnumerator Routine()
        {
            steps.Add("start");
            yield return Wait.Seconds(0.5f);
            steps.Add("after wait");
        }

        var handle = CoroutineManager.Instance!.StartCoroutine(Routine());
        Assert.Equal(["start"], steps);
        game.Host.Advance(0.6f);
        Assert.Equal(["start", "after wait"], steps);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void FocusHandlersCombineWithTheCurrentValue()
    {
        using var game = new SceneFixture();
        var seen = new List<string>();
        ApplicationFocusManager.ApplicationFocusChanged += f => seen.Add("a" + f);
        ApplicationFocusManager.ApplicationFocusChanged += f => seen.Add("b" + f);
        ApplicationFocusManager.Instance!.OnApplicationFocus(false);
        Assert.Equal(["aFalse", "bFalse"], seen);
    }

    [Fact]
    public void TheDevicesFocusChangesReachTheFocusCallback()
    {
        using var game = new SceneFixture();
        var device = new HeadlessDeviceServices(Path.GetTempPath());
        game.Runtime.Services.Set<IDeviceServices>(device);
        bool? seen = null;
        ApplicationFocusManager.ApplicationFocusChanged += f => seen = f;
        device.NotifyFocusChanged(false);
        Assert.False(seen);
    }
}
