/*
 * Checks how scenes load, unload and keep objects, using a HeadlessHost whose frames the tests
 * advance by hand with Step. Marker values tell which scene an object came from, and a shared
 * journal list records the order of lifecycle calls. Between frames a plain Load takes effect
 * before it returns; asked for in Update, it waits for the end of that frame, while LoadAsync
 * finishes at the end of a later one. Nodes marked with DontDestroyOnLoad move to a persistent
 * scene that single loads leave alone.
 */
using System.Collections;

namespace Colorlace.Engine.Tests;

public class SceneManagerTests
{
    /// <summary>
    /// Its marker holds 1 and the gameplay scene's holds 2, so a found value names the scene it
    /// came from.
    /// </summary>
    sealed class MenuScene : Scene
    {
        protected override void Build() => Create("MenuRoot").Add<Marker>(m => m.Value = 1);
    }

    sealed class GameplayScene : Scene
    {
        protected override void Build() => Create("Board").Add<Marker>(m => m.Value = 2);
    }

    /// <summary>
    /// Searches from inside its own Awake and keeps the result, which shows what already existed at
    /// that moment.
    /// </summary>
    sealed class Probe : Component
    {
        public Marker? FoundInAwake;
        protected override void Awake() => FoundInAwake = Scenes.FindObjectOfType<Marker>();
    }

    /// <summary>
    /// Build indices follow the order of registration, so Menu is 0 and Gameplay is 1. The caller
    /// owns the host and must dispose it.
    /// </summary>
    static HeadlessHost HostWithBuildOrder()
    {
        var host = new HeadlessHost();
        host.Scenes.Register<MenuScene>().Register<GameplayScene>();
        return host;
    }

    [Fact]
    public void ScenesAreNamedAfterTheirClassAndLoadByNameOrIndex()
    {
        using var host = HostWithBuildOrder();
        // The scene name is the class name without its "Scene" ending.
        Assert.Equal("Menu", host.Scenes.GetSceneName(0));
        Assert.Equal(1, host.Scenes.GetBuildIndex("Gameplay"));

        var menu = host.Scenes.Load("Menu");
        Assert.True(menu.IsLoaded);
        Assert.Same(menu, host.Scenes.ActiveScene);
        Assert.Equal(0, menu.BuildIndex);

        var gameplay = host.Scenes.Load(1);
        Assert.Equal("Gameplay", gameplay.Name);
        // The default mode is a single load, so the menu is already gone when Load returns.
        Assert.False(menu.IsLoaded);
        Assert.Equal([gameplay], host.Scenes.LoadedScenes);
        Assert.Equal(2, host.Find<Marker>().Value);
    }

    [Fact]
    public void UnknownScenesAreClearErrors()
    {
        using var host = HostWithBuildOrder();
        Assert.Contains("Nowhere", Assert.Throws<ArgumentException>(() => host.Scenes.Load("Nowhere")).Message);
        // Two scenes are registered, so 2 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.Load(2));
        Assert.Throws<ArgumentException>(() => host.Scenes.Register<MenuScene>());
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveSceneAndBothAreSearched()
    {
        using var host = HostWithBuildOrder();
        var menu = host.Scenes.Load("Menu");
        var gameplay = host.Scenes.Load("Gameplay", LoadMode.Additive);
        Assert.Same(menu, host.Scenes.ActiveScene);
        Assert.Equal([menu, gameplay], host.Scenes.LoadedScenes);
        // Results follow load order: the menu's 1 comes before the gameplay scene's 2.
        Assert.Equal([1, 2], host.FindAll<Marker>().Select(m => m.Value));

        // Unloading the active scene hands that role to the scene still loaded.
        host.Scenes.Unload(menu);
        Assert.Same(gameplay, host.Scenes.ActiveScene);
        Assert.Equal([2], host.FindAll<Marker>().Select(m => m.Value));
    }

    [Fact]
    public void AwakeSeesEveryObjectOfItsScene()
    {
        using var host = new HeadlessHost();
        // The probe is created before the marker it looks for. It can only find the 5 if Awake is
        // held back until the whole build action has run.
        host.Scenes.Load(new ActionScene("S", s =>
        {
            s.Create("Probe").Add<Probe>();
            s.Create("Later").Add<Marker>(m => m.Value = 5);
        }));
        Assert.Equal(5, host.Find<Probe>().FoundInAwake?.Value);
    }

    [Fact]
    public void SingleLoadDestroysTheOldSceneButKeepsDontDestroyOnLoadObjects()
    {
        using var host = HostWithBuildOrder();
        var journal = new List<string>();
        host.Scenes.Load(new ActionScene("First", s =>
        {
            s.Create("Doomed").Add<Recorder>(r => r.Journal = journal);
            var keeper = s.Create("Keeper");
            keeper.Add<Recorder>(r => r.Journal = journal);
            // Only the parent is marked to be kept, so this child's marker shows that descendants
            // go along with it.
            new Node("KeeperChild", keeper).Add<Marker>(m => m.Value = 9);
            keeper.DontDestroyOnLoad();
        }));
        // One frame lets the start-up calls happen; clearing the journal then leaves only what the
        // load and the frame after it add.
        host.Step();
        journal.Clear();

        host.Scenes.Load("Menu");
        host.Step();

        // The doomed node is torn down before the next frame and gets no further Update. The kept
        // node is neither disabled nor enabled again; it just runs its next frame.
        Assert.Equal(["Doomed.OnDisable", "Doomed.OnDestroy", "Keeper.Update", "Keeper.LateUpdate"], journal);
        Assert.Equal([1, 9], host.FindAll<Marker>().Select(m => m.Value));
        Assert.Same(host.Scenes.PersistentScene, host.FindNode("Keeper")!.Scene);
    }

    [Fact]
    public void AnObjectKeptAcrossLoadsWhileItsSceneBuildsStillAwakesAfterTheBuild()
    {
        using var host = new HeadlessHost();
        // The node leaves this scene while the scene is still being built. Its Awake must wait for
        // the end of the build all the same, or the marker created after it would not be found.
        host.Scenes.Load(new ActionScene("Framework", s =>
        {
            var context = s.Create("Context");
            context.Add<Probe>();
            context.DontDestroyOnLoad();
            s.Create("Windows").Add<Marker>(m => m.Value = 4);
        }));
        Assert.Equal(4, host.Find<Probe>().FoundInAwake?.Value);
        Assert.Same(host.Scenes.PersistentScene, host.Find<Probe>().Node.Scene);
    }

    [Fact]
    public void DontDestroyOnLoadOnAChildKeepsItsWholeHierarchy()
    {
        using var host = HostWithBuildOrder();
        host.Scenes.Load("Menu");
        // No scene is being built here, so the root joins the active Menu scene and would be
        // destroyed with it if the call on its child did not move the whole tree.
        var root = new Node("Root");
        var child = new Node("Child", root);
        child.DontDestroyOnLoad();
        host.Scenes.Load("Gameplay");
        Assert.False(root.IsDestroyed);
        Assert.Same(root, child.Parent);
        Assert.Same(host.Scenes.PersistentScene, child.Scene);
    }

    [Fact]
    public void ALoadAskedForDuringAFrameHappensAtItsEndAfterDestroys()
    {
        using var host = HostWithBuildOrder();
        var journal = new List<string>();
        host.Scenes.Load(new ActionScene("First", s => s.Create("Old").Add<Recorder>(r =>
        {
            r.Journal = journal;
            r.OnUpdate = self =>
            {
                // Limits the request to the second frame, so the load is asked for from inside a
                // running Update.
                if (host.Time.FrameCount != 2) return;
                host.Scenes.Load("Menu");
                journal.Add($"asked, menu loaded: {host.Scenes.GetLoadedScene("Menu") != null}");
            };
        })));
        var loads = new List<string>();
        // Subscribed after the first scene has loaded, so only the menu's load is recorded.
        host.Scenes.SceneLoaded += (scene, mode) => loads.Add($"{scene.Name} {mode} frame {host.Time.FrameCount}");
        host.Step(3);
        Assert.Equal(["Menu Single frame 2"], loads);
        Assert.Equal("asked, menu loaded: False", journal[^4]);
        // The old node still gets its LateUpdate in the frame that asked, and only then is it
        // disabled and destroyed.
        Assert.Equal(["Old.LateUpdate", "Old.OnDisable", "Old.OnDestroy"], journal[^3..]);
    }

    [Fact]
    public void AnAsyncLoadCompletesOnALaterFrameAndResumesItsRoutine()
    {
        using var host = HostWithBuildOrder();
        host.Scenes.Load("Menu");
        var runner = new Node("Runner");
        // The routine runs on this node, so the node has to outlive the single load that the
        // routine itself asks for.
        runner.DontDestroyOnLoad();
        var marker = runner.Add<Marker>();
        var events = new List<string>();
        SceneLoadOperation? operation = null;

        IEnumerator Load()
        {
            operation = host.Scenes.LoadAsync("Gameplay");
            events.Add($"asked in frame {host.Time.FrameCount}, done {operation.IsDone}");
            yield return operation;
            events.Add($"resumed in frame {host.Time.FrameCount}, active {host.Scenes.ActiveScene.Name}");
            yield return Wait.EndOfFrame;
            events.Add($"end of frame {host.Time.FrameCount}");
        }

        host.Step();
        // The routine runs up to its first yield inside this call, which is why the operation is
        // already set on the next line.
        marker.StartRoutine(Load());
        Assert.False(operation!.IsDone);
        host.Step(); // the next frame builds the scene at its end
        Assert.True(operation.IsDone);
        Assert.Equal("Gameplay", host.Scenes.ActiveScene.Name);
        // The scene was built at the end of frame 2, after routines had run, so the waiting
        // routine resumes in frame 3 and reaches that frame's end too.
        host.Step(2);
        Assert.Equal(["asked in frame 1, done False", "resumed in frame 3, active Gameplay", "end of frame 3"], events);
    }

    [Fact]
    public void AnAsyncLoadAskedForInUpdateIsNotBuiltInThatFrame()
    {
        using var host = HostWithBuildOrder();
        SceneLoadOperation? operation = null;
        // The ??= keeps the first operation, so a later Update does not ask again. Unlike a plain
        // Load, the request is not met at the end of the frame that made it.
        new Node("Asker").Add<Recorder>(r => r.OnUpdate = _ => operation ??= host.Scenes.LoadAsync("Menu"));
        host.Step();
        Assert.False(operation!.IsDone);
        host.Step();
        Assert.True(operation.IsDone);
        Assert.Same(operation.Scene, host.Scenes.ActiveScene);
    }

    [Fact]
    public void NodesMadeOnASceneBeforeItLoadsWakeWithIt()
    {
        using var host = new HeadlessHost();
        var scene = new ActionScene("Prepared");
        // Until its scene loads, a node has no runtime and its components get no lifecycle calls.
        var early = scene.Create("Early");
        var recorder = early.Add<Recorder>();
        Assert.Null(early.Runtime);
        Assert.Empty(recorder.Journal);
        // Destroyed before the load, so only the other node is left to wake.
        early.Destroy();
        var kept = scene.Create("Kept").Add<Recorder>();
        host.Scenes.Load(scene);
        // Loading wakes and enables the component at once, while Start and Update wait for a
        // frame.
        Assert.Equal(["Kept.Awake", "Kept.OnEnable"], kept.Journal);
        Assert.Same(host.Runtime, kept.Node.Runtime);
    }

    [Fact]
    public void ASceneInstanceLoadsOnlyOnce()
    {
        using var host = new HeadlessHost();
        var scene = new ActionScene("Once");
        host.Scenes.Load(scene);
        // The additive mode keeps the first load in place, so the refusal is about using the same
        // instance twice.
        Assert.Throws<InvalidOperationException>(() => host.Scenes.Load(scene, LoadMode.Additive));
    }

    [Fact]
    public void FindingSkipsInactiveObjectsUnlessAsked()
    {
        using var host = new HeadlessHost();
        var hidden = new Node("Hidden");
        hidden.Add<Marker>(m => m.Value = 3);
        hidden.SetActive(false);
        // TryFind gives null when nothing active matches, where Find throws.
        Assert.Null(host.TryFind<Marker>());
        Assert.Equal(3, host.Find<Marker>(includeInactive: true).Value);
        Assert.Throws<InvalidOperationException>(() => host.Find<Marker>());
    }

    [Fact]
    public void NewNodesGoToTheSceneBeingBuiltEvenWhenAdditive()
    {
        using var host = new HeadlessHost();
        var main = host.Scenes.Load(new ActionScene("Main"));
        Node? built = null;
        // While the extra scene is being built it receives new nodes, although Main stays the
        // active scene. Once the build is over, new nodes go to Main again.
        var extra = host.Scenes.Load(new ActionScene("Extra", _ => built = new Node("Built")), LoadMode.Additive);
        Assert.Same(extra, built!.Scene);
        Assert.Same(main, new Node("Later").Scene);
    }

    [Fact]
    public void ShuttingDownDestroysEverythingAfterTheQuittingEvent()
    {
        // Disposed by hand instead of with using, because the shutdown itself is under test.
        var host = new HeadlessHost();
        var journal = new List<string>();
        var keeper = new Node("Keeper");
        keeper.Add<Recorder>(r => r.Journal = journal);
        keeper.DontDestroyOnLoad();
        host.Runtime.Quitting += () => journal.Add($"quitting {host.Runtime.IsQuitting}");
        host.Dispose();
        // IsQuitting is already true when the event is raised, and the nodes still exist then.
        // Even a node kept across loads is destroyed afterwards.
        Assert.Equal(["Keeper.Awake", "Keeper.OnEnable", "quitting True", "Keeper.OnDisable", "Keeper.OnDestroy"], journal);
        Assert.Null(Runtime.Current);
    }
}
