using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;
using Colorlace.Progression;

namespace Colorlace.Content;

/// <summary>Shipped content that cannot be read; the message names the file and the record.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the level content from an assets folder: the generator parameter sets, the level catalogue and
/// the hand-made levels it refers to. A thin layer over files, so another resource loader can take its place.
/// </summary>
public static class LevelContent
{
    public const string PARAMETERS_FILE = "config/LevelGeneratorParameters.json";
    public const string CATALOGUE_FILE = "config/LevelPacksConfig.json";
    public const string LEVELS_FOLDER = LevelSlotsJsonConverter.LEVELS_FOLDER;

    static readonly JsonSerializerOptions ParameterOptions = CreateParameterOptions();

    /// <summary>
    /// The assets folder the authoring tools work on: the one given, else the assets folder of the working directory
    /// or the nearest folder above it (a checkout), else the one next to the program. Null for a given folder that
    /// does not exist.
    /// </summary>
    public static string? FindAuthoringAssets(string? given = null)
    {
        if (given != null) return Directory.Exists(given) ? given : null;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, PARAMETERS_FILE))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    static JsonSerializerOptions CreateParameterOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        // Every field of a parameter set must be written out: none has a default in code. The generator
        // options are the exception: a set without them builds the levels it always built.
        resolver.Modifiers.Add(info =>
        {
            if (info.Type != typeof(LevelGeneratorParameters)) return;
            foreach (var property in info.Properties)
                property.IsRequired = property.Name != nameof(LevelGeneratorParameters.options);
        });
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The parameter sets of the game's resources (the folder <see cref="Resources.Root"/>).</summary>
    public static List<LevelGeneratorParameters> LoadParameterSets(Resources resources) => LoadParameterSets(resources.Root);

    public static List<LevelGeneratorParameters> LoadParameterSets(string assetsDirectory)
    {
        var path = Path.Combine(assetsDirectory, PARAMETERS_FILE);
        var text = ReadText(path);
        List<LevelGeneratorParameters>? sets;
        try
        {
            sets = JsonSerializer.Deserialize<List<LevelGeneratorParameters>>(text, ParameterOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(path + ": " + (e.Path ?? "") + " " + FirstSentence(e.Message), e);
        }
        if (sets == null || sets.Count == 0) throw new ContentException(path + ": no parameter set.");
        var seen = new HashSet<byte>();
        for (int i = 0; i < sets.Count; i++)
        {
            var set = sets[i] ?? throw new ContentException(path + ": [" + i + "] is null.");
            if (!seen.Add(set.id)) throw new ContentException(path + ": [" + i + "] repeats parameter set id " + set.id + ".");
            var problems = set.Problems();
            if (problems.Count > 0) throw new ContentException(path + ": parameter set " + set.id + ": " + string.Join("; ", problems) + ".");
        }
        return sets;
    }

    public static string WriteParameterSets(IEnumerable<LevelGeneratorParameters> sets) =>
        JsonSerializer.Serialize(sets.ToList(), ParameterOptions);

    public static LevelCatalogue LoadCatalogue(string assetsDirectory) =>
        LevelCatalogue.Load(Path.Combine(assetsDirectory, CATALOGUE_FILE), Path.Combine(assetsDirectory, LEVELS_FOLDER));

    internal static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path + ": cannot be read (" + e.Message + ").", e);
        }
    }

    internal static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}

/// <summary>
/// The level catalogue file with the catalogue read from it (slots as <see cref="LevelSlotsJsonConverter"/>
/// writes them; hand-made levels come from the given levels folder). Changes through <see cref="SetLevel"/>
/// go into both, and <see cref="Save"/> keeps everything else of the file as it was.
/// </summary>
public sealed class LevelCatalogue
{
    readonly JsonObject root;
    readonly string levelsFolder;

    public string Path { get; }
    public LevelPacksConfig Config { get; }

    LevelCatalogue(string path, string levelsFolder, JsonObject root, LevelPacksConfig config)
    {
        Path = path;
        this.levelsFolder = levelsFolder;
        this.root = root;
        Config = config;
    }

    /// <summary>The file a hand-made level was read from, or null for a baked one.</summary>
    public string? FileOf(LevelConfig level) =>
        LevelSlotsJsonConverter.NameOf(level) is { } name ? System.IO.Path.Combine(levelsFolder, name + ".json") : null;

    public static LevelCatalogue Load(string path, string levelsFolder)
    {
        var text = LevelContent.ReadText(path);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(path + ": not valid JSON: " + LevelContent.FirstSentence(e.Message), e);
        }
        if (node is not JsonObject root) throw new ContentException(path + ": the catalogue must be a JSON object.");
        if (root["levelPacks"] is not JsonArray) throw new ContentException(path + ": \"levelPacks\" must be a list of packs.");
        if (root["starPack"] is not JsonObject) throw new ContentException(path + ": \"starPack\" must be a pack object.");

        LevelPacksConfig config;
        using (LevelSlotsJsonConverter.LoadLevelsWith(name => ReadLevel(levelsFolder, name)))
        {
            try
            {
                config = JsonUtility.FromJson<LevelPacksConfig>(root.ToJsonString());
            }
            catch (ArgumentException e)
            {
                throw new ContentException(path + ": " + LevelContent.FirstSentence(e.Message), e);
            }
        }
        if (string.IsNullOrEmpty(config.configID)) config.configID = nameof(LevelPacksConfig);
        RequireCompletePacks(path, config);
        return new LevelCatalogue(path, levelsFolder, root, config);
    }

    /// <summary>A pack written as null, or with null instead of its slots or thresholds, is a broken file, not an empty pack.</summary>
    static void RequireCompletePacks(string path, LevelPacksConfig config)
    {
        for (int i = 0; i < config.levelPacks.Count; i++)
        {
            var pack = config.levelPacks[i] ?? throw new ContentException(path + ": levelPacks[" + i + "] must be a pack object, not null.");
            if (pack.levels == null) throw new ContentException(path + ": levelPacks[" + i + "].levels must be a list of slots, not null.");
        }
        if (config.starPack.levels == null) throw new ContentException(path + ": starPack.levels must be a list of slots, not null.");
        if (config.starPack.starsToUnlock == null) throw new ContentException(path + ": starPack.starsToUnlock must be a list of numbers, not null.");
    }

    static SerializedLevelModel ReadLevel(string levelsFolder, string name)
    {
        var file = System.IO.Path.Combine(levelsFolder, name + ".json");
        if (!File.Exists(file)) throw new FileNotFoundException("the level file " + file + " does not exist.", file);
        return SerializedLevelJson.ReadFile(file);
    }

    /// <summary>Puts a baked level into a slot (replacing it, or appending at the end) in the catalogue and the file text.</summary>
    public void SetLevel(int packID, int slot, BakedLevelConfig level)
    {
        var pack = Config.GetPack(packID) ?? throw new ArgumentOutOfRangeException(nameof(packID), "There is no pack " + packID + ".");
        pack.SetLevel(slot, level);
        pack.totalStars = -1;
        Config.totalStars = -1;
        var packNode = (packID == StarPack.ID ? root["starPack"] : root["levelPacks"]![packID])!.AsObject();
        if (packNode["levels"] is not JsonArray levels) packNode["levels"] = levels = [];
        var entry = new JsonObject
        {
            ["seed"] = level.seed,
            ["parametersID"] = level.parametersID,
            ["stars"] = level.stars,
            ["isTutorial"] = level.isTutorial,
        };
        if (slot >= 0 && slot < levels.Count) levels[slot] = entry;
        else levels.Add(entry);
    }

    /// <summary>The file text: indented, with every slot on one line.</summary>
    public string ToJson()
    {
        var text = new StringBuilder();
        Write(root, text, 0);
        text.Append('\n');
        return text.ToString();
    }

    /// <summary>Writes the file through a temporary file, so an interrupted save never leaves half a catalogue.</summary>
    public void Save()
    {
        var temporary = Path + ".tmp";
        File.WriteAllText(temporary, ToJson());
        File.Move(temporary, Path, overwrite: true);
    }

    static readonly JsonSerializerOptions ScalarOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static void Write(JsonNode? node, StringBuilder text, int depth)
    {
        switch (node)
        {
            case JsonObject obj when obj.Count == 0 || obj.All(p => p.Value is not (JsonObject or JsonArray)):
                text.Append('{');
                text.Append(string.Join(", ", obj.Select(p => Quote(p.Key) + ": " + Scalar(p.Value))));
                text.Append('}');
                break;
            case JsonObject obj:
                text.Append("{\n");
                int i = 0;
                foreach (var (key, value) in obj)
                {
                    Indent(text, depth + 1);
                    text.Append(Quote(key)).Append(": ");
                    Write(value, text, depth + 1);
                    text.Append(++i < obj.Count ? ",\n" : "\n");
                }
                Indent(text, depth);
                text.Append('}');
                break;
            case JsonArray array when array.All(v => v is not (JsonObject or JsonArray)):
                text.Append('[').Append(string.Join(", ", array.Select(Scalar))).Append(']');
                break;
            case JsonArray array:
                text.Append("[\n");
                for (int k = 0; k < array.Count; k++)
                {
                    Indent(text, depth + 1);
                    Write(array[k], text, depth + 1);
                    text.Append(k + 1 < array.Count ? ",\n" : "\n");
                }
                Indent(text, depth);
                text.Append(']');
                break;
            default:
                text.Append(Scalar(node));
                break;
        }
    }

    static string Quote(string key) => JsonSerializer.Serialize(key, ScalarOptions);
    static string Scalar(JsonNode? node) => node == null ? "null" : node.ToJsonString(ScalarOptions);
    static void Indent(StringBuilder text, int depth) => text.Append(' ', depth * 2);
}
