using Colorlace.Framework;
using Velkit.Gameplay;

namespace Colorlace.Economy;

/// <summary>The hint balance and skins, and the hint display state with the commands that switch it.</summary>
public sealed class EconomyModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<EconomyModel>().ToSingleton();
        injectionBinder.Bind<HintsModel>().ToSingleton();
        injectionBinder.Bind<HintsCTARefreshSignal>().ToSingleton();
        // a new skin redraws the board: the level is played again in the new theme
        BindSignalToCommand<ActiveSkinChangedSignal, SetTApiCurrentSkinCommand>();
        BindSignalToCommand<ActiveSkinChangedSignal, RestartGameplayCommand>();
        BindSignalToCommand<ToggleHintSignal, ToggleHintCommand>();
        BindSignalToCommand<HintActivatedSignal, DispatchTApiHintCommand>();
        BindSignalToCommand<HintDeactivatedSignal, DispatchTApiHintCommand>();
    }

    /// <summary>The hint state follows level loads and tab changes; the balance is granted to a new player now.</summary>
    public override void Initialize()
    {
        if (injectionBinder.GetBinding<EconomyConfig>() == null)
        {
            Colorlace.Engine.Log.Warning("[Config] No EconomyConfig asset; the economy uses its defaults.");
            injectionBinder.Bind<EconomyConfig>().ToValue(new EconomyConfig());
        }
        GetInstance<HintsModel>().Init();
        _ = GetInstance<EconomyModel>();
    }
}
