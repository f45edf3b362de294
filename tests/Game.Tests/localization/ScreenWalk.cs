using Colorlace.Progression;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Progression;
using Colorlace.Localization;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Localization;

/// <summary>Visits every screen a player reaches and every window the game can open, and asks at each stop.</summary>
static class ScreenWalk
{
    public static readonly string[] LanguageCodes =
        ["en", "es", "pt-br", "fr", "de", "it", "ru", "tr", "ar", "hi", "th", "ja", "zh", "ko", "id", "pl", "uk", "el"];

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var code in LanguageCodes) data.Add(code);
        return data;
    }

    /// <summary>A preference store whose player has chosen the language of <paramref name="code"/>.</summary>
    public static MemoryPreferenceStore StoreIn(string code)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalizationModel.CURRENT_LANG_KEY, "{\"language\":\"" + Language.FromCode(code).ToCode() + "\",\"region\":\"\"}");
        return store;
    }

    /// <summary>
    /// The gameplay tab, the level packs, the first pack's page, the shop, then every window template over the
    /// gameplay tab; <paramref name="look"/> answers what is wrong at a stop, named by where it is.
    /// </summary>
    public static List<string> Walk(AppGame game, Func<string, IEnumerable<string>> look)
    {
        var found = new List<string>();
        game.Host.Advance(0.5f);
        found.AddRange(look("gameplay"));

        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(1f);
        found.AddRange(look("level packs"));
        game.Get<ShowLevelPackSignal>().Dispatch(0, 0f);
        game.Host.Advance(1f);
        found.AddRange(look("pack page"));
        game.Get<HideLevelPackSignal>().Dispatch();
        game.Host.Advance(1f);

        game.Get<ShowTabSignal>().Dispatch(TabType.Marketplace);
        game.Host.Advance(1f);
        found.AddRange(look("shop"));
        game.Get<ShowTabSignal>().Dispatch(TabType.Gameplay);
        game.Host.Advance(1f);

        var factory = game.Get<WindowFactory>();
        var create = typeof(WindowFactory).GetMethods().Single(m => m.Name == nameof(WindowFactory.CreateWindow) && m.GetGenericArguments().Length == 1 && m.GetParameters().Length == 0);
        foreach (var type in factory.TemplateTypes.OrderBy(t => t.Name))
        {
            object? data;
            try { data = create.MakeGenericMethod(type).Invoke(factory, null); }
            catch (System.Reflection.TargetInvocationException) { continue; }   // a window that needs what a flow gives it
            data?.GetType().GetMethod("Show")?.Invoke(data, [0f]);
            game.Host.Advance(0.8f);
            found.AddRange(look(type.Name));
            game.Get<WindowModel>().HideTopWindow();
            game.Host.Advance(0.8f);
        }
        return found;
    }
}
