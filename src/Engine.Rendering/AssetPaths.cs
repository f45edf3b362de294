namespace Colorlace.Engine.Rendering;

/// <summary>Where the shipped assets are: next to the executable, or up the tree in the repository.</summary>
public static class AssetPaths
{
    static string? root;

    /// <summary>The assets folder. COLORLACE_ASSETS overrides it.</summary>
    public static string Root
    {
        get
        {
            if (root != null) return root;
            var fromEnvironment = Environment.GetEnvironmentVariable("COLORLACE_ASSETS");
            if (!string.IsNullOrEmpty(fromEnvironment)) return root = fromEnvironment;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(System.IO.Path.Combine(candidate, "fonts"))) return root = candidate;
            }
            return root = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        }
        set => root = value;
    }

    public static string Fonts => System.IO.Path.Combine(Root, "fonts");
}
