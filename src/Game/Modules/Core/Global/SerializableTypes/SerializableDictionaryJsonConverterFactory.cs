/*
 * Plugs the two-list map into System.Text.Json through the attribute on the map type. The
 * serializer asks the factory for a converter for one closed map type, and the nested generic
 * converter then does the reading and writing. Keys and values go back through the serializer with
 * the caller's options, so converters registered there also apply to the elements.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brenvik.Core.Global.SerializableTypes;

/// <summary>
/// Stores a <see cref="SerializableDictionary{TKey, TValue}"/> as an object with "Keys" then "Values", each an
/// array in list order, instead of as a sequence of pairs. Either member may be missing in stored data (read as
/// an empty list); the two arrays are read as they stand, even when their lengths differ.
/// </summary>
public sealed class SerializableDictionaryJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert)
        => typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // The map's type arguments fit the converter's in the same order: a map of string to float
        // gives Converter<string, float>. Reflection is needed because the types are known only at
        // run time.
        var args = typeToConvert.GetGenericArguments();
        return (JsonConverter)Activator.CreateInstance(typeof(Converter<,>).MakeGenericType(args))!;
    }

    private sealed class Converter<TKey, TValue> : JsonConverter<SerializableDictionary<TKey, TValue>>
    {
        public override SerializableDictionary<TKey, TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"A dictionary must be an object with Keys and Values, found {reader.TokenType}.");
            var map = new SerializableDictionary<TKey, TValue>();
            // Each pass starts on a member name or the closing brace and consumes one whole
            // member. Returning on EndObject leaves the reader on the object's last token, as the
            // serializer requires of a converter.
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return map;
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name in a dictionary.");
                string? member = reader.GetString();
                reader.Read();
                switch (member)
                {
                    case nameof(map.Keys):
                        // Replaces the whole list, so a repeated member keeps its last array; a
                        // stored null becomes an empty list.
                        map.Keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, options) ?? new List<TKey>();
                        break;
                    case nameof(map.Values):
                        map.Values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options) ?? new List<TValue>();
                        break;
                    default:
                        // Steps over an unknown member's entire value, nested content included, so
                        // its inner names are not taken for the map's own.
                        reader.Skip();
                        break;
                }
            }
            throw new JsonException("A dictionary object was not closed.");
        }

        public override void Write(Utf8JsonWriter writer, SerializableDictionary<TKey, TValue> value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName(nameof(value.Keys));
            JsonSerializer.Serialize(writer, value.Keys, options);
            writer.WritePropertyName(nameof(value.Values));
            JsonSerializer.Serialize(writer, value.Values, options);
            writer.WriteEndObject();
        }
    }
}
