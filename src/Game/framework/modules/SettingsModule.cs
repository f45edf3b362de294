using Colorlace.Framework;

namespace Colorlace.Framework;

/// <summary>
/// The settings window's buttons: the gear that opens it and the music, sound-effects and vibration switches.
/// The language, support and log-in buttons come with localization, the internet prompts and the publisher's account service.
/// </summary>
public sealed class SettingsModule : ContextModule
{
    public override void MapBindings()
    {
        mediationBinder.Bind<SettingsButton>().To<SettingsButtonMediator>();
        mediationBinder.Bind<SfxToggle>().To<SfxToggleMediator>();
        mediationBinder.Bind<MusicToggle>().To<MusicToggleMediator>();
        mediationBinder.Bind<VibrationsToggle>().To<VibrationsToggleMediator>();
        injectionBinder.Bind<ColourSymbolsModel>().ToSingleton();
        mediationBinder.Bind<ColourSymbolsToggle>().To<ColourSymbolsToggleMediator>();
    }

    public override void Initialize() => GetInstance<ColourSymbolsModel>().Apply();
}
