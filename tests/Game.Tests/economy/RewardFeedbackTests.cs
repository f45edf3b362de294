using Colorlace.Audio;
using Colorlace.Economy;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Economy;

using Velkit.Utils.Structures;

/// <summary>Every way to more hints answers with the count flying to the bulb and the reward's chime.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class RewardFeedbackTests
{
    static readonly Tuple<int, int> Plain = new(1, 2);

    static MemoryPreferenceStore Returning()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredKeys.Economy.IS_NEW, 0);
        store.SetString(StoredKeys.Economy.SAVE, "{\"hints\":0}");
        return store;
    }

    static FeedbackView Feedback(AppGame game) => game.Host.Find<FeedbackView>();

    static Node? Gained(AppGame game) => Feedback(game).Node.Children.FirstOrDefault(c => c.Name == "HintsGained" && !c.IsDestroyed);

    static int Chimes(AppGame game) => AudioMixer.Of(game.Host.Runtime).PlayedClips.Count(c => c.Clip == SoundBank.REWARD);

    public static TheoryData<string> Ways() => new() { "shop", "ad", "daily bonus" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void HintsReceivedShowTheirCountAndChime(string way)
    {
        var calendar = new Colorlace.Game.Tests.Economy.TestCalendar(new DateTime(2026, 12, 31, 20, 0, 0));
        using var game = AppGame.Start(Returning(), Plain, services: runtime => runtime.Services.Set<ILocalCalendar>(calendar));
        game.Host.Advance(0.5f);
        Assert.Null(Gained(game));
        Assert.Equal(0, Chimes(game));
        int expected;
        switch (way)
        {
            case "shop":
                game.Get<ShowTabSignal>().Dispatch(TabType.Marketplace);
                game.Host.Advance(1f);
                var pack = game.Host.FindAll<HintShopItemButton>().OrderBy(b => b.Index).First();
                expected = game.Get<EconomyConfig>().GetHintItem(pack.ItemID)!.count;
                game.Host.Tap(pack.Node);
                break;
            case "ad":
                expected = game.Get<EconomyConfig>().hintsPerAd;
                game.Host.Tap(game.Screen.buttons.Node.GetInChildren<HintsButton>()!.Node);
                game.Host.Advance(0.6f);
                game.Host.Tap(game.Get<WindowModel>().Find<NoHintsWindow>()!.Node.GetInChildren<WatchAdButton>()!.Node);
                break;
            default:
                calendar.NextDay();
                game.Get<ShowDailyBonusSignal>().Dispatch();
                game.Host.Advance(1.5f);
                expected = game.Get<DailyBonusModel>().GetReward()!.hintsAmount;
                game.Host.Tap(game.Get<WindowModel>().Find<DailyBonusWindow>()!.Node.GetInChildren<ClaimDailyBonusButton>()!.Node);
                break;
        }
        game.Host.Step(2);
        var shown = Gained(game);
        Assert.NotNull(shown);
        Assert.Contains(shown!.GetAllInChildren<Text>(), t => t.Value == "+" + expected);
        Assert.Contains(shown.GetAllInChildren<Text>(), t => t.Value == "Hints");
        Assert.Equal(1, Chimes(game));
        // it covers a card or a row for a moment, and a tap there still reaches it
        game.Host.Advance(FeedbackView.POP);
        var centre = Canvas.CanvasToScreen(shown.Get<RectTransform>()!.WorldRect.Center, game.Host.Runtime.Screen);
        var hit = UiSystem.Ensure(game.Host.Runtime).Events.Raycast(centre);
        Assert.False(hit?.Node.GetInParent<FeedbackView>() != null, "the answer took the touch");
        // it goes away by itself
        game.Host.Advance(2f);
        Assert.Null(Gained(game));
    }

    [Fact]
    public void OnTheGameplayTabTheCountFliesIntoTheHintButton()
    {
        using var game = AppGame.Start(Returning(), Plain);
        var bulb = game.Screen.buttons.Node.GetInChildren<HintsButton>()!.Node;
        game.Get<EconomyModel>().AddHints(3);
        var shown = Gained(game)!;
        var far = System.Numerics.Vector2.Distance(shown.Position, bulb.Position);
        game.Host.Advance(FeedbackView.POP + FeedbackView.HOLD + FeedbackView.FLY * 0.9f);
        Assert.True(System.Numerics.Vector2.Distance(shown.Position, bulb.Position) < far * 0.2f, "the count did not reach the bulb");
    }

    [Fact]
    public void UnderTheOverlayTheCountRisesWhereItIsInsteadOfFlyingToTheHiddenBulb()
    {
        using var game = AppGame.Start(Returning(), Plain, play: false);
        Assert.True(game.Overlay.IsShown);
        game.Get<EconomyModel>().AddHints(3);
        var shown = Gained(game)!;
        var start = shown.Position;
        game.Host.Advance(FeedbackView.POP + FeedbackView.HOLD + FeedbackView.FADE);
        Assert.Equal(start.X, shown.Position.X, 1);
        Assert.True(shown.Position.Y > start.Y, "the count should rise");
    }

    [Fact]
    public void TheNewPlayersFirstHintAndTheBalancesOwnHintAreNotAnnounced()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), Plain);
        game.Host.Advance(0.5f);
        Assert.Null(Gained(game));
        game.Get<EconomyModel>().AddHint();
        game.Host.Step();
        Assert.Null(Gained(game));
        Assert.Equal(0, Chimes(game));
    }

    [Fact]
    public void AFullBalanceAnnouncesNothingMore()
    {
        var store = Returning();
        store.SetString(StoredKeys.Economy.SAVE, "{\"hints\":" + EconomySave.MAX_HINTS + "}");
        using var game = AppGame.Start(store, Plain);
        game.Get<EconomyModel>().AddHints(5);
        game.Host.Step();
        Assert.Null(Gained(game));
    }

    [Fact]
    public void ATextAskedForPopsUpInTheLanguageAndFades()
    {
        using var game = AppGame.Start(Returning(), Plain);
        game.Get<ShowFeedbackTextSignal>().Dispatch("IDS_LOADING");
        game.Host.Step(2);
        var text = Feedback(game).Node.Children.Single(c => c.Name == "Text");
        Assert.Equal("Loading…", text.GetInChildren<Text>()!.Value);
        game.Host.Advance(FeedbackView.POP + FeedbackView.TEXT_HOLD + FeedbackView.FADE + 0.2f);
        Assert.True(text.IsDestroyed);
    }
}

[Collection(PuzzleSceneCollection.NAME)]
public sealed class PlusButtonTests
{
    [Fact]
    public void ThePublishersPlusButtonAnswersAPressWithTheClick()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore(), new Tuple<int, int>(1, 2));
        var plus = game.Host.Find<Colorlace.Publisher.VTPlusButton>();
        AudioMixer.Of(game.Host.Runtime).ClearPlayedClips();
        game.Host.Tap(plus.Node);
        game.Host.Step(2);
        Assert.Contains(AudioMixer.Of(game.Host.Runtime).PlayedClips, c => c.Clip == SoundBank.BUTTON_CLICK);
    }
}
