using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

public class InjectionTests
{
    interface IClock { int Now { get; } }
    sealed class FixedClock : IClock { public int Now => 42; }

    sealed class Scoreboard
    {
        [Inject] public IClock clock = null!;
        [Inject] Settings settings = null!;
        public int postConstructed;
        public int seenAtPostConstruct = -1;
        public Settings SettingsSeen => settings;

        [PostConstruct]
        void Ready()
        {
            postConstructed++;
            seenAtPostConstruct = clock.Now;
        }
    }

    sealed class Settings { public int volume = 3; }

    class BaseWithPrivate { [Inject] IClock baseClock = null!; public IClock BaseClock => baseClock; }
    sealed class Derived : BaseWithPrivate { [Inject] public Settings settings = null!; }

    sealed class Chicken { [Inject] public Egg egg = null!; }
    sealed class Egg { [Inject] public Chicken chicken = null!; }

    sealed class NeedsMissing { [Inject] public Scoreboard board = null!; }

    static InjectionBinder Binder()
    {
        var binder = new InjectionBinder();
        binder.Bind<IClock>().To<FixedClock>().ToSingleton();
        binder.Bind<Settings>().ToValue(new Settings { volume = 7 });
        return binder;
    }

    [Fact]
    public void SingletonsAreMadeOnceInjectedAndPostConstructedAfterTheirFields()
    {
        var binder = Binder();
        binder.Bind<Scoreboard>().ToSingleton();

        var first = binder.GetInstance<Scoreboard>();

        Assert.Same(first, binder.GetInstance<Scoreboard>());
        Assert.IsType<FixedClock>(first.clock);
        Assert.Same(first.clock, binder.GetInstance<IClock>());
        Assert.Equal(7, first.SettingsSeen.volume);
        Assert.Equal(1, first.postConstructed);
        Assert.Equal(42, first.seenAtPostConstruct);
    }

    [Fact]
    public void FactoryBindingsMakeANewInstanceEachTime()
    {
        var binder = Binder();
        binder.Bind<Scoreboard>();
        Assert.NotSame(binder.GetInstance<Scoreboard>(), binder.GetInstance<Scoreboard>());
    }

    [Fact]
    public void ObjectsCanBeBoundByTheirRunTimeType()
    {
        var binder = Binder();
        object config = new Settings { volume = 9 };
        binder.Bind(config.GetType()).ToValue(config);
        Assert.Equal(9, binder.GetInstance<Settings>().volume);
    }

    [Fact]
    public void InjectingAnExistingObjectFillsPrivateFieldsOfBaseClassesToo()
    {
        var target = Binder().InjectInto(new Derived());
        Assert.NotNull(target.BaseClock);
        Assert.Equal(7, target.settings.volume);
    }

    [Fact]
    public void SingletonsThatNeedEachOtherResolve()
    {
        var binder = new InjectionBinder();
        binder.Bind<Chicken>().ToSingleton();
        binder.Bind<Egg>().ToSingleton();
        var chicken = binder.GetInstance<Chicken>();
        Assert.Same(chicken, chicken.egg.chicken);
    }

    [Fact]
    public void AMissingBindingNamesTheFieldThatWantedIt()
    {
        var error = Assert.Throws<InjectionException>(() => Binder().InjectInto(new NeedsMissing()));
        Assert.Contains("Scoreboard", error.Message);
        Assert.Contains("NeedsMissing.board", error.Message);
    }

    [Fact]
    public void BindingAClassToAnInterfaceItDoesNotImplementIsRefused()
    {
        Assert.Throws<InjectionException>(() => new InjectionBinder().Bind<IClock>().To<Settings>());
    }

    [Fact]
    public void RebindingReplacesTheEarlierBinding()
    {
        var binder = Binder();
        binder.Bind<Settings>().ToValue(new Settings { volume = 1 });
        Assert.Equal(1, binder.GetInstance<Settings>().volume);
    }
}
