using Colorlace.Framework;

namespace Velkit.Gameplay;

// Holds the place of the gameplay load, continue, restart and win flow feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class GameplayModule : ContextModule;
