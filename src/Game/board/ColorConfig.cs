using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Puzzle;

namespace Colorlace.Board;

/// <summary>One slow drifting layer of the board's backdrop (motes, sparks, bokeh).</summary>
public sealed class AmbientParticleConfig
{
    public string name = "";
    public Color color = Color.White;
    public float ratePerSecond = 2f;
    public float minSize = 0.05f;
    public float maxSize = 0.15f;
    public float minLifetime = 4f;
    public float maxLifetime = 8f;
    public float speed = 0.25f;
    /// <summary>Softness of each particle (glow radius as a fraction of its size).</summary>
    public float glow = 0.5f;
    /// <summary>"circle", "star" or "ring".</summary>
    public string shape = "circle";
}

/// <summary>One colour theme (skin) of the board.</summary>
public sealed class ColorConfig
{
    public string name = "";
    /// <summary>Colour number k is drawn with entry k − 1.</summary>
    public List<Color> tileDedicatedColors = [];
    /// <summary>The neutral colour of empty tiles, outlines and flashes.</summary>
    public Color tileForegroundColor = Color.White;
    /// <summary>
    /// The backdrop drawn behind the board: "glow" (a soft light behind the board), "plain", or "paper" (the board
    /// lies on a sheet of the second background colour).
    /// </summary>
    public string backgroundSprite = "glow";
    public const string PAPER = "paper";
    /// <summary>Backdrop colours: the camera's clear colour, then the light behind the board.</summary>
    public List<Color> backgroundColors = [];
    public List<AmbientParticleConfig> particles = [];

    /// <summary>The colour of colour number k (1-based); numbers past the list wrap round, 0 is the foreground.</summary>
    public Color GetTileColor(int value)
    {
        if (value <= 0 || tileDedicatedColors.Count == 0) return tileForegroundColor;
        return tileDedicatedColors[(value - 1) % tileDedicatedColors.Count];
    }

    public Color BackgroundColor => backgroundColors.Count > 0 ? backgroundColors[0] : new Color(0.05f, 0.06f, 0.11f);

    public Color BackgroundGlowColor => backgroundColors.Count > 1 ? backgroundColors[1] : BackgroundColor;
}

/// <summary>The board's colour themes, a configuration asset.</summary>
public sealed class ColorConfigContainer
{
    public List<ColorConfig> colorConfigs = [];

    /// <summary>The shipped themes (assets/config/ColorConfigContainer.json); a built-in theme when the asset cannot be read.</summary>
    public static ColorConfigContainer LoadShipped(Resources? resources = null)
    {
        var source = resources ?? Resources.Shared;
        lock (shipped)
        {
            if (shipped.TryGetValue(source.Root, out var known)) return known;
            var loaded = Read(source);
            shipped[source.Root] = loaded;
            return loaded;
        }
    }

    // read once per assets folder: every level load builds a board from it
    static readonly Dictionary<string, ColorConfigContainer> shipped = [];

    const string ASSET = "config/" + nameof(ColorConfigContainer) + ".json";

    static ColorConfigContainer Read(Resources resources)
    {
        try
        {
            var container = resources.Load<ColorConfigContainer>();
            // A theme without colours cannot draw a board; missing lists of a usable theme are empty.
            container.colorConfigs = (container.colorConfigs ?? []).Where(t => t is { tileDedicatedColors.Count: > 0 }).ToList();
            foreach (var theme in container.colorConfigs)
            {
                theme.name ??= "";
                theme.backgroundColors ??= [];
                theme.particles = (theme.particles ?? []).Where(p => p != null).ToList();
            }
            if (container.colorConfigs.Count > 0) return container;
            Log.Error("[Gameplay] " + ASSET + " holds no usable colour theme; the built-in theme is used.");
        }
        catch (Exception e) when (e is FileNotFoundException or ArgumentException or IOException or InvalidDataException)
        {
            Log.Error("[Gameplay] " + ASSET + " cannot be read (" + FirstLine(e.Message) + "); the built-in theme is used.");
        }
        return new ColorConfigContainer { colorConfigs = [Fallback()] };
    }

    static string FirstLine(string message)
    {
        var cut = message.IndexOfAny(['\n', '\r']);
        return cut < 0 ? message : message[..cut];
    }

    static ColorConfig Fallback() => new()
    {
        name = "default",
        tileForegroundColor = Color.FromHex("#DCE3F7"),
        tileDedicatedColors = [.. new[]
        {
            "#FF7373", "#4059FF", "#FFE70D", "#40ECFF", "#CC580A", "#CC5CC1",
            "#ABFF73", "#FFB473", "#73ABFF", "#089916", "#FFFFFF", "#33CC42",
        }.Select(Color.FromHex)],
        backgroundColors = [Color.FromHex("#0B1020"), Color.FromHex("#1C2650")],
    };
}

/// <summary>
/// Picks the board's theme once per scene: the one named like the active skin, else any of them at random.
/// Every view reads the theme through here.
/// </summary>
public sealed class ColorConfigProvider : ProtectedSingleton<ColorConfigProvider>
{
    public ColorConfigContainer colorConfigContainer = new();
    public int index = -1;

    protected override void Awake()
    {
        if (colorConfigContainer.colorConfigs.Count == 0) colorConfigContainer = ColorConfigContainer.LoadShipped();
        index = ChooseIndex(colorConfigContainer, TApi.currentSkin);
    }

    public static int ChooseIndex(ColorConfigContainer container, string? skin)
    {
        var themes = container.colorConfigs;
        for (var i = 0; i < themes.Count; i++)
            if (themes[i].name == skin) return i;
        return themes.Count == 0 ? -1 : GameRandom.Range(0, themes.Count);
    }

    public ColorConfig GetColorConfig()
    {
        if (index < 0 || index >= colorConfigContainer.colorConfigs.Count) index = ChooseIndex(colorConfigContainer, TApi.currentSkin);
        return colorConfigContainer.colorConfigs[index];
    }
}
