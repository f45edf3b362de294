using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Colorlace.Level;

/// <summary>
/// The JSON form of a stored level (the hand-made level files under assets/levels/): every field under its
/// own name, <c>Point2D</c> as {"x", "y"}, tile types by name (numbers are read too). <c>size</c>, and each
/// tile's <c>position</c>, <c>id</c> and <c>tileType</c>, each tip's <c>id</c>, <c>position</c> and <c>value</c>,
/// and each hint's <c>tipID</c>, <c>direction</c> and <c>destinationID</c> must be present.
/// </summary>
public static class SerializedLevelJson
{
    static readonly (Type Type, string[] Names)[] RequiredMembers =
    [
        (typeof(SerializedLevelModel), ["size"]),
        (typeof(SerializedTileModel), ["position", "id", "tileType"]),
        (typeof(SerializedTipModel), ["id", "position", "value"]),
        (typeof(SerializedGameplayEventData), ["tipID", "direction", "destinationID"]),
    ];

    /// <summary>The options of the level format; other records that embed stored levels should use them too.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);

    static readonly JsonSerializerOptions IndentedOptions = CreateOptions(indented: true);

    static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(MarkRequired);
        resolver.Modifiers.Add(PutLevelConfigFirst);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            TypeInfoResolver = resolver,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new JsonStringEnumConverter<TileType>(allowIntegerValues: true));
        options.MakeReadOnly();
        return options;
    }

    static void MarkRequired(JsonTypeInfo info)
    {
        foreach (var (type, names) in RequiredMembers)
        {
            if (info.Type != type) continue;
            foreach (var property in info.Properties)
                if (Array.IndexOf(names, property.Name) >= 0) property.IsRequired = true;
        }
    }

    // The inherited fields come first, as the record declares them: stars, isTutorial, id, size, ...
    static void PutLevelConfigFirst(JsonTypeInfo info)
    {
        if (!typeof(LevelConfig).IsAssignableFrom(info.Type)) return;
        foreach (var property in info.Properties)
        {
            if (property.Name == nameof(LevelConfig.stars)) property.Order = -2;
            else if (property.Name == nameof(LevelConfig.isTutorial)) property.Order = -1;
        }
    }

    /// <summary>Reads a stored level; a malformed text fails with a <see cref="LevelDataException"/> saying where.</summary>
    public static SerializedLevelModel Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        SerializedLevelModel? level;
        try
        {
            level = JsonSerializer.Deserialize<SerializedLevelModel>(text, Options);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 0 } path ? path : "level";
            var line = e.LineNumber is { } l ? " (line " + (l + 1) + ", position " + (e.BytePositionInLine + 1) + ")" : "";
            throw new LevelDataException(where, "not a valid stored level" + line + ": " + FirstSentence(e.Message), e);
        }
        if (level == null) throw new LevelDataException("level", "the file holds null instead of a level.");
        level.serializedTiles ??= [];
        level.serializedTips ??= [];
        level.serializedHints ??= [];
        LevelLimits.Check(level);
        return level;
    }

    /// <summary>Reads a stored level from a file; errors name the file. A file larger than any level can be is refused unread.</summary>
    public static SerializedLevelModel ReadFile(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > LevelLimits.MAX_FILE_BYTES)
                throw new LevelDataException("file", FormattableString.Invariant($"it holds {length} bytes; a level file is at most {LevelLimits.MAX_FILE_BYTES}."));
            return Read(File.ReadAllText(path));
        }
        catch (LevelDataException e)
        {
            throw new LevelDataException(path + ": " + e.Record, e.Reason, e);
        }
    }

    /// <summary>Writes a stored level; <paramref name="indented"/> for files people edit by hand.</summary>
    public static string Write(SerializedLevelModel level, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(level);
        return JsonSerializer.Serialize(level, indented ? IndentedOptions : Options);
    }

    static string FirstSentence(string message)
    {
        // System.Text.Json appends "Path: ... | LineNumber: ..." which the record name already carries.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
