namespace Colorlace.Engine;

/// <summary>
/// Shipped content under one assets folder. Names are paths relative to that folder with '/' between
/// parts ("config/EconomyConfig", "levels/Pack0.json", "sounds/click.wav"). Configuration assets are one
/// JSON file each, by default <c>config/&lt;TypeName&gt;.json</c>, and every load gives a fresh object.
/// A missing asset raises <see cref="FileNotFoundException"/> naming the file that was looked for; a name
/// that leaves the assets folder is refused.
/// </summary>
public sealed class Resources
{
    public const string ConfigFolder = "config";
    static Resources? shared;

    /// <summary>The absolute assets folder.</summary>
    public string Root { get; }

    public Resources(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>
    /// The game's resources: set by the host at start (for an explicit folder), otherwise the assets folder
    /// found by <see cref="FindDefaultRoot"/>.
    /// </summary>
    public static Resources Shared
    {
        get => shared ??= new Resources(FindDefaultRoot());
        set => shared = value;
    }

    /// <summary>
    /// The <c>assets</c> folder next to the executable (the build copies it there); when the program runs from
    /// a build folder without one, the <c>assets</c> folder of the nearest enclosing checkout (a folder that
    /// also holds Colorlace.slnx).
    /// </summary>
    public static string FindDefaultRoot()
    {
        var besideExecutable = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(besideExecutable)) return besideExecutable;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Colorlace.slnx"))) return candidate;
        }
        return besideExecutable;
    }

    /// <summary>The absolute path of an asset name (the name as given, no extension added).</summary>
    public string PathOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Path.IsPathRooted(name)) throw new ArgumentException($"Asset name '{name}' must be relative to the assets folder.", nameof(name));
        var full = Path.GetFullPath(Path.Combine(Root, name.Replace('\\', '/')));
        var rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"Asset name '{name}' leaves the assets folder {Root}.", nameof(name));
        return full;
    }

    public bool Exists(string name) => File.Exists(PathOf(name)) || (!Path.HasExtension(name) && File.Exists(PathOf(name + ".json")));

    /// <summary>The configuration asset of type T from <c>config/&lt;TypeName&gt;.json</c>.</summary>
    public T Load<T>() where T : new() => Load<T>(ConfigFolder + "/" + typeof(T).Name);

    /// <summary>
    /// A fresh object read from the JSON asset <paramref name="name"/> (".json" is added when the name has
    /// no extension). Members the file leaves out keep the record's constructor defaults.
    /// </summary>
    public T Load<T>(string name) where T : new() => (T)Load(typeof(T), name);

    public object Load(Type type, string name)
    {
        var path = JsonPath(name);
        var target = Activator.CreateInstance(type)
                     ?? throw new ArgumentException($"Cannot create a {type.Name} for asset '{name}'.");
        try
        {
            JsonUtility.FromJsonOverwrite(ReadText(path, name), target);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Asset {path} is not a valid {type.Name}: {e.Message}", e);
        }
        return target;
    }

    /// <summary>Lays the JSON asset over an existing object (members present overwrite, others stay).</summary>
    public void LoadOver(string name, object target)
    {
        var path = JsonPath(name);
        try { JsonUtility.FromJsonOverwrite(ReadText(path, name), target); }
        catch (ArgumentException e) { throw new InvalidDataException($"Asset {path} is not a valid {target.GetType().Name}: {e.Message}", e); }
    }

    public string LoadText(string name) => ReadText(PathOf(name), name);

    public byte[] LoadBytes(string name)
    {
        var path = PathOf(name);
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw Missing(name, path, e); }
    }

    public Stream Open(string name)
    {
        var path = PathOf(name);
        try { return File.OpenRead(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw Missing(name, path, e); }
    }

    /// <summary>
    /// Asset names under a folder (sorted, with their extension), e.g. every "config/…json".
    /// An absent folder has none.
    /// </summary>
    public IReadOnlyList<string> List(string folder, string searchPattern = "*")
    {
        var path = folder.Length == 0 ? Root : PathOf(folder);
        if (!Directory.Exists(path)) return [];
        return Directory.GetFiles(path, searchPattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A sound asset: "sounds/click" finds sounds/click.wav.</summary>
    public AudioClip LoadAudioClip(string name)
    {
        var path = Path.HasExtension(name) ? PathOf(name) : PathOf(name + ".wav");
        if (!File.Exists(path)) throw Missing(name, path, null);
        var clipName = Path.GetFileNameWithoutExtension(path);
        try { return AudioClip.FromFile(path, clipName); }
        catch (InvalidDataException e) { throw new InvalidDataException($"Sound asset {path} cannot be decoded: {e.Message}", e); }
    }

    string JsonPath(string name) => PathOf(Path.HasExtension(name) ? name : name + ".json");

    string ReadText(string path, string name)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw Missing(name, path, e); }
    }

    FileNotFoundException Missing(string name, string path, Exception? inner) =>
        new($"Asset '{name}' not found: {path} does not exist (assets folder {Root}).", path, inner);
}
