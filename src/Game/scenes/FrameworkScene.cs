using Colorlace.Engine;
using Colorlace.Progression;

namespace Colorlace.Scenes;

/// <summary>
/// The application: the context view, the screens of the tab strip, the tab bar, the window layer with its
/// fade and the window factory. Its objects survive every load of the puzzle scene; entering it starts the context.
/// </summary>
public sealed class FrameworkScene : Scene
{
    public const string NAME = "Framework";

    public override string Name => NAME;

    protected override void Build() => ApplicationShell.Build();
}
