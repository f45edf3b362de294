using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Engine.Desktop;
using Colorlace.Engine.Rendering;

namespace Colorlace.Desktop;

/// <summary>
/// Where a run keeps its things: preferences and analytics in the data folder, logs, crash reports and the window's
/// place in the state folder, downloaded pictures in the cache folder (with --data-dir, all three are that folder).
/// </summary>
public sealed record RunFolders(string Data, string State, string Cache)
{
    /// <summary>The folders of a run on <paramref name="dataFolder"/>; a state or cache folder that cannot be made is the data folder.</summary>
    public static RunFolders For(string? dataFolderOverride, string dataFolder) =>
        new(dataFolder, Made(UserFolders.StateFolder(dataFolderOverride), dataFolder), Made(UserFolders.CacheFolder(dataFolderOverride), dataFolder));

    static string Made(string folder, string fallback)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Folders] {folder} cannot be made ({e.Message}); using {fallback}");
            return fallback;
        }
    }

    /// <summary>Logs, crash reports and pictures that an earlier version kept in the data folder go to their folders.</summary>
    public void MoveOldFiles()
    {
        UserFolders.MoveFolder(Path.Combine(Data, "logs"), Path.Combine(State, "logs"));
        UserFolders.MoveFolder(Path.Combine(Data, Colorlace.Analytics.CrashReporter.FolderName), Path.Combine(State, Colorlace.Analytics.CrashReporter.FolderName));
        UserFolders.MoveFolder(Path.Combine(Data, Colorlace.Framework.ImageCache.CACHE_FOLDER), Path.Combine(Cache, Colorlace.Framework.ImageCache.CACHE_FOLDER));
    }
}

/// <summary>
/// Plays the game: in a window (the default) or off screen with --headless. Both compose the same
/// runtime, device services, sound mixer and renderer, and start the game's first scene.
/// </summary>
public static class GameCommand
{
    public const float HeadlessStep = 1f / 60f;

    public static int Run(GameOptions options)
    {
        if (options.Headless && options.ScreenshotPath == null && options.Frames == null && options.Autoplay == null)
            throw new OptionException("--headless needs --screenshot FILE or --frames N (there is no window to close)");

        using var console = LogFiles.StartStderr(Cli.ConsoleLevel);
        using var tail = logTail = new Colorlace.Analytics.LogTail(Colorlace.Analytics.CrashReporter.TAIL_LINES);
        string dataFolder;
        try
        {
            // known by its real path from here on: the lock, the store and the hand-over socket of a folder reached
            // through a symbolic link are the same as through its own name
            dataFolder = UserFolders.RealPath(UserDataFolder.Ensure(options.DataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("colorlace: " + DataFolderProblem(options.DataDir, e));
            return ExitCodes.Usage;
        }
        // One game per data folder: a second one would overwrite the first one's progress.
        using var folderLock = LockDataFolder(dataFolder, out var refusal);
        if (refusal != null)
        {
            // a start with a link hands it to the game that runs and leaves; the game there checks it
            if (options.Link != null && LinkHandOver.TrySend(dataFolder, options.Link))
            {
                Console.WriteLine("colorlace: the link went to the game already running on " + dataFolder);
                return 0;
            }
            Console.Error.WriteLine("colorlace: " + refusal);
            return AlreadyRunning;
        }
        links = new Engagement.DeepLinkInbox();
        if (options.Link != null) links.Post(options.Link);
        using var handOver = folderLock != null ? ListenForLinks(dataFolder, links) : null;
        folders = RunFolders.For(options.DataDir, dataFolder);
        // before the log starts: the last run's log, moved, becomes the previous one
        folders.MoveOldFiles();
        using var logFile = LogFiles.Start(folders.State);
        Log.Info($"[Desktop] Colorlace {DeviceServicesBase.VersionOf(typeof(GameCommand).Assembly)}, data in {dataFolder}" +
                 (folders.State != dataFolder ? $", logs in {folders.State}" : ""));
        try
        {
            return options.Headless ? RunHeadless(options, dataFolder) : RunWindow(options, dataFolder);
        }
        catch (Exception e)
        {
            if (crashReporter == null)
            {
                Log.Exception(e);
                return ExitCodes.InternalError;
            }
            crashReporter.Crash(e);
            return Colorlace.Analytics.CrashReporter.EXIT_CODE;
        }
        finally
        {
            crashReporter?.Dispose();
            crashReporter = null;
            CloseStore();
        }
    }

    /// <summary>The preference store of this run, closed once the game has quit and made its last saves.</summary>
    static IDisposable? openStore;

    // Folds the write-ahead log into the database, so that preferences.db alone holds the data after a clean exit.
    static void CloseStore()
    {
        var store = Interlocked.Exchange(ref openStore, null);
        try { store?.Dispose(); }
        catch (Exception e) { Log.Warning("[Preferences] Closing the preference database failed: " + e.Message); }
    }

    static Colorlace.Analytics.CrashReporter? crashReporter;
    static RunFolders folders = new("", "", "");
    static Colorlace.Analytics.LogTail? logTail;

    /// <summary>The error asked for with --crash, raised once the game runs.</summary>
    static void CrashOnPurpose(string thread)
    {
        const string Message = "An error raised on purpose with --crash.";
        if (thread == "main") throw new InvalidOperationException(Message);
        var worker = new Thread(() => throw new InvalidOperationException(Message)) { Name = "Crash test", IsBackground = true };
        worker.Start();
        // The game waits here, so that the worker's error is what ends it, at a known moment.
        worker.Join();
    }

    /// <summary>The links this game was started with or was handed since (read by the game's link service).</summary>
    static Engagement.DeepLinkInbox? links;

    static LinkHandOver? ListenForLinks(string dataFolder, Engagement.DeepLinkInbox inbox)
    {
        try
        {
            return LinkHandOver.Listen(dataFolder, inbox.Post);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Warning("[DeepLinks] Later starts cannot hand links to this game: " + e.Message);
            return null;
        }
    }

    /// <summary>Why the data folder cannot be used, in the player's words, with what to do instead.</summary>
    static string DataFolderProblem(string? asked, Exception e)
    {
        var folder = UserDataFolder.Resolve(asked);
        if (File.Exists(folder)) return $"cannot use the data folder {folder}: it is a file, not a folder; give --data-dir a folder";
        for (var parent = Path.GetDirectoryName(folder); parent != null; parent = Path.GetDirectoryName(parent))
            if (File.Exists(parent)) return $"cannot use the data folder {folder}: {parent} is a file, not a folder; give --data-dir another folder";
        if (e is UnauthorizedAccessException) return $"cannot use the data folder {folder}: it cannot be created or written here (no permission); give --data-dir a folder you can write";
        return $"cannot use the data folder {folder}: it cannot be created ({e.GetType().Name.Replace("Exception", "")}); give --data-dir another folder";
    }

    /// <summary>Exit code of a start that found another game running on its data folder.</summary>
    public const int AlreadyRunning = ExitCodes.AlreadyRunning;

    /// <summary>
    /// Takes the data folder's lock. Refuses (with a message) when another game holds it; a lock file that cannot
    /// be written still locks, and a folder where none can be opened is locked from the user's runtime folder. Only
    /// where neither works is the folder used without a lock (nothing of it can be saved then, and the game says so).
    /// </summary>
    static DataFolderLock? LockDataFolder(string dataFolder, out string? refusal)
    {
        refusal = null;
        try
        {
            var folderLock = DataFolderLock.TryAcquire(dataFolder, out var holder);
            if (folderLock == null)
            {
                var who = holder is { } id ? $"Colorlace (process {id})" : "Colorlace";
                refusal = $"another {who} is already running on the data folder {dataFolder}; switch to it, close it first, or give this one another folder with --data-dir DIR";
            }
            return folderLock;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Desktop] The data folder {dataFolder} cannot be locked ({e.Message}); another game could run on it too.");
            return null;
        }
    }

    static void Configure(DeviceServicesBase device, GameOptions options)
    {
        device.CacheFolder = folders.Cache;
        if (options.Language != null) device.LocaleOverride = Locale.Parse(options.Language);
        if (options.Offline) device.NetworkOverride = false;
    }

    /// <summary>
    /// The installation's stored preferences and the remote services: the preference database in the data
    /// folder, the remote configuration address from the command line or the environment.
    /// </summary>
    static IPreferenceStore ComposeStorage(Runtime runtime, IDeviceServices device, GameOptions options, string dataFolder, Task<(IPreferenceStore Store, string? Problem)>? opening = null)
    {
        IPreferenceStore preferences;
        string? problem;
        if (opening != null) (preferences, problem) = opening.GetAwaiter().GetResult();
        else preferences = SqlitePreferenceStore.OpenOrFallBack(dataFolder, out problem);
        runtime.Services.Set(preferences);
        openStore = preferences as IDisposable;
        runtime.MakeCurrent();
        if (problem != null) Colorlace.Persistence.SaveProblems.Report(problem);
        Colorlace.Persistence.SaveProblems.Watch(preferences);
        ComposeAnalytics(runtime, preferences, options, dataFolder);
        var remote = RemoteServicesOptions.FromEnvironment(dataFolder);
        RemoteServices.Configure(remote with
        {
            RemoteConfigUrl = options.RemoteConfig ?? remote.RemoteConfigUrl,
            IsNetworkReachable = () => device.IsNetworkReachable,
        });
        return preferences;
    }

    /// <summary>
    /// The consent switches over the preference store and the local analytics client in the data folder,
    /// posting to the collector of the command line or the environment, if any. Nothing is written while
    /// collection is off.
    /// </summary>
    static void ComposeAnalytics(Runtime runtime, IPreferenceStore preferences, GameOptions options, string dataFolder)
    {
        var collection = new Colorlace.Analytics.DataCollection(preferences);
        runtime.Services.Set(collection);
        string? collector;
        try { collector = Colorlace.Analytics.AnalyticsLogOptions.CollectorUrlFrom(options.AnalyticsUrl); }
        catch (ArgumentException e)
        {
            Log.Warning("[Analytics] " + e.Message + "; events are kept in the local files only.");
            collector = null;
        }
        var log = new Colorlace.Analytics.AnalyticsEventLog(Colorlace.Analytics.AnalyticsLogOptions.ForDataFolder(dataFolder, collector), collection);
        runtime.Services.Set(log);

        var device = runtime.Services.Get<IDeviceServices>();
        crashReporter = new Colorlace.Analytics.CrashReporter(folders.State, collection, device?.AppVersion ?? DeviceServicesBase.VersionOf(typeof(GameCommand).Assembly), logTail)
        {
            BeforeExit = () => log.Flush(TimeSpan.FromSeconds(2)),
            ShowMessage = options.Headless
                ? (_, message) => Console.Error.WriteLine(message)
                : (title, message) => { if (!SdlMessageBox.Show(title, message, error: true)) Console.Error.WriteLine(message); },
        }.Install();
        if (crashReporter.AnnounceKeptReports() is { } notice && !options.Headless)
            SdlMessageBox.Show("Colorlace", notice, error: false);
        // The last events reach the files before the process ends.
        runtime.Quitting += log.Dispose;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => log.Dispose();
    }

    /// <summary>What every host sets up before the first scene: services, the sound mixer, text measuring.</summary>
    static AudioMixer Compose(Runtime runtime, DeviceServicesBase device, TextLayoutEngine text)
    {
        runtime.Services.Set<IDeviceServices>(device);
        if (links != null) runtime.Services.Set(links);
        var mixer = runtime.Services.GetOrAdd(() => new AudioMixer());
        TextMeasurer.Use(runtime, new SkiaTextMeasurer(text));
        return mixer;
    }

    static int warmedUp;

    /// <summary>
    /// What the first frame needs and can be made on workers before the window is there: the fonts and the shaper,
    /// the first screen's palette, SQLite's library. Once per process; the start calls it as early as it can.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 1) return;
        TextLayoutEngine.WarmUpInBackground();
        Framework.UIColorConfig.LoadInBackground(Resources.Shared);
        Task.Run(SqlitePreferenceStore.WarmUp);
    }

    static int RunWindow(GameOptions options, string dataFolder)
    {
        // Fonts load and the shaper warms up on a worker while SDL opens the window, and so does the palette of the
        // first screen (begun at the process's start when it looked like a window run); the preference database
        // (SQLite's first load and a durable open take a tenth of a second) opens on another.
        WarmUp();
        var opening = Task.Run(() => (SqlitePreferenceStore.OpenOrFallBack(dataFolder, out var problem), problem));
        var device = new SdlDeviceServices(dataFolder);
        Configure(device, options);
        var runtime = new Runtime();
        var text = new TextLayoutEngine(() => FontLibrary.Shared);
        var mixer = Compose(runtime, device, text);
        // made on the first frame, so that the window opens while the fonts load
        using var renderer = new DeferredSceneRenderer(() => new SceneRenderer(text));
        runtime.MakeCurrent();
        var hostOptions = new DesktopHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter ?? 0,
            MaxFrames = options.Frames,
            Audio = mixer.Read,
            // a run of its own (a screenshot, a count of frames) neither takes nor leaves the player's window
            PlacementFile = options.ScreenshotPath == null && options.Frames == null && options.Autoplay == null
                ? Path.Combine(folders.State, options.Editor ? "editor-window.json" : "window.json") : null,
            SizeGiven = options.WindowGiven,
            NoWindowHint = "without a display, set DISPLAY to one (or WAYLAND_DISPLAY), or run off screen: colorlace --headless --screenshot FILE (or --frames N)",
        };
        // the editor is a desktop tool: its window may be as wide as the author likes
        if (options.Editor) hostOptions.MaxAspect = 0f;
        using var host = new DesktopHost(runtime, renderer, hostOptions, device);
        // The window sets the screen size on opening; the stored preferences join then, and the game's first
        // scene is built after that. The store stays open until the host has quit (the runtime's last
        // saves are written while it quits); Run closes it then.
        host.Started += () =>
        {
            ComposeStorage(runtime, device, options, dataFolder, opening);
            GameStart.Start(runtime, options);
        };
        if (options.Crash != null) host.Started += () => CrashOnPurpose(options.Crash);
        try { return host.Run(); }
        finally
        {
            // a window that never opened never took the store it opened for: close it here
            if (openStore == null && opening.IsCompletedSuccessfully) (opening.Result.Item1 as IDisposable)?.Dispose();
        }
    }

    static int RunHeadless(GameOptions options, string dataFolder)
    {
        using var headless = new HeadlessHost(HeadlessStep, options.WindowWidth, options.WindowHeight, 96f);
        var runtime = headless.Runtime;
        var device = new HeadlessDeviceServices(dataFolder);
        Configure(device, options);
        var text = new TextLayoutEngine(FontLibrary.Shared);
        Compose(runtime, device, text);
        // Open until the headless host has quit (the runtime's last saves are written while it quits); Run closes it then.
        ComposeStorage(runtime, device, options, dataFolder);
        using var renderer = new SceneRenderer(text);
        GameStart.Start(runtime, options);

        var frames = options.Frames ?? int.MaxValue;
        var shotAt = options.ScreenshotPath == null ? (float?)null : options.ScreenshotAfter ?? 0f;
        var quit = 0;
        device.QuitRequested += () => Volatile.Write(ref quit, 1);
        using var signals = QuitSignals.Listen(() => Volatile.Write(ref quit, 1));
        for (var frame = 1; frame <= frames && Volatile.Read(ref quit) == 0; frame++)
        {
            headless.Step();
            if (frame == 1 && options.Crash != null) CrashOnPurpose(options.Crash);
            var due = shotAt != null && (runtime.Time.UnscaledElapsed >= shotAt.Value - 1e-4 || frame == frames);
            if (!due) continue;
            using (var raster = new RasterTarget(options.WindowWidth, options.WindowHeight))
            {
                raster.Draw(renderer, runtime);
                try { raster.SavePng(options.ScreenshotPath!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"[Desktop] cannot write the screenshot {options.ScreenshotPath}: {e.Message}");
                    return 2;
                }
            }
            Log.Info("[Desktop] screenshot written to " + options.ScreenshotPath);
            break;
        }
        Log.Info($"[Desktop] quitting after {runtime.Time.FrameCount} frames");
        return 0;
    }
}
