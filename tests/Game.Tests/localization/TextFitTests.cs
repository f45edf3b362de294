using Colorlace.Engine;
using Colorlace.Engine.Rendering;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Localization;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Localization;

/// <summary>
/// Every translated text of the screens and windows, drawn with the real fonts in every language, fits its
/// box: nothing is clipped, spills out, or is shrunk below its floor.
/// </summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class TextFitTests
{
    static readonly TextLayoutEngine Layout = new(FontLibrary.Shared);

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var code in new[] { "en", "es", "pt-br", "fr", "de", "it", "ru", "tr", "ar", "hi", "th", "ja", "zh", "ko", "id", "pl", "uk", "el" })
            data.Add(code);
        return data;
    }

    static IEnumerable<string> Misfits(AppGame game, string where)
    {
        foreach (var label in game.Host.FindAll<LocalizedText>())
        {
            if (!label.Node.ActiveInHierarchy || label.textField is not { } text || string.IsNullOrEmpty(text.Value)) continue;
            // a one-line title may shrink, but not to a size that stands out from the texts beside it
            var shrunk = text.Fit == TextFit.Shrink && text.ResolvedFontSize < 0.6f * Math.Max(text.AutoSizeMin, text.AutoSizeMax) - 0.05f;
            if (text.FitsItsBox() && !shrunk) continue;
            var box = text.RectTransform.Rect.Size;
            var size = text.Fit != TextFit.None ? text.ResolvedFontSize : text.FontSize;
            var measured = TextMeasurer.For(game.Host.Runtime).Measure(text.Value, text.StyleAt(size), text.ResolvedWrap ? box.X : float.PositiveInfinity);
            yield return $"{where} {label.key}: \"{text.Value}\" at {size:0.#} measures {measured.X:0}×{measured.Y:0} in {box.X:0}×{box.Y:0}";
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryTextFitsItsBox(string code)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LocalizationModel.CURRENT_LANG_KEY, "{\"language\":\"" + Language.FromCode(code).ToCode() + "\",\"region\":\"\"}");
        using var game = AppGame.Start(store, contextStarted: g => TextMeasurer.Use(g.Host.Runtime, new SkiaTextMeasurer(Layout)));
        game.Host.Advance(0.5f);
        var misfits = Misfits(game, "gameplay").ToList();

        game.Get<ShowTabSignal>().Dispatch(TabType.LevelPacks);
        game.Host.Advance(1f);
        misfits.AddRange(Misfits(game, "level packs"));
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
            misfits.AddRange(Misfits(game, type.Name));
            game.Get<WindowModel>().HideTopWindow();
            game.Host.Advance(0.8f);
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }
}
