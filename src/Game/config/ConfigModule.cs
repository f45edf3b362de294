using Colorlace.Framework;

namespace Colorlace.Config;

/// <summary>The first module: builds the configuration registry so every later module sees configurations.</summary>
public sealed class ConfigModule : ContextModule;
