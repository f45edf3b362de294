using System.Text.Json;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// Where the window was when the game last closed: its size at 100 % scaling, its position on the desktop
/// (window coordinates) and whether it was full screen. Kept as a small JSON file in the state folder.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    /// <summary>The smallest and largest size a stored placement may give (a damaged file gives no huge window).</summary>
    public const int MIN_SIDE = 200, MAX_SIDE = 16384;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The stored placement, or null when there is none or the file cannot be read as one.</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 4096) return null;
            var placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            if (placement is not { Width: >= MIN_SIDE and <= MAX_SIDE, Height: >= MIN_SIDE and <= MAX_SIDE }) return null;
            return placement;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement (through a temporary file, so a crash mid-write leaves the old one); a failure is logged.</summary>
    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temporary = path + ".new";
            File.WriteAllText(temporary, JsonSerializer.Serialize(this, Json));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Desktop] The window's place could not be kept in {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The placement with its position kept only where one of the displays (their bounds, window coordinates)
    /// still holds the whole window; otherwise the window opens centred. A size larger than every display is
    /// kept: the window system fits it.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<Rect> displays, float scale)
    {
        if (X is not { } x || Y is not { } y) return this;
        var w = Width * scale;
        var h = Height * scale;
        foreach (var d in displays)
            if (x >= d.XMin && y >= d.YMin && x + w <= d.XMax && y + h <= d.YMax) return this;
        return this with { X = null, Y = null };
    }
}
