using Colorlace.Framework;

namespace Colorlace.Progression;

// Holds the place of the level pack catalogue and progress feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class LevelPacksModule : ContextModule;
