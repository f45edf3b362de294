using Colorlace.Framework;

namespace Colorlace.Engagement;

// Holds the place of the internet-required and info prompts feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class InternetRequiredModule : ContextModule;
