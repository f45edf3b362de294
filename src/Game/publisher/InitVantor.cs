using System.Collections;
using System.Numerics;
using Colorlace.Audio;
using Colorlace.Config;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;

namespace Colorlace.Publisher;

/// <summary>The library's app configuration chosen for this run (--publisher-config), in place of the shipped asset.</summary>
public sealed record PublisherAppConfig(string Text);

/// <summary>
/// A logo's entrance on "Show": it grows in and fades up, stays for <see cref="hold"/> seconds and fades
/// away again (a negative hold keeps it on screen).
/// </summary>
public sealed class LogoAnimator : Component
{
    public float fadeIn = 0.5f, hold = -1f, fadeOut = 0.4f;
    public AudioSource? sound;

    CanvasGroup Group => Node.GetOrAdd<CanvasGroup>();

    public bool Shown { get; private set; }

    protected override void Awake() => Group.Alpha = 0f;

    public void Show()
    {
        Shown = true;
        Tweens.Kill(Node);
        Tweens.Kill(Group);
        Node.LocalScale = new Vector2(0.85f);
        var sequence = Sequence.Create()
            .Append(Node.ScaleTo(1f, fadeIn).SetEase(Ease.OutBack))
            .Join(Group.FadeTo(1f, fadeIn).SetEase(Ease.OutQuad));
        if (hold >= 0f) sequence.AppendInterval(hold).Append(Group.FadeTo(0f, fadeOut));
        sound?.Play();
    }

    /// <summary>Fades the logo out at once (the player went past it).</summary>
    public void Hide(float duration = SKIP_FADE)
    {
        Tweens.Kill(Node);
        Tweens.Kill(Group);
        Group.FadeTo(0f, duration);
    }

    public const float SKIP_FADE = 0.15f;
}

/// <summary>
/// The publisher's start-up: the studio logo, the publisher logo with its sound, then the game waits until the
/// library reports itself initialized and lets the game-ready checkpoint proceed; then the next scene of the
/// build order loads. The library starts with the studio logo rather than after the publisher's, so that a
/// press can take the player past the logos as soon as the library has answered (<see cref="IntroSkip"/>);
/// a player who presses nothing sees both logos for their full time, in the same order.
/// </summary>
public sealed class InitVantor : Component
{
    public const float STUDIO_LOGO_TIME = 1.5f;
    public const float PUBLISHER_LOGO_TIME = 5.5f;
    public const string APP_CONFIG_ASSET = "publisher/VantorAppConfig.json";

    /// <summary>
    /// The longest the game waits for the library to start after the logos: a library that takes longer (a stuck
    /// network, a start delay of minutes) is left to finish behind the game, which goes on without its game-ready answer.
    /// </summary>
    public const float INIT_LIMIT = 15f;

    /// <summary>The limit of this screen (<see cref="INIT_LIMIT"/>; tests shorten it).</summary>
    public float initLimit = INIT_LIMIT;

    public LogoAnimator? studioLogo;
    public LogoAnimator? publisherLogo;
    public AudioSource? publisherLogoSound;
    /// <summary>Shown while the game waits for the library after the logos.</summary>
    public Node? waiting;
    /// <summary>The app configuration handed to the library (the shipped asset unless set).</summary>
    public string? appConfig;

    public bool InitDone;
    public readonly BoolPP musicEnabled = new(StoredKeys.Audio.MUSIC_ENABLED, true);

    /// <summary>How many times the game-ready checkpoint was run.</summary>
    public int GameReadyRuns { get; private set; }

    protected override void Start()
    {
        FirebaseDependencies.Check();
        StartRoutine(StartUp());
    }

    IEnumerator StartUp()
    {
        InitializeVTSDK();
        studioLogo?.Show();
        // the studio's logo waits for nothing; the publisher's for its library
        yield return IntroSkip.Wait(Runtime, IntroSettings.Delay(Runtime, STUDIO_LOGO_TIME), ready: null, skipped: () => studioLogo?.Hide());
        if (publisherLogoSound != null) publisherLogoSound.Volume = musicEnabled.Value ? 1f : 0f;
        publisherLogo?.Show();
        yield return IntroSkip.Wait(Runtime, IntroSettings.Delay(Runtime, PUBLISHER_LOGO_TIME), ready: () => InitDone);
        waiting?.SetActive(true);
        var until = Time.UnscaledElapsed + initLimit;
        yield return Wait.Until(() => InitDone || Time.UnscaledElapsed >= until);
        if (InitDone) yield return WaitForVantorCheck();
        else Log.Warning($"[VTSDK] The publisher library did not start within {initLimit:0.#} s after the logos; the game goes on without waiting for it.");
        Runtime.Scenes.Load(Runtime.Scenes.ActiveScene.BuildIndex + 1);
    }

    public void InitializeVTSDK()
    {
        var config = StartOptions(appConfig ?? Runtime.Services.Get<PublisherAppConfig>()?.Text ?? ReadAppConfig());
        config.onInitialized = OnInitialized;
        VantorSDK.initialize(config);
    }

    public void OnInitialized() => InitDone = true;

    /// <summary>Runs the game-ready checkpoint until it lets the game proceed; a notice is shown and closing it asks again.</summary>
    public IEnumerator WaitForVantorCheck()
    {
        while (true)
        {
            CheckpointResult? answer = null;
            GameReadyRuns++;
            VantorSDK.run(Checkpoint.gameReady(), r => answer = r);
            yield return Wait.Until(() => answer != null);
            if (answer!.canProceed) yield break;
            if (!answer.shouldNotifyUser)
            {
                // neither proceed nor a notice: the library answers again later, or never
                Log.Warning("[VTSDK] The game-ready checkpoint neither lets the game proceed nor asks to notify; waiting.");
                yield return Wait.Until(() => false);
            }
            var closed = false;
            InfoWindow.Instance?.Show(answer.notificationTitle, answer.notificationDescription, () => closed = true);
            yield return Wait.Until(() => closed);
        }
    }

    /// <summary>The library's start-up options: the defaults, the app configuration, and the audio and log callbacks.</summary>
    public static Config StartOptions(string appConfig) => new()
    {
        defaultAppConfig = appConfig,
        onAudioChangeRequested = mute => AudioMixer.Of(Runtime.RequireCurrent()).OutputVolume = mute ? 0f : 1f,
        onMessageLogged = (level, tag, message) => Log.Write(level <= LogLevel.Error ? Engine.LogLevel.Error : level == LogLevel.Warn
            ? Engine.LogLevel.Warning : Engine.LogLevel.Info, $"[VTSDK] {tag}: {message}"),
    };

    /// <summary>The shipped app configuration; an empty text (every checkpoint allowed) when the asset is missing.</summary>
    public static string ReadAppConfig()
    {
        try { return File.ReadAllText(Resources.Shared.PathOf(APP_CONFIG_ASSET)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VTSDK] No app configuration ({e.Message}); every checkpoint is allowed.");
            return "";
        }
    }

    /// <summary>
    /// Starts the library with the shipped configuration when the game came in past the start-up scene
    /// (a level opened directly, tools and tests); the running library is left as it is.
    /// </summary>
    public static void EnsureBridge()
    {
        if (VantorSDK.IsInitialized) return;
        Log.Info("[VTSDK] Started past the publisher's start-up scene: initializing the library now.");
        VantorSDK.initialize(StartOptions(Runtime.Current?.Services.Get<PublisherAppConfig>()?.Text ?? ReadAppConfig()));
    }
}

/// <summary>
/// The plus button of the gameplay screen: hands over to the publisher's app, or says that a connection
/// is needed when there is none (the library is not asked then).
/// </summary>
public sealed class VTPlusButton : Colorlace.Framework.TapButton
{
    protected override void Awake()
    {
        base.Awake();
        OnClick += Clicked;
    }

    public void Clicked()
    {
        // the press answers at once with the framework's click, whatever the library does next
        Colorlace.Audio.ButtonClickSound.Play(context?.injectionBinder);
        if (!Reachability.IsNetworkReachable)
        {
            InternetRequiredWindow.Instance?.Show_Okay();
            return;
        }
        VantorSDK.run(Checkpoint.vtAppButton(), result =>
        {
            if (result.shouldNotifyUser) InfoWindow.Instance?.Show(result.notificationTitle, result.notificationDescription, null);
        });
    }
}
