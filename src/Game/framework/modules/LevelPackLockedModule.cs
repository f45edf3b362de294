using Colorlace.Framework;

namespace Colorlace.Progression;

// Holds the place of the star pack and unlocking feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class LevelPackLockedModule : ContextModule;
