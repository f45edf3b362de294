using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Engagement;

using Velkit.Utils.Structures;

/// <summary>An attribution or link service: it reports the origin of each link that opened the game.</summary>
public interface IDeepLinksService
{
    void Initialize();
    Action<string>? DeeplinkCallback { get; set; }
}

/// <summary>A link was received, with its origin.</summary>
public sealed class DeepLinkCalledSignal : TapSignal<string>;
/// <summary>Once per run, after the wait: the install origin.</summary>
public sealed class DeepLinkInitializedSignal : TapSignal<string>;

/// <summary>
/// Collects the links of every registered service, reports every origin, and remembers the first origin ever
/// received as the install origin; ten seconds after start it reports the install origin ("default" when no link
/// came by then, for good).
/// </summary>
public class DeepLinksModel
{
    public const float WAIT_TIME_SEC = 10.0f;
    public const string DEFAULT_INSTALL_ORIGIN = "default";

    [Inject] public DeepLinkCalledSignal deepLinkCalled = null!;
    [Inject] public DeepLinkInitializedSignal deepLinkInitialized = null!;

    public readonly List<IDeepLinksService> services = [];
    public StringPP installOrigin = new(StoredKeys.DeepLinks.INSTALL_ORIGIN, null);
    public bool initialized;

    public void AddService(IDeepLinksService service)
    {
        service.DeeplinkCallback += OnDeepLink;
        services.Add(service);
    }

    public void Initialize()
    {
        foreach (var service in services) service.Initialize();
        var runner = CoroutineManager.Instance;
        if (runner != null) runner.StartCoroutine(WaitThenReport());
    }

    IEnumerator WaitThenReport()
    {
        yield return Wait.Seconds(WAIT_TIME_SEC);
        ReportInstallOrigin();
    }

    /// <summary>The end of the wait: "default" becomes the install origin when none came, and it is reported.</summary>
    public void ReportInstallOrigin()
    {
        if (string.IsNullOrEmpty(installOrigin.Value)) installOrigin.Value = DEFAULT_INSTALL_ORIGIN;
        initialized = true;
        deepLinkInitialized.Dispatch(installOrigin.Value!);
    }

    public void OnDeepLink(string origin)
    {
        deepLinkCalled.Dispatch(origin);
        if (string.IsNullOrEmpty(installOrigin.Value)) installOrigin.Value = origin;
    }

    /// <summary>Lets go of every service.</summary>
    public void Discard()
    {
        foreach (var service in services) service.DeeplinkCallback -= OnDeepLink;
    }
}

/// <summary>
/// Links that reached this game: the one it was started with and those a second start handed over. Filled from
/// any thread, emptied on the main thread.
/// </summary>
public sealed class DeepLinkInbox
{
    readonly Queue<string> links = new();
    readonly object gate = new();

    public void Post(string link)
    {
        lock (gate) links.Enqueue(link);
    }

    public bool TryTake(out string link)
    {
        lock (gate) return links.TryDequeue(out link!);
    }
}

/// <summary>
/// The game's own link service on the desktop: it reads the links of the inbox once a frame, refuses (with one log
/// line) a link that does not parse or names a level the catalogue lacks or the player has not unlocked, and for the
/// others reports the origin and opens what the link asks for.
/// </summary>
public sealed class DesktopDeepLinksService : IDeepLinksService, IFrameSystem
{
    readonly DeepLinkInbox inbox;
    readonly Func<Tuple<int, int>, string?> checkLevel;
    Runtime? runtime;

    public Action<string>? DeeplinkCallback { get; set; }

    /// <summary>Raised for a link that was accepted, after its origin was reported.</summary>
    public event Action<DeepLink>? LinkAccepted;

    /// <param name="checkLevel">null when the level may be opened, else why not</param>
    public DesktopDeepLinksService(DeepLinkInbox inbox, Func<Tuple<int, int>, string?> checkLevel)
    {
        this.inbox = inbox;
        this.checkLevel = checkLevel;
    }

    public void Initialize()
    {
        runtime = Runtime.Current;
        runtime?.AddSystem(this, FramePhase.Input);
    }

    public void Tick(Runtime _) => Drain();

    public void Drain()
    {
        while (inbox.TryTake(out var text)) Receive(text);
    }

    /// <summary>Takes one link: true when it was acted on.</summary>
    public bool Receive(string text)
    {
        if (!DeepLink.TryParse(text, out var link, out var reason))
        {
            Log.Warning("[DeepLinks] Refused the link \"" + DeepLink.Printable(text) + "\": " + reason + ".");
            return false;
        }
        if (link!.Shared is { } shared && SharedLevelProblem(shared) is { } unplayable)
        {
            Log.Warning("[DeepLinks] Refused the link \"" + DeepLink.Printable(text) + "\": its level cannot be played (" + unplayable + ").");
            DeeplinkCallback.Dispatch(link.Origin);
            return false;
        }
        if (link.Level is { } level && checkLevel(level) is { } refusal)
        {
            // the level stays shut, but the player did follow a link here: its origin still counts
            Log.Warning("[DeepLinks] Refused the link \"" + DeepLink.Printable(text) + "\": " + refusal + ".");
            DeeplinkCallback.Dispatch(link.Origin);
            return false;
        }
        Log.Info("[DeepLinks] Opened by " + DeepLink.Printable(text) + " (origin " + link.Origin + ").");
        DeeplinkCallback.Dispatch(link.Origin);
        LinkAccepted?.Invoke(link);
        return true;
    }

    public void Stop() => runtime?.RemoveSystem(this);

    /// <summary>
    /// Null when a shared level can be played and won, else why not. A shared level carries its solution, which is
    /// replayed (a search on the game's thread could take too long for a frame).
    /// </summary>
    public static string? SharedLevelProblem(Level.SerializedLevelModel shared)
    {
        if (shared.serializedHints.Count == 0) return "carries no solution";
        var check = Content.CustomLevelVerifier.Inspect(shared);
        return check.Problem ?? (check.Winnable ? null : check.NotWinnableBecause);
    }
}

public sealed class DeepLinksModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<DeepLinksModel>().ToSingleton();
        injectionBinder.Bind<DeepLinkCalledSignal>().ToSingleton();
        injectionBinder.Bind<DeepLinkInitializedSignal>().ToSingleton();
        BindSignalToCommand<DeepLinkInitializedSignal, DeepLinkInitializedAnalyticsCommand>();
        BindSignalToCommand<DeepLinkCalledSignal, DeepLinkCallbackAnalyticsCommand>();
    }

    public override void Initialize()
    {
        var model = GetInstance<DeepLinksModel>();
        // the desktop's own link service: links on the command line and those a second start hands over
        if (Runtime.Current?.Services.Get<DeepLinkInbox>() is { } inbox)
        {
            var service = new DesktopDeepLinksService(inbox, CheckLevel);
            service.LinkAccepted += Open;
            model.AddService(service);
        }
        model.Initialize();
    }

    string? CheckLevel(Tuple<int, int> level)
    {
        var name = LevelUtils.GetLevelName(level);
        // a daily puzzle opens on its date and the days after it that keep it, never before its date
        if (DailyPuzzle.IsDaily(level))
        {
            if (injectionBinder.GetBinding<DailyPuzzleModel>() == null) return "there are no daily puzzles";
            var daily = GetInstance<DailyPuzzleModel>();
            return daily.IsPlayable(DailyPuzzle.DateOf(level.second)) ? null
                : "the daily puzzle of " + name + " cannot be played on " + Content.DailyLevels.Name(daily.Today);
        }
        var catalogue = injectionBinder.GetBinding<LevelPacksConfig>() != null ? GetInstance<LevelPacksConfig>() : null;
        if (catalogue?.GetLevel(level) == null) return "there is no level " + name;
        if (injectionBinder.GetBinding<LevelPacksModel>() != null && !GetInstance<LevelPacksModel>().IsLevelUnlocked(level.first, level.second))
            return "level " + name + " is not unlocked yet";
        return null;
    }

    void Open(DeepLink link)
    {
        // the player followed a link to this game: it comes to the front, then shows what the link asks for
        Runtime.Current?.Services.Get<IDeviceServices>()?.RequestRaise();
        if (link.Shared is { } shared)
        {
            OpenShared(shared);
            return;
        }
        if (link.Level is not { } level) return;
        GetInstance<Velkit.Gameplay.GameplayModel>().LoadLevel(level, force: false);
        GetInstance<ShowTabSignal>().Dispatch(TabType.Gameplay);
    }

    /// <summary>
    /// Plays a shared level in the gameplay tab in place of the player's level (which comes back afterwards); the
    /// play's bar offers to keep it among the custom levels of the data folder.
    /// </summary>
    void OpenShared(Level.SerializedLevelModel shared)
    {
        var gameplay = GetInstance<Velkit.Gameplay.GameplayModel>();
        var device = Runtime.Current?.Services.Get<IDeviceServices>();
        var files = device != null ? Editor.CustomLevelFiles.InDataFolder(device.PersistentDataPath) : null;
        var play = Editor.SharedLevelPlay.Begin(shared, files, back: () =>
        {
            if (gameplay.HasLevel) gameplay.LoadLevel(gameplay.currentLevel, force: true);
        });
        GetInstance<ShowTabSignal>().Dispatch(TabType.Gameplay);
        // the game's own flow loads the gameplay scene, which plays the shared level while it is set
        if (!gameplay.HasLevel || !gameplay.LoadLevel(gameplay.currentLevel, force: true)) play.LoadScene();
        if (injectionBinder.GetBinding<GameplayOverlaySignal>() != null) GetInstance<GameplayOverlaySignal>().Dispatch(false);
    }
}

/// <summary>"DeepLinkInit" with the install origin; the "UA_Source" user property is set from it first.</summary>
public sealed class DeepLinkInitializedAnalyticsCommand : Colorlace.Analytics.AnalyticsCommand
{
    [Inject] public string installOrigin = "";

    public override void Execute()
    {
        analyticsService.SetUserProperty("UA_Source", installOrigin);
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("DeepLinkInit").Parameter("installOrigin", installOrigin));
    }
}

/// <summary>"DeepLinkCLick" with the link's origin.</summary>
public sealed class DeepLinkCallbackAnalyticsCommand : Colorlace.Analytics.AnalyticsCommand
{
    [Inject] public string origin = "";

    public override void Execute() =>
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("DeepLinkCLick").Parameter("origin", origin));
}
