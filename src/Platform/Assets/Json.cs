using System.Text.Json;
using System.Text.Json.Serialization;

namespace Morrowcrate.Platform.Assets;

/// <summary>JSON into plain records: public fields included, names case-insensitive, comments and trailing commas allowed.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = false,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads <paramref name="text"/> into a new T; throws <see cref="JsonException"/> on malformed input.</summary>
    public static T Read<T>(string text) => JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("The JSON text is null.");

    /// <summary>Reads into T, returning false instead of throwing on malformed input.</summary>
    public static bool TryRead<T>(string text, out T? value)
    {
        try { value = JsonSerializer.Deserialize<T>(text, Options); return value is not null; }
        catch (JsonException) { value = default; return false; }
        catch (NotSupportedException) { value = default; return false; }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
