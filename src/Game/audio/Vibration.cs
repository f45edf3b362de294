using Colorlace.Board;
using Colorlace.Config;
using Colorlace.Framework;
using Colorlace.Persistence;

namespace Colorlace.Audio;

/// <summary>The vibration switch on the first start, and the preset of requests that name none.</summary>
public sealed class VibrationsConfig : AbstractConfig
{
    public bool startEnabled = true;
    public HapticTypes defaultHapticType = HapticTypes.LightImpact;
}

/// <summary>The stored vibration switch.</summary>
public sealed class VibrationSwitch
{
    public readonly BoolPP vibrationEnabled = new(StoredKeys.Vibration.VIBRATION_ENABLED, true);

    public bool VibrationEnabled => vibrationEnabled.Value;

    public void SetVibrationEnabled(bool value) => vibrationEnabled.Value = value;
}

/// <summary>The vibration switch; on the first start of an installation it takes its value from configuration.</summary>
public class VibrationSettingsModel
{
    [Inject] public VibrationsConfig vibrationsConfig = null!;
    public readonly BoolPP ftueVibration = new(StoredKeys.Vibration.FTUE_VIBRATION, true);
    public readonly VibrationSwitch vibrationSwitch = new();
    public Action? OnRefresh;

    public bool VibrationEnabled => vibrationSwitch.VibrationEnabled;

    public void Refresh()
    {
        var value = vibrationSwitch.VibrationEnabled;
        if (ftueVibration.Value)
        {
            ftueVibration.Value = false;
            value = vibrationsConfig.startEnabled;
        }
        Refresh(value);
    }

    public void Refresh(bool value)
    {
        vibrationSwitch.SetVibrationEnabled(value);
        OnRefresh.Dispatch();
    }

    public void ToggleVibration() => SetVibration(!vibrationSwitch.VibrationEnabled);

    public void SetVibration(bool value)
    {
        vibrationSwitch.SetVibrationEnabled(value);
        Refresh();
    }
}

/// <summary>Plays haptics on the device while the vibration switch is on.</summary>
public class VibrationPlayerModel : IVibrationPlayer
{
    [Inject] public VibrationSettingsModel vibrationSettings = null!;
    [Inject] public VibrationsConfig vibrationsConfig = null!;

    /// <summary>The device's haptics (the desktop's do nothing).</summary>
    public IHaptics haptics = HapticFeedback.Device;

    bool Enabled => vibrationSettings.VibrationEnabled;

    public void PlayVibration() => PlayVibration(HapticTypes.None);

    public void PlayVibration(HapticTypes preset)
    {
        if (preset == HapticTypes.None) preset = vibrationsConfig.defaultHapticType;
        if (Enabled) haptics.Play(preset);
    }

    public void PlayContinuousHaptic(float intensity, float sharpness, float duration)
    {
        if (Enabled) haptics.PlayContinuous(intensity, sharpness, duration);
    }

    public void PlayAdvancedPattern(string? pattern, long[]? phoneWaveform, long[]? controllerWaveform)
    {
        if (Enabled) haptics.PlayPattern(pattern, phoneWaveform, controllerWaveform, false, HapticTypes.LightImpact);
    }
}

/// <summary>A level has loaded: its sound controller gets the vibration player.</summary>
public sealed class InitializeGameAudioController : TapCommand
{
    [Inject] public VibrationPlayerModel vibrationPlayerModel = null!;

    public override void Execute() => AudioController.Current?.Initialize(vibrationPlayerModel);
}
