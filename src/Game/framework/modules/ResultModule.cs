using Colorlace.Framework;

namespace Colorlace.Progression;

// Holds the place of the gameplay HUD and result window feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class ResultModule : ContextModule;
