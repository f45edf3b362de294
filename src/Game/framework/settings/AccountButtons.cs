using System.Numerics;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Publisher;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Framework;

/// <summary>Opens the publisher's support page (or, without a network, says that one is needed).</summary>
public sealed class SupportButton : Colorlace.Framework.TapButton;

public sealed class SupportButtonMediator : TapButtonMediator<SupportButton>
{
    [Inject] public ShowNoInternetSignal showNoInternetSignal = null!;

    public override void OnClick()
    {
        if (!Reachability.IsNetworkReachable)
        {
            showNoInternetSignal.Dispatch();
            return;
        }
        VantorSDK.run(Checkpoint.supportButton(), _ => { });
    }
}

/// <summary>Logs in to the publisher's account, or out again; it shows which of the two a press does.</summary>
public sealed class LoginButton : Colorlace.Framework.TapButton
{
    /// <summary>Shown while the player is not logged in (a press logs in).</summary>
    public Node? loggedInObject;
    /// <summary>Shown while the player is logged in (a press logs out).</summary>
    public Node? loggedOutObject;

    public void Show(bool loggedIn)
    {
        loggedInObject?.SetActive(!loggedIn);
        loggedOutObject?.SetActive(loggedIn);
    }
}

public sealed class LoginButtonMediator : TapButtonMediator<LoginButton>
{
    public bool LoggedIn { get; private set; }

    public override void OnRegister()
    {
        base.OnRegister();
        Refresh();
    }

    /// <summary>The player counts as logged in when the log-in checkpoint would do nothing.</summary>
    public void Refresh()
    {
        LoggedIn = VantorSDK.query(Checkpoint.loginButton()).expectedAction == ActionType.None;
        view.Show(LoggedIn);
    }

    public override void OnClick()
    {
        var checkpoint = LoggedIn ? Checkpoint.logoutButton() : Checkpoint.loginButton();
        VantorSDK.run(checkpoint, answer =>
        {
            if (!view.IsAlive()) return;
            if (answer.canProceed) Refresh();
            else if (answer.shouldNotifyUser) InfoWindow.Instance?.Show(answer.notificationTitle, answer.notificationDescription, null);
        });
    }
}

/// <summary>The settings window's row of account buttons: support and log-in.</summary>
public static class AccountButtonsLayout
{
    public static Ui Row(float y)
    {
        var loggedIn = new Ref<Node>();
        var loggedOut = new Ref<Node>();
        return Ui.At("AccountRow", new Vector2(0, y), new Vector2(740, 110)).Children(
            Button<SupportButton>("SupportButton", Middle, new Vector2(-190, 0), new Vector2(360, 110), ColorType.Secondary, "IDS_SUPPORT", ColorType.Ink, 42),
            Ui.At("LoginButton", new Vector2(190, 0), new Vector2(360, 110)).Face(ColorType.Secondary, SpriteShape.RoundedRectangle(55)).Children(
                    Ui.Stretch("LogIn").Named(loggedIn).Label("IDS_LOGIN", 42, ColorType.Ink, configure: ShrinkToFit(26, 42)),
                    Ui.Stretch("LogOut").Named(loggedOut).Label("IDS_LOGOUT", 42, ColorType.Ink, configure: ShrinkToFit(26, 42)).Inactive())
                .With<LoginButton>(b => { b.loggedInObject = loggedIn; b.loggedOutObject = loggedOut; }));
    }
}
