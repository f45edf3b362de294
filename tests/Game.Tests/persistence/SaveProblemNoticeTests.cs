using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Persistence;

/// <summary>A data folder that cannot be written: the player is told once per run, on screen, and can dismiss it.</summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void AWinThatCannotBeSavedShowsANoticeOnceThatThePlayerCanDismiss()
    {
        var store = new FailingWritesStore(() => new UnauthorizedAccessException("attempt to write a readonly database"));
        using var game = AppGame.Start(store);
        using var log = Log.Capture();
        store.broken = true;

        game.WinBySolution();
        game.Host.Advance(1f);

        var notice = InfoWindow.Instance!;
        Assert.True(notice.IsShowing, "no notice that progress cannot be saved");
        Assert.Equal(game.Get<Colorlace.Localization.LocalizationModel>().GetString(SaveProblems.TITLE_KEY), notice.titleText!.Value);
        Assert.Contains("readonly database", notice.descriptionText!.Value);
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(StoredKeys.LevelPacks.SAVE));

        game.Host.Tap(notice.okayButton!.Node);
        game.Host.Advance(1f);
        Assert.False(notice.IsShowing);

        // Once per run: the next failed write is only logged.
        game.Get<LevelPacksModel>().SetLevelCompleted(0, 1, 3);
        game.Host.Advance(1f);
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void APlayWhoseSavesWorkShowsNoNotice()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        game.WinBySolution();
        game.Host.Advance(1f);
        Assert.False(InfoWindow.Instance?.IsShowing ?? false);
        Assert.Null(game.Host.Runtime.Services.Get<SaveProblems>()?.Problem);
    }
}
