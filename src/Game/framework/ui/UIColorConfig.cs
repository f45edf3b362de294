using Colorlace.Config;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>Which colour of the interface palette a part takes.</summary>
public enum ColorType
{
    Normal = 0,
    Accent1 = 1,
    Accent2 = 2,
    Accent3 = 3,
    Panel,
    Ink,
    Muted,
    Gold,
    StarOff,
    Primary,
    Secondary,
    Cover,
    Backdrop,
    Tile,
    TileLocked,
    Disabled,
    StarInk,
    Error,
}

/// <summary>
/// The interface's one palette (assets/config/UIColorConfig.json). The four theme colours drive the tab
/// toggles and the switches; the named ones are the panels, texts and marks of every screen and window.
/// </summary>
public sealed class UIColorConfig : AbstractConfig
{
    /// <summary>Tab icons while their tab is not shown.</summary>
    public Color normalColor = Color.White;
    /// <summary>Tab icons and titles while their tab is shown.</summary>
    public Color accentColor1 = Color.White;
    /// <summary>Switches that are on.</summary>
    public Color accentColor2 = Color.White;
    /// <summary>Highlights: the stars, the play-star-level button.</summary>
    public Color accentColor3 = Color.White;

    public Color panel = Color.FromHex("#252A47");
    public Color ink = Color.FromHex("#F4F6FF");
    public Color muted = Color.FromHex("#F4F6FF99");
    public Color gold = Color.FromHex("#FFC83D");
    public Color starOff = Color.FromHex("#FFFFFF2E");
    public Color primary = Color.FromHex("#4FC3F7");
    public Color secondary = Color.FromHex("#FFFFFF1F");
    public Color cover = Color.FromHex("#141729");
    public Color backdrop = Color.FromHex("#1A1E36");
    public Color tile = Color.FromHex("#343B66");
    public Color tileLocked = Color.FromHex("#262B4B");
    public Color disabled = Color.FromHex("#3A4066");
    public Color starInk = Color.FromHex("#E8A400");
    public Color error = Color.FromHex("#FF8A80");

    public Color Get(ColorType type) => type switch
    {
        ColorType.Normal => normalColor,
        ColorType.Accent1 => accentColor1,
        ColorType.Accent2 => accentColor2,
        ColorType.Accent3 => accentColor3,
        ColorType.Panel => panel,
        ColorType.Ink => ink,
        ColorType.Muted => muted,
        ColorType.Gold => gold,
        ColorType.StarOff => starOff,
        ColorType.Primary => primary,
        ColorType.Secondary => secondary,
        ColorType.Cover => cover,
        ColorType.Backdrop => backdrop,
        ColorType.Tile => tile,
        ColorType.TileLocked => tileLocked,
        ColorType.Disabled => disabled,
        ColorType.StarInk => starInk,
        ColorType.Error => error,
        _ => Color.White,
    };

    public const string ASSET = "config/UIColorConfig.json";

    static readonly Dictionary<string, UIColorConfig> loaded = [];

    /// <summary>The palette of an assets folder, read once (the built-in values when the asset is missing or damaged).</summary>
    public static UIColorConfig For(Resources resources)
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(resources.Root, out var known)) return known;
            var config = new UIColorConfig { configID = nameof(UIColorConfig) };
            if (resources.Exists(ASSET))
            {
                try { config.ReadAsset(resources.LoadText(ASSET)); }
                catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException or IOException)
                {
                    Log.Error($"[Config] Could not load {ASSET}: {e.Message}; the built-in palette is used.");
                    config = new UIColorConfig { configID = nameof(UIColorConfig) };
                }
            }
            return loaded[resources.Root] = config;
        }
    }

    /// <summary>
    /// Reads the palette of these assets on a worker thread: the first screen asks for it, and the JSON reader's
    /// first use costs about 20 ms, which the window's opening then hides.
    /// </summary>
    public static Task LoadInBackground(Resources resources) => Task.Run(() => For(resources));

    /// <summary>The palette of the game's assets (those registered with the current runtime, else the shipped ones).</summary>
    public static UIColorConfig Current => For(Runtime.Current?.Services.Get<Resources>() ?? Resources.Shared);
}
