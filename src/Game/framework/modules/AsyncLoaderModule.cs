namespace Colorlace.Framework;

/// <summary>The loading overlay shown while a level is built.</summary>
public sealed class AsyncLoaderModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<ShowAsyncLoaderSignal>().ToSingleton();
        injectionBinder.Bind<HideAsyncLoaderSignal>().ToSingleton();
        BindSignalToCommand<ShowAsyncLoaderSignal, ShowAsyncLoaderCommand>();
        BindSignalToCommand<HideAsyncLoaderSignal, HideAsyncLoaderCommand>();
    }
}
