using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Storage;

/// <summary>
/// JSON for plain data classes: public fields and properties, enums as numbers, floats that round-trip
/// (NaN and infinities as named literals), the invariant culture throughout.
/// </summary>
public static class Json
{
    /// <summary>Options for compact output.</summary>
    public static readonly JsonSerializerOptions Options = Create(indented: false);

    /// <summary>Options for indented output (human-readable files).</summary>
    public static readonly JsonSerializerOptions IndentedOptions = Create(indented: true);

    private static JsonSerializerOptions Create(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>The JSON text of <paramref name="value"/>.</summary>
    public static string ToJson<T>(T value, bool prettyPrint = false)
        => JsonSerializer.Serialize(value, prettyPrint ? IndentedOptions : Options);

    /// <summary>Reads a <typeparamref name="T"/> from JSON text; throws <see cref="JsonException"/> on malformed input.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads JSON text without throwing: false (and the default) for malformed input.</summary>
    public static bool TryFromJson<T>(string json, out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            value = default;
            return false;
        }
    }
}
