using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>A read of a path with its children ordered by one child key.</summary>
public interface IDatabaseQuery
{
    Task<DataSnapshot> GetValueAsync();
}

/// <summary>A path in the realtime database. Segments are checked before any call reaches a backend.</summary>
public interface IDatabaseReference : IDatabaseQuery
{
    /// <summary>"/"-joined path from the root; empty for the root.</summary>
    string Path { get; }
    string Key { get; }
    /// <summary>A child by one segment name.</summary>
    IDatabaseReference Child(string name);
    /// <summary>Writes the value whole (replacing what was there).</summary>
    Task SetRawJsonValueAsync(string json);
    /// <summary>The children ordered ascending by the child key (missing keys first).</summary>
    IDatabaseQuery OrderByChild(string childKey);
}
