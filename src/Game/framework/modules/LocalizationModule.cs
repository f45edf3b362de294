using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Localization;

/// <summary>The game's languages and texts: the model, the language-changed signal and the device's language.</summary>
public sealed class LocalizationModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<LocalizationModel>().ToSingleton();
        injectionBinder.Bind<CurrentLangageChangedSignal>().ToSingleton();
        injectionBinder.Bind<ILanguageProvider>().To<DeviceLocaleProvider>().ToSingleton();
    }

    public override void Initialize()
    {
        // Without the languages asset the game still speaks English.
        if (injectionBinder.GetBinding<LocalizationConfig>() == null)
        {
            Log.Error("[Localization] No LocalizationConfig asset; only English is offered.");
            var fallback = new LocalizationConfig();
            fallback.languages.Add(new LanguageData(Language.EN));
            injectionBinder.Bind<LocalizationConfig>().ToValue(fallback);
        }
        GetInstance<LocalizationModel>().Init();
    }
}
