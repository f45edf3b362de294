using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Config;

/// <summary>Dispatched after the registry is built and after each pass of remote overrides.</summary>
public sealed class ConfigChangedSignal : TapSignal;

/// <summary>
/// The registry of configuration assets: loads every asset, applies remote overrides, keeps one
/// configuration per class and hands them out by class.
/// </summary>
public class ConfigModel
{
    [Inject] public IRemoteConfigService remoteConfigService = null!;
    [Inject] public ConfigChangedSignal configChanged = null!;
    [Inject] public Resources resources = null!;

    /// <summary>Every asset loaded, in load order (also those that lost to another asset of their class).</summary>
    public AbstractConfig[] configs = [];

    public readonly Dictionary<Type, AbstractConfig> configMap = [];

    public void Init()
    {
        remoteConfigService.OnChanged += OnRemoteChanged;
        remoteConfigService.Init();
        configs = [.. ConfigAssets.LoadAll(resources)];
        BuildConfigMap();
        configChanged.Dispatch();
    }

    /// <summary>
    /// A real asset beats a placeholder of its class whichever loads first; among real assets the first
    /// stays, among placeholders only the last. Remote assets take their override as they are registered.
    /// </summary>
    void BuildConfigMap()
    {
        configMap.Clear();
        foreach (var config in configs)
        {
            if (config.IsRemote) remoteConfigService.TryApplyRemote(config);
            var type = config.GetType();
            if (!configMap.TryGetValue(type, out var registered) || registered.IsPlaceholder)
                configMap[type] = config;
        }
    }

    public T? GetConfig<T>() where T : AbstractConfig
    {
        if (configMap.TryGetValue(typeof(T), out var config)) return (T)config;
        Log.Error(string.Format("Config of type: {0} not found.", typeof(T).Name));
        return null;
    }

    public List<AbstractConfig> GetAllConfigs() => [.. configMap.Values];

    void OnRemoteChanged()
    {
        var runner = CoroutineManager.Instance;
        if (runner == null || runner.IsShuttingDown) return;
        runner.StartCoroutine(ReapplyRemote());
    }

    // One configuration per frame, so a large remote update never stalls a frame. A pass started inside a
    // frame reaches that frame's end at its first wait, so it waits once more before the next configuration.
    IEnumerator ReapplyRemote()
    {
        foreach (var config in configs.ToArray())
        {
            var frame = FrameNow();
            remoteConfigService.TryApplyRemote(config);
            yield return Wait.EndOfFrame;
            if (frame != null && FrameNow() == frame) yield return Wait.EndOfFrame;
        }
        configChanged.Dispatch();
    }

    static int? FrameNow() => Runtime.Current is { IsDisposed: false } runtime ? runtime.Time.FrameCount : null;
}
