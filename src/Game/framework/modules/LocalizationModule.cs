using Colorlace.Framework;

namespace Colorlace.Localization;

/// <summary>The game's texts: for now the English table only.</summary>
public sealed class LocalizationModule : ContextModule
{
    public override void MapBindings() => injectionBinder.Bind<LocalizationModel>().ToSingleton();
}
