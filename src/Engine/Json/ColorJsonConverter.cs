/*
 * Plugs colour reading and writing into the serializer options that JsonUtility builds; the
 * JsonException raised here for a bad value reaches callers of its read methods as an
 * ArgumentException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Colorlace.Engine;

/// <summary>Colours in JSON are "#RRGGBBAA" texts ("#RRGGBB" reads as opaque).</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Must precede GetString, which throws InvalidOperationException on a number, boolean or
        // object token.
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"A colour is a \"#RRGGBBAA\" text, not {reader.TokenType}.");
        var text = reader.GetString();
        return Color.TryFromHex(text, out var color) ? color : throw new JsonException($"'{text}' is not a \"#RRGGBBAA\" colour.");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}
