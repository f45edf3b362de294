/*
 * Turns a JSON array into a list of level slots and back. Read walks the array and lets ReadSlot
 * pick the slot's form by its JSON kind and members; hand-made levels come from LoadByName or are
 * parsed in place. A named level that cannot be read becomes a placeholder in its slot, while a
 * malformed slot throws and ends the whole read. Names remembers which level object came from
 * which name, and Write relies on it to choose between a name and the full level.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Colorlace.Engine;
using Colorlace.Level;

namespace Colorlace.Progression;

/// <summary>
/// The JSON form of a pack's slots: null is an empty slot, {"seed", "parametersID", "stars", "isTutorial"} a
/// baked level, {"level": "name"} the hand-made level stored in levels/name.json, and an object with "size"
/// and "serializedTiles" a hand-made level written in place.
/// </summary>
/// <remarks>
/// Named levels are read through the game's resources unless a tool reads them from a folder of its own
/// (<see cref="LoadLevelsWith"/>). A level read by name is written back by name.
/// </remarks>
public sealed class LevelSlotsJsonConverter : JsonConverter<LevelPackDataList>
{
    public const string LEVELS_FOLDER = "levels";
    static readonly string[] BakedMembers = ["seed", "parametersID", "stars", "isTutorial"];
    /// <summary>
    /// Keyed by the level object itself, and weak, so an entry does not keep its level in memory.
    /// </summary>
    static readonly ConditionalWeakTable<LevelConfig, string> Names = [];

    [ThreadStatic] static Func<string, SerializedLevelModel>? scopedLoader;

    /// <summary>Reads named levels with <paramref name="loader"/> on this thread until the result is disposed.</summary>
    public static IDisposable LoadLevelsWith(Func<string, SerializedLevelModel> loader)
    {
        // Keeping the previous loader lets scopes nest: disposing the inner one puts the outer one
        // back. Dispose on the same thread, because the field it restores is per thread.
        var previous = scopedLoader;
        scopedLoader = loader;
        return new Scope(() => scopedLoader = previous);
    }

    /// <summary>The name a hand-made level was read by, or null.</summary>
    public static string? NameOf(LevelConfig level) =>
        level is UnreadableLevelConfig unreadable ? unreadable.name : Names.TryGetValue(level, out var name) ? name : null;

    /// <summary>
    /// Without a scoped loader, or when it returns null, the text comes from the game's resources.
    /// </summary>
    static SerializedLevelModel LoadByName(string name) =>
        scopedLoader?.Invoke(name) ?? SerializedLevelJson.Read(Resources.Shared.LoadText(LEVELS_FOLDER + "/" + name + ".json"));

    public override LevelPackDataList Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // ParseValue consumes the whole array, leaving the reader on its closing bracket as a
        // converter must.
        using var document = JsonDocument.ParseValue(ref reader);
        if (document.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("\"levels\" must be a list of slots.");
        var slots = new LevelPackDataList();
        // Lives for one read: a name used in two slots is loaded once and both slots share the
        // object. A null value marks a name that failed.
        var loaded = new Dictionary<string, SerializedLevelModel?>();
        // Set here and not by an initializer, which would run on one thread only.
        unreadableByName = [];
        int index = 0;
        foreach (var slot in document.RootElement.EnumerateArray())
        {
            slots.Add(ReadSlot(slot, "levels[" + index + "]", loaded));
            index++;
        }
        return slots;
    }

    [ThreadStatic] static Dictionary<string, UnreadableLevelConfig>? unreadableByName;

    static LevelConfig? ReadSlot(JsonElement slot, string where, Dictionary<string, SerializedLevelModel?> loaded)
    {
        switch (slot.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            // Tested before "size", so an object with both members lands here and is refused by
            // the count below.
            case JsonValueKind.Object when slot.TryGetProperty("level", out var nameElement):
            {
                if (nameElement.ValueKind != JsonValueKind.String || slot.EnumerateObject().Count() != 1 || nameElement.GetString() is not { Length: > 0 } name)
                    throw new JsonException(where + ": a hand-made slot is {\"level\": \"file name without .json\"} and nothing else.");
                // Keeps the lookup to one file directly in the levels folder. A name such as
                // "a..b" is refused too; "a.b" passes.
                if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
                    throw new JsonException(where + ": the level name \"" + name + "\" must be a plain file name.");
                // A null here means an earlier slot failed on this name, so its placeholder is
                // reused and the error is not logged again.
                if (loaded.TryGetValue(name, out var known)) return known ?? (LevelConfig)unreadableByName![name];
                SerializedLevelModel level;
                try
                {
                    level = LoadByName(name);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelDataException or ArgumentException)
                {
                    // One bad file is that slot's problem, not the catalogue's.
                    var reason = e is LevelDataException ? e.Message : name + ".json: " + e.Message;
                    Log.Error("[Levels] " + where + ": the level \"" + name + "\" cannot be read (" + reason + "); that slot cannot be played.");
                    var unreadable = new UnreadableLevelConfig(name, reason);
                    loaded[name] = null;
                    unreadableByName![name] = unreadable;
                    return unreadable;
                }
                // Recorded only after a successful load. AddOrUpdate accepts a loader that returns
                // the same object twice; the later name then wins.
                Names.AddOrUpdate(level, name);
                loaded[name] = level;
                return level;
            }
            case JsonValueKind.Object when slot.TryGetProperty("size", out _):
                // No name is recorded for this level, so Write puts it back in full.
                try
                {
                    return SerializedLevelJson.Read(slot.GetRawText());
                }
                catch (LevelDataException e)
                {
                    throw new JsonException(where + ": " + e.Message, e);
                }
            case JsonValueKind.Object:
            {
                foreach (var member in slot.EnumerateObject())
                    if (Array.IndexOf(BakedMembers, member.Name) < 0)
                        throw new JsonException(where + ": unknown field \"" + member.Name + "\" (a baked level has " + string.Join(", ", BakedMembers) + ").");
                // Must come before the Int and Bool calls, whose GetProperty throws a
                // KeyNotFoundException without the slot's position.
                foreach (var required in BakedMembers)
                    if (!slot.TryGetProperty(required, out _)) throw new JsonException(where + ": a baked level needs \"" + required + "\".");
                // The constructor takes parametersID before seed, the reverse of the JSON order;
                // both are ints, so a swap would compile.
                return new BakedLevelConfig(Int(slot, "parametersID", where), Int(slot, "seed", where), Int(slot, "stars", where), Bool(slot, "isTutorial", where));
            }
            default:
                throw new JsonException(where + ": a slot must be null, {\"level\": name} or a baked level.");
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetInt32 throws on a non-number. 3 passes; 3.5 and
    /// 3000000000 do not fit an int and are refused.
    /// </summary>
    static int Int(JsonElement slot, string name, string where) =>
        slot.GetProperty(name) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt32(out var n)
            ? n : throw new JsonException(where + "." + name + ": must be a whole number.");

    static bool Bool(JsonElement slot, string name, string where) =>
        slot.GetProperty(name).ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException(where + "." + name + ": must be true or false."),
        };

    public override void Write(Utf8JsonWriter writer, LevelPackDataList value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var slot in value)
        {
            switch (slot)
            {
                case null:
                    writer.WriteNullValue();
                    break;
                case BakedLevelConfig baked:
                    writer.WriteStartObject();
                    writer.WriteNumber("seed", baked.seed);
                    writer.WriteNumber("parametersID", baked.parametersID);
                    writer.WriteNumber("stars", baked.stars);
                    writer.WriteBoolean("isTutorial", baked.isTutorial);
                    writer.WriteEndObject();
                    break;
                // Writing the name back keeps the reference, so saving a pack with an unreadable
                // level does not lose the slot.
                case UnreadableLevelConfig unreadable:
                    writer.WriteStartObject();
                    writer.WriteString("level", unreadable.name);
                    writer.WriteEndObject();
                    break;
                // Must stay above the plain case below. Only the name is written, so changes made
                // to the level object are not saved here.
                case SerializedLevelModel stored when NameOf(stored) is { } name:
                    writer.WriteStartObject();
                    writer.WriteString("level", name);
                    writer.WriteEndObject();
                    break;
                case SerializedLevelModel stored:
                    using (var inline = JsonDocument.Parse(SerializedLevelJson.Write(stored))) inline.WriteTo(writer);
                    break;
                default:
                    throw new JsonException("A " + slot.GetType().Name + " cannot be stored in a pack.");
            }
        }
        writer.WriteEndArray();
    }

    sealed class Scope(Action end) : IDisposable
    {
        /// <summary>
        /// Cleared after the first Dispose, so a second one cannot put an old loader over a newer
        /// one.
        /// </summary>
        Action? end = end;
        public void Dispose() { end?.Invoke(); end = null; }
    }
}
