using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;

namespace Colorlace.Engagement;

/// <summary>Asks whether to leave the game: quitting, or going on playing.</summary>
public sealed class QuitGameWindow : Window
{
    public QuitGameWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
        hideOnFadeClick = true;
    }
}

/// <summary>Opens the quit window. On the home screen it answers the back key.</summary>
public sealed class TryQuitGameButon : TapButton
{
    public TryQuitGameButon()
    {
        animationStrength = 0.2f;
        cta = true;
    }
}

public sealed class TryQuitGameButonMediator : TapButtonMediator<TryQuitGameButon>
{
    [Inject] public QuitGameModel quitGameModel = null!;
    [Inject] public TabShowingSignal tabShowing = null!;
    [Inject] public TabModel tabModel = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        tabShowing.AddListener(OnTabShowing);
        OnTabShowing(tabModel.currentTab);
    }

    public override void OnRemove()
    {
        tabShowing.RemoveListener(OnTabShowing);
        base.OnRemove();
    }

    // the back key asks to quit only on the home tab; elsewhere it leads home first
    void OnTabShowing(TabType tab)
    {
        if (view.Node.TryGet<BackHandler>(out var back)) back.Enabled = tab == TabType.Gameplay;
    }

    public override void OnClick() => quitGameModel.AskToQuit();
}

/// <summary>Quits the application at once.</summary>
public sealed class CloseAppButton : TapButton
{
    public CloseAppButton()
    {
        animationStrength = 0.2f;
        cta = true;
    }
}

public sealed class CloseAppButtonMediator : TapButtonMediator<CloseAppButton>
{
    [Inject] public QuitGameModel quitGameModel = null!;

    public override void OnClick() => quitGameModel.Quit();
}

/// <summary>
/// Leaving the game: the quit window asks first; closing the desktop window asks too while a level is in
/// progress (a path drawn and not yet won), and quits at once otherwise.
/// </summary>
public class QuitGameModel
{
    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public WindowModel windowModel = null!;

    /// <summary>Whether a level is being played and not yet won; the gameplay side tells.</summary>
    public Func<bool> levelInProgress = () => false;

    public void Init()
    {
        if (Device is { } device) device.CloseRequested = OnCloseRequested;
    }

    static IDeviceServices? Device => Runtime.Current?.Services.Get<IDeviceServices>();

    public void AskToQuit()
    {
        if (windowModel.Find<QuitGameWindow>() != null) return;
        windowFactory.CreateWindow<QuitGameWindow>().Show();
    }

    public void Quit()
    {
        Log.Info("[QuitGame] The player quit the game.");
        if (Device is { } device) device.RequestQuit();
    }

    bool OnCloseRequested()
    {
        if (!levelInProgress()) return false;
        AskToQuit();
        return true;
    }
}
