using Colorlace.Config;

namespace Colorlace.Analytics;

/// <summary>
/// The settings of an attribution service (asset "AdjustConfig.json"). This edition starts no attribution
/// service, so nothing reads them yet; the app token is not shipped (the asset's is empty) and would come
/// with the asset of a build that starts one.
/// </summary>
public sealed class AdjustConfig : AbstractConfig
{
    public bool eventBuffering;
    public bool sendInBackground;
    public bool launchDeferredLink = true;
    public string appToken = "";
}
