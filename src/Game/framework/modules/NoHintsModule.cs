using Colorlace.Framework;

namespace Colorlace.Economy;

/// <summary>The gameplay screen's hint button and the window shown when no hints are left, with its two ways to more.</summary>
public sealed class NoHintsModule : ContextModule
{
    public override void MapBindings()
    {
        mediationBinder.Bind<HintsButton>().To<HintsButtonMediator>();
        mediationBinder.Bind<WatchAdButton>().To<WatchAdButtonMediator>();
        mediationBinder.Bind<GoToMarketButton>().To<GoToMarketButtonMediator>();
        injectionBinder.Bind<ShowFeedbackTextSignal>().ToSingleton();
        mediationBinder.Bind<FeedbackView>().To<FeedbackMediator>();
    }
}
