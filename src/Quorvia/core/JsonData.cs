using System.Text.Json;

namespace Quorvia.Core;

/// <summary>
/// The one set of JSON rules for the game's plain data records: public fields are the keys
/// (names as written), unknown keys are ignored, absent keys keep the field's initial value.
/// </summary>
public static class JsonData
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T Parse<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"Not a {typeof(T).Name}: null");

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
