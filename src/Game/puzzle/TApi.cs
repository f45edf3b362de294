using System.Numerics;
using Colorlace.Engine;
using Colorlace.Audio;
using Colorlace.Framework;

namespace Colorlace.Puzzle;

using Velkit.Utils.Structures;

/// <summary>How a won play went: the player's moves and undos, and the fewest moves of any win of the level (null when the solver could not tell).</summary>
public sealed record PlayStats(int Moves, int Undos, int? FewestMoves)
{
    /// <summary>Each colour's path at the win, in the level's tip order: its colour on the board and its moves.</summary>
    public IReadOnlyList<(Color Colour, int Moves)> Paths { get; init; } = [];
}

/// <summary>What the application's gameplay model offers the puzzle scene: stars, moves and the win.</summary>
public interface IGameplayResults
{
    void StarsChanged(int stars, int totalStars);
    void GameplayWon(int stars, int totalStars);

    /// <summary>The running play's moves (steps) and undos so far.</summary>
    void MovesChanged(int moves, int undos) { }

    /// <summary>The win with how it was played; those that do not count moves take the stars only.</summary>
    void GameplayWon(int stars, int totalStars, PlayStats play) => GameplayWon(stars, totalStars);
}

/// <summary>The application's sound-effect player, as the puzzle scene sees it.</summary>
public interface ISfxPlayer
{
    AudioSource? PlaySfx(AudioClip clip, float volume, float delay);
}

/// <summary>The application's audio manager, as the puzzle scene sees it.</summary>
public interface ISfxGroupProvider
{
    AudioMixerGroup? SFXGroup { get; }
}

/// <summary>
/// The only road between the puzzle scene and the application: the application fills it once at start-up
/// and writes the level to play; the puzzle scene reads it and reports back through it. Its state outlives
/// every reload of the puzzle scene. Without an application (the puzzle scene on its own) the reports go nowhere.
/// </summary>
public static class TApi
{
    public static IGameplayResults? gameplayModel;
    public static ISfxPlayer? audioPlayerModel;
    public static ISfxGroupProvider? audioManager;
    /// <summary>The application's texts (the tutorial captions); null while the puzzle scene runs on its own.</summary>
    public static IGameplayTexts? texts;
    /// <summary>Where the board may be laid out: screen pixels, origin lower-left, y up; all zero until published.</summary>
    public static Rect safeArea;
    public static Tuple<int, int> currentLevel = new(-1, -1);
    public static string currentSkin = "";
    /// <summary>A colour theme forced for the whole run (the command line's --skin), whatever skin is active; null for none.</summary>
    public static string? forcedSkin;

    public static event Action? HintsActivated;
    public static event Action? HintsDeactivated;

    /// <summary>
    /// Whether keys reach the board now (the application answers: its gameplay tab shows and no window is
    /// open); null while the puzzle scene runs on its own, when they always do.
    /// </summary>
    public static Func<bool>? boardHasKeyboard;

    /// <summary>The colour-blind aid: each colour's tip and destination also wear a shape. The application sets it from the player's setting.</summary>
    public static bool colorSymbols;
    public static event Action? ColorSymbolsChanged;

    public static void SetColorSymbols(bool on)
    {
        if (colorSymbols == on) return;
        colorSymbols = on;
        ColorSymbolsChanged?.Invoke();
    }

    /// <summary>Takes the application's gameplay model, sound player, audio manager and texts from the container (each only if bound).</summary>
    public static void Init(IInjectionBinder injectionBinder)
    {
        ArgumentNullException.ThrowIfNull(injectionBinder);
        gameplayModel = Bound<IGameplayResults>(injectionBinder);
        audioPlayerModel = Bound<ISfxPlayer>(injectionBinder);
        audioManager = Bound<ISfxGroupProvider>(injectionBinder);
        texts = Bound<IGameplayTexts>(injectionBinder) ?? LocalizedGameplayTexts.From(injectionBinder);
    }

    static T? Bound<T>(IInjectionBinder binder) where T : class =>
        binder.GetBinding<T>() == null ? null : binder.GetInstance<T>();

    public static void StarsChanged() => StarsChanged(0, 0);

    public static void StarsChanged(int stars, int totalStars) => gameplayModel?.StarsChanged(stars, totalStars);

    public static void GameplayWon() => GameplayWon(0, 0);

    public static void GameplayWon(int stars, int totalStars) => gameplayModel?.GameplayWon(stars, totalStars);

    public static void GameplayWon(int stars, int totalStars, PlayStats play) => gameplayModel?.GameplayWon(stars, totalStars, play);

    public static void MovesChanged(int moves, int undos) => gameplayModel?.MovesChanged(moves, undos);

    public static void TriggerHapticFeedback() => HapticFeedback.Trigger();

    public static AudioSource? PlaySfx(AudioClip clip, float volume = 1f, float delay = 0f) =>
        audioPlayerModel?.PlaySfx(clip, volume, delay);

    /// <summary>The application's sound-effects group; the runtime mixer's "Effects" group while none is set.</summary>
    public static AudioMixerGroup? SFXGroup =>
        audioManager?.SFXGroup ?? (Runtime.Current is { } runtime ? AudioMixer.Of(runtime).FindGroup("Effects") : null);

    /// <summary>The stored rectangle; the whole screen (in pixels) while nothing was published.</summary>
    public static Rect SafeArea
    {
        get
        {
            if (safeArea != default) return safeArea;
            var screen = Runtime.Current?.Screen;
            return screen == null ? default : new Rect(0, 0, screen.Width, screen.Height);
        }
        set => safeArea = value;
    }

    public static void RaiseHintsActivated() => HintsActivated?.Invoke();

    public static void RaiseHintsDeactivated() => HintsDeactivated?.Invoke();

    /// <summary>Back to the state of a fresh process (tests and tools that run several plays).</summary>
    public static void Reset()
    {
        gameplayModel = null;
        audioPlayerModel = null;
        audioManager = null;
        texts = null;
        safeArea = default;
        currentLevel = new Tuple<int, int>(-1, -1);
        currentSkin = "";
        forcedSkin = null;
        HintsActivated = null;
        HintsDeactivated = null;
        boardHasKeyboard = null;
        colorSymbols = false;
        ColorSymbolsChanged = null;
    }
}

/// <summary>
/// Publishes the rectangle of its node (an interface rectangle of the gameplay screen) as the area the board
/// may use, after every frame's updates; relative to <see cref="relativeTo"/>, converted to screen pixels.
/// </summary>
public sealed class GameplaySafeArea : Component
{
    public RectTransform? relativeTo;

    protected override void LateUpdate() => Publish();

    public void Publish()
    {
        if (!Node.TryGet<RectTransform>(out var rect)) return;
        var reference = relativeTo ?? rect.Node.Parent?.Get<RectTransform>();
        var own = rect.WorldRect;
        var origin = reference?.WorldRect.Min ?? Vector2.Zero;
        // Canvas world space is laid out in screen pixels (lower-left origin, y up).
        TApi.SafeArea = new Rect(own.X - origin.X, own.Y - origin.Y, own.Width, own.Height);
    }
}
