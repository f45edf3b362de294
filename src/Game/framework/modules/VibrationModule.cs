using Colorlace.Framework;

namespace Colorlace.Audio;

// Holds the place of the vibration feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class VibrationModule : ContextModule;
