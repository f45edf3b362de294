using Colorlace.Engine.Desktop;

namespace Colorlace.Desktop.Tools;

/// <summary>`colorlace icons DIR`: the game's icon for a desktop's icon theme, from the window icon's own drawing.</summary>
public static class IconsCommand
{
    /// <summary>The icon's name on the desktop (the application identifier).</summary>
    public const string IconName = "org.colorlace.colorlace";

    /// <summary>Writes DIR/hicolor/NxN/apps/IconName.png for every theme size and DIR/hicolor/scalable/apps/IconName.svg.</summary>
    public static int Run(string folder, TextWriter output)
    {
        var written = new List<string>();
        foreach (var size in WindowIcon.ThemeSizes)
        {
            var path = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", IconName + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WindowIcon.WritePng(path, size);
            written.Add(path);
        }
        var svg = Path.Combine(folder, "hicolor", "scalable", "apps", IconName + ".svg");
        Directory.CreateDirectory(Path.GetDirectoryName(svg)!);
        WindowIcon.WriteSvg(svg);
        written.Add(svg);
        output.WriteLine($"{written.Count} icons written under {Path.Combine(folder, "hicolor")}");
        return ExitCodes.Ok;
    }
}
