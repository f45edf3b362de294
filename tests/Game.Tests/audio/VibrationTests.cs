/*
 * Follows a vibration request from the settings through the player to the haptics, and from the
 * device's haptics to a rumble controller. Start builds settings and player by hand around a
 * RecordingHaptics, which notes requests in place of a device. The settings keep their switch in
 * the preferences of the current runtime, so tests that call Start make a scene's runtime current
 * first. The device test does the same to offer its controller through the runtime's services.
 */
using Colorlace.Engine;
using Colorlace.Audio;
using Colorlace.Game.Tests.Framework;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Audio;

public class VibrationTests
{
    sealed class RecordingHaptics : IHaptics
    {
        public readonly List<HapticTypes> played = [];
        /// <summary>
        /// Counts continuous and pattern requests together, since the tests only need to know that
        /// there were none.
        /// </summary>
        public int other;
        public void Play(HapticTypes preset) => played.Add(preset);
        public void PlayContinuous(float intensity, float sharpness, float duration) => other++;
        public void PlayPattern(string? pattern, long[]? phoneWaveform, long[]? controllerWaveform, bool repeat, HapticTypes fallback) => other++;
    }

    /// <summary>
    /// Each call acts as one start of the game: new models, with whatever the current store already
    /// holds.
    /// </summary>
    static (VibrationSettingsModel settings, VibrationPlayerModel player, RecordingHaptics haptics) Start(VibrationsConfig config)
    {
        var settings = new VibrationSettingsModel { vibrationsConfig = config };
        settings.Refresh();
        var haptics = new RecordingHaptics();
        return (settings, new VibrationPlayerModel { vibrationSettings = settings, vibrationsConfig = config, haptics = haptics }, haptics);
    }

    [Fact]
    public void TheFirstStartTakesTheConfiguredSwitchAndLaterStartsKeepTheStoredOne()
    {
        using var scene = new SceneFixture();
        scene.Runtime.MakeCurrent();
        var config = new VibrationsConfig { startEnabled = false };
        var (first, _, _) = Start(config);
        Assert.False(first.VibrationEnabled);
        Assert.Equal(0, scene.Store.GetInt(StoredKeys.Vibration.VIBRATION_ENABLED, -1));
        Assert.Equal(0, scene.Store.GetInt(StoredKeys.Vibration.FTUE_VIBRATION, -1));
        // the second start: the key's default (on) does not come back
        config.startEnabled = true;
        var (second, _, _) = Start(config);
        Assert.False(second.VibrationEnabled);
        // Turns the stored off into on. The third start builds new models, so it can know of this
        // only through the store.
        second.ToggleVibration();
        var (third, _, _) = Start(config);
        Assert.True(third.VibrationEnabled);
    }

    [Fact]
    public void ARequestForNoPresetPlaysTheDefaultOneAndASwitchedOffPlayerPlaysNothing()
    {
        using var scene = new SceneFixture();
        scene.Runtime.MakeCurrent();
        var (settings, player, haptics) = Start(new VibrationsConfig { startEnabled = true, defaultHapticType = HapticTypes.LightImpact });
        // None is replaced by the configured LightImpact, which therefore comes first in the list
        // below.
        player.PlayVibration(HapticTypes.None);
        player.PlayVibration(HapticTypes.HeavyImpact);
        Assert.Equal([HapticTypes.LightImpact, HapticTypes.HeavyImpact], haptics.played);
        settings.SetVibration(false);
        player.PlayVibration();
        player.PlayContinuousHaptic(1f, 1f, 0.2f);
        player.PlayAdvancedPattern("{}", [10, 20], null);
        // The count stays at the two presets played while the switch was on.
        Assert.Equal(2, haptics.played.Count);
        Assert.Equal(0, haptics.other);
    }

    [Theory]
    [InlineData(HapticTypes.Selection)]
    [InlineData(HapticTypes.LightImpact)]
    [InlineData(HapticTypes.HeavyImpact)]
    [InlineData(HapticTypes.Failure)]
    public void EveryPresetRumblesBrieflyAndWithinTheMotorsRange(HapticTypes preset)
    {
        var (low, high, ms) = HapticFeedback.RumbleOf(preset);
        Assert.InRange(low, 0f, 1f);
        Assert.InRange(high, 0f, 1f);
        // At least one motor has to run; zero for both would pass the two range checks.
        Assert.True(low + high > 0f);
        Assert.InRange(ms, 20, 250);
        Assert.Equal((0f, 0f, 0), HapticFeedback.RumbleOf(HapticTypes.None));
    }

    [Fact]
    public void TheDesktopsHapticsPlayOnAConnectedControllerOnly()
    {
        using var scene = new SceneFixture();
        scene.Runtime.MakeCurrent();
        var controller = new RecordingRumble();
        scene.Runtime.Services.Set<IRumble>(controller);
        HapticFeedback.Device.Play(HapticTypes.LightImpact);
        Assert.Empty(controller.Rumbles);
        controller.SetConnected(true);
        HapticFeedback.Device.Play(HapticTypes.LightImpact);
        HapticFeedback.Device.PlayContinuous(0.8f, 1f, 0.25f);
        HapticFeedback.Device.PlayPattern(null, null, [0, 40, 30, 60], false, HapticTypes.LightImpact);
        // The preset sent while disconnected is not made up for later. The continuous call with
        // sharpness 1 puts its whole intensity of 0.8 on the high motor, for 0.25 s = 250 ms. The
        // pattern's 100 ms equal 40 + 60, without the 0 and 30 before them.
        Assert.Equal([HapticFeedback.RumbleOf(HapticTypes.LightImpact), (0f, 0.8f, 250), (0.4f, 0.4f, 100)], controller.Rumbles);
    }
}
