using Colorlace.Framework;

namespace Colorlace.Analytics;

// Holds the place of the analytics feature in the context's module order; it binds nothing yet.
// The feature's owner replaces this file with the real module.
public sealed class AnalyticsModule : ContextModule;
