namespace Colorlace.Engine;

/// <summary>
/// The per-runtime lists behind the component callbacks: components waiting for Start, and the
/// components visited by Update and LateUpdate. Removal leaves a hole that is compacted at the end of
/// the frame, so enabling and disabling during the loops is safe and the loops never allocate.
/// </summary>
internal sealed class Lifecycle(Runtime runtime)
{
    readonly List<Component> pendingStart = [];
    readonly List<Component?> updates = [];
    readonly List<Component?> lateUpdates = [];
    int holes;

    public int UpdateCount => updates.Count - holes;

    public void Enabled(Component component)
    {
        if (!component.started)
        {
            if (!component.pendingStart)
            {
                component.pendingStart = true;
                pendingStart.Add(component);
            }
            return;
        }
        Register(component);
    }

    public void Disabled(Component component)
    {
        if (component.updateSlot >= 0)
        {
            updates[component.updateSlot] = null;
            component.updateSlot = -1;
            holes++;
        }
        if (component.lateUpdateSlot >= 0)
        {
            lateUpdates[component.lateUpdateSlot] = null;
            component.lateUpdateSlot = -1;
            holes++;
        }
    }

    void Register(Component component)
    {
        if (component.flags.HasUpdate && component.updateSlot < 0)
        {
            component.updateSlot = updates.Count;
            updates.Add(component);
        }
        if (component.flags.HasLateUpdate && component.lateUpdateSlot < 0)
        {
            component.lateUpdateSlot = lateUpdates.Count;
            lateUpdates.Add(component);
        }
    }

    /// <summary>Calls Start on every component enabled since the last call, including those enabled by a Start.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            component.pendingStart = false;
            if (component.started || component.IsDestroyed || !component.enabledCalled) continue;
            component.started = true;
            runtime.Invoke(component, LifecycleCall.Start);
            if (component.enabledCalled && !component.IsDestroyed) Register(component);
        }
        pendingStart.Clear();
    }

    // A component disabled and enabled again within the loop sits in the list twice; the frame stamp keeps it to one call.
    public void RunUpdates()
    {
        var frame = runtime.Time.FrameCount;
        for (var i = 0; i < updates.Count; i++)
        {
            var component = updates[i];
            if (component == null || component.updatedFrame == frame) continue;
            component.updatedFrame = frame;
            runtime.Invoke(component, LifecycleCall.Update);
        }
    }

    public void RunLateUpdates()
    {
        var frame = runtime.Time.FrameCount;
        for (var i = 0; i < lateUpdates.Count; i++)
        {
            var component = lateUpdates[i];
            if (component == null || component.lateUpdatedFrame == frame) continue;
            component.lateUpdatedFrame = frame;
            runtime.Invoke(component, LifecycleCall.LateUpdate);
        }
    }

    public void Compact()
    {
        if (holes == 0) return;
        Compact(updates, static (c, slot) => c.updateSlot = slot);
        Compact(lateUpdates, static (c, slot) => c.lateUpdateSlot = slot);
        holes = 0;
    }

    static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var component = list[read];
            if (component == null) continue;
            list[write] = component;
            setSlot(component, write);
            write++;
        }
        list.RemoveRange(write, list.Count - write);
    }
}
