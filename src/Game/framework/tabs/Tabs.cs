using System.Collections;
using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>The full-screen tabs of the home screen, in strip order.</summary>
public enum TabType { LevelPacks = 0, Gameplay = 1, Marketplace = 2 }

public static class TabAnimationConst
{
    public const float TOGGLE_ON_DURATION = 0.2f;
    public const float TOGGLE_OFF_DURATION = 0.1f;
    public const float GAMEPLAY_MODE_DELAY = 0f;
}

/// <summary>Request: show this tab (slides the strip).</summary>
public sealed class ShowTabSignal : TapSignal<TabType>;
/// <summary>A tab starts to come in.</summary>
public sealed class TabShowingSignal : TapSignal<TabType>;
/// <summary>The slide to a tab has ended.</summary>
public sealed class TabShownSignal : TapSignal<TabType>;

/// <summary>Which tab is shown; asks the scene's tab container to slide.</summary>
public class TabModel
{
    [Inject] public TabShowingSignal tabShowing = null!;
    [Inject] public TabShownSignal tabShown = null!;

    public TabContainer? tabContainer;
    public TabType currentTab;
    public bool initialized;

    [PostConstruct]
    public void PostConstruct()
    {
        tabContainer = Runtime.Current?.Scenes.FindObjectOfType<TabContainer>(includeInactive: true);
        if (tabContainer == null) return;
        tabContainer.OnTabShown += OnTabShown;
    }

    // A slide of no time ends inside the container's ShowTab, before the model has made the tab current and said
    // it is showing: its end waits for that, so "showing" always comes before "shown" and both see the new tab.
    bool showing;
    TabType? shownMeanwhile;

    void OnTabShown(TabType tab)
    {
        if (showing) shownMeanwhile = tab;
        else tabShown.Dispatch(tab);
    }

    /// <summary>Shows a tab; false when it is already the current one or nothing moved.</summary>
    public bool ShowTab(TabType tab, bool animate)
    {
        if (initialized && tab == currentTab) return false;
        initialized = true;
        if (tabContainer == null) return false;
        bool moved;
        showing = true;
        shownMeanwhile = null;
        try { moved = tabContainer.ShowTab(tab, animate); }
        finally { showing = false; }
        var shown = shownMeanwhile;
        shownMeanwhile = null;
        if (!moved) return false;
        currentTab = tab;
        tabShowing.Dispatch(tab);
        if (shown is { } ended) tabShown.Dispatch(ended);
        return true;
    }
}

public sealed class ShowTabCommand : TapCommand
{
    [Inject] public TabType tabType;
    [Inject] public TabModel tabModel = null!;

    public override void Execute() => tabModel.ShowTab(tabType, animate: true);
}

/// <summary>
/// The horizontal strip of tabs: its children are the tab views, each one screen wide. Sliding moves the
/// strip; the incoming tab is enabled at the start of the slide, the others are disabled at its end.
/// </summary>
public sealed class ScreenContainer : Component
{
    public const float BASE_DURATION = 0.25f, DURATION_PER_TAB = 0.1f;

    public int currentIndex = -1;
    public Action<int>? OnTransitionComplete;
    Tweener<Vector2>? slide;
    float laidOutWidth = -1f;
    int laidOutCount = -1;

    public RectTransform Rect => Node.Get<RectTransform>()!;

    /// <summary>The width of the canvas area the strip lives in (one tab's width).</summary>
    public float CanvasWidth => Node.Parent?.TryGet<RectTransform>(out var parent) == true ? parent.Rect.Width : 0f;

    /// <summary>How long a slide between two tab indices takes.</summary>
    public static float Duration(int from, int to) => BASE_DURATION + DURATION_PER_TAB * Math.Abs(to - Math.Max(from, 0));

    public void TransitionScreen(int index, bool animate)
    {
        slide?.Kill();
        slide = null;
        var from = currentIndex;
        currentIndex = index;
        var target = new Vector2(-CanvasWidth * index, 0f);
        var duration = animate ? Duration(from, index) : 0f;
        if (duration <= 0f)
        {
            Rect.AnchoredPosition = target;
            OnTransitionComplete.Dispatch(currentIndex);
            return;
        }
        slide = Rect.AnchorPosTo(target, duration).SetEase(Ease.OutBack).OnComplete(() =>
        {
            slide = null;
            OnTransitionComplete.Dispatch(currentIndex);
        });
    }

    public bool ShowScreen(int index, bool animate)
    {
        if (index == currentIndex) return false;
        TransitionScreen(index, animate);
        return true;
    }

    /// <summary>Keeps the strip as wide as all its tabs and its position on the current tab when the screen changes.</summary>
    public void RefreshLayout()
    {
        var width = CanvasWidth;
        var count = Node.Children.Count;
        laidOutWidth = width;
        laidOutCount = count;
        var rect = Rect;
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(width * count, 0f);
        if (slide == null && currentIndex >= 0) rect.AnchoredPosition = new Vector2(-width * currentIndex, 0f);
        for (var i = 0; i < count; i++)
        {
            if (!Node.Children[i].TryGet<RectTransform>(out var tab)) continue;
            tab.AnchorMin = new Vector2((float)i / count, 0f);
            tab.AnchorMax = new Vector2((float)(i + 1) / count, 1f);
            tab.OffsetMin = Vector2.Zero;
            tab.OffsetMax = Vector2.Zero;
        }
    }

    protected override void Awake() => RefreshLayout();

    protected override void LateUpdate()
    {
        if (CanvasWidth != laidOutWidth || Node.Children.Count != laidOutCount) RefreshLayout();
    }
}

/// <summary>The tab views below it, by type; reports the tab that ends a slide.</summary>
public sealed class TabContainer : Component
{
    public readonly Dictionary<TabType, TabView> tabMap = [];
    public Action<TabType>? OnTabShown;
    ScreenContainer? screens;

    public ScreenContainer Screens => screens ??= Node.TryGet<ScreenContainer>(out var s) ? s : Node.Add<ScreenContainer>();

    protected override void Awake()
    {
        foreach (var child in Node.Children)
            if (child.TryGet<TabView>(out var view)) tabMap[view.tabType] = view;
        Screens.OnTransitionComplete += OnTransitionComplete;
    }

    public bool ShowTab(TabType tab, bool animate)
    {
        if (!tabMap.TryGetValue(tab, out var view))
        {
            Log.Warning("[Tabs] There is no tab " + tab + ".");
            return false;
        }
        view.Activate();
        return Screens.ShowScreen(view.Index, animate);
    }

    void OnTransitionComplete(int index)
    {
        TabView? shown = null;
        foreach (var view in tabMap.Values)
        {
            if (view.Index == index) shown = view;
            else view.Deactivate();
        }
        if (shown != null) OnTabShown.Dispatch(shown.tabType);
    }
}

/// <summary>One tab's root: enabling it shows its content and lets it take touches.</summary>
public class TabView : TapView
{
    public TabType tabType;

    public int Index => Node.SiblingIndex;
    public bool IsActive { get; private set; } = true;

    public virtual void Activate()
    {
        IsActive = true;
        Group.Alpha = 1f;
        Group.Interactable = true;
        Group.BlocksRaycasts = true;
        foreach (var child in Node.Children) child.SetActive(true);
    }

    public virtual void Deactivate()
    {
        IsActive = false;
        Group.Alpha = 0f;
        Group.Interactable = false;
        Group.BlocksRaycasts = false;
        foreach (var child in Node.Children) child.SetActive(false);
    }

    CanvasGroup Group => Node.TryGet<CanvasGroup>(out var g) ? g : Node.Add<CanvasGroup>();
}

/// <summary>The highlight behind the active toggle, with its menu and gameplay looks.</summary>
public sealed class TabActiveBg : Component
{
    public Node? menuGO;
    public Node? gameplayGO;

    public void SetGameplay(bool gameplay)
    {
        menuGO?.SetActive(!gameplay);
        gameplayGO?.SetActive(gameplay);
    }
}

/// <summary>A toggle of the tab bar: its icon rises and its title and highlight grow while its tab is current.</summary>
public sealed class TabToggle : Colorlace.Framework.TapButton
{
    public TabType tabType;
    public Node icon = null!;
    public TabActiveBg activeBg = null!;
    public Node title = null!;
    public bool isActive;
    public bool isGameplay;
    public float iconActiveY = 80f;
    public Color normalColor = Color.White.WithAlpha(0.6f);
    public Color activeColor = Color.White;
    Sequence? sequence;
    [NotCloned] RoutineHandle? gameplayModeRoutine;

    protected override void Awake()
    {
        base.Awake();
        activeBg.Node.LocalScale = Vector2.Zero;
        // every tab names itself, the active one brightest
        TitleGroup.Alpha = INACTIVE_TITLE_ALPHA;
        Tint(normalColor);
        SetBgAlpha(0f);
    }

    // a tab that has never been active still stands with its icon raised over its name
    protected override void Start()
    {
        base.Start();
        if (!isActive && !isGameplay && icon.TryGet<RectTransform>(out var iconRect))
            iconRect.AnchoredPosition = new Vector2(iconRect.AnchoredPosition.X, iconActiveY);
    }

    public void SetActive(bool active)
    {
        if (active == isActive) return;
        isActive = active;
        Refresh();
    }

    public void SetColors(Color normal, Color active)
    {
        normalColor = normal;
        activeColor = active;
        foreach (var text in NodeQuery.All<Text>(title)) text.Color = active;
        Refresh();
    }

    /// <summary>
    /// Switches between the menu look and the gameplay look. Into the gameplay look the switch waits one frame, so
    /// the toggle's state animation of the same frame starts in the menu look first.
    /// </summary>
    public void SetGameplayMode(bool gameplay)
    {
        StopRoutine(gameplayModeRoutine);
        gameplayModeRoutine = null;
        if (!Node.ActiveInHierarchy || !IsActiveAndEnabled) ApplyGameplayMode(gameplay);
        else gameplayModeRoutine = StartRoutine(GameplayModeRoutine(gameplay));
    }

    IEnumerator GameplayModeRoutine(bool gameplay)
    {
        if (gameplay) yield return null;
        ApplyGameplayMode(gameplay);
        gameplayModeRoutine = null;
    }

    void ApplyGameplayMode(bool gameplay)
    {
        if (gameplay == isGameplay) return;
        isGameplay = gameplay;
        activeBg.SetGameplay(gameplay);
        Refresh();
    }

    /// <summary>Plays the animation into the current state.</summary>
    public void Refresh()
    {
        sequence?.Kill();
        var on = TabAnimationConst.TOGGLE_ON_DURATION;
        var iconRect = icon.Get<RectTransform>()!;
        var s = Sequence.Create().SetTarget(this);
        if (isActive)
        {
            s.Join(activeBg.Node.ScaleTo(1f, on).SetEase(Ease.OutBack));
            s.Join(BgFade(1f, on));
            s.Join(title.ScaleTo(isGameplay ? 0f : 1f, on).SetEase(Ease.OutBack));
            s.Join(iconRect.AnchorPosY(isGameplay ? 0f : iconActiveY, on).SetEase(Ease.OutBack));
            s.Join(TintTo(isGameplay ? Color.White : activeColor, on));
        }
        else
        {
            s.Join(activeBg.Node.ScaleTo(0f, on));
            s.Join(BgFade(0f, TabAnimationConst.TOGGLE_OFF_DURATION));
            s.Join(title.ScaleTo(isGameplay ? 0f : 1f, on));
            s.Join(iconRect.AnchorPosY(isGameplay ? 0f : iconActiveY, on));
            s.Join(TintTo(isGameplay ? Color.White.WithAlpha(0.7f) : normalColor, on));
        }
        s.Join(TitleGroup.FadeTo(isActive ? 1f : INACTIVE_TITLE_ALPHA, on).SetEase(Ease.Linear));
        sequence = s;
    }

    IEnumerable<Image> IconImages() => NodeQuery.All<Image>(icon);

    void Tint(Color color)
    {
        foreach (var image in IconImages()) image.Color = color;
    }

    Tween TintTo(Color color, float duration)
    {
        var images = IconImages().ToArray();
        var start = images.Length > 0 ? images[0].Color : color;
        return Tween.To(() => 0f, t =>
        {
            var c = Color.Lerp(start, color, t);
            foreach (var image in images) image.Color = c;
        }, 1f, duration).SetEase(Ease.Linear);
    }

    const float INACTIVE_TITLE_ALPHA = 0.55f;

    CanvasGroup TitleGroup => title.TryGet<CanvasGroup>(out var g) ? g : title.Add<CanvasGroup>();

    CanvasGroup BgGroup => activeBg.Node.TryGet<CanvasGroup>(out var g) ? g : activeBg.Node.Add<CanvasGroup>();

    void SetBgAlpha(float alpha) => BgGroup.Alpha = alpha;

    Tween BgFade(float alpha, float duration) => BgGroup.FadeTo(alpha, duration).SetEase(Ease.Linear);
}

public sealed class TabToggleMediator : TapButtonMediator<TabToggle>
{
    [Inject] public TabShowingSignal tabShowing = null!;
    [Inject] public Colorlace.Progression.HideLevelPackSignal hideLevelPack = null!;
    [Inject] public TabModel tabModel = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        tabShowing.AddListener(OnTabShowing);
        if (tabModel.initialized) view.SetActive(tabModel.currentTab == view.tabType);
    }

    public override void OnRemove()
    {
        base.OnRemove();
        tabShowing.RemoveListener(OnTabShowing);
    }

    void OnTabShowing(TabType tab) => view.SetActive(tab == view.tabType);

    public override void OnClick()
    {
        // A second tap on the level packs toggle closes an open pack.
        if (!tabModel.ShowTab(view.tabType, animate: true) && view.tabType == TabType.LevelPacks) hideLevelPack.Dispatch();
    }
}

/// <summary>Turns the toggle's back handler on while another tab than gameplay is shown and no pack is open.</summary>
public sealed class TabToggleBackMediator : TapMediator<TabToggle>
{
    [Inject] public TabShowingSignal tabShowing = null!;
    [Inject] public Colorlace.Progression.ShowLevelPackSignal showLevelPack = null!;
    [Inject] public Colorlace.Progression.HideLevelPackSignal hideLevelPack = null!;
    [Inject] public TabModel tabModel = null!;
    bool packOpen;

    public override void OnRegister()
    {
        tabShowing.AddListener(OnTabShowing);
        showLevelPack.AddListener(OnShowPack);
        hideLevelPack.AddListener(OnHidePack);
        Refresh();
    }

    public override void OnRemove()
    {
        tabShowing.RemoveListener(OnTabShowing);
        showLevelPack.RemoveListener(OnShowPack);
        hideLevelPack.RemoveListener(OnHidePack);
    }

    void OnTabShowing(TabType _) => Refresh();
    void OnShowPack(int _, float __) { packOpen = true; Refresh(); }
    void OnHidePack() { packOpen = false; Refresh(); }

    void Refresh()
    {
        if (!view.Node.TryGet<BackHandler>(out var back)) return;
        back.Enabled = tabModel.initialized && tabModel.currentTab != TabType.Gameplay && !packOpen;
    }
}

/// <summary>The bar of tab toggles at the bottom of the screen; it slides away over plain play.</summary>
public sealed class TabBar : TapView
{
    public const float HEIGHT = 360f, HIDDEN_Y = -600f, DURATION = 0.1f;

    public Image background = null!;
    public bool isVisible = true;
    public Color normalColor;
    public Color gameplayColor = Color.White.WithAlpha(0f);
    public float height = HEIGHT;

    protected override void Awake()
    {
        base.Awake();
        normalColor = background.Color;
    }

    public void SetVisible(bool visible)
    {
        isVisible = visible;
        Refresh();
    }

    public void Refresh()
    {
        var rect = Node.Get<RectTransform>()!;
        Tweens.Kill(rect);
        Tweens.Kill(background);
        rect.SizeTo(new Vector2(rect.SizeDelta.X, height), DURATION);
        rect.AnchorPosY(isVisible ? 0f : HIDDEN_Y, DURATION);
        background.ColorTo(normalColor, DURATION);
    }
}

public sealed class TabBarMediator : TapMediator<TabBar>
{
    [Inject] public TabShowingSignal tabShowing = null!;
    [Inject] public Velkit.Gameplay.GameplayOverlaySignal overlaySignal = null!;
    [Inject] public TabModel tabModel = null!;
    [Inject] public Colorlace.Progression.FTUERefreshSignal ftueRefresh = null!;

    // The start-up script raises the overlay over the first level, so the bar starts out shown.
    public bool overlayVisible = true;

    public override void OnRegister()
    {
        tabShowing.AddListener(OnTabShowing);
        overlaySignal.AddListener(OnOverlay);
        ftueRefresh.AddListener(OnFtueRefresh);
        if (tabModel.initialized) OnTabShowing(tabModel.currentTab);
    }

    public override void OnRemove()
    {
        tabShowing.RemoveListener(OnTabShowing);
        overlaySignal.RemoveListener(OnOverlay);
        ftueRefresh.RemoveListener(OnFtueRefresh);
    }

    void OnFtueRefresh(bool _) { }

    void OnOverlay(bool visible)
    {
        overlayVisible = visible;
        view.SetVisible(visible);
    }

    void OnTabShowing(TabType tab) => view.SetVisible(tab != TabType.Gameplay || overlayVisible);
}

/// <summary>Finds components on a node and every node below it.</summary>
public static class NodeQuery
{
    public static IEnumerable<T> All<T>(Node node) where T : Component
    {
        foreach (var component in node.Components)
            if (component is T t && !component.IsDestroyed) yield return t;
        foreach (var child in node.Children)
            foreach (var found in All<T>(child)) yield return found;
    }
}
