using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;

namespace Colorlace.Progression;

/// <summary>The daily puzzle and the player's record: their models over the UTC clock, the commands that record wins and hints, and their views.</summary>
public sealed class DailyPuzzleModule : ContextModule
{
    public override void MapBindings()
    {
        // the runtime's clock when it has one (tests turn their own), else the system's
        if (injectionBinder.GetBinding<TimeProvider>() == null)
            injectionBinder.Bind<TimeProvider>().ToValue(Runtime.Current?.Services.Get<TimeProvider>() ?? TimeProvider.System);
        injectionBinder.Bind<DailyPuzzleModel>().ToSingleton();
        injectionBinder.Bind<PlayRecordModel>().ToSingleton();
        // after the packs' progress is stored
        BindSignalToCommand<GameplayWonSignal, RecordPlayCommand>();
        // after the hint display was switched
        BindSignalToCommand<ToggleHintSignal, CountHintCommand>();
        injectionBinder.Bind<DailySharedSignal>().ToSingleton();
        mediationBinder.Bind<DailyCard>().To<DailyCardMediator>();
        mediationBinder.Bind<DailyDayButton>().To<DailyDayButtonMediator>();
        mediationBinder.Bind<CopyResultButton>().To<CopyResultButtonMediator>();
        mediationBinder.Bind<MovesView>().To<MovesMediator>();
        mediationBinder.Bind<RecordButton>().To<RecordButtonMediator>();
        mediationBinder.Bind<PlayTimeCounter>().To<PlayTimeCounterMediator>();
    }

    /// <summary>Today is noted as seen at start-up, so a clock put back later is known for what it is.</summary>
    public override void Initialize()
    {
        var daily = GetInstance<DailyPuzzleModel>();
        daily.NoteToday();
        _ = GetInstance<PlayRecordModel>();
        // today's puzzle is searched while the player looks at the menus, so opening it does not wait
        var sets = Scenes.GameplayContent.For(Resources.Shared.Root).ParameterSets;
        if (!sets.Any(s => s.id == Content.DailyLevels.PARAMETERS_ID) || Content.DailyLevels.DayOf(daily.Today) < 0) return;
        // once found, the day's later starts take the seed written down instead of searching again
        var today = daily.Today;
        var memo = new Persistence.StringPP(Persistence.StoredKeys.DailyPuzzle.FOUND, "");
        if (DailyPuzzleMemo.Read(memo.Value, today) is { } known)
        {
            Content.DailyLevels.Remember(known, sets);
            return;
        }
        var post = MainThreadQueue.ForCurrentRuntime();
        _ = Content.DailyLevels.FindAsync(today, sets).ContinueWith(search =>
        {
            if (!search.IsCompletedSuccessfully || post == null) return;
            var text = DailyPuzzleMemo.Write(search.Result);
            post(() => memo.Value = text);
        }, TaskScheduler.Default);
    }
}
