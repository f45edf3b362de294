using System.Reflection;
using System.Text.Json;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Config;

/// <summary>
/// Base of every configuration asset. Assets are JSON files under assets/config/, named after their
/// class ("EconomyConfig.json"); several assets of one class are told apart after a dot
/// ("LevelPacksConfig.placeholder.json").
/// </summary>
public abstract class AbstractConfig
{
    /// <summary>A stand-by asset that gives way to a real asset of the same class.</summary>
    public bool isPlaceholder;

    /// <summary>The remote configuration may override this one, under <see cref="configID"/>.</summary>
    public bool isRemote;

    /// <summary>The key of the remote override; an asset loaded with an empty id takes its class name.</summary>
    public string configID = "";

    /// <summary>Raised after a remote override was laid over this configuration.</summary>
    public Action<AbstractConfig>? OnChanged;

    public bool IsPlaceholder => isPlaceholder;
    public bool IsRemote => isRemote;
    public string ConfigID => configID;

    /// <summary>
    /// Reads the shipped asset's text into this configuration. Classes whose asset needs a reader of its
    /// own override this; the text of a remote override still goes through <see cref="ApplyJson"/>.
    /// A text that cannot be read raises an exception that names the fault.
    /// </summary>
    public virtual void ReadAsset(string text) => JsonUtility.FromJsonOverwrite(text, this);

    /// <summary>
    /// Lays a JSON object over the fields: present members overwrite, absent ones stay, unknown ones are
    /// ignored; then tells the listeners. A null or empty text does nothing; a text that is not valid
    /// JSON raises <see cref="ArgumentException"/> and changes nothing. So does a text that sets one of the
    /// configuration's fields, or an element of one of its lists, to null: the code reading a configuration
    /// counts on its lists, records and texts being there.
    /// </summary>
    public void ApplyJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        RefuseNulls(json, GetType());
        RefuseOutOfRange(json);
        JsonUtility.FromJsonOverwrite(json, this);
        OnChanged.Dispatch(this);
    }

    /// <summary>
    /// Names every value this configuration cannot work with (a count below zero or beyond its limit, a
    /// time that is not a finite number…) in <paramref name="problems"/>, as "field: why". The base refuses
    /// non-finite numbers in the configuration's own fields; classes add their ranges.
    /// </summary>
    public virtual void Validate(List<string> problems)
    {
        foreach (var field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(this);
            if (value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d))
                problems.Add(field.Name + ": not a finite number");
        }
    }

    /// <summary>The integer is a count: between 0 and <paramref name="max"/>.</summary>
    protected static void CheckCount(int value, int max, string field, List<string> problems) => CheckCount(value, 0, max, field, problems);

    protected static void CheckCount(int value, int min, int max, string field, List<string> problems)
    {
        if (value < min || value > max) problems.Add($"{field}: {value} is not between {min} and {max}");
    }

    // Lays the text over a copy first: a value out of range refuses the whole text and changes nothing.
    // Only classes with ranges of their own are tried (the catalogue's copy would cost a full round trip).
    void RefuseOutOfRange(string json)
    {
        if (GetType().GetMethod(nameof(Validate))!.DeclaringType == typeof(AbstractConfig)) return;
        AbstractConfig trial;
        try { trial = (AbstractConfig)Activator.CreateInstance(GetType())!; }
        catch (MissingMethodException) { return; }
        JsonUtility.FromJsonOverwrite(JsonUtility.ToJson(this), trial);
        JsonUtility.FromJsonOverwrite(json, trial);
        var problems = new List<string>();
        trial.Validate(problems);
        if (problems.Count > 0)
            throw new ArgumentException("Member '" + string.Join("; ", problems).Replace(": ", "': ", StringComparison.Ordinal), nameof(json));
    }

    static void RefuseNulls(string json, Type type)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ArgumentException(e.Message, nameof(json), e); }
        using (document)
        {
            if (FindNull(document.RootElement, type, "") is { } path)
                throw new ArgumentException($"Member '{path}': a configuration value cannot be null.", nameof(json));
        }
    }

    // The path of the first null that would land in a field or list element of the configuration, if any;
    // members the configuration does not have are ignored by the overlay, and so they are here.
    static string? FindNull(JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in json.EnumerateObject())
            {
                var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field == null || field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute))) continue;
                var where = path + member.Name;
                if (member.Value.ValueKind == JsonValueKind.Null)
                {
                    if (Nullable.GetUnderlyingType(field.FieldType) == null) return where;
                    continue;
                }
                if (FindNull(member.Value, field.FieldType, where + ".") is { } found) return found;
            }
        }
        else if (json.ValueKind == JsonValueKind.Array && ElementType(type) is { } element)
        {
            var index = 0;
            foreach (var item in json.EnumerateArray())
            {
                var where = path.TrimEnd('.') + "[" + index++ + "]";
                if (item.ValueKind == JsonValueKind.Null)
                {
                    if (Nullable.GetUnderlyingType(element) == null) return where;
                    continue;
                }
                if (FindNull(item, element, where + ".") is { } found) return found;
            }
        }
        return null;
    }

    static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }
}
