namespace Colorlace.Engine;

/// <summary>
/// The interface's per-frame work in one runtime: canvases follow the screen, layout controllers run,
/// auto-sized texts fit their rectangles. It runs after LateUpdate (so the renderer draws this frame's
/// layout) and again before pointer dispatch (so hit tests see objects built since the last frame).
/// Installed with the first canvas or collider of a runtime.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    UiSystem(Runtime runtime)
    {
        Events = new EventSystem(runtime);
        Focus = new FocusNavigator(runtime);
    }

    public EventSystem Events { get; }

    /// <summary>The keyboard's and controllers' focus over the interface.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>The runtime's interface systems, installing them on first use.</summary>
    public static UiSystem Ensure(Runtime runtime) => runtime.Services.Get<UiSystem>() ?? Install(runtime);

    // apart from Ensure: its closure would be made on every call, and Ensure runs every frame
    static UiSystem Install(Runtime runtime) => runtime.Services.GetOrAdd(() =>
    {
        var system = new UiSystem(runtime);
        runtime.AddSystem(system.Events, FramePhase.Input);
        runtime.AddSystem(system.Focus, FramePhase.BeforeUpdate);
        runtime.AddSystem(system, FramePhase.AfterLateUpdate);
        runtime.AddSystem(new FocusNavigator.RingPlacement(system.Focus), FramePhase.EndOfFrame);
        return system;
    });

    public void Tick(Runtime runtime) => Refresh(runtime);

    /// <summary>Brings every canvas of the runtime up to date now.</summary>
    public static void Refresh(Runtime runtime)
    {
        // every frame: the walks fill lent lists, so a steady frame allocates nothing here
        using var lentCanvases = ScratchList<Canvas>.Lend(out var canvases);
        using var lentAreas = ScratchList<SafeAreaFitter>.Lend(out var areas);
        using var lentFitters = ScratchList<ContentSizeFitter>.Lend(out var fitters);
        using var lentTexts = ScratchList<Text>.Lend(out var texts);
        runtime.Scenes.FindObjectsOfType(canvases);
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            canvas.Refresh();
            canvas.Node.GetAllInChildren(areas);
            foreach (var fitter in areas)
                if (fitter.IsActiveAndEnabled) fitter.Fit();
            // fitters that size a leaf (a label inside a row) go first, children before parents, so
            // that the groups above read this frame's sizes
            canvas.Node.GetAllInChildren(fitters);
            for (var i = fitters.Count - 1; i >= 0; i--)
                if (!fitters[i].Node.TryGet<LayoutGroup>(out _)) fitters[i].SetLayout();
            canvas.RectTransform.ForceLayout();
            canvas.Node.GetAllInChildren(texts);
            foreach (var text in texts)
                if (text.IsActiveAndEnabled) text.ResolveSize();
        }
    }
}
