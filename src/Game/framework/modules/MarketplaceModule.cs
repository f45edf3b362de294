using Colorlace.Framework;

namespace Colorlace.Economy;

// Holds the place of the shop feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class MarketplaceModule : ContextModule;
