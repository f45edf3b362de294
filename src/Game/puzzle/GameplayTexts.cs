using Colorlace.Framework;
using Colorlace.Localization;

namespace Colorlace.Puzzle;

/// <summary>The application's texts, as the puzzle scene sees them.</summary>
public interface IGameplayTexts
{
    /// <summary>The text of a key in the current language (the key itself when there is none).</summary>
    string GetString(string key);

    /// <summary>The font family of the current language, or null for the text's own.</summary>
    string? Font { get; }

    bool IsRightToLeft { get; }

    /// <summary>Raised after the player picked another language.</summary>
    event Action? LanguageChanged;
}

/// <summary>The localization model and its language-changed signal behind <see cref="IGameplayTexts"/>.</summary>
public sealed class LocalizedGameplayTexts : IGameplayTexts
{
    readonly LocalizationModel model;

    public LocalizedGameplayTexts(LocalizationModel model, CurrentLangageChangedSignal changed)
    {
        this.model = model;
        // lives as long as the application's context, like the signal it listens to
        changed.AddListener(() => LanguageChanged?.Invoke());
    }

    public string GetString(string key) => model.GetString(key);

    public string? Font => model.GetFont();

    public bool IsRightToLeft => model.IsRightToLeft;

    public event Action? LanguageChanged;

    /// <summary>The texts of the container's localization, or null when it binds none.</summary>
    public static LocalizedGameplayTexts? From(IInjectionBinder binder)
    {
        if (binder.GetBinding<LocalizationModel>() == null || binder.GetBinding<CurrentLangageChangedSignal>() == null) return null;
        return new LocalizedGameplayTexts(binder.GetInstance<LocalizationModel>(), binder.GetInstance<CurrentLangageChangedSignal>());
    }
}
