/*
 * Converts a grid position to and from JSON token by token, so the serializer's naming and case
 * options don't apply; Read accepts only the names Write emits, in either order.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkit.Utils.Math;

/// <summary>
/// Writes a <see cref="Point2D"/> as {"x": …, "y": …} whatever the serializer options say about fields,
/// and reads it back demanding both members.
/// </summary>
public sealed class Point2DJsonConverter : JsonConverter<Point2D>
{
    public override Point2D Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A grid position is written as { \"x\": …, \"y\": … }.");
        // Nullable so that a missing member differs from a stored 0: {"x": 0} leaves y null and is
        // refused below. A repeated name overwrites, so the last value wins.
        int? x = null, y = null;
        // Must stop on this object's EndObject, where the serializer expects a converter to leave
        // the reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("A grid position is written as { \"x\": …, \"y\": … }.");
            var name = reader.GetString();
            // Steps from the name to its value; GetInt32 then throws on null, text, fractions or
            // numbers beyond int.
            reader.Read();
            if (name == "x") x = reader.GetInt32();
            else if (name == "y") y = reader.GetInt32();
            else throw new JsonException("A grid position has only \"x\" and \"y\", not \"" + name + "\".");
        }
        if (x == null || y == null) throw new JsonException("A grid position needs both \"x\" and \"y\".");
        return new Point2D(x.Value, y.Value);
    }

    public override void Write(Utf8JsonWriter writer, Point2D value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.x);
        writer.WriteNumber("y", value.y);
        writer.WriteEndObject();
    }
}
