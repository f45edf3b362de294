using System.Reflection;
using Colorlace.Engine;

namespace Colorlace.Config;

/// <summary>Loads the configuration assets shipped under assets/config/.</summary>
public static class ConfigAssets
{
    static readonly Lazy<Dictionary<string, Type>> ClassesByName = new(FindClasses);

    /// <summary>Every configuration class of the game, by class name.</summary>
    public static IReadOnlyDictionary<string, Type> Classes => ClassesByName.Value;

    static Dictionary<string, Type> FindClasses()
    {
        var classes = new Dictionary<string, Type>(StringComparer.Ordinal);
        var game = typeof(AbstractConfig).Assembly;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == game || a.GetReferencedAssemblies().Any(r => r.FullName == game.FullName))
            .OrderBy(a => a == game ? 0 : 1);
        foreach (var type in assemblies.SelectMany(SafeTypes))
            if (typeof(AbstractConfig).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
                classes.TryAdd(type.Name, type);
        return classes;
    }

    static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    /// <summary>
    /// The configuration class an asset file stands for: the part of its file name before the first dot.
    /// </summary>
    public static string ClassNameOf(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>
    /// Every configuration asset of the folder, in file-name order. An asset that cannot be read is
    /// logged and left out; the game goes on with the others.
    /// </summary>
    public static List<AbstractConfig> LoadAll(Resources resources, IReadOnlyDictionary<string, Type>? classes = null)
    {
        classes ??= Classes;
        var loaded = new List<AbstractConfig>();
        foreach (var name in resources.List(Resources.ConfigFolder, "*.json"))
        {
            // Only the folder's own files are configurations; sub-folders hold other content.
            if (name.Count(c => c == '/') != 1) continue;
            if (!classes.TryGetValue(ClassNameOf(name), out var type)) continue;
            try
            {
                var config = (AbstractConfig)Activator.CreateInstance(type)!;
                config.ReadAsset(resources.LoadText(name));
                if (string.IsNullOrEmpty(config.configID)) config.configID = type.Name;
                loaded.Add(config);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException or System.Text.Json.JsonException
                                          or IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Config] Could not load {name}: {e.Message}");
            }
        }
        return loaded;
    }
}
