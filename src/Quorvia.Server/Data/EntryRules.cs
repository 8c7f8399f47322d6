using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Server.Data;

/// <summary>A written value the server refuses; <see cref="Status"/> is 400 or 413.</summary>
public sealed class RefusedValueException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>What may be stored: a profile record, a leaderboard entry. Values are kept in one compact form.</summary>
public static class EntryRules
{
    public const string ID = "Id", NAME = "Name", CROWN = "Crown", STAR = "Star", LEVEL = "Level";
    private static readonly HashSet<string> s_leaderKeys = [ID, NAME, CROWN, STAR, LEVEL];
    public const int MAX_DEPTH = 32;

    // Stored and answered as application/json only, so non-ASCII text stays as UTF-8.
    private static readonly JsonSerializerOptions s_write = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Parses a written body; null for the JSON null (a removal).</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> body)
    {
        try
        {
            var node = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = MAX_DEPTH });
            CheckKeys(node);
            return node;
        }
        catch (JsonException) { throw new RefusedValueException(400, "Invalid data; couldn't parse JSON object, array, or value."); }
        catch (ArgumentException e) { throw new RefusedValueException(400, "Invalid data: " + e.Message); } // a key given twice
        catch (InvalidOperationException e) { throw new RefusedValueException(400, "Invalid data: " + e.Message); }
    }

    public static string Text(JsonNode? node) => node?.ToJsonString(s_write) ?? "null";

    /// <summary>The profile's stored text; it must be an object no larger than <paramref name="maxBytes"/>.</summary>
    public static string Profile(JsonNode node, int maxBytes)
    {
        if (node is not JsonObject) throw new RefusedValueException(400, "A profile must be a JSON object.");
        var text = Text(node);
        if (System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes) throw new RefusedValueException(413, $"A profile is at most {maxBytes} bytes.");
        return text;
    }

    /// <summary>The entry's crowns and stored text: {"Id","Name","Crown","Star","Level"}, Crown required.</summary>
    public static (long crown, string text) Leader(JsonNode node, string ownerId, int nameMax)
    {
        if (node is not JsonObject o) throw new RefusedValueException(400, "A leaderboard entry must be a JSON object.");
        foreach (var (k, _) in o)
            if (!s_leaderKeys.Contains(k)) throw new RefusedValueException(400, $"A leaderboard entry has no \"{k}\".");
        int crown = Count(o, CROWN, required: true);
        Count(o, STAR, required: false);
        Count(o, LEVEL, required: false);
        var name = Str(o, NAME);
        if (name != null && name.Length > nameMax) throw new RefusedValueException(400, $"A leaderboard name is at most {nameMax} characters.");
        var id = Str(o, ID);
        // The entry names whose picture the board shows: only the player's own.
        if (!string.IsNullOrEmpty(id) && id != ownerId) throw new RefusedValueException(400, "A leaderboard entry's Id must be the player's own id.");
        return (crown, Text(o));
    }

    private static int Count(JsonObject o, string key, bool required)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v == null)
        {
            if (required) throw new RefusedValueException(400, $"A leaderboard entry needs \"{key}\".");
            return 0;
        }
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<int>(out var n) && n >= 0) return n;
        throw new RefusedValueException(400, $"\"{key}\" must be a whole number from 0 to {int.MaxValue}.");
    }

    private static string? Str(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v == null) return null;
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String) return jv.GetValue<string>();
        throw new RefusedValueException(400, $"\"{key}\" must be text.");
    }

    private static void CheckKeys(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    if (!PathRules.IsValidSegment(k, out var reason)) throw new RefusedValueException(400, $"Invalid key in the written value: {reason}.");
                    CheckKeys(v);
                }
                break;
            case JsonArray a:
                foreach (var v in a) CheckKeys(v);
                break;
        }
    }
}
