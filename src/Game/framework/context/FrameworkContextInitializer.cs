namespace Colorlace.Framework;

/// <summary>The start-up script: runs once every module has mapped and initialized.</summary>
public sealed class FrameworkContextInitializer : IContextInitializer
{
    [Inject] public IInjectionBinder injectionBinder = null!;

    public void InitializeContext()
    {
    }
}
