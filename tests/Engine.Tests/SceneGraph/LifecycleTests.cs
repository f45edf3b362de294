/*
 * Pins down the order in which components receive Awake, OnEnable, Start, Update, LateUpdate,
 * OnDisable and OnDestroy, and how that order reacts to changes made inside a frame. Most tests
 * add Recorder components that write "Node.Callback" lines to one shared journal, advance the
 * HeadlessHost with Step, and compare the journal with an exact list. Clearing the journal between
 * steps separates set-up callbacks from those of the frame under test. The last test leaves timing
 * aside and covers component and node lookup.
 */
namespace Colorlace.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the journal starts empty
    /// without any clean-up.
    /// </summary>
    readonly List<string> journal = [];

    /// <summary>
    /// The journal is assigned inside the configure callback, before Awake, so that the Awake line
    /// is not lost; the caller's own set-up runs after it.
    /// </summary>
    Recorder AddRecorder(Node node, Action<Recorder>? configure = null) =>
        node.Add<Recorder>(r => { r.Journal = journal; configure?.Invoke(r); });

    [Fact]
    public void ASceneLoadAwakesAfterBuildingThenStartsAndUpdatesInTheFirstFrame()
    {
        using var host = new HeadlessHost();
        host.Scenes.Load(new ActionScene("Test", scene =>
        {
            AddRecorder(scene.Create("A"));
            journal.Add("built A");
            AddRecorder(scene.Create("B"));
            journal.Add("built B");
        }));
        // Both "built" lines come before any Awake: a scene load holds callbacks back until the
        // build action has returned, so A's Awake can already find B. Awake and OnEnable then run
        // as a pair per component.
        Assert.Equal(["built A", "built B", "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal);

        journal.Clear();
        host.Step();
        // The phases run across the whole scene: both Starts, then both Updates, then both
        // LateUpdates, in creation order.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal);
    }

    [Fact]
    public void ConfigureRunsBeforeAwake()
    {
        using var host = new HeadlessHost();
        int? seenInAwake = null;
        var node = new Node("N");
        // No Marker exists on this node, so Awake reads null; the second node below gets its
        // Marker first, and Awake then reads 7.
        node.Add<Recorder>(r => { r.Journal = journal; r.OnAwake = x => seenInAwake = x.Node.Get<Marker>()?.Value; });
        Assert.Null(seenInAwake);

        var other = new Node("M");
        other.Add<Marker>(m => m.Value = 7);
        other.Add<Recorder>(r => r.OnAwake = x => seenInAwake = x.Node.Get<Marker>()!.Value);
        Assert.Equal(7, seenInAwake);
    }

    [Fact]
    public void TogglingEnabledInsideConfigureDoesNotWakeTheComponentEarly()
    {
        using var host = new HeadlessHost();
        int? valueInAwake = null;
        var node = new Node("N");
        node.Add<Recorder>(r =>
        {
            r.Enabled = false;
            r.Enabled = true;
            // The fallback -1 tells "Awake ran and found no marker" apart from null, which would
            // mean that this late-assigned callback was not in place when Awake ran.
            r.OnAwake = _ => valueInAwake = node.Get<Marker>()?.Value ?? -1;
        });
        Assert.Equal(-1, valueInAwake);
        Assert.Equal(["N.Awake", "N.OnEnable"], node.Get<Recorder>()!.Journal);
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsAndUpdatesFromTheNextFrame()
    {
        using var host = new HeadlessHost();
        var spawner = new Node("Spawner");
        var spawned = false;
        AddRecorder(spawner, r => r.OnUpdate = self =>
        {
            // Spawns once only; otherwise the second Step would add another child and change the
            // expected list.
            if (spawned) return;
            spawned = true;
            AddRecorder(new Node("Child"));
        });
        journal.Clear();
        host.Step();
        // The child wakes at once, inside the spawner's Update, but gets no Start, Update or
        // LateUpdate in this frame.
        Assert.Equal(["Spawner.Start", "Spawner.Update", "Child.Awake", "Child.OnEnable", "Spawner.LateUpdate"], journal);

        journal.Clear();
        host.Step();
        // Child.Start comes before Spawner.Update because pending starts are handled ahead of the
        // update phase.
        Assert.Equal(["Child.Start", "Spawner.Update", "Child.Update", "Spawner.LateUpdate", "Child.LateUpdate"], journal);
    }

    [Fact]
    public void AComponentEnabledDuringStartIsStartedInTheSameFrame()
    {
        using var host = new HeadlessHost();
        var late = AddRecorder(new Node("Late"), r => r.Enabled = false);
        // Late has been awake since it was added but is disabled, so enabling it here gives
        // OnEnable at once and its Start within the same start phase.
        AddRecorder(new Node("Early"), r => r.OnStart = _ => late.Enabled = true);
        journal.Clear();
        host.Step();
        // Late was created first yet updates after Early, so the order here follows when the
        // components were enabled, not when they were created.
        Assert.Equal(["Early.Start", "Late.OnEnable", "Late.Start", "Early.Update", "Late.Update", "Early.LateUpdate", "Late.LateUpdate"], journal);
    }

    [Fact]
    public void AnInactiveNodeAwakesOnlyWhenActivatedAndStartsOnce()
    {
        using var host = new HeadlessHost();
        var parent = new Node("Parent");
        parent.SetActive(false);
        var child = new Node("Child", parent);
        AddRecorder(child);
        host.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the node's own switch and stays true; only the inactive parent keeps the
        // child from being active in the hierarchy.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["Child.Awake", "Child.OnEnable"], journal);
        host.Step();
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        // The second activation repeats OnEnable but neither Awake nor Start, which run once in a
        // component's life.
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update", "Child.LateUpdate",
                      "Child.OnDisable", "Child.OnEnable", "Child.Update", "Child.LateUpdate"], journal);
    }

    [Fact]
    public void ADisabledComponentAwakesButStartsOnlyOnceEnabled()
    {
        using var host = new HeadlessHost();
        var recorder = AddRecorder(new Node("N"), r => r.Enabled = false);
        // Several frames pass to show that a disabled component on an active node gets Awake and
        // nothing more, however long it waits.
        host.Step(3);
        Assert.Equal(["N.Awake"], journal);
        Assert.False(recorder.IsActiveAndEnabled);

        recorder.Enabled = true;
        host.Step();
        recorder.Enabled = false;
        host.Step();
        Assert.Equal(["N.Awake", "N.OnEnable", "N.Start", "N.Update", "N.LateUpdate", "N.OnDisable"], journal);
    }

    [Fact]
    public void DestroyDuringUpdateWaitsForTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var victim = new Node("Victim");
        AddRecorder(victim);
        var killer = new Node("Killer");
        // Victim was created first, so it has already had its Update when the killer destroys it.
        AddRecorder(killer, r => r.OnUpdate = _ => victim.Destroy());
        journal.Clear();
        host.Step();
        // The victim still gets LateUpdate in this frame; OnDisable and OnDestroy follow only
        // after the last LateUpdate.
        Assert.Equal(["Victim.Start", "Killer.Start", "Victim.Update", "Killer.Update", "Victim.LateUpdate", "Killer.LateUpdate",
                      "Victim.OnDisable", "Victim.OnDestroy"], journal);
        Assert.True(victim.IsDestroyed);
        Assert.Null(victim.Get<Recorder>());
        Assert.DoesNotContain(victim, host.Scenes.ActiveScene.RootNodes);

        journal.Clear();
        host.Step();
        Assert.Equal(["Killer.Update", "Killer.LateUpdate"], journal);
    }

    [Fact]
    public void DestroyingANodeDestroysItsSubtreeDisablingAllBeforeDestroyingAny()
    {
        using var host = new HeadlessHost();
        var root = new Node("Root");
        AddRecorder(root);
        var child = new Node("Child", root);
        AddRecorder(child);
        var sleeping = new Node("Sleeping", root);
        sleeping.SetActive(false);
        // Added under an inactive node, so it never wakes, and a component that never woke gets
        // neither OnDisable nor OnDestroy although its node is destroyed too.
        AddRecorder(sleeping);
        journal.Clear();

        root.Destroy(); // outside a frame: at once
        // The two passes over the subtree let a component's OnDisable still reach others that have
        // not yet been through OnDestroy.
        Assert.Equal(["Root.OnDisable", "Child.OnDisable", "Root.OnDestroy", "Child.OnDestroy"], journal);
        Assert.True(child.IsDestroyed && sleeping.IsDestroyed);
    }

    [Fact]
    public void AComponentDestroyedBeforeItsFirstFrameNeverStarts()
    {
        using var host = new HeadlessHost();
        var node = new Node("N");
        var recorder = AddRecorder(node);
        var marker = node.Add<Marker>();
        recorder.Destroy();
        host.Step();
        Assert.Equal(["N.Awake", "N.OnEnable", "N.OnDisable", "N.OnDestroy"], journal);
        // Destroying one component leaves the node and its other components alone, so the lookup
        // now finds the marker.
        Assert.Same(marker, node.Get<Component>());
        Assert.False(node.IsDestroyed);
    }

    [Fact]
    public void DisablingAnotherComponentDuringUpdateSkipsItThisFrame()
    {
        using var host = new HeadlessHost();
        // Declared before it is assigned because First's callback captures it; that callback runs
        // only inside Step, by which time the variable is set.
        Recorder? second = null;
        AddRecorder(new Node("First"), r => r.OnUpdate = _ => second!.Enabled = false);
        second = AddRecorder(new Node("Second"));
        AddRecorder(new Node("Third"));
        // This first frame starts the three components and ends with Second disabled, so the next
        // frame can begin by enabling it again.
        host.Step();
        journal.Clear();
        second.Enabled = true;
        host.Step();
        // Second is switched off during First.Update, before its own turn, so it gets neither
        // Update nor LateUpdate. It gets no second Start either, having started in the frame
        // before.
        Assert.Equal(["Second.OnEnable", "First.Update", "Second.OnDisable", "Third.Update", "First.LateUpdate", "Third.LateUpdate"], journal);
    }

    [Fact]
    public void AComponentReEnabledDuringUpdateIsUpdatedOnceThatFrame()
    {
        using var host = new HeadlessHost();
        var flicker = AddRecorder(new Node("Flicker"));
        // Flicker has had its Update by the time Toggler switches it off and on, so adding it
        // again must not give it a second turn in the same pass.
        AddRecorder(new Node("Toggler"), r => r.OnUpdate = _ => { flicker.Enabled = false; flicker.Enabled = true; });
        host.Step();
        journal.Clear();
        host.Step();
        Assert.Equal(1, journal.Count(j => j == "Flicker.Update"));
        Assert.Equal(1, journal.Count(j => j == "Flicker.LateUpdate"));
        Assert.Equal("Root/Child", new Node("Child", new Node("Root")).Path);
    }

    [Fact]
    public void AnExceptionInUpdateIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        // Captures the log so that the error can be inspected; the exception itself must not
        // escape from Step.
        using var log = Log.Capture();
        AddRecorder(new Node("Faulty"), r => r.OnUpdate = _ => throw new InvalidOperationException("boom"));
        AddRecorder(new Node("Healthy"));
        host.Step();
        Assert.Contains("Healthy.Update", journal);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void ComponentsAreFoundOnTheNodeItsAncestorsAndItsDescendants()
    {
        using var host = new HeadlessHost();
        var root = new Node("Root");
        var rootMarker = root.Add<Marker>(m => m.Value = 1);
        var middle = new Node("Middle", root);
        var leaf = new Node("Leaf", middle);
        var hidden = new Node("Hidden", middle);
        hidden.SetActive(false);
        var hiddenRecorder = hidden.Add<MarkedRecorder>();
        var leafMarker = leaf.Add<Marker>(m => m.Value = 2);

        Assert.Same(leafMarker, leaf.GetInParent<Marker>()); // the node itself comes first
        Assert.Same(rootMarker, middle.GetInParent<Marker>());
        // The search begins at the node itself, so root finds its own marker before the leaf's.
        Assert.Same(rootMarker, root.GetInChildren<Marker>());
        Assert.Same(leafMarker, middle.GetInChildren<Marker>());
        // The only IMarked match sits on the inactive Hidden node, which the default search skips.
        Assert.Null(root.GetInChildren<IMarked>());
        Assert.Same(hiddenRecorder, root.GetInChildren<IMarked>(includeInactive: true));
        // Results come with the parent ahead of its descendants: root's 1, then the leaf's 2.
        Assert.Equal([1, 2], root.GetAllInChildren<Marker>().Select(m => m.Value));
        Assert.True(leaf.TryGet<Marker>(out var found) && found == leafMarker);
        Assert.False(middle.TryGet<Marker>(out _));
        Assert.Same(leaf, root.Find("Middle/Leaf"));
        Assert.Null(root.Find("Middle/Nope"));
    }
}
