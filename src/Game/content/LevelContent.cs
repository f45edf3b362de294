using System.Globalization;
using System.Runtime.CompilerServices;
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
    public const string LEVELS_FOLDER = "levels";

    static readonly JsonSerializerOptions ParameterOptions = CreateParameterOptions();

    static JsonSerializerOptions CreateParameterOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        // Every field of a parameter set must be written out: none has a default in code.
        resolver.Modifiers.Add(info =>
        {
            if (info.Type != typeof(LevelGeneratorParameters)) return;
            foreach (var property in info.Properties) property.IsRequired = true;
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
/// The level catalogue file with the catalogue read from it. Hand-made levels are slots {"level": "name"} that
/// name a file of the levels folder; baked levels are written in place as {"seed", "parametersID", "stars",
/// "isTutorial"}; null is an empty slot. Changes through <see cref="SetLevel"/> keep everything else of the
/// file as it was.
/// </summary>
public sealed class LevelCatalogue
{
    static readonly string[] RootMembers = ["isPlaceholder", "isRemote", "configID", "levelPacks", "starPack"];
    static readonly string[] PackMembers = ["title", "color", "levels"];
    static readonly string[] StarPackMembers = ["title", "color", "levels", "starsToUnlock"];
    static readonly string[] BakedMembers = ["seed", "parametersID", "stars", "isTutorial"];

    readonly JsonObject root;
    readonly ConditionalWeakTable<LevelConfig, string> levelFiles = [];

    public string Path { get; }
    public LevelPacksConfig Config { get; }

    LevelCatalogue(string path, JsonObject root, LevelPacksConfig config)
    {
        Path = path;
        this.root = root;
        Config = config;
    }

    /// <summary>The file a hand-made level was read from, or null for a baked one.</summary>
    public string? FileOf(LevelConfig level) => levelFiles.TryGetValue(level, out var file) ? file : null;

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

        var files = new List<(LevelConfig, string)>();
        var reader = new Reader(path, levelsFolder, files);
        var config = reader.ReadConfig(root);
        var catalogue = new LevelCatalogue(path, root, config);
        foreach (var (level, file) in files) catalogue.levelFiles.AddOrUpdate(level, file);
        return catalogue;
    }

    /// <summary>Puts a baked level into a slot (replacing it, or appending at the end) in the catalogue and the file text.</summary>
    public void SetLevel(int packID, int slot, BakedLevelConfig level)
    {
        var pack = Config.GetPack(packID) ?? throw new ArgumentOutOfRangeException(nameof(packID), "There is no pack " + packID + ".");
        pack.SetLevel(slot, level);
        pack.totalStars = -1;
        Config.totalStars = -1;
        var packNode = packID == StarPack.ID ? root["starPack"]! : root["levelPacks"]![packID]!;
        var levels = packNode["levels"]!.AsArray();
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

    sealed class Reader(string path, string levelsFolder, List<(LevelConfig, string)> files)
    {
        readonly Dictionary<string, SerializedLevelModel> loaded = [];

        ContentException Fail(string where, string what) => new(path + ": " + where + ": " + what);

        public LevelPacksConfig ReadConfig(JsonObject root)
        {
            CheckMembers(root, RootMembers, "catalogue");
            var config = new LevelPacksConfig();
            if (root["levelPacks"] is not JsonArray packs) throw Fail("catalogue", "\"levelPacks\" must be a list of packs.");
            for (int p = 0; p < packs.Count; p++)
            {
                var where = "levelPacks[" + p + "]";
                if (packs[p] is not JsonObject pack) throw Fail(where, "a pack must be an object.");
                CheckMembers(pack, PackMembers, where);
                config.levelPacks.Add(ReadPack(pack, new LevelPackData(), where));
            }
            if (root["starPack"] is not JsonObject star) throw Fail("catalogue", "\"starPack\" must be a pack object.");
            CheckMembers(star, StarPackMembers, "starPack");
            var starPack = (StarPackData)ReadPack(star, new StarPackData(), "starPack");
            if (star["starsToUnlock"] is JsonArray thresholds)
                for (int i = 0; i < thresholds.Count; i++)
                    starPack.starsToUnlock.Add(Int(thresholds[i], "starPack.starsToUnlock[" + i + "]"));
            else if (star["starsToUnlock"] != null) throw Fail("starPack", "\"starsToUnlock\" must be a list of numbers.");
            config.starPack = starPack;
            return config;
        }

        LevelPackData ReadPack(JsonObject node, LevelPackData pack, string where)
        {
            pack.title = node["title"] is JsonValue t && t.TryGetValue<string>(out var title) ? title : throw Fail(where, "\"title\" must be a text key.");
            if (node["color"] is { } colorNode)
            {
                if (colorNode is not JsonValue cv || !cv.TryGetValue<string>(out var hex) || !Color.TryFromHex(hex, out var color))
                    throw Fail(where, "\"color\" must be written \"#RRGGBBAA\".");
                pack.color = color;
            }
            if (node["levels"] is not JsonArray levels) throw Fail(where, "\"levels\" must be a list of slots.");
            for (int i = 0; i < levels.Count; i++) pack.levels.Add(ReadSlot(levels[i], where + ".levels[" + i + "]"));
            return pack;
        }

        LevelConfig? ReadSlot(JsonNode? node, string where)
        {
            if (node == null) return null;
            if (node is not JsonObject slot) throw Fail(where, "a slot must be null, {\"level\": name} or a baked level.");
            if (slot.ContainsKey("level"))
            {
                if (slot.Count != 1 || slot["level"] is not JsonValue v || !v.TryGetValue<string>(out var name) || name.Length == 0)
                    throw Fail(where, "a hand-made slot is {\"level\": \"file name without .json\"} and nothing else.");
                if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
                    throw Fail(where, "the level name \"" + name + "\" must be a plain file name.");
                return LoadLevel(name, where);
            }
            CheckMembers(slot, BakedMembers, where);
            foreach (var required in BakedMembers)
                if (!slot.ContainsKey(required)) throw Fail(where, "a baked level needs \"" + required + "\".");
            return new BakedLevelConfig(Int(slot["parametersID"], where + ".parametersID"), Int(slot["seed"], where + ".seed"),
                Int(slot["stars"], where + ".stars"), Bool(slot["isTutorial"], where + ".isTutorial"));
        }

        SerializedLevelModel LoadLevel(string name, string where)
        {
            if (loaded.TryGetValue(name, out var known)) return known;
            var file = System.IO.Path.Combine(levelsFolder, name + ".json");
            if (!File.Exists(file)) throw Fail(where, "the level file " + file + " does not exist.");
            SerializedLevelModel level;
            try
            {
                level = SerializedLevelJson.ReadFile(file);
            }
            catch (LevelDataException e)
            {
                throw new ContentException(e.Message, e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(file + ": cannot be read (" + e.Message + ").", e);
            }
            loaded[name] = level;
            files.Add((level, file));
            return level;
        }

        void CheckMembers(JsonObject node, string[] allowed, string where)
        {
            foreach (var (key, _) in node)
                if (Array.IndexOf(allowed, key) < 0) throw Fail(where, "unknown field \"" + key + "\" (allowed: " + string.Join(", ", allowed) + ").");
        }

        int Int(JsonNode? node, string where) =>
            node is JsonValue v && v.TryGetValue<int>(out var n) ? n
            : node is JsonValue d && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && x is >= int.MinValue and <= int.MaxValue ? (int)x
            : throw Fail(where, "must be a whole number.");

        bool Bool(JsonNode? node, string where) =>
            node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw Fail(where, "must be true or false.");
    }
}
