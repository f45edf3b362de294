using System.Collections;
using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>How dark the shared fade is while a window is on top.</summary>
public enum WindowFadeMode { None = 0, Fade = 1, Full = 2 }

/// <summary>A window's show and hide animation; each starts it and answers its length in seconds.</summary>
public interface IWindowAnimation
{
    float Show();
    float Hide();
}

/// <summary>Configures a freshly made window before it is shown.</summary>
public interface IWindowConstructor<in T> where T : Window
{
    void Construct(T window);
}

public sealed class NullWindowConstructor<T> : IWindowConstructor<T> where T : Window
{
    public void Construct(T window) { }
}

/// <summary>Dispatched after a window was shown.</summary>
public sealed class WindowShownSignal : TapSignal<Window>;
/// <summary>Dispatched when a window starts hiding.</summary>
public sealed class WindowHiddenSignal : TapSignal<Window>;

/// <summary>
/// Base of every dialog: a panel made by the <see cref="WindowFactory"/>, shown above the game, stacked,
/// dimmed behind by the shared fade, animated in and out and destroyed when hidden.
/// </summary>
public abstract class Window : TapView
{
    public bool blockInput = true;
    public WindowFadeMode fadeMode = WindowFadeMode.Fade;
    public bool hideOnFadeClick;
    public IWindowAnimation? animation;
    CanvasGroup? group;
    public bool initialized;

    public CanvasGroup CanvasGroup => group ??= Node.TryGet<CanvasGroup>(out var g) ? g : Node.Add<CanvasGroup>();

    public virtual IWindowAnimation GetAnimation() => new DefaultWindowAnimation(this);

    public virtual void OnShow() { }
    public virtual void OnHide() { }

    public float AnimateShow()
    {
        Initialize();
        var duration = animation!.Show();
        OnShow();
        return duration;
    }

    public float AnimateHide()
    {
        Initialize();
        var duration = animation!.Hide();
        OnHide();
        return duration;
    }

    void Initialize()
    {
        if (initialized) return;
        animation = GetAnimation();
        initialized = true;
    }
}

/// <summary>Drops in from above with a stretch and leaves downwards.</summary>
public sealed class DefaultWindowAnimation(Window window) : IWindowAnimation
{
    public const float DURATION = 0.3f;
    public const float SCALE = 1.5f;
    const float OVERSHOOT = 2f;

    // Where the window rests, as laid out by its template (local positions are relative to the parent's pivot).
    float? home;

    float Home => home ??= window.Node.LocalPosition.Y;

    public float Show()
    {
        _ = Home;
        window.CanvasGroup.Alpha = 0f;
        window.StartRoutine(ShowLater());
        return DURATION;
    }

    IEnumerator ShowLater()
    {
        for (var i = 0; i < 3; i++) yield return Wait.EndOfFrame;
        var node = window.Node;
        node.LocalPosition = new Vector2(node.LocalPosition.X, Home + Offscreen());
        node.LocalScale = new Vector2(1f, SCALE);
        node.LocalMoveY(Home, DURATION).SetEase(Ease.OutBack, OVERSHOOT);
        node.ScaleY(1f, DURATION).SetEase(Ease.OutQuart);
        window.CanvasGroup.FadeTo(1f, DURATION).SetEase(Ease.OutQuart);
    }

    public float Hide()
    {
        var node = window.Node;
        node.LocalMoveY(Home - Offscreen(), DURATION).SetEase(Ease.InBack, OVERSHOOT);
        node.ScaleY(SCALE, DURATION).SetEase(Ease.InQuart);
        window.CanvasGroup.FadeTo(0f, DURATION).SetEase(Ease.InQuart);
        return DURATION;
    }

    /// <summary>Half the parent's height plus half the window's: the window starts just above its parent.</summary>
    float Offscreen()
    {
        var own = window.Node.TryGet<RectTransform>(out var r) ? r : null;
        var parent = window.Node.Parent != null && window.Node.Parent.TryGet<RectTransform>(out var p) ? p : null;
        if (own == null || parent == null)
        {
            Log.Error($"[Windows] Cannot place {window.GetType().Name}: window rectangle {(own == null ? "missing" : "found")}, parent rectangle {(parent == null ? "missing" : "found")} (node {window.Node.Name}).");
            return 0f;
        }
        return (parent.Rect.Height + own.Rect.Height) * 0.5f;
    }
}

/// <summary>Fades the window's group in and out.</summary>
public sealed class FadeWindowAnimation(Window window) : IWindowAnimation
{
    public const float DURATION = 0.2f;

    public float Show()
    {
        window.CanvasGroup.Alpha = 0f;
        window.CanvasGroup.FadeTo(1f, DURATION);
        return DURATION;
    }

    public float Hide()
    {
        window.CanvasGroup.FadeTo(0f, DURATION);
        return DURATION;
    }
}

/// <summary>The node the windows live under.</summary>
public sealed class WindowCanvas : Component;

/// <summary>The dark layer behind the top window; a touch on it closes the top window when that window allows it.</summary>
public sealed class WindowFade : Component, IPointerClickHandler
{
    public float fadeDuration = 0.15f;
    public float fadeAmount = 0.5f;
    public Action? OnShow, OnHide, OnClick;
    public bool hideOnClick;
    Image? image;
    Tween? fade;

    public Image Image => image ??= Node.TryGet<Image>(out var found) ? found : Node.Add<Image>();

    protected override void Awake()
    {
        Image.Enabled = false;
        Image.RaycastTarget = false;
    }

    public void Refresh(int windowsCount, Window? top)
    {
        Node.SiblingIndex = Math.Max(windowsCount - 1, 0);
        fade?.Kill();
        if (windowsCount == 0 || top == null)
        {
            fade = Image.FadeTo(0f, fadeDuration).SetUpdate(true).OnComplete(() => Image.Enabled = false);
            Image.RaycastTarget = false;
            hideOnClick = false;
            OnHide.Dispatch();
            return;
        }
        Image.Enabled = true;
        var target = top.fadeMode switch { WindowFadeMode.Fade => fadeAmount, WindowFadeMode.Full => 1f, _ => 0f };
        fade = Image.FadeTo(target, fadeDuration).SetUpdate(true).SetDelay(0.1f);
        Image.RaycastTarget = top.blockInput;
        hideOnClick = top.hideOnFadeClick;
        OnShow.Dispatch();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (hideOnClick) OnClick.Dispatch();
    }

    /// <summary>The back key: closes the top window exactly when a touch outside it would.</summary>
    public void Back()
    {
        if (hideOnClick) OnClick.Dispatch();
    }
}

/// <summary>The stack of open windows, bottom first.</summary>
public class WindowModel
{
    [Inject] public WindowShownSignal windowShown = null!;
    [Inject] public WindowHiddenSignal windowHidden = null!;

    public WindowCanvas? windowCanvas;
    public WindowFade? windowFade;
    public readonly List<Window> windows = [];

    public Node? WindowsParent => windowCanvas?.Node;

    public void Init()
    {
        var scenes = Runtime.Current?.Scenes;
        windowCanvas = scenes?.FindObjectOfType<WindowCanvas>(includeInactive: true);
        windowFade = scenes?.FindObjectOfType<WindowFade>(includeInactive: true);
        if (windowFade != null)
        {
            windowFade.OnClick -= HideTopWindow;
            windowFade.OnClick += HideTopWindow;
        }
        Hide();
    }

    public void Show(Window? window, float delay = 0f)
    {
        if (window == null) return;
        if (delay > 0f && CoroutineManager.Instance is { } runner)
        {
            window.Node.SetActive(false);
            runner.StartCoroutine(ShowLater(window, delay));
            return;
        }
        ShowNow(window);
    }

    IEnumerator ShowLater(Window window, float delay)
    {
        yield return Wait.Seconds(delay);
        if (window.IsAlive()) ShowNow(window);
    }

    public void ShowNow(Window? window)
    {
        if (window == null) return;
        window.Node.SetActive(true);
        window.CanvasGroup.Interactable = true;
        window.CanvasGroup.BlocksRaycasts = true;
        windows.Add(window);
        if (WindowsParent != null && window.Node.Parent != WindowsParent) window.Node.SetParent(WindowsParent);
        window.AnimateShow();
        RefreshFade();
        windowShown.Dispatch(window);
    }

    public void Hide(Window? window)
    {
        if (window == null || !windows.Remove(window)) return;
        HideWindowNow(window);
        RefreshFade();
    }

    public void HideWindowNow(Window window)
    {
        // A closing window takes no more touches, nor the back key: a second Escape during its exit goes on to
        // what lies below it
        window.CanvasGroup.Interactable = false;
        window.CanvasGroup.BlocksRaycasts = false;
        foreach (var handler in window.Node.GetAllInChildren<BackHandler>()) handler.Enabled = false;
        var duration = window.AnimateHide();
        if (CoroutineManager.Instance is { } runner) runner.StartCoroutine(DestroyLater(window, duration));
        else window.Node.Destroy();
        windowHidden.Dispatch(window);
    }

    static IEnumerator DestroyLater(Window window, float delay)
    {
        yield return Wait.Seconds(delay);
        if (window.IsAlive()) window.Node.Destroy();
    }

    public void HideTopWindow() => Hide(GetTop());

    /// <summary>Hides every window.</summary>
    public void Hide()
    {
        var open = windows.ToArray();
        windows.Clear();
        foreach (var window in open) HideWindowNow(window);
        RefreshFade();
    }

    /// <summary>Hides every window of the type (or a type derived from it).</summary>
    public void Hide<T>() where T : Window
    {
        var closing = windows.OfType<T>().ToArray();
        foreach (var window in closing)
        {
            windows.Remove(window);
            HideWindowNow(window);
        }
        RefreshFade();
    }

    public Window? GetTop() => windows.Count == 0 ? null : windows[^1];

    public T? Find<T>() where T : Window => windows.OfType<T>().LastOrDefault();

    void RefreshFade()
    {
        windows.RemoveAll(w => !w.IsAlive());
        windowFade?.Refresh(windows.Count, GetTop());
    }
}

/// <summary>What the factory made: the window (or null) and the way to show it.</summary>
public sealed class WindowFactoryData<T>(T? window, WindowModel windowModel) where T : Window
{
    public readonly T? window = window;
    public readonly WindowModel windowModel = windowModel;

    public T? Instance => window;

    public void Show(float delay = 0f)
    {
        if (window != null) windowModel.Show(window, delay);
    }
}

/// <summary>
/// Makes windows by class. A template is a builder that lays one window out under a given parent; each
/// request builds a fresh window, which lives until its hide animation ends.
/// </summary>
public sealed class WindowFactory : TapView
{
    [Inject] public WindowModel windowModel = null!;
    [Inject] public IInjectionBinder injectionBinder = null!;

    readonly Dictionary<Type, Func<Node, Window>> templates = [];

    public void Register<T>(Func<Node, T> template) where T : Window
    {
        if (!templates.TryAdd(typeof(T), template))
            Log.Error($"[Windows] The template of {typeof(T).Name} is already registered; check for duplicates.");
    }

    public bool HasTemplate<T>() where T : Window => templates.ContainsKey(typeof(T));

    /// <summary>The window types this factory can make (tools and checks walk every window).</summary>
    public IEnumerable<Type> TemplateTypes => templates.Keys;

    public WindowFactoryData<T> CreateWindow<T>() where T : Window => CreateWindow(new NullWindowConstructor<T>());

    public WindowFactoryData<T> CreateWindow<T, TConstructor>() where T : Window where TConstructor : IWindowConstructor<T>, new() =>
        CreateWindow<T>(new TConstructor());

    public WindowFactoryData<T> CreateWindow<T>(IWindowConstructor<T> constructor) where T : Window
    {
        if (!templates.TryGetValue(typeof(T), out var template))
        {
            Log.Error($"[Windows] The template of {typeof(T).Name} was not found.");
            return new WindowFactoryData<T>(null, windowModel);
        }
        var parent = windowModel.WindowsParent ?? Node;
        var window = (T)template(parent);
        injectionBinder.InjectInto(constructor);
        constructor.Construct(window);
        return new WindowFactoryData<T>(window, windowModel);
    }
}

/// <summary>A button's answer to the back key: the topmost enabled handler gets it.</summary>
public class BackHandler : Component
{
    protected override void OnEnable() => BackManager.Register(this);
    protected override void OnDisable() => BackManager.Unregister(this);

    public virtual void Back()
    {
        if (Node.TryGet<TapButton>(out var button) && button.Interactable) button.OnClick.Dispatch();
    }
}

/// <summary>The fade's back handler: on while the fade is on.</summary>
public sealed class WindowFadeBackHandler : BackHandler
{
    public override void Back()
    {
        if (Node.TryGet<WindowFade>(out var fade)) fade.Back();
    }
}

/// <summary>Hands the back key (Escape), released in this frame, to the handler drawn on top.</summary>
public static class BackManager
{
    sealed class State
    {
        public readonly List<BackHandler> handlers = [];
        public RoutineHandle? polling;
    }

    static State? Of(Runtime? runtime) => runtime == null ? null : runtime.Services.GetOrAdd(() => new State());

    /// <summary>The enabled handlers of the current runtime, in registration order.</summary>
    public static IReadOnlyList<BackHandler> Handlers => Of(Runtime.Current)?.handlers ?? [];

    public static void Register(BackHandler handler)
    {
        if (Of(handler.Node.Runtime) is not { } state) return;
        if (!state.handlers.Contains(handler)) state.handlers.Add(handler);
        if (state.polling is not { IsRunning: true } && CoroutineManager.Instance is { } runner)
            state.polling = runner.StartCoroutine(Poll(state));
    }

    public static void Unregister(BackHandler handler) => Of(handler.Node.Runtime)?.handlers.Remove(handler);

    static IEnumerator Poll(State state)
    {
        while (true)
        {
            if (Runtime.Current is { } runtime && runtime.Input.GetKeyUp(Key.Escape)) HandleBack(state);
            yield return null;
        }
    }

    static void HandleBack(State state)
    {
        var live = state.handlers.Where(h => h.IsAlive() && h.IsActiveAndEnabled).ToList();
        if (live.Count == 0) return;
        live.Sort((a, b) => DrawOrder.UiDepth(b.Node).CompareTo(DrawOrder.UiDepth(a.Node)));
        live[0].Back();
    }
}

/// <summary>Show the loading overlay.</summary>
public sealed class ShowAsyncLoaderSignal : TapSignal;
/// <summary>Close every loading overlay.</summary>
public sealed class HideAsyncLoaderSignal : TapSignal;

/// <summary>A full-screen cover while a level is being built.</summary>
public sealed class AsyncLoaderWindow : Window
{
    public AsyncLoaderWindow()
    {
        fadeMode = WindowFadeMode.None;
    }

    public override IWindowAnimation GetAnimation() => new FadeWindowAnimation(this);

    /// <summary>The cover: the whole screen in the palette's darkest colour.</summary>
    public static AsyncLoaderWindow Build(Node parent) =>
        Ui.Stretch("AsyncLoaderWindow").Fill(ColorType.Cover).With<CanvasGroup>().With<AsyncLoaderWindow>().Build(parent).Get<AsyncLoaderWindow>()!;
}

/// <summary>Opens a loading overlay and closes it again after at most three seconds.</summary>
public sealed class ShowAsyncLoaderCommand : TapCommand
{
    public const float MAX_SECONDS = 3f;

    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public HideAsyncLoaderSignal hideAsyncLoader = null!;

    public override void Execute()
    {
        if (!windowFactory.HasTemplate<AsyncLoaderWindow>()) return;
        windowFactory.CreateWindow<AsyncLoaderWindow>().Show();
        if (CoroutineManager.Instance is not { } runner) return;
        Retain();
        runner.StartCoroutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(MAX_SECONDS);
        hideAsyncLoader.Dispatch();
        Release();
    }
}

public sealed class HideAsyncLoaderCommand : TapCommand
{
    [Inject] public WindowModel windowModel = null!;

    public override void Execute() => windowModel.Hide<AsyncLoaderWindow>();
}
