using Colorlace.Framework;

namespace Colorlace.Framework;

/// <summary>
/// The settings window's buttons: the gear that opens it, the music, sound-effects and vibration switches, and
/// the support and log-in buttons of the publisher's account service (the language button is localization's).
/// </summary>
public sealed class SettingsModule : ContextModule
{
    public override void MapBindings()
    {
        mediationBinder.Bind<SettingsButton>().To<SettingsButtonMediator>();
        mediationBinder.Bind<SfxToggle>().To<SfxToggleMediator>();
        mediationBinder.Bind<MusicToggle>().To<MusicToggleMediator>();
        mediationBinder.Bind<VibrationsToggle>().To<VibrationsToggleMediator>();
        mediationBinder.Bind<SupportButton>().To<SupportButtonMediator>();
        mediationBinder.Bind<LoginButton>().To<LoginButtonMediator>();
        injectionBinder.Bind<ColourSymbolsModel>().ToSingleton();
        mediationBinder.Bind<ColourSymbolsToggle>().To<ColourSymbolsToggleMediator>();
    }

    public override void Initialize() => GetInstance<ColourSymbolsModel>().Apply();
}
