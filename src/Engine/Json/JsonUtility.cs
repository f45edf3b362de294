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
    public static void FromJsonOverwrite(string? text, object target) => Overlay(text, target, null);

    /// <summary>
    /// As <see cref="FromJsonOverwrite(string?, object)"/>, but mending member by member instead of refusing the
    /// whole text: a value that does not fit its member (a fraction in an integer, text in a number, null in a
    /// number) leaves that member as it was, or, for a number with a fraction, takes its whole part; entries of a
    /// list are read one by one, so one bad entry costs only itself. Each mend is described in
    /// <paramref name="problems"/>, naming the member. A text that is not JSON, or not an object, still raises
    /// <see cref="ArgumentException"/> and changes nothing.
    /// </summary>
    public static void FromJsonOverwrite(string? text, object target, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        Overlay(text, target, problems);
    }

    static void Overlay(string? text, object target, List<string>? problems)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(text)) return;
        var changes = new List<Action>();
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"JSON text must be an object to overwrite a {target.GetType().Name}, not {document.RootElement.ValueKind}.", nameof(text));
            PlanOverlay(document.RootElement, target, "", changes, problems);
        }
        catch (JsonException e) { throw new ArgumentException(e.Message, nameof(text), e); }
        catch (NotSupportedException e) { throw new ArgumentException(e.Message, nameof(text), e); }
        foreach (var change in changes) change();
    }

    // Works out every assignment first, so a value that does not fit leaves the record untouched (or, when
    // mending into problems, only that member).
    static void PlanOverlay(JsonElement json, object target, string path, List<Action> changes, List<string>? problems = null)
    {
        var members = MembersByName(target.GetType());
        foreach (var property in json.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var member) || member.Set == null) continue;
            var set = member.Set;
            if (property.Value.ValueKind == JsonValueKind.Object && IsRecord(member.PropertyType)
                && member.Get?.Invoke(target) is { } existing)
            {
                PlanOverlay(property.Value, existing, path + property.Name + ".", changes, problems);
                // A nested struct came out as a boxed copy: put it back once its members are set.
                if (existing.GetType().IsValueType) changes.Add(() => set(target, existing));
                continue;
            }
            if (problems != null)
            {
                if (TryMend(property.Value, member.PropertyType, path + property.Name, problems, out var mended)) changes.Add(() => set(target, mended));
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

    /// <summary>The value of one member read as well as it can be; false when nothing usable came of it (the member keeps its value).</summary>
    static bool TryMend(JsonElement json, Type type, string name, List<string> problems, out object? value)
    {
        value = null;
        var element = ElementType(type);
        if (element != null && json.ValueKind == JsonValueKind.Array)
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            var index = 0;
            foreach (var item in json.EnumerateArray())
            {
                var itemName = $"{name}[{index++}]";
                if (item.ValueKind == JsonValueKind.Object && IsRecord(element) && !element.IsAbstract && element.GetConstructor(Type.EmptyTypes) != null)
                {
                    var record = Activator.CreateInstance(element)!;
                    var changes = new List<Action>();
                    PlanOverlay(item, record, itemName + ".", changes, problems);
                    foreach (var change in changes) change();
                    list.Add(record);
                }
                else if (TryMend(item, element, itemName, problems, out var entry)) list.Add(entry);
                // an entry that cannot be read keeps its place, so the entries after it keep their positions
                else list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            }
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                value = array;
            }
            else value = list;
            return true;
        }
        try
        {
            value = json.Deserialize(type, Compact);
            if (value != null || !type.IsValueType || Nullable.GetUnderlyingType(type) != null) return true;
            problems.Add($"{name} null kept as before");
            return false;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            if (json.ValueKind == JsonValueKind.Number && IsInteger(type) && json.TryGetDouble(out var number) && double.IsFinite(number))
            {
                var whole = Math.Truncate(number);
                var (min, max) = IntegerRange(type);
                value = Convert.ChangeType(Math.Clamp(whole, min, max), type, System.Globalization.CultureInfo.InvariantCulture);
                problems.Add($"{name} {json.GetRawText()} read as {value}");
                return true;
            }
            var shown = json.GetRawText();
            problems.Add($"{name} {(shown.Length > 40 ? shown[..40] + "…" : shown)} is not a {type.Name}, kept as before");
            return false;
        }
    }

    static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    static bool IsInteger(Type type) => type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
                                        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    static (double Min, double Max) IntegerRange(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        _ => (sbyte.MinValue, sbyte.MaxValue),
    };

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
