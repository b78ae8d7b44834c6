/*
 * Converts a colour to and from JSON as part of the save file's serializer options. Read walks the
 * object member by member, in whatever order they come, while Write keeps a fixed order. Both hand
 * each channel back to the serializer with the same options, so the number handling set there
 * applies to channels too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Mathematics;

namespace Brenvik.SaveSystem;

/// <summary>A colour in the save file: an object with the float members r, g, b, a in that order.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A colour must be an object with r, g, b, a; found {reader.TokenType}.");
        // Channels the object lacks stay 0, alpha included: {"r":1} loads as (1, 0, 0, 0). A
        // repeated member overwrites the earlier value.
        var c = new Color(0f, 0f, 0f, 0f);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return c;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name in a colour.");
            string? member = reader.GetString();
            reader.Read();
            switch (member)
            {
                case "r": c.r = ReadFloat(ref reader, options); break;
                case "g": c.g = ReadFloat(ref reader, options); break;
                case "b": c.b = ReadFloat(ref reader, options); break;
                case "a": c.a = ReadFloat(ref reader, options); break;
                // Skip passes over a whole nested object or array, so its closing brace is not
                // taken for the colour's end. Matching is case-sensitive: "R" lands here.
                default: reader.Skip(); break;
            }
        }
        throw new JsonException("A colour object was not closed.");
    }

    /// <summary>
    /// With named floating-point literals allowed in the options, the string "NaN" reads as a float
    /// here instead of throwing.
    /// </summary>
    private static float ReadFloat(ref Utf8JsonReader reader, JsonSerializerOptions options)
        => JsonSerializer.Deserialize<float>(ref reader, options);

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("r"); JsonSerializer.Serialize(writer, value.r, options);
        writer.WritePropertyName("g"); JsonSerializer.Serialize(writer, value.g, options);
        writer.WritePropertyName("b"); JsonSerializer.Serialize(writer, value.b, options);
        writer.WritePropertyName("a"); JsonSerializer.Serialize(writer, value.a, options);
        writer.WriteEndObject();
    }
}
