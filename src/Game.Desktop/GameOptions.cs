using System.Globalization;

namespace Colorlace.Desktop;

/// <summary>What the command line asked the game window for.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>--window was given: its size wins over the one the window had last time.</summary>
    public bool WindowGiven { get; set; }
    public bool Fullscreen { get; set; }
    public string? Language { get; set; }
    public bool Offline { get; set; }
    /// <summary>The remote configuration endpoint (else COLORLACE_REMOTE_CONFIG_URL, else none).</summary>
    public string? RemoteConfig { get; set; }
    /// <summary>The analytics collector that receives batches of events (else COLORLACE_ANALYTICS_URL, else none).</summary>
    public string? AnalyticsUrl { get; set; }
    /// <summary>Raise an error on purpose on this thread ("main" or "worker") after the first frame (to try the crash report).</summary>
    public string? Crash { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Game time (seconds) after which the screenshot is taken and the game quits.</summary>
    public float? ScreenshotAfter { get; set; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; set; }
    public bool Headless { get; set; }
    /// <summary>Open the drawing showcase instead of the game's first scene.</summary>
    public bool Demo { get; set; }
    /// <summary>Open the puzzle directly on this level ("P-L" counted from 1, or "random").</summary>
    public string? Level { get; set; }
    /// <summary>The board's colour theme by name (else the active skin's, else a random one).</summary>
    public string? Skin { get; set; }
    /// <summary>Play every level by its recorded solution and open the result window after each win.</summary>
    public bool Solve { get; set; }

    /// <summary>Pass through the start-up scenes without their fixed waits (development, tests, screenshots).</summary>
    public bool SkipIntro { get; set; }
    /// <summary>The publisher library's app configuration for this run (a JSON file), instead of the shipped one.</summary>
    public string? PublisherConfig { get; set; }
    /// <summary>The tab to show once the game has started ("levels" or "play").</summary>
    public string? Tab { get; set; }
    /// <summary>The pack page to open on the levels tab (1 is the first pack, "star" the star pack).</summary>
    public string? Pack { get; set; }
    /// <summary>Open the settings window once the level has loaded (for screenshots).</summary>
    public bool Settings { get; set; }
    public bool DailyBonus { get; set; }
    public string? Open { get; set; }
    /// <summary>Open the level editor (the editor tool).</summary>
    public bool Editor { get; set; }
    /// <summary>The editor's grid: columns and rows.</summary>
    public (int Width, int Height) EditorGrid { get; set; } = (8, 10);
    /// <summary>A level to open the editor with: a saved level's name or a level file's path.</summary>
    public string? EditorLoad { get; set; }
    /// <summary>The assets folder the editor works on (else the checkout's, found from the working directory).</summary>
    public string? Assets { get; set; }
    /// <summary>A colorlace:// link the game was started with (the desktop opens the game so for such links).</summary>
    public string? Link { get; set; }
    /// <summary>Levels to play by themselves (set by the autoplay tool).</summary>
    public string? Autoplay { get; set; }
    /// <summary>Autoplay the puzzle scene alone: no shell, no result window, nothing stored.</summary>
    public bool PuzzleOnly { get; set; }
    /// <summary>Keys to press once the level has loaded (for screenshots of the keyboard's focus).</summary>
    public List<KeyStroke>? Keys { get; set; }
}

/// <summary>One key press of --keys: a key, held with Shift or Control when asked ("shift+tab", "ctrl+z").</summary>
public readonly record struct KeyStroke(Colorlace.Engine.Key Key, bool Shift, bool Control)
{
    /// <summary>"tab shift+tab enter down": names of the engine's keys, any case; throws <see cref="OptionException"/>.</summary>
    public static List<KeyStroke> ParseAll(string text)
    {
        var strokes = new List<KeyStroke>();
        foreach (var word in text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = word.Split('+');
            var shift = parts[..^1].Any(p => p.Equals("shift", StringComparison.OrdinalIgnoreCase));
            var control = parts[..^1].Any(p => p.Equals("ctrl", StringComparison.OrdinalIgnoreCase) || p.Equals("control", StringComparison.OrdinalIgnoreCase));
            if (parts.Length - 1 != (shift ? 1 : 0) + (control ? 1 : 0)
                || !Enum.TryParse<Colorlace.Engine.Key>(parts[^1], ignoreCase: true, out var key) || key == Colorlace.Engine.Key.None || int.TryParse(parts[^1], out _))
                throw new OptionException($"--keys: '{word}' is not a key (Tab, Shift+Tab, Enter, Space, Up, Down, Left, Right, Escape, A…Z, Digit1…)");
            strokes.Add(new KeyStroke(key, shift, control));
        }
        if (strokes.Count == 0) throw new OptionException("--keys needs at least one key");
        return strokes;
    }
}

/// <summary>
/// The game's options as a table: each option has a name, an optional value, a line of help and what it
/// sets. A new option is one more entry in <see cref="Options"/>.
/// </summary>
public static class GameOptionParser
{
    public sealed record Option(string Name, string? Value, string Help, Action<GameOptions, string> Apply);

    public static readonly List<Option> Options =
    [
        new("--data-dir", "DIR", "keep preferences, logs and caches in DIR instead of the user data folder",
            (o, v) => o.DataDir = v),
        new("--window", "WxH", "window size at 100 % scaling (default 540x960)", (o, v) =>
        {
            (o.WindowWidth, o.WindowHeight) = ParseSize(v);
            o.WindowGiven = true;
        }),
        new("--fullscreen", null, "start in full screen (F11 or Alt+Enter toggles)", (o, _) => o.Fullscreen = true),
        new("--lang", "CODE", "play in this language instead of the system's (en, ar, pt-br, …)", (o, v) =>
        {
            if (!IsLanguageCode(v)) throw new OptionException($"--lang: '{v}' is not a language code");
            var shipped = ShippedLanguages();
            if (shipped.Count > 0 && !shipped.Any(l => l == Colorlace.Localization.Language.FromCode(v)))
                throw new OptionException($"--lang: the game has no texts in '{v}' ({string.Join(", ", shipped.Select(l => l.ToCode()))})");
            o.Language = v;
        }),
        new("--offline", null, "behave as if there were no network", (o, _) => o.Offline = true),
        new("--remote-config", "URL", "fetch configuration overrides from this http(s) address", (o, v) =>
        {
            if (!(Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
                throw new OptionException($"--remote-config: '{v}' is not an http or https address");
            o.RemoteConfig = v;
        }),
        new("--analytics-url", "URL", "also post analytics events to this http(s) collector (the files in <data>/analytics keep them all)", (o, v) =>
        {
            if (!(Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
                throw new OptionException($"--analytics-url: '{v}' is not an http or https address");
            o.AnalyticsUrl = v;
        }),
        new("--screenshot", "FILE", "write a PNG of the game's picture to FILE, then quit", (o, v) =>
        {
            if (Directory.Exists(v)) throw new OptionException($"--screenshot: '{v}' is a folder; give a file name such as {Path.Combine(v, "shot.png")}");
            var folder = Path.GetDirectoryName(Path.GetFullPath(v));
            if (folder != null && !Directory.Exists(folder)) throw new OptionException($"--screenshot: the folder {folder} does not exist");
            o.ScreenshotPath = v;
        }),
        new("--after", "SECONDS", "take the screenshot after this much game time (default: the first frame)",
            (o, v) => o.ScreenshotAfter = ParseSeconds(v)),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = ParseCount(v)),
        new("--headless", null, "no window: run the game off screen (with --screenshot, needs no display)",
            (o, _) => o.Headless = true),
        new("--level", "P-L", "open the puzzle on level P-L (1-1 is the first, ★-2 or 666-2 a star level), a date's daily puzzle (YYYY-MM-DD) or 'random'", (o, v) =>
        {
            if (v != "random")
            {
                try { Colorlace.Scenes.AutoplayDirector.ParseLevel(v, Catalogue()); }
                catch (FormatException e) { throw new OptionException("--level: " + e.Message); }
            }
            o.Level = v;
        }),
        new("--solve", null, "play each level by its recorded solution and open the result window after the win (for screenshots)",
            (o, _) => o.Solve = true),
        new("--settings", null, "open the settings window once the level has loaded (for screenshots)", (o, _) => o.Settings = true),
        new("--daily-bonus", null, "open the daily-bonus window once the level has loaded, as tomorrow would offer it (no flow of the game opens it)",
            (o, _) => o.DailyBonus = true),
        new("--open", "WINDOW", "open a window once the level has loaded, for a look: no-hints, quit, rater, restored, daily or record", (o, v) =>
        {
            if (v is not ("no-hints" or "quit" or "rater" or "restored" or "daily" or "record"))
                throw new OptionException($"--open: '{v}' is not a window (no-hints, quit, rater, restored, daily or record)");
            o.Open = v;
        }),
        new("--skin", "NAME", "draw the board with this colour theme (default, starpack, aurora, ember, paper)", (o, v) =>
        {
            // A typo would otherwise fall through to the random theme the game picks for an unknown skin.
            var themes = Colorlace.Board.ColorConfigContainer.LoadShipped().colorConfigs.Select(c => c.name).ToList();
            if (!themes.Contains(v)) throw new OptionException($"--skin: '{v}' is not a colour theme ({string.Join(", ", themes)})");
            o.Skin = v;
        }),
        new("--autoplay", "LEVELS", "play these levels by their recorded solutions (as the autoplay tool does)", (o, v) =>
        {
            try { Colorlace.Scenes.AutoplayDirector.ParseLevels(v, Catalogue()); }
            catch (FormatException e) { throw new OptionException("--autoplay: " + e.Message); }
            o.Autoplay = v;
        }),
        new("--puzzle-only", null, "with autoplay: play the puzzle alone (no shell, no result window, nothing stored)",
            (o, _) => o.PuzzleOnly = true),
        new("--tab", "NAME", "show this tab once the game has started: levels (the pack list), play or shop", (o, v) =>
        {
            if (v is not ("levels" or "play" or "shop")) throw new OptionException($"--tab: '{v}' is not a tab (levels, play or shop)");
            o.Tab = v;
        }),
        new("--pack", "N", "open the page of pack N (1 is the first, 'star' the star pack) on the levels tab", (o, v) =>
        {
            var n = 0;
            if (v != "star" && !(int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1))
                throw new OptionException($"--pack: '{v}' is not a pack number");
            if (v != "star" && Catalogue() is { } catalogue && n > catalogue.NumPacks)
                throw new OptionException($"--pack: there is no pack {v} (the game has packs 1 to {catalogue.NumPacks} and star)");
            o.Pack = v;
            o.Tab ??= "levels";
        }),
        new("--keys", "KEYS", "press these keys once the level has loaded, a quarter second apart (for screenshots): \"tab tab enter\", shift+tab…",
            (o, v) => o.Keys = KeyStroke.ParseAll(v)),
        new("--crash", "THREAD", "raise an error on purpose after the first frame, on the main or a worker thread (tries the crash report)", (o, v) =>
        {
            if (v is not ("main" or "worker")) throw new OptionException($"--crash: '{v}' is not main or worker");
            o.Crash = v;
        }),
        new("--editor", null, "open the level editor (what the editor tool does)", (o, _) => o.Editor = true),
        new("--grid", "WxH", "the level editor's grid: columns and rows (default 8x10, 2 to 16 each)", (o, v) =>
        {
            var parts = v.ToLowerInvariant().Split('x', '×');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 2 and <= 16 && h is >= 2 and <= 16)
                o.EditorGrid = (w, h);
            else throw new OptionException($"--grid: '{v}' is not a grid like 8x10 (2 to 16 a side)");
        }),
        new("--load", "NAME|FILE", "open the level editor on a saved level (its name) or a level file (its path)", (o, v) => o.EditorLoad = v),
        new("--assets", "DIR", "the assets folder the level editor reads and saves into (default: the checkout's)", (o, v) =>
        {
            if (!Directory.Exists(v)) throw new OptionException($"--assets: the folder '{v}' does not exist");
            o.Assets = v;
        }),
        new("--demo", null, "open the drawing showcase (shapes, texts in every script, buttons) instead of the game",
            (o, _) => o.Demo = true),
        new("--publisher-config", "FILE", "start the publisher library with this app configuration (JSON) instead of the shipped one", (o, v) =>
        {
            if (!File.Exists(v)) throw new OptionException($"--publisher-config: there is no file '{v}'");
            o.PublisherConfig = v;
        }),
        new("--skip-intro", null, "pass through the start-up screens (logo, consent, loading) without their waits",
            (o, _) => o.SkipIntro = true),
    ];

    /// <summary>The shipped catalogue, to check level names against; null when it cannot be read (the game says why).</summary>
    internal static Colorlace.Progression.LevelPacksConfig? Catalogue() =>
        Colorlace.Scenes.GameplayContent.For(Colorlace.Engine.Resources.Shared.Root).Catalogue;

    /// <summary>Reads the game's options; throws <see cref="OptionException"/> with a message for the player.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var result = Cli.Parse(args);
        if (Cli.Problem(result) is { } problem) throw new OptionException(problem);
        return GameCli.Bind(result);
    }

    internal static (int, int) ParseSize(string v)
    {
        var parts = v.ToLowerInvariant().Split('x', '×');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 200 and <= 16384 && h is >= 200 and <= 16384)
            return (w, h);
        throw new OptionException($"--window: '{v}' is not a size like 540x960 (200 to 16384 pixels a side)");
    }

    static float ParseSeconds(string v)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s)) return s;
        throw new OptionException($"--after: '{v}' is not a number of seconds");
    }

    static int ParseCount(string v)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
        throw new OptionException($"--frames: '{v}' is not a positive whole number");
    }

    /// <summary>The languages the game has texts for (one file each in assets/texts); empty when the folder cannot be read.</summary>
    static List<Colorlace.Localization.Language> ShippedLanguages()
    {
        var folder = Path.Combine(Colorlace.Engine.Resources.Shared.Root, "texts");
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.json").Select(f => Colorlace.Localization.Language.FromCode(Path.GetFileNameWithoutExtension(f))).OrderBy(l => l.ToCode(), StringComparer.Ordinal).ToList();
    }

    static bool IsLanguageCode(string v) => v.Length is >= 2 and <= 12 && v.All(c => char.IsAsciiLetter(c) || c is '-' or '_');
}

