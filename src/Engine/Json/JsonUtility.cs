using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Colorlace.Engine;

/// <summary>
/// JSON for plain records (saves, configuration assets, remote overrides).
/// <list type="bullet">
/// <item>Members: public instance fields that are not readonly and not <see cref="NonSerializedAttribute"/>,
/// and public auto-properties with a setter (their backing field fixes their place). Computed properties,
/// delegates (events, callbacks) and dictionaries are never written or read.</item>
/// <item>Order: declaration order, the members of a base class first.</item>
/// <item>Names are the member names exactly; enumerations are their integer values; colours are "#RRGGBBAA"; nested records are objects;
/// lists and arrays are arrays; output is compact (no white space) and non-ASCII text is written as is.</item>
/// <item>Reading ignores unknown members and keeps, for members the text leaves out, the value the record
/// already has (<see cref="FromJsonOverwrite"/>) or its constructor default (<see cref="FromJson{T}"/>).</item>
/// <item>A text that is not valid JSON, or whose values do not fit the members, raises
/// <see cref="ArgumentException"/> carrying the parser's message, and changes nothing.</item>
/// </list>
/// Type contracts are built once per type and cached.
/// </summary>
public static class JsonUtility
{
    static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ShapeRecord } },
            Converters = { new ColorJsonConverter() },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The JSON text of a record.</summary>
    public static string ToJson(object obj, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? Indented : Compact);
    }

    /// <summary>A new record read from the text; members the text leaves out keep their constructor defaults.</summary>
    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T));

    public static object FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return JsonSerializer.Deserialize(text, type, Compact)
                   ?? throw new ArgumentException($"JSON text 'null' does not describe a {type.Name}.", nameof(text));
        }
        catch (JsonException e) { throw new ArgumentException(e.Message, nameof(text), e); }
        catch (NotSupportedException e) { throw new ArgumentException(e.Message, nameof(text), e); }
    }

    /// <summary>
    /// Lays the members present in <paramref name="text"/> over <paramref name="target"/>: present members
    /// overwrite (nested records member by member), absent members keep their value, unknown members are
    /// ignored. An empty text changes nothing. On any error nothing is changed.
    /// A struct passed here is changed in its box only.
    /// </summary>
    public static void FromJsonOverwrite(string? text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(text)) return;
        var changes = new List<Action>();
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"JSON text must be an object to overwrite a {target.GetType().Name}, not {document.RootElement.ValueKind}.", nameof(text));
            PlanOverlay(document.RootElement, target, "", changes);
        }
        catch (JsonException e) { throw new ArgumentException(e.Message, nameof(text), e); }
        catch (NotSupportedException e) { throw new ArgumentException(e.Message, nameof(text), e); }
        foreach (var change in changes) change();
    }

    // Works out every assignment first, so a value that does not fit leaves the record untouched.
    static void PlanOverlay(JsonElement json, object target, string path, List<Action> changes)
    {
        var members = MembersByName(target.GetType());
        foreach (var property in json.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var member) || member.Set == null) continue;
            var set = member.Set;
            if (property.Value.ValueKind == JsonValueKind.Object && IsRecord(member.PropertyType)
                && member.Get?.Invoke(target) is { } existing)
            {
                PlanOverlay(property.Value, existing, path + property.Name + ".", changes);
                // A nested struct came out as a boxed copy: put it back once its members are set.
                if (existing.GetType().IsValueType) changes.Add(() => set(target, existing));
                continue;
            }
            object? value;
            try { value = property.Value.Deserialize(member.PropertyType, Compact); }
            catch (JsonException e) { throw new JsonException($"Member '{path}{property.Name}': {e.Message}", e); }
            if (value == null && member.PropertyType.IsValueType && Nullable.GetUnderlyingType(member.PropertyType) == null)
                throw new JsonException($"Member '{path}{property.Name}': null cannot be stored in a {member.PropertyType.Name}.");
            changes.Add(() => set(target, value));
        }
    }

    static bool IsRecord(Type type) => type != typeof(string) && Compact.GetTypeInfo(type).Kind == JsonTypeInfoKind.Object;

    static readonly ConditionalWeakTable<Type, Dictionary<string, JsonPropertyInfo>> MemberMaps = new();

    static Dictionary<string, JsonPropertyInfo> MembersByName(Type type) =>
        MemberMaps.GetValue(type, t =>
        {
            var map = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
            var info = Compact.GetTypeInfo(t);
            if (info.Kind == JsonTypeInfoKind.Object)
                foreach (var p in info.Properties) map.TryAdd(p.Name, p);
            return map;
        });

    // Keeps only the members a plain record stores and puts them in declaration order, base members first.
    static void ShapeRecord(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var ranks = DeclarationRanks(info.Type);
        var kept = info.Properties
            .Where(p => p.AttributeProvider is MemberInfo m && ranks.ContainsKey(m.Name) && IsStorable(m, p.PropertyType))
            .OrderBy(p => ranks[((MemberInfo)p.AttributeProvider!).Name])
            .ToList();
        info.Properties.Clear();
        foreach (var p in kept) info.Properties.Add(p);
    }

    static bool IsStorable(MemberInfo member, Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (typeof(IDictionary).IsAssignableFrom(type) || type.GetInterfaces().Any(i => i.IsGenericType &&
                (i.GetGenericTypeDefinition() == typeof(IDictionary<,>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>))))
            return false;
        return member switch
        {
            FieldInfo f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false),
            PropertyInfo p => p.SetMethod is { IsPublic: true },
            _ => false,
        };
    }

    // Rank of each storable member: (depth of the declaring class from the root, metadata order of the field),
    // where an auto-property ranks by its backing field, so fields and auto-properties interleave as written.
    static Dictionary<string, (int Depth, int Token)> DeclarationRanks(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
        var ranks = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var depth = 0; depth < chain.Count; depth++)
        {
            foreach (var field in chain[depth].GetFields(Declared))
            {
                if (field.IsPublic) ranks[field.Name] = (depth, field.MetadataToken);
                else if (field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                {
                    var name = field.Name[1..field.Name.IndexOf('>')];
                    var property = chain[depth].GetProperty(name, Declared);
                    if (property?.GetMethod is { IsPublic: true }) ranks[name] = (depth, field.MetadataToken);
                }
            }
        }
        return ranks;
    }
}
