using System.Globalization;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;
using Colorlace.Publisher;

namespace Colorlace.Engagement;

/// <summary>Asks for the internet-required window in its acknowledge-only form.</summary>
public sealed class ShowNoInternetSignal : TapSignal;

public sealed class ShowNoInternetCommand : TapCommand
{
    public override void Execute() => InternetRequiredWindow.Instance?.Show_Okay();
}

/// <summary>
/// Checks at start whether the current level needs the network (the publisher's library expects to do
/// something at its start) while there is none, and then asks for a connection with a retry.
/// </summary>
public sealed class InternetRequiredModel
{
    [Inject] public LevelPacksModel levelPacksModel = null!;

    public void Init() => Check();

    public void Check()
    {
        var level = levelPacksModel.CurrentLevel();
        if (level == null) return;
        var (name, data) = Checkpoint.LevelData(level.first, level.second);
        var result = VantorSDK.query(Checkpoint.levelStart(name, data));
        var noInternet = !Reachability.IsNetworkReachable;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Test]: Internet Check, query = ({0}-{1}), result = {2}, noInternet = {3}",
            level.first + 1, level.second + 1, result.expectedAction, noInternet));
        if (result.expectedAction != ActionType.None && noInternet) InternetRequiredWindow.Instance?.Show_Retry(Check);
    }
}

/// <summary>The device's network reachability as the game's prompts see it (reachable when nothing says otherwise).</summary>
public static class Reachability
{
    public static bool IsNetworkReachable => Runtime.Current?.Services.Get<IDeviceServices>()?.IsNetworkReachable ?? true;
}

/// <summary>The internet-required and info prompts, and the check at start.</summary>
public sealed class InternetRequiredModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<InternetRequiredModel>().ToSingleton();
        BindSignalToCommand<ShowNoInternetSignal, ShowNoInternetCommand>();
    }

    public override void Initialize()
    {
        // the prompts exist before anything may ask for them
        _ = InternetRequiredWindow.Instance;
        if (injectionBinder.GetBinding<LevelPacksModel>() != null) GetInstance<InternetRequiredModel>().Init();
    }
}
