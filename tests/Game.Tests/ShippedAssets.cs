namespace Colorlace.Game.Tests;

/// <summary>The repository's own assets folder (read only: a test that changes content copies it first).</summary>
static class ShippedAssets
{
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Colorlace.slnx"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("repository root not found");
    }
}
