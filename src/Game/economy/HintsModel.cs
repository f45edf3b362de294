using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Velkit.Gameplay;

using Velkit.Utils.Structures;

/// <summary>The hint display was switched on (or must be drawn again).</summary>
public sealed class HintActivatedSignal : TapSignal;
/// <summary>The hint display was switched off.</summary>
public sealed class HintDeactivatedSignal : TapSignal;
/// <summary>Request: switch the hint display on or off.</summary>
public sealed class ToggleHintSignal : TapSignal;
/// <summary>Whether the hint button should call for attention.</summary>
public sealed class HintsCTARefreshSignal : TapSignal<bool>;

/// <summary>
/// Whether the hint display is on, for the level being played. It is not stored: a new run starts with
/// the display off. Loading another level switches it off; playing the same level again keeps it on.
/// While it is off and the gameplay tab is shown, the hint button calls for attention after a while.
/// </summary>
public class HintsModel
{
    /// <summary>Seconds without hints before the hint button calls for attention.</summary>
    public const float CTA_DELAY = 15f;

    [Inject] public HintActivatedSignal hintActivated = null!;
    [Inject] public HintDeactivatedSignal hintDeactivated = null!;
    [Inject] public HintsCTARefreshSignal hintsCTARefresh = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public TabShownSignal tabShown = null!;

    public Tuple<int, int> currentLevel = new(-1, -1);
    public bool wasHintActivated;
    public bool isHintActive;
    public RoutineHandle? ctaTimer;
    CoroutineManager? timerRunner;
    bool initialized;

    public bool IsHintActive => isHintActive;
    public bool WasHintActivated => wasHintActivated;

    public void Init()
    {
        if (initialized) return;
        initialized = true;
        gameplayLoaded.AddListener(OnGameplayLoaded);
        tabShown.AddListener(OnTabShown);
    }

    public void ToggleHint()
    {
        var wasActive = isHintActive;
        isHintActive = !isHintActive;
        if (wasActive) hintDeactivated.Dispatch();
        else hintActivated.Dispatch();
        if (isHintActive) wasHintActivated = true;
        RefreshCTA();
    }

    void OnGameplayLoaded(Tuple<int, int> level)
    {
        var sameLevel = level.Equals(currentLevel);
        if (isHintActive)
        {
            if (!sameLevel) ToggleHint();
            else hintActivated.Dispatch();
        }
        if (!sameLevel) wasHintActivated = false;
        currentLevel = new Tuple<int, int>(level.first, level.second);
        RefreshCTA();
    }

    void OnTabShown(TabType tab)
    {
        if (tab == TabType.Gameplay) RefreshCTA();
        else StopCTA();
    }

    /// <summary>Stops a running timer and, while no hint is shown, starts a new one.</summary>
    public void RefreshCTA()
    {
        StopCTA();
        if (isHintActive) return;
        var runner = CoroutineManager.Instance;
        if (runner == null || runner.IsShuttingDown) return;
        timerRunner = runner;
        ctaTimer = runner.StartCoroutine(CTATimer());
    }

    public void StopCTA()
    {
        if (ctaTimer != null && timerRunner.IsAlive()) timerRunner!.StopCoroutine(ctaTimer);
        ctaTimer = null;
        timerRunner = null;
        hintsCTARefresh.Dispatch(false);
    }

    IEnumerator CTATimer()
    {
        yield return Wait.Seconds(CTA_DELAY);
        ctaTimer = null;
        timerRunner = null;
        hintsCTARefresh.Dispatch(true);
    }
}

/// <summary>Switches the hint display on or off; it spends nothing.</summary>
public sealed class ToggleHintCommand : TapCommand
{
    [Inject] public HintsModel hintsModel = null!;

    public override void Execute() => hintsModel.ToggleHint();
}

/// <summary>
/// Hands the hint state to the puzzle scene. A tutorial level keeps its hints whatever the state says:
/// they are part of the lesson, and its hint button is hidden.
/// </summary>
public sealed class DispatchTApiHintCommand : TapCommand
{
    [Inject] public HintsModel hintsModel = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;

    public override void Execute()
    {
        if (hintsModel.isHintActive) TApi.RaiseHintsActivated();
        else if (levelPacksConfig.GetLevel(TApi.currentLevel)?.isTutorial != true) TApi.RaiseHintsDeactivated();
    }
}
