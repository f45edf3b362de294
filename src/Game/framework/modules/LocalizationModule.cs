using Colorlace.Framework;

namespace Colorlace.Localization;

// Holds the place of the localization feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class LocalizationModule : ContextModule;
