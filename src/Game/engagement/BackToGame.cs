using System.Numerics;
using Colorlace.Analytics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;
using Colorlace.Persistence;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Engagement;

public sealed class ShowBackToGameSignal : TapSignal;
public sealed class HideBackToGameSignal : TapSignal;
/// <summary>
/// The tab coming in keeps room for the prompt (true: one is on its way) or needs none (false). Said as the tab
/// starts to come in, before the prompt slides in, so what the tab shows never moves when it does.
/// </summary>
public sealed class BackToGameRoomSignal : TapSignal<TabType, bool>;

/// <summary>
/// The back-to-game prompt's timing: a few seconds after the player leaves the gameplay tab it asks to be shown, at
/// most three times per installation. Every tab change (and opening a pack's page) cancels a prompt on its way.
/// </summary>
public class BackToGameModel
{
    public const int NUM_VIEWS = 3;
    public const float DELAY = 3.0f;

    [Inject] public ShowBackToGameSignal showBackToGame = null!;
    [Inject] public HideBackToGameSignal hideBackToGame = null!;
    [Inject] public BackToGameRoomSignal room = null!;
    [Inject] public TabShowingSignal tabShowing = null!;
    [Inject] public ShowLevelPackSignal showLevelPack = null!;

    public IntPP viewCounter = new(StoredKeys.BackToGame.VIEW_COUNTER, 0);
    /// <summary>
    /// Starts at Gameplay, so a first signal for another tab already counts as leaving the game.
    /// </summary>
    public TabType currentTab = TabType.Gameplay;
    RoutineHandle? timer;

    public void Init()
    {
        tabShowing.AddListener(OnTabShowing);
        showLevelPack.AddListener(OnShowLevelPack);
    }

    /// <summary>
    /// True only during the wait; once the prompt has been asked for, the handle is null and this
    /// is false, even while the bar is still visible.
    /// </summary>
    public bool TimerPending => timer is { IsRunning: true };

    /// <summary>
    /// Leaves currentTab alone, so a wait cancelled here does not start again until the player goes
    /// back to gameplay and leaves it once more.
    /// </summary>
    void OnShowLevelPack(int _, float __) => Reset();

    /// <summary>
    /// The next tab change is the game's own (the end of a pack leads to the pack list): the player did not leave
    /// the level, so no prompt offers the way back to it.
    /// </summary>
    public void GameMovesThePlayer() => movedByGameFrame = Runtime.Current?.Time.FrameCount;

    // only the change of the same frame is the game's: a move that changed no tab leaves the next departure alone
    int? movedByGameFrame;

    public void OnTabShowing(TabType tab)
    {
        Reset();
        var byGame = movedByGameFrame != null && movedByGameFrame == Runtime.Current?.Time.FrameCount;
        movedByGameFrame = null;
        if (!byGame && tab != TabType.Gameplay && currentTab == TabType.Gameplay && viewCounter.Value <= NUM_VIEWS - 1)
            timer = CoroutineManager.Instance?.StartCoroutine(ShowLater());
        currentTab = tab;
        room.Dispatch(tab, timer != null);
    }

    // The prompt's seconds only pass while the game has the focus: on the desktop the window losing and gaining
    // the focus is what pausing and resuming the app is on a phone, where a paused app's timers stand still.
    System.Collections.IEnumerator ShowLater()
    {
        var left = DELAY;
        while (left > 0f)
        {
            yield return null;
            var runtime = Runtime.Current;
            // Without focus nothing is subtracted, so the wait can last longer than DELAY in real
            // time. With no runtime the whole DELAY is taken off at once (3 - 3 = 0) and the loop
            // ends instead of waiting for a clock that isn't there.
            if (runtime == null || runtime.Input.HasFocus) left -= runtime?.Time.DeltaTime ?? DELAY;
        }
        // Cleared before the dispatch, so a listener that leads back to Reset does not try to stop
        // the routine that is still running here.
        timer = null;
        showBackToGame.Dispatch();
        // Counts prompts asked for, so a wait cancelled earlier uses up none of the views.
        viewCounter.Value += 1;
    }

    void Reset()
    {
        // Sent even when no prompt is up; the mediator ignores it unless the view is shown.
        hideBackToGame.Dispatch();
        if (timer != null)
        {
            CoroutineManager.Instance?.StopCoroutine(timer);
            timer = null;
        }
    }

    public void Discard()
    {
        tabShowing.RemoveListener(OnTabShowing);
        showLevelPack.RemoveListener(OnShowLevelPack);
    }
}

/// <summary>The prompt: a bar that slides up into place above the tab bar and falls away again.</summary>
public sealed class BackToGameView : TapView
{
    public const float DURATION = 0.25f;
    public const float HIDE_DROP = 300f;

    public float? startY;
    public bool shown;

    public RectTransform Rect => Node.Get<RectTransform>()!;
    CanvasGroup Group => Node.GetOrAdd<CanvasGroup>();

    /// <summary>
    /// Remembers the resting height on first use, so that first read must happen before the bar is
    /// moved. Read later, it would take the lowered position as the resting one, and the bar would
    /// end up 300 too low.
    /// </summary>
    float StartY => startY ??= Rect.AnchoredPosition.Y;

    public void Show(bool animate = true)
    {
        var y = StartY;
        shown = true;
        // Show and Hide may interrupt each other halfway; ending the running tweens first keeps
        // two of them from pulling the bar towards different targets.
        Tweens.Kill(Rect);
        Tweens.Kill(Group);
        Group.Interactable = true;
        Group.BlocksRaycasts = true;
        if (!animate)
        {
            Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, y);
            Group.Alpha = 1f;
            return;
        }
        Rect.AnchorPosTo(new Vector2(Rect.AnchoredPosition.X, y), DURATION).SetEase(Ease.OutBack, 3f);
        // Fully opaque after 0.125 s, while the slide goes on to 0.25 s.
        Group.FadeTo(1f, DURATION / 2f);
    }

    public void Hide(bool animate = true)
    {
        var y = StartY - HIDE_DROP;
        shown = false;
        Tweens.Kill(Rect);
        Tweens.Kill(Group);
        // Input goes off at once, before the animation, so the falling bar cannot be clicked.
        Group.Interactable = false;
        Group.BlocksRaycasts = false;
        if (!animate)
        {
            Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, y);
            Group.Alpha = 0f;
            return;
        }
        Rect.AnchorPosTo(new Vector2(Rect.AnchoredPosition.X, y), DURATION).SetEase(Ease.InBack, 3f);
        // Waits 0.125 s and then fades for 0.125 s, so the bar stays visible for the first half of
        // the fall and both tweens end together at 0.25 s.
        Group.FadeTo(0f, DURATION / 2f).SetDelay(DURATION / 2f);
    }
}

public sealed class BackToGameMediator : TapMediator<BackToGameView>
{
    [Inject] public ShowBackToGameSignal showBackToGame = null!;
    [Inject] public HideBackToGameSignal hideBackToGame = null!;

    public override void OnRegister()
    {
        // Puts the bar out of sight without animation, and as the first call it also makes the
        // view record its resting height from where the template placed it.
        view.Hide(animate: false);
        showBackToGame.AddListener(OnShow);
        hideBackToGame.AddListener(OnHide);
    }

    public override void OnRemove()
    {
        showBackToGame.RemoveListener(OnShow);
        hideBackToGame.RemoveListener(OnHide);
    }

    void OnShow() => view.Show();

    void OnHide()
    {
        // Hide signals arrive with every tab change; without this check the fall would be played
        // again on a bar that is already down.
        if (view.shown) view.Hide();
    }
}

/// <summary>
/// A tab's content area that makes room for the prompt: when the player leaves a level for this tab and the prompt
/// is on its way, the area's lower edge rises above the place the prompt will take, at once, as the tab comes in.
/// The prompt then slides in without moving a row under the player's pointer, and a list scrolls its last row clear
/// of it. The room stays until the tab comes in again (closing the prompt moves nothing either); a pack's page,
/// opened from the list (which cancels the prompt), gives it back as it opens.
/// </summary>
public sealed class ClearOfBackToGame : TapView
{
    /// <summary>The prompt's height and the gap above it.</summary>
    public static float Inset => BackToGameTemplate.SIZE.Y + BackToGameTemplate.GAP;

    /// <summary>The area is a pack's page, which opens with no prompt on its way.</summary>
    public bool packPage;

    [NotCloned] float? restY;

    public RectTransform Rect => Node.Get<RectTransform>()!;

    public bool Raised { get; private set; }

    public void SetRaised(bool raised)
    {
        restY ??= Rect.OffsetMin.Y;
        if (raised == Raised) return;
        Raised = raised;
        // a list scrolled to its end (the pack list rests there) keeps its end in view as its area changes
        var scroll = Node.Get<ScrollView>();
        var keepEnd = scroll?.Content is { } content && content.Rect.Height > Rect.Rect.Height + 0.5f && scroll.VerticalNormalizedPosition <= 0.001f;
        Rect.OffsetMin = new Vector2(Rect.OffsetMin.X, restY.Value + (raised ? Inset : 0f));
        if (keepEnd) scroll!.VerticalNormalizedPosition = 0f;
    }
}

public sealed class ClearOfBackToGameMediator : TapMediator<ClearOfBackToGame>
{
    [Inject] public BackToGameRoomSignal room = null!;
    [Inject] public ShowLevelPackSignal showLevelPack = null!;

    TabType? tab;

    public override void OnRegister()
    {
        tab = view.Node.GetInParent<TabView>()?.tabType;
        room.AddListener(OnRoom);
        showLevelPack.AddListener(OnShowLevelPack);
    }

    public override void OnRemove()
    {
        room.RemoveListener(OnRoom);
        showLevelPack.RemoveListener(OnShowLevelPack);
    }

    void OnRoom(TabType coming, bool keep)
    {
        if (coming == tab) view.SetRaised(keep);
    }

    void OnShowLevelPack(int _, float __)
    {
        if (view.packPage) view.SetRaised(false);
    }
}

/// <summary>The prompt's button back to the gameplay tab.</summary>
public sealed class BackToGameButton : TapButton;

/// <summary>The prompt's close button.</summary>
public sealed class CloseBackToGameButton : TapButton;

public sealed class BackToGameButtonMediator : TapButtonMediator<BackToGameButton>
{
    [Inject] public BackToGameModel model = null!;
    [Inject] public HideBackToGameSignal hideBackToGame = null!;
    [Inject] public ShowTabSignal showTab = null!;
    [Inject] public IAnalyticsService analytics = null!;

    public override void OnClick()
    {
        // Logged before the tab is switched, because OnTabShowing overwrites currentTab and the
        // event should name the tab the player clicked from.
        analytics.LogEvent(AnalyticsDataHelper.Event("BackToGameClick").Parameter("tab", model.currentTab.ToString()));
        hideBackToGame.Dispatch();
        showTab.Dispatch(TabType.Gameplay);
    }
}

public sealed class CloseBackToGameButtonMediator : TapButtonMediator<CloseBackToGameButton>
{
    [Inject] public BackToGameModel model = null!;
    [Inject] public HideBackToGameSignal hideBackToGame = null!;
    [Inject] public IAnalyticsService analytics = null!;

    public override void OnClick()
    {
        analytics.LogEvent(AnalyticsDataHelper.Event("BackToGameClose").Parameter("tab", model.currentTab.ToString()));
        // Only hides the bar: the tab stays the same and the view was already counted when the
        // prompt was asked for.
        hideBackToGame.Dispatch();
    }
}

/// <summary>"BackToGameShow" with the tab the player is on.</summary>
public sealed class BackToGameAnalyticsCommand : AnalyticsCommand
{
    [Inject] public BackToGameModel model = null!;

    public override void Execute() =>
        analyticsService.LogEvent(AnalyticsDataHelper.Event("BackToGameShow").Parameter("tab", model.currentTab.ToString()));
}

public sealed class BackToGameModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<BackToGameModel>().ToSingleton();
        injectionBinder.Bind<ShowBackToGameSignal>().ToSingleton();
        injectionBinder.Bind<HideBackToGameSignal>().ToSingleton();
        injectionBinder.Bind<BackToGameRoomSignal>().ToSingleton();
        mediationBinder.Bind<BackToGameView>().To<BackToGameMediator>();
        mediationBinder.Bind<BackToGameButton>().To<BackToGameButtonMediator>();
        mediationBinder.Bind<CloseBackToGameButton>().To<CloseBackToGameButtonMediator>();
        mediationBinder.Bind<ClearOfBackToGame>().To<ClearOfBackToGameMediator>();
        BindSignalToCommand<ShowBackToGameSignal, BackToGameAnalyticsCommand>();
    }

    public override void Initialize() => GetInstance<BackToGameModel>().Init();
}

/// <summary>Builds the prompt: a bar over the tab bar with the way back and a close cross.</summary>
public static class BackToGameTemplate
{
    public static readonly Vector2 SIZE = new(760f, 150f);
    /// <summary>Between the tab bar and the prompt.</summary>
    public const float GAP = 30f;

    public static BackToGameView Build(Node canvas, float aboveBottom)
    {
        var node = UiNodes.Rect(canvas, "BackToGame", new Vector2(0.5f, 0f), new Vector2(0f, aboveBottom + SIZE.Y / 2f + GAP), SIZE);
        node.Add<CanvasGroup>();
        node.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(40f); i.Color = UiKit.C(ColorType.Panel); });
        var back = UiNodes.Rect(node, "BackToGameButton", new Vector2(0f, 0.5f), new Vector2(40f + 270f, 0f), new Vector2(540f, 104f));
        back.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(52f); i.Color = UiKit.C(ColorType.Primary); });
        back.Add<BackToGameButton>();
        var label = UiNodes.Rect(back, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 90f));
        label.Add<Text>(t => { t.Value = "Continue"; t.FontSize = 48; t.Weight = FontWeights.Bold; t.Color = UiKit.C(ColorType.Panel); t.RaycastTarget = false; });
        label.Add<LocalizedText>(l => l.key = "IDS_CONTINUE");
        var close = UiNodes.Rect(node, "CloseBackToGameButton", new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(104f, 104f));
        close.Add<Image>(i => { i.Shape = SpriteShape.Circle; i.Color = UiKit.C(ColorType.Secondary); });
        close.Add<CloseBackToGameButton>();
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = UiNodes.Rect(close, "Cross", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 9f));
            bar.LocalRotation = angle;
            bar.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(4f); i.Color = UiKit.C(ColorType.Ink); i.RaycastTarget = false; });
        }
        return node.Add<BackToGameView>();
    }
}
