using Colorlace.Framework;

namespace Colorlace.Framework;

/// <summary>
/// The interface controls. They need no bindings of their own: the palette's parts (<see cref="UIColor"/>)
/// are views the context injects like any other, and they take their colour right after that.
/// </summary>
public sealed class UIModule : ContextModule;
