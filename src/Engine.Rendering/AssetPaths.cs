namespace Colorlace.Engine.Rendering;

/// <summary>Where the renderer finds its shipped assets (the fonts): the game's resources folder.</summary>
public static class AssetPaths
{
    public static string Fonts => Path.Combine(Resources.Shared.Root, "fonts");
}
