using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>
/// A read of one path: its key, its value as JSON (null when the path holds nothing) and its
/// children in the order the query gave them.
/// </summary>
public sealed class DataSnapshot
{
    private readonly List<DataSnapshot> m_children;

    public DataSnapshot(string key, JsonNode? value, IEnumerable<DataSnapshot>? orderedChildren = null)
    {
        Key = key;
        Node = value;
        m_children = orderedChildren?.ToList() ?? (value is JsonObject o
            ? o.Select(kv => new DataSnapshot(kv.Key, kv.Value?.DeepClone())).ToList()
            : new List<DataSnapshot>());
    }

    public string Key { get; }
    public JsonNode? Node { get; }
    public bool Exists => Node != null;
    public IReadOnlyList<DataSnapshot> Children => m_children;
    public long ChildrenCount => m_children.Count;

    /// <summary>The value as raw JSON text, or null when the path holds nothing.</summary>
    public string? GetRawJsonValue() => Node?.ToJsonString();

    /// <summary>A leaf's value as text (strings unquoted, numbers as written), or null.</summary>
    public string? ValueText => Node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => Node.ToJsonString(),
    };

    public bool HasChild(string name) => m_children.Any(c => c.Key == name);

    /// <summary>The child of that name; a snapshot with no value when there is none.</summary>
    public DataSnapshot Child(string name) => m_children.FirstOrDefault(c => c.Key == name) ?? new DataSnapshot(name, null);
}
