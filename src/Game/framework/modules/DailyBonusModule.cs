using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Economy;

/// <summary>The daily bonus: its model over the local calendar, its window and claim button. No flow of the game opens it.</summary>
public sealed class DailyBonusModule : ContextModule
{
    public override void MapBindings()
    {
        // the runtime's calendar when it has one (tests, the --daily-bonus look ahead), else the device's
        if (Runtime.Current?.Services.Get<ILocalCalendar>() is { } calendar) injectionBinder.Bind<ILocalCalendar>().ToValue(calendar);
        else if (injectionBinder.GetBinding<ILocalCalendar>() == null) injectionBinder.Bind<ILocalCalendar>().To<DeviceCalendar>().ToSingleton();
        injectionBinder.Bind<DailyBonusModel>().ToSingleton();
        BindSignalToCommand<ShowDailyBonusSignal, ShowDailyBonusCommand>();
        mediationBinder.Bind<ClaimDailyBonusButton>().To<ClaimDailyBonusButtonMediator>();
    }

    /// <summary>The model is made now: a fresh install's first day is stored, and offers nothing.</summary>
    public override void Initialize()
    {
        EnsureConfig<DailyBonusConfig>("the daily bonus offers nothing.");
        _ = GetInstance<DailyBonusModel>();
    }
}
