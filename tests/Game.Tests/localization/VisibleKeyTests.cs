using Colorlace.Framework;
using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Localization;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Localization;

/// <summary>
/// No screen or window ever shows a raw text key, in any language: not at start, not after a purchase, a skin
/// switch, a win or a change of language while the game runs.
/// </summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class VisibleKeyTests
{
    static IEnumerable<string> KeysShown(AppGame game, string where) =>
        game.Host.FindAll<Text>()
            .Where(t => t.Node.ActiveInHierarchy && t.Value.Contains("IDS_", StringComparison.Ordinal))
            .Select(t => $"{where}: {t.Node.Parent?.Name}/{t.Node.Name} shows \"{t.Value}\"");

    static List<string> WalkAfter(AppGame game, string step, Action change)
    {
        change();
        game.Host.Advance(0.5f);
        return ScreenWalk.Walk(game, where => KeysShown(game, where + " after " + step).ToList());
    }

    static List<SkinShopItemButton> Skins(AppGame game) => game.Host.Find<SkinsShopView>(includeInactive: true).GetSkinButtons();

    static void TapInShop(AppGame game, Func<Node> node)
    {
        game.Get<ShowTabSignal>().Dispatch(TabType.Marketplace);
        game.Host.Advance(1f);
        game.Host.Tap(node());
        game.Host.Advance(1.5f);
    }

    [Theory]
    [MemberData(nameof(ScreenWalk.Languages), MemberType = typeof(ScreenWalk))]
    public void NoScreenShowsATextKeyAfterAnyChange(string code)
    {
        using var game = AppGame.Start(ScreenWalk.StoreIn(code));
        var shown = WalkAfter(game, "start", () => { });

        shown.AddRange(WalkAfter(game, "buying a hint pack", () =>
            TapInShop(game, () => game.Host.FindAll<HintShopItemButton>().OrderBy(b => b.Index).First().Node)));
        shown.AddRange(WalkAfter(game, "taking a skin", () =>
        {
            var loads = game.Loads;
            TapInShop(game, () => Skins(game)[1].Node);
            game.WaitForLoad(loads + 1);
        }));
        shown.AddRange(WalkAfter(game, "switching the skin off", () =>
        {
            var loads = game.Loads;
            TapInShop(game, () => Skins(game)[1].Node);
            game.WaitForLoad(loads + 1);
        }));
        shown.AddRange(WalkAfter(game, "a win", () =>
        {
            game.Get<ShowTabSignal>().Dispatch(TabType.Gameplay);
            game.Host.Advance(1f);
            game.WinBySolution();
            game.Host.Advance(1f);
            shown.AddRange(KeysShown(game, "the won level"));
            game.OpenResult();
            shown.AddRange(KeysShown(game, "the result window after a win"));
            game.Get<Colorlace.Framework.WindowModel>().HideTopWindow();
        }));

        // the next language of the list, chosen while the game runs
        var next = ScreenWalk.LanguageCodes[(Array.IndexOf(ScreenWalk.LanguageCodes, code) + 1) % ScreenWalk.LanguageCodes.Length];
        var localization = game.Get<LocalizationModel>();
        shown.AddRange(WalkAfter(game, "a change of language to " + next, () =>
        {
            localization.SetCurrentLanguage(Language.FromCode(next));
            game.Get<CurrentLangageChangedSignal>().Dispatch();
        }));

        Assert.True(shown.Count == 0, string.Join("\n", shown.Distinct()));

        // the shop's prices are the new language's, not the old one's
        var free = localization.GetString("IDS_PRICE_FREE");
        Assert.All(game.Host.FindAll<HintShopItemButton>(includeInactive: true), b => Assert.Equal(free, b.priceText.Value));
        Assert.All(Skins(game).Where(s => !s.IsUnlocked), s => Assert.Equal(free, s.priceText.Value));
    }
}
