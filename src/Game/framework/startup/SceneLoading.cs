using System.Collections;
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Persistence;

namespace Colorlace.Framework;

/// <summary>
/// How the start-up chain runs in this process. With <see cref="SkipWaits"/> (the --skip-intro option, tests)
/// every fixed wait of the chain lasts one frame; the scenes and their effects still come in order.
/// </summary>
public sealed class IntroSettings
{
    public bool SkipWaits;

    /// <summary>The wait of a start-up step in the current runtime: <paramref name="seconds"/>, or nothing when skipping.</summary>
    public static float Delay(Runtime runtime, float seconds) => runtime.Services.Get<IntroSettings>()?.SkipWaits == true ? 0f : seconds;
}

/// <summary>
/// The player's way past a start-up logo: a click, a key or a controller button (which arrives as a key) ends the
/// logo's wait early, but only once what the logo waits for has answered; a press before that is remembered.
/// </summary>
public static class IntroSkip
{
    /// <summary>Whether the player pressed something this frame.</summary>
    public static bool Pressed(Runtime runtime)
    {
        foreach (var e in runtime.Input.PointerEvents)
            if (e.Kind == PointerEventKind.Down) return true;
        return runtime.Input.AnyKeyDown;
    }

    /// <summary>
    /// Waits <paramref name="seconds"/> of game time, or less once the player has pressed something and
    /// <paramref name="ready"/> (when given) holds. <paramref name="skipped"/> runs when it ends early.
    /// </summary>
    public static IEnumerator Wait(Runtime runtime, float seconds, Func<bool>? ready, Action? skipped = null)
    {
        var pressed = false;
        // the press that ended the logo before belongs to that logo
        var frame = runtime.Time.FrameCount;
        for (var waited = 0f; waited < seconds; waited += runtime.Time.DeltaTime)
        {
            pressed |= runtime.Time.FrameCount != frame && Pressed(runtime);
            if (pressed && (ready?.Invoke() ?? true))
            {
                skipped?.Invoke();
                yield break;
            }
            yield return null;
        }
    }
}

/// <summary>
/// The first scene's object: after two seconds it loads the scene after the consent screen once the player
/// has answered it ("first_boot" is 1), else the consent screen, which comes right after this scene.
/// </summary>
public sealed class Preloader : Component
{
    public const float DELAY = 2f;

    protected override void Start() => StartRoutine(LoadNext());

    IEnumerator LoadNext()
    {
        // the mark waits for nothing: a press goes on at once
        yield return IntroSkip.Wait(Runtime, IntroSettings.Delay(Runtime, DELAY), ready: null);
        var firstBoot = new IntPP(StoredKeys.FIRST_BOOT, 0);
        Runtime.Scenes.Load(NextIndex(Runtime.Scenes.ActiveScene.BuildIndex, firstBoot.Value));
    }

    /// <summary>The build index the preloader goes on to: +2 past the consent screen once it was answered, else +1.</summary>
    public static int NextIndex(int preloaderIndex, int firstBoot) => preloaderIndex + (firstBoot == 1 ? 2 : 1);
}

/// <summary>Loads the next scene of the build order five seconds after its scene started.</summary>
public sealed class SceneLoader : Component
{
    public const float DELAY = 5f;

    public float delay = DELAY;

    protected override void Start() => StartRoutine(LoadNext());

    IEnumerator LoadNext()
    {
        yield return Wait.Seconds(IntroSettings.Delay(Runtime, delay));
        Runtime.Scenes.Load(Runtime.Scenes.ActiveScene.BuildIndex + 1);
    }
}

/// <summary>
/// The loading scene's object: starts the remote services' dependency check when made, and enters the
/// framework scene once a check has completed. A check that does not answer within <see cref="TIME_LIMIT"/>
/// seconds is given up (logged): the game goes on without the remote services rather than wait forever.
/// </summary>
public sealed class LoadScene : Component
{
    public const float TIME_LIMIT = 10f;

    public string GDPRScene = "";
    public string FrameworkScene = "Framework";
    public float timeLimit = TIME_LIMIT;

    protected override void Awake() => FirebaseDependencies.Check();

    protected override void Start() => StartRoutine(WaitForDependencies());

    IEnumerator WaitForDependencies()
    {
        var waited = 0f;
        while (!FirebaseDependencies.Initialized)
        {
            yield return Wait.EndOfFrame;
            if (FirebaseDependencies.Initialized) break;
            // real time: the check is the network's, however slowly the game's frames come
            waited += Time.UnscaledDeltaTime;
            if (waited >= timeLimit)
            {
                FirebaseDependencies.GiveUp(timeLimit);
                break;
            }
            yield return null;
        }
        Runtime.Scenes.Load(FrameworkScene);
    }
}

/// <summary>Keeps its object (and the hierarchy it belongs to) alive across scene loads.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => Node.DontDestroyOnLoad();
}

/// <summary>Enables one given component of its object when the object is made.</summary>
public sealed class EnableOnAwake : Component
{
    public Component? component;

    protected override void Awake()
    {
        if (component != null) component.Enabled = true;
    }
}
