using Colorlace.Framework;

namespace Colorlace.Economy;

/// <summary>The gameplay screen's hint button and the window shown when no hints are left.</summary>
public sealed class NoHintsModule : ContextModule
{
    public override void MapBindings() => mediationBinder.Bind<HintsButton>().To<HintsButtonMediator>();
}
