using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Game.Tests.Framework;

public class MediationTests
{
    public sealed class Score { public int value = 5; }
    public sealed class Journal { public readonly List<string> lines = []; }

    public sealed class ScoreView : TapView
    {
        [Inject] public Journal journal = null!;
        public string label = "";
    }

    public sealed class PlainView : TapView { [Inject] public Score score = null!; }

    public sealed class ScoreMediator : TapMediator<ScoreView>
    {
        [Inject] public Score score = null!;
        [Inject] public Journal journal = null!;
        public override void OnRegister() => journal.lines.Add($"register {view.label} {score.value}");
        public override void OnRemove() => journal.lines.Add($"remove {view.label}");
    }

    public sealed class ScoreSoundMediator : TapMediator<ScoreView>
    {
        [Inject] public Journal journal = null!;
        public override void OnRegister() => journal.lines.Add($"sound {view.label}");
        public override void OnRemove() => journal.lines.Add($"sound off {view.label}");
    }

    public sealed class Nothing : IContextInitializer { public void InitializeContext() { } }

    public sealed class ViewsModule : ContextModule
    {
        public override void MapBindings()
        {
            injectionBinder.Bind<Score>().ToSingleton();
            injectionBinder.Bind<Journal>().ToSingleton();
            mediationBinder.Bind<ScoreView>().To<ScoreMediator>().To<ScoreSoundMediator>();
        }
    }

    public sealed class ViewsContext : TapContext<Nothing>
    {
        protected override void AddModules() => Add<ViewsModule>();
    }

    public sealed class ViewsContextView : TapContextView<ViewsContext>;

    static Journal JournalOf(ViewsContextView owner) => owner.context!.injectionBinder.GetInstance<Journal>();

    [Fact]
    public void ViewsThatExistedBeforeTheStartAreMediatedWhenTheContextStarts()
    {
        using var game = new SceneFixture();
        var early = game.Create("early").Add<ScoreView>(v => v.label = "early");
        var owner = game.Create("Context").Add<ViewsContextView>();
        var inside = game.Create("inside", owner.Node).Add<ScoreView>(v => v.label = "inside");

        Assert.False(inside.IsMediated);
        game.Host.Step();

        Assert.Equal(["register early 5", "sound early", "register inside 5", "sound inside"], JournalOf(owner).lines);
        Assert.Same(JournalOf(owner), early.journal);
        Assert.Equal([typeof(ScoreMediator), typeof(ScoreSoundMediator)], inside.Mediators.Select(m => m.GetType()));
        Assert.Same(inside, ((ScoreMediator)inside.Mediators[0]).view);
    }

    [Fact]
    public void ViewsMadeLaterAreMediatedAtOnceAndToldWhenDestroyed()
    {
        using var game = new SceneFixture();
        var owner = game.Create("Context").Add<ViewsContextView>();
        game.Host.Step();
        var journal = JournalOf(owner);

        var window = game.Create("window", owner.Node);
        window.Add<ScoreView>(v => v.label = "window");
        Assert.Equal(["register window 5", "sound window"], journal.lines);

        journal.lines.Clear();
        window.Destroy();
        game.Host.Step();
        Assert.Equal(["remove window", "sound off window"], journal.lines);
    }

    [Fact]
    public void AViewWithoutMediatorsIsStillInjected()
    {
        using var game = new SceneFixture();
        var owner = game.Create("Context").Add<ViewsContextView>();
        game.Host.Step();
        var plain = game.Create("plain").Add<PlainView>();
        Assert.Same(owner.context!.injectionBinder.GetInstance<Score>(), plain.score);
        Assert.Empty(plain.Mediators);
    }

    [Fact]
    public void AViewOnAnInactiveNodeIsMediatedWhenItFirstBecomesActive()
    {
        using var game = new SceneFixture();
        var owner = game.Create("Context").Add<ViewsContextView>();
        game.Host.Step();
        var hidden = game.Create("hidden", owner.Node);
        hidden.SetActive(false);
        var view = hidden.Add<ScoreView>(v => v.label = "hidden");
        Assert.False(view.IsMediated);

        hidden.SetActive(true);
        Assert.True(view.IsMediated);
        Assert.Equal(["register hidden 5", "sound hidden"], JournalOf(owner).lines);
    }

    [Fact]
    public void AContextViewThatDoesNotAutoStartLeavesItsViewsWaiting()
    {
        using var game = new SceneFixture();
        var owner = game.Create("Context").Add<ViewsContextView>(c => c.autoStartContext = false);
        var view = game.Create("view", owner.Node).Add<ScoreView>();
        game.Host.Step(3);
        Assert.False(view.IsMediated);

        owner.context!.Start();
        Assert.True(view.IsMediated);
    }

    [Fact]
    public void TheButtonMediatorRunsItsClickHandlerAndLetsGoOnRemove()
    {
        using var game = new SceneFixture();
        var owner = game.Create("Context").Add<ButtonContextView>();
        game.Host.Step();
        var node = game.Create("button");
        node.Add<CanvasGroup>();
        var button = node.Add<TapButton>();
        var mediator = (CountingButtonMediator)button.Mediators.Single();

        button.Click();
        button.Interactable = false;
        button.Click();
        Assert.Equal(1, mediator.clicks);

        button.Interactable = true;
        button.Node.Destroy();
        button.Click();
        Assert.Equal(1, mediator.clicks);
        Assert.Null(button.OnClick);
    }

    public sealed class ButtonCopies : TapFactory<TapButton>;

    [Fact]
    public void ACopyOfAMediatedViewGetsMediatorsOfItsOwn()
    {
        using var game = new SceneFixture();
        game.Create("Context").Add<ButtonContextView>();
        game.Host.Step();
        var template = game.Create("button").Add<TapButton>();
        var factory = game.Create("factory").Add<ButtonCopies>(f => f.template = template);

        var copy = factory.GetInstance();
        copy.Click();

        var own = (CountingButtonMediator)copy.Mediators.Single();
        Assert.Single(copy.Node.GetAll<Mediator>());
        Assert.Equal(1, own.clicks);
        Assert.Equal(0, ((CountingButtonMediator)template.Mediators.Single()).clicks);
    }

    public sealed class CountingButtonMediator : TapButtonMediator<TapButton>
    {
        public int clicks;
        public override void OnClick() => clicks++;
    }

    public sealed class ButtonModule : ContextModule
    {
        public override void MapBindings() => mediationBinder.Bind<TapButton>().To<CountingButtonMediator>();
    }

    public sealed class ButtonContext : TapContext<Nothing>
    {
        protected override void AddModules() => Add<ButtonModule>();
    }

    public sealed class ButtonContextView : TapContextView<ButtonContext>;
}
