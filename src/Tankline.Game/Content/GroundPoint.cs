/*
 * Lets a path point be written in JSON as coordinates or as a place name. The converter fills only
 * one of the two properties; the level check later fills At for named points too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tankline.Game.Content;

/// <summary>A ground point written as [x, z] or as the name of a world place (resolved when the level is checked).</summary>
[JsonConverter(typeof(GroundPointConverter))]
public sealed class GroundPoint
{
    public string Place { get; set; }
    public float[] At { get; set; }

    public static implicit operator GroundPoint(float[] at) => new() { At = at };
}

internal sealed class GroundPointConverter : JsonConverter<GroundPoint>
{
    public override GroundPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return new GroundPoint { Place = reader.GetString() };
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a path point is [x, z] or the name of a place");
        // The array's length is not tested here; the level check's Ground insists on exactly two
        // finite numbers.
        return new GroundPoint { At = JsonSerializer.Deserialize<float[]>(ref reader, options) };
    }

    public override void Write(Utf8JsonWriter writer, GroundPoint value, JsonSerializerOptions options)
    {
        // Place goes first because a resolved point holds both, and writing its name keeps the
        // link to the world.
        if (value.Place != null) writer.WriteStringValue(value.Place);
        else JsonSerializer.Serialize(writer, value.At, options);
    }
}
