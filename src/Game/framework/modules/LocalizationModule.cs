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
        mediationBinder.Bind<ChangeLanguageButton>().To<ChangeLanguageButtonMediator>();
        mediationBinder.Bind<LanguageButtonContainer>().To<LanguageButtonContainerMediator>();
    }

    public override void Initialize()
    {
        // Without the languages asset the game still speaks English.
        if (injectionBinder.GetBinding<LocalizationConfig>() == null)
        {
            Log.Warning("[Localization] No LocalizationConfig asset; only English is offered.");
            var fallback = new LocalizationConfig();
            var english = new LanguageData(Language.EN);
            fallback.languages.Add(english);
            var resources = GetInstance<Resources>();
            var file = LocalizationConfig.TextsFileOf(Language.EN);
            if (resources.Exists(file))
            {
                try { english.idsList = LocalizationConfig.ReadTable(resources.LoadText(file)); }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException)
                {
                    Log.Error("[Localization] The text table " + file + " cannot be read: " + e.Message);
                }
            }
            injectionBinder.Bind<LocalizationConfig>().ToValue(fallback);
        }
        GetInstance<LocalizationModel>().Init();
    }
}
