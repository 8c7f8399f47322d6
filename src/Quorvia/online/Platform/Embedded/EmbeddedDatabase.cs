using System.Text.Json.Nodes;

namespace Quorvia.Online.Platform;

/// <summary>The realtime database kept in the data folder's "cloud.db": works with no network at all.</summary>
internal sealed class EmbeddedDatabase : IRealtimeDatabase, IDatabaseBackend
{
    private readonly CloudStore m_store;

    public EmbeddedDatabase(CloudStore store)
    {
        m_store = store;
        RootReference = new DatabaseReference(this, "");
    }

    public IDatabaseReference RootReference { get; }

    public Task<JsonNode?> ReadAsync(string path, string? orderByChild) => m_store.Run(c => CloudStore.ReadTree(c, path));

    public Task WriteAsync(string path, string json) => m_store.Run(c => CloudStore.WriteTree(c, path, JsonTree.ParseForWrite(json)));
}
