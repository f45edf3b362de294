using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

public class ContextTests
{
    public sealed class Trace { public readonly List<string> steps = []; }

    public sealed class LevelWonSignal : TapSignal<int> { }
    public sealed class SharedModel { public int wins; }

    public sealed class StoreWinCommand : TapCommand
    {
        [Inject] public int stars;
        [Inject] public Trace trace = null!;
        public override void Execute() => trace.steps.Add($"store {stars}");
    }

    public sealed class ShowResultCommand : TapCommand
    {
        [Inject] public Trace trace = null!;
        [Inject] public SharedModel model = null!;
        public override void Execute() { model.wins++; trace.steps.Add("show"); }
    }

    public abstract class TracedModule : ContextModule
    {
        [Inject] public Trace trace = null!;
        public override void MapBindings() => trace.steps.Add("map " + GetType().Name);
        public override void Initialize() => trace.steps.Add("init " + GetType().Name);
    }

    public sealed class FirstModule : TracedModule
    {
        public override void MapBindings()
        {
            base.MapBindings();
            BindSignalToCommand<LevelWonSignal, StoreWinCommand>();
        }

        // Sees a binding that a later module made.
        public override void Initialize()
        {
            base.Initialize();
            trace.steps.Add("first sees model " + (injectionBinder.GetBinding<SharedModel>() != null));
        }
    }

    public sealed class SecondModule : TracedModule
    {
        public override void MapBindings()
        {
            base.MapBindings();
            injectionBinder.Bind<SharedModel>().ToSingleton();
            BindSignalToCommand<LevelWonSignal, ShowResultCommand>();
        }
    }

    public sealed class TraceInitializer : IContextInitializer
    {
        public static Trace? sharedTrace;
        [Inject] public SharedModel model = null!;
        [Inject] public LevelWonSignal won = null!;
        public void InitializeContext()
        {
            sharedTrace!.steps.Add("start-up script");
            won.Dispatch(3);
        }
    }

    sealed class TestContext(Trace trace) : TapContext<TraceInitializer>
    {
        protected override void AddModules()
        {
            Add<FirstModule>();
            Add<SecondModule>();
        }

        protected override void AddCoreBindings()
        {
            base.AddCoreBindings();
            injectionBinder.Bind<Trace>().ToValue(trace);
        }

        protected override void MapBindings() => trace.steps.Add("context map");
        protected override void PostBindings() => trace.steps.Add("context post");
    }

    [Fact]
    public void EveryModuleMapsBeforeAnyInitializesAndTheStartUpScriptRunsLast()
    {
        var trace = new Trace();
        TraceInitializer.sharedTrace = trace;
        var context = new TestContext(trace);

        context.Start();

        Assert.Equal(
        [
            "map FirstModule", "map SecondModule", "context map",
            "init FirstModule", "first sees model True", "init SecondModule", "context post",
            "start-up script", "store 3", "show",
        ], trace.steps);
        Assert.Equal(1, context.injectionBinder.GetInstance<SharedModel>().wins);
        Assert.True(context.IsStarted);
    }

    [Fact]
    public void CommandsOfTwoModulesOnOneSignalAccumulateInModuleOrder()
    {
        var trace = new Trace();
        TraceInitializer.sharedTrace = trace;
        var context = new TestContext(trace);
        context.Start();
        trace.steps.Clear();

        context.injectionBinder.GetInstance<LevelWonSignal>().Dispatch(2);

        Assert.Equal(["store 2", "show"], trace.steps);
        Assert.Equal([typeof(StoreWinCommand), typeof(ShowResultCommand)],
            context.commandBinder.GetBinding<LevelWonSignal>()!.Commands);
    }

    [Fact]
    public void TheFrameworkContextAddsItsModulesConfigurationFirst()
    {
        var context = new FrameworkContext();
        var add = typeof(FrameworkContext).GetMethod("AddModules", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        add.Invoke(context, null);
        string[] expected =
        [
            "ConfigModule", "WindowModule", "LevelPacksModule", "GameplayModule", "UIModule", "TabModule",
            "ResultModule", "AsyncLoaderModule", "EconomyModule", "MarketplaceModule", "SettingsModule",
            "LevelPackLockedModule", "NoHintsModule", "BackToGameModule", "DailyBonusModule", "DailyPuzzleModule", "QuitGameModule",
            "VibrationModule", "FTUEModule", "LocalNotificationsModule", "DeepLinksModule", "RaterModule",
            "LocalizationModule", "AdsModule", "NoAdsModule", "NBOModule", "AudioModule", "IAPModule",
            "AnalyticsModule", "InternetRequiredModule",
        ];
        Assert.Equal(expected, context.modules.Select(m => m.GetType().Name));
    }

    public sealed class Results : Colorlace.Puzzle.IGameplayResults
    {
        public void StarsChanged(int stars, int totalStars) { }
        public void GameplayWon(int stars, int totalStars) { }
    }

    public sealed class ResultsModule : ContextModule
    {
        public override void MapBindings() => injectionBinder.Bind<Colorlace.Puzzle.IGameplayResults>().To<Results>().ToSingleton();
    }

    sealed class PlayContext : TapContext<FrameworkContextInitializer>
    {
        protected override void AddModules() => Add<ResultsModule>();
    }

    [Fact]
    public void TheStartUpScriptHandsTheContainerToThePlayBridge()
    {
        var before = Colorlace.Puzzle.TApi.gameplayModel;
        try
        {
            var context = new PlayContext();
            context.Start();
            Assert.Same(context.injectionBinder.GetInstance<Colorlace.Puzzle.IGameplayResults>(), Colorlace.Puzzle.TApi.gameplayModel);
        }
        finally
        {
            Colorlace.Puzzle.TApi.gameplayModel = before;
        }
    }
}
