using Colorlace.Framework;

namespace Colorlace.Framework;

// Holds the place of the windows and back navigation feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class WindowModule : ContextModule;
