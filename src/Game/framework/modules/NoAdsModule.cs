using Colorlace.Framework;

namespace Colorlace.Monetization;

// Holds the place of the purchases and no-ads feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class NoAdsModule : ContextModule;
