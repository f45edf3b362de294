using Colorlace.Framework;
using Velkit.Gameplay;

namespace Colorlace.Audio;

/// <summary>Vibration: the switch, the player, and the hand-over of the player to each loaded level.</summary>
public sealed class VibrationModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<VibrationSettingsModel>().ToSingleton();
        injectionBinder.Bind<VibrationPlayerModel>().ToSingleton();
        BindSignalToCommand<GameplayLoadedSignal, InitializeGameAudioController>();
    }

    public override void Initialize()
    {
        if (injectionBinder.GetBinding<VibrationsConfig>() == null)
        {
            Colorlace.Engine.Log.Warning("[Config] No VibrationsConfig asset; vibration uses its defaults.");
            injectionBinder.Bind<VibrationsConfig>().ToValue(new VibrationsConfig());
        }
        GetInstance<VibrationSettingsModel>().Refresh();
    }
}
