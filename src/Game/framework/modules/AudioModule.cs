using Colorlace.Framework;

namespace Colorlace.Audio;

// Holds the place of the audio settings and playback feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class AudioModule : ContextModule;
