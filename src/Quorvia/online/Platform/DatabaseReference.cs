using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Online.Platform;

/// <summary>What a backend stores: whole values read and written by path.</summary>
internal interface IDatabaseBackend
{
    /// <summary>The value at the path, or null. <paramref name="orderByChild"/> is passed on for backends that need it in the request.</summary>
    Task<JsonNode?> ReadAsync(string path, string? orderByChild);
    /// <summary>Replaces the value at the path with the JSON text (the text "null" removes it).</summary>
    Task WriteAsync(string path, string json);
}

/// <summary>A path of a backend's database; segments are checked here, before any call reaches the backend.</summary>
internal sealed class DatabaseReference : IDatabaseReference
{
    private readonly IDatabaseBackend m_backend;

    public DatabaseReference(IDatabaseBackend backend, string path)
    {
        m_backend = backend;
        Path = path;
    }

    public string Path { get; }
    public string Key => DatabasePath.LastSegment(Path);

    public IDatabaseReference Child(string name)
    {
        DatabasePath.CheckSegment(name);
        return new DatabaseReference(m_backend, DatabasePath.Join(Path, name));
    }

    public Task SetRawJsonValueAsync(string json) => m_backend.WriteAsync(Path, json);

    public async Task<DataSnapshot> GetValueAsync()
    {
        var node = await m_backend.ReadAsync(Path, null).ConfigureAwait(false);
        return new DataSnapshot(Key, node, ChildOrder.ChildrenOf(node).Select(kv => new DataSnapshot(kv.Key, kv.Value?.DeepClone())));
    }

    public IDatabaseQuery OrderByChild(string childKey)
    {
        DatabasePath.CheckSegment(childKey, nameof(childKey));
        return new OrderedQuery(this, childKey);
    }

    private sealed class OrderedQuery(DatabaseReference reference, string childKey) : IDatabaseQuery
    {
        public async Task<DataSnapshot> GetValueAsync()
        {
            var node = await reference.m_backend.ReadAsync(reference.Path, childKey).ConfigureAwait(false);
            var ordered = ChildOrder.OrderByChild(node, childKey).Select(kv => new DataSnapshot(kv.Key, kv.Value?.DeepClone()));
            return new DataSnapshot(reference.Key, node, ordered);
        }
    }
}

/// <summary>Reading the JSON text of a write.</summary>
internal static class JsonTree
{
    /// <summary>
    /// Parses the text of a write. Keys inside it follow the segment rule, since each one becomes a
    /// path of its own. Throws <see cref="JsonException"/> for broken text and
    /// <see cref="ArgumentException"/> for a refused key.
    /// </summary>
    public static JsonNode? ParseForWrite(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var node = JsonNode.Parse(json);
        CheckKeys(node);
        return node;
    }

    private static void CheckKeys(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    if (!DatabasePath.IsValidSegment(k, out var reason)) throw new ArgumentException($"Invalid key in the written value: {reason}.");
                    CheckKeys(v);
                }
                break;
            case JsonArray a:
                foreach (var v in a) CheckKeys(v);
                break;
        }
    }
}
