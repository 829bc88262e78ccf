/*
 * Lets one registered converter serve every enum: the factory claims the type and builds a Named
 * converter for it, which reads and writes values through ContentNames.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tankline.Game.Content;

/// <summary>Reads every kind (enum) of a content file by its name, see <see cref="ContentNames"/>.</summary>
internal sealed class ContentNameConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    /// <summary>
    /// The enum type is known only at run time, so the generic converter is closed over it by
    /// reflection.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Named<>).MakeGenericType(typeToConvert));

    private sealed class Named<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A bare number such as 0 is refused here, before GetString, which throws
            // InvalidOperationException on a number token.
            if (reader.TokenType != JsonTokenType.String)
                throw new UnknownNameException($"a {ContentNames.Noun(typeof(T))} is written as its name, one of {string.Join(", ", ContentNames.All<T>())}");
            var text = reader.GetString();
            // Matching is exact: "finishZone" is read, "FinishZone" is refused with the list of
            // names.
            if (!ContentNames.TryParse<T>(text, out var value)) throw new UnknownNameException(ContentNames.Unknown<T>(text));
            return value;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(ContentNames.Of(value));
    }
}
