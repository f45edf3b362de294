using System.Collections;

namespace Colorlace.Engine.Tests;

/// <summary>A chain of scenes like the game's start-up: a timed preloader, a loading scene that polls at the end
/// of every frame, then a main scene; a shared runner kept across loads schedules work throughout.</summary>
public class StartupChainTests
{
    sealed class Preloader : Component
    {
        protected override void Start() => StartRoutine(Run());
        IEnumerator Run()
        {
            yield return Wait.Seconds(2);
            Scenes.Load(Scenes.ActiveScene.BuildIndex + 1);
        }
    }

    sealed class Loader : Component
    {
        public bool Ready;
        protected override void Start() => StartRoutine(Run());
        IEnumerator Run()
        {
            while (!Ready) yield return Wait.EndOfFrame;
            Scenes.Load("Main");
        }
    }

    sealed class SharedRunner : Component
    {
        public readonly List<string> Notes = [];
        protected override void Awake() => Node.DontDestroyOnLoad();
    }

    sealed class PreloaderScene : Scene
    {
        protected override void Build()
        {
            Create("Preloader").Add<Preloader>();
            Create("Runner").Add<SharedRunner>();
        }
    }

    sealed class LoadingScene : Scene
    {
        protected override void Build() => Create("Loader").Add<Loader>();
    }

    sealed class MainScene : Scene
    {
        protected override void Build() => Create("Context").Add<Marker>(m => m.Value = 42);
    }

    [Fact]
    public void ThePreloaderWaitsThenTheLoaderPollsThenMainLoadsWithTheRunnerAlive()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register<PreloaderScene>().Register<LoadingScene>().Register<MainScene>();
        var loads = new List<string>();
        host.Scenes.SceneLoaded += (scene, _) => loads.Add($"{scene.Name}@{host.Time.FrameCount}");
        host.Scenes.Load(0);
        var runner = host.Find<SharedRunner>();
        IEnumerator Tick() { while (true) { yield return Wait.Seconds(1); runner.Notes.Add(host.Scenes.ActiveScene.Name); } }
        runner.StartRoutine(Tick());

        host.Advance(2.5f); // Start runs in frame 1, so the two seconds end in frame 121
        Assert.Equal("Loading", host.Scenes.ActiveScene.Name);
        host.Find<Loader>().Ready = true;
        host.Step();

        Assert.Equal(["Preloader@0", "Loading@121", $"Main@{host.Time.FrameCount}"], loads);
        Assert.Equal(42, host.Find<Marker>().Value);
        Assert.Same(runner, host.Find<SharedRunner>());
        host.Advance(1);
        Assert.Equal(["Preloader", "Preloader", "Main"], runner.Notes); // at 1 s, 2 s (the load comes a frame later) and 3 s
    }
}
