/*
 * Drives the settings window of a running game the way a player does: a tap on a node, some
 * simulated time, then checks on what the window shows and what the services received. Each test
 * starts its own game on a MemoryPreferenceStore, so settings begin unstored unless a test starts
 * a second game on the same store. Services such as the rumble controller are replaced on the
 * running game before Open taps the settings button. Open returns the live window, and Switch
 * finds one component inside it.
 */
using Colorlace.Audio;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Audio;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class SettingsWindowTests
{
    /// <summary>
    /// Opening takes simulated time, so the window is looked up only after the tap and 0.6 seconds.
    /// A window that did not open fails here with a clear message instead of as a null in the
    /// caller.
    /// </summary>
    static SettingsWindow Open(AppGame game)
    {
        game.Host.Tap(game.Host.Find<SettingsButton>().Node);
        game.Host.Advance(0.6f);
        return game.Get<WindowModel>().Find<SettingsWindow>() ?? throw new InvalidOperationException("the settings window did not open");
    }

    /// <summary>
    /// Also finds plain buttons, not only switches. A missing component comes back as null in spite
    /// of the return type and fails at the caller's first use.
    /// </summary>
    static T Switch<T>(SettingsWindow window) where T : Component => window.Node.GetInChildren<T>()!;

    [Fact]
    public void TheVibrationRowSaysWhatItDrivesAndItsSwitchRumblesAConnectedController()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var controller = new RecordingRumble();
        // Set before the window opens; the controller starts out disconnected, which the first
        // caption check relies on.
        game.Host.Runtime.Services.Set<IRumble>(controller);
        var window = Open(game);
        var caption = window.Node.GetInChildren<VibrationDeviceCaption>()!;
        Assert.Equal("No controller with rumble connected", caption.text.Value);

        controller.SetConnected(true);
        Assert.Equal("Rumbles your game controller", caption.text.Value);
        var player = game.Get<VibrationPlayerModel>();
        player.PlayVibration(HapticTypes.MediumImpact);
        // The expected value is taken from RumbleOf, so this checks that the preset reaches the
        // controller, not how strong it is.
        Assert.Equal([HapticFeedback.RumbleOf(HapticTypes.MediumImpact)], controller.Rumbles);

        // switched off, the controller stays still
        game.Host.Tap(Switch<VibrationsToggle>(window).Node);
        game.Host.Advance(0.3f);
        player.PlayVibration(HapticTypes.HeavyImpact);
        player.PlayContinuousHaptic(1f, 0.5f, 0.2f);
        // Still the one rumble from before the switch was tapped, so neither the preset nor the
        // continuous request got through.
        Assert.Single(controller.Rumbles);

        controller.SetConnected(false);
        Assert.Equal("No controller with rumble connected", caption.text.Value);
    }

    [Fact]
    public void WithoutAnyControllerSupportTheRowSaysNoneIsConnected()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        Assert.Null(game.Host.Runtime.Services.Get<IRumble>());
        var caption = Open(game).Node.GetInChildren<VibrationDeviceCaption>()!;
        // The key is checked beside the text, so another key with the same wording fails too.
        Assert.Equal(VibrationDeviceCaption.NO_CONTROLLER, caption.Key);
        Assert.Equal("No controller with rumble connected", caption.text.Value);
    }

    [Fact]
    public void TheSwitchesAreStoredAndShownAgainByTheNextRun()
    {
        var store = new MemoryPreferenceStore();
        using (var game = AppGame.Start(store))
        {
            var window = Open(game);
            Assert.True(Switch<MusicToggle>(window).IsOn);
            Assert.True(Switch<SfxToggle>(window).IsOn);
            Assert.True(Switch<VibrationsToggle>(window).IsOn);

            game.Host.Tap(Switch<MusicToggle>(window).Node);
            game.Host.Tap(Switch<VibrationsToggle>(window).Node);
            game.Host.Advance(0.3f);
            Assert.False(Switch<MusicToggle>(window).IsOn);
            Assert.False(Switch<VibrationsToggle>(window).IsOn);
            Assert.Equal("sfx", AudioMixer.Of(game.Host.Runtime).TargetSnapshot!.Name);
            // The fallback of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, store.GetInt(StoredKeys.Audio.MUSIC_ENABLED, -1));
            Assert.Equal(0, store.GetInt(StoredKeys.Vibration.VIBRATION_ENABLED, -1));

            game.Host.Tap(window.Node.GetInChildren<CloseWindowButton>()!.Node);
            game.Host.Advance(0.6f);
            Assert.Null(game.Get<WindowModel>().Find<SettingsWindow>());
        }
        using (var again = AppGame.Start(store))
        {
            // Mixer and model are checked before the window opens, which shows that the stored
            // settings take effect at the start and not through the window.
            Assert.Equal("sfx", AudioMixer.Of(again.Host.Runtime).TargetSnapshot!.Name);
            Assert.False(again.Get<VibrationSettingsModel>().VibrationEnabled);
            var window = Open(again);
            Assert.False(Switch<MusicToggle>(window).IsOn);
            Assert.True(Switch<SfxToggle>(window).IsOn);
            Assert.False(Switch<VibrationsToggle>(window).IsOn);
            // the knob of a switch that is off rests on the left
            var knob = Switch<SfxToggle>(window).toggle.button!;
            KnobsRest(Switch<MusicToggle>(window).toggle.button!, knob);
        }
    }

    /// <summary>
    /// A negative X lies left of the knob's anchor and a positive one right of it; the switch that
    /// is off is passed first.
    /// </summary>
    static void KnobsRest(RectTransform off, RectTransform on) => Assert.True(off.AnchoredPosition.X < 0 && on.AnchoredPosition.X > 0);

    [Fact]
    public void OpeningAndClosingTheWindowSoundsAndTheButtonsClick()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var mixer = AudioMixer.Of(game.Host.Runtime);
        // Drops the clips played while the game started, so those found below come from the window
        // and the tap.
        mixer.ClearPlayedClips();
        var window = Open(game);
        game.Host.Tap(Switch<SfxToggle>(window).Node);
        game.Host.Advance(0.2f);
        var played = mixer.PlayedClips.Select(p => p.Clip).ToList();
        Assert.Contains("Window", played);
        Assert.Contains("ButtonClick", played);
        // Assert.All passes on an empty sequence; the two Contains checks above make sure there is
        // something to look at.
        Assert.All(mixer.PlayedClips.Where(p => p.Clip is "Window" or "ButtonClick"), p => Assert.Equal("Effects", p.Group));
    }

    [Fact]
    public void WithoutANetworkTheSupportButtonAsksForOneAndLeavesThePublisherAlone()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var folder = Directory.CreateTempSubdirectory("colorlace-support-").FullName;
        try
        {
            game.Host.Runtime.Services.Set<IDeviceServices>(new HeadlessDeviceServices(folder) { NetworkOverride = false });
            var asked = 0;
            game.Get<Colorlace.Engagement.ShowNoInternetSignal>().AddListener(() => asked++);
            var window = Open(game);
            // Capturing starts once the window is open, so it covers the tap and not the set-up.
            using var log = Log.Capture();
            game.Host.Tap(Switch<SupportButton>(window).Node);
            game.Host.Advance(0.2f);
            Assert.Equal(1, asked);
            Assert.DoesNotContain(log.Messages, m => m.Contains("SupportButton", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void TheLogInButtonShowsWhatAPressWouldDoByThePublishersAnswer()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var window = Open(game);
        var button = Switch<LoginButton>(window);
        var mediator = button.Mediators.OfType<LoginButtonMediator>().Single();
        // An expected action of None means a press has nothing left to do, which the test counts
        // as logged in.
        var loggedIn = Colorlace.Publisher.VantorSDK.query(Colorlace.Publisher.Checkpoint.loginButton()).expectedAction == Colorlace.Publisher.ActionType.None;
        Assert.Equal(loggedIn, mediator.LoggedIn);
        // The two objects show what a press offers, so loggedInObject is active while nobody is
        // logged in and loggedOutObject while someone is.
        Assert.Equal(!loggedIn, button.loggedInObject!.ActiveSelf);
        Assert.Equal(loggedIn, button.loggedOutObject!.ActiveSelf);

        // a press runs the checkpoint; its answer lets the button look again
        game.Host.Tap(button.Node);
        game.Host.Advance(0.3f);
        // Compared with the mediator's present state, since the press may have changed it from the
        // loggedIn read above.
        Assert.Equal(!mediator.LoggedIn, button.loggedInObject.ActiveSelf);
    }
}
