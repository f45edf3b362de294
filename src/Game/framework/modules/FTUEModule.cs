using Colorlace.Framework;

namespace Colorlace.Progression;

/// <summary>The first-time state: whether the player is still in the opening tutorial levels.</summary>
public sealed class FTUEModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<FTUEModel>().ToSingleton();
        injectionBinder.Bind<FTUERefreshSignal>().ToSingleton();
    }

    public override void Initialize() => GetInstance<FTUEModel>().Init();
}
