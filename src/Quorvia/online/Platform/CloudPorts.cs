using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

// What the online services need of the cloud and the social network. Two backends stand behind
// these ports: an embedded one kept in the data folder (the default, works offline) and a hosted
// REST one. Every Task completes on a worker thread, as a real cloud SDK would; callers hand
// screen and service work to the main thread themselves.

/// <summary>Result of the start-up check of the cloud services.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissingDependency,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The cloud app: its start-up check and its configured database address.</summary>
public interface ICloudApp
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The database address the app is configured with, or null to use the built-in setting.</summary>
    string? DatabaseUrl { get; }
}

/// <summary>Whether the device has any connection.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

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

public interface IRealtimeDatabase
{
    IDatabaseReference RootReference { get; }
}

/// <summary>The cloud sign-in service.</summary>
public interface ICloudAuth
{
    /// <summary>The signed-in cloud account, or null.</summary>
    CloudUser? CurrentUser { get; }
    /// <summary>Signs in with a social-network access token; faults when the token is refused.</summary>
    Task<CloudUser> SignInWithCredentialAsync(string socialAccessToken);
    void SignOut();
}

/// <summary>Remote configuration: defaults, a fetch, activation and typed reads.</summary>
public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values the active ones; false when there was nothing new.</summary>
    bool ActivateFetched();
    long GetLong(string key);
    double GetDouble(string key);
}

public sealed record SocialAccessToken(string UserId, string TokenString);

/// <summary>End of a sign-in attempt; <see cref="Error"/> is null when it went through.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled);

/// <summary>A decoded picture, 8-bit RGBA rows from the top.</summary>
public sealed record GraphPicture(int Width, int Height, byte[] Rgba);

/// <summary>Answer to a Graph GET: an error text, or the raw JSON, its parsed object and, for pictures, the image.</summary>
public sealed record GraphResult(string? Error, string RawResult, JsonObject? ResultDictionary, GraphPicture? Picture);

/// <summary>
/// The social network SDK. Its callbacks arrive on the main thread (the backend queues them there).
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onHideGame"/> reports whether its own screens cover the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }
    void LogInWithReadPermissions(Action<SocialLoginResult> callback);
    void LogOut();
    /// <summary>GET by path, e.g. "/me?fields=first_name".</summary>
    void GraphGet(string path, Action<GraphResult> callback);
    void ShareLink(string contentUrl, string title, string hashtag, Action<string> callback);
    void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>
/// The ports in force. Until a backend installs itself everything is the offline stand-in: no
/// network, so the cloud services stay unstarted and the game runs on the local profile.
/// </summary>
public static partial class OnlinePlatform
{
    // The current game's ports, the offline stand-in until a backend installs itself.
    private sealed class Ports
    {
        public ICloudApp app = Offline.Instance;
        public INetworkReachability network = Offline.Instance;
        public IRealtimeDatabase? database;
        public ICloudAuth? auth;
        public IRemoteConfig? remoteConfig;
        public ISocialSdk? social;
    }
    private static Ports P => Engine.Engine.Current.Service<Ports>();

    public static ICloudApp App => P.app;
    public static INetworkReachability Network => P.network;
    public static IRealtimeDatabase? Database => P.database;
    public static ICloudAuth? Auth => P.auth;
    public static IRemoteConfig? RemoteConfig => P.remoteConfig;
    public static ISocialSdk? Social => P.social;

    public static void Install(ICloudApp app, INetworkReachability network, IRealtimeDatabase database,
        ICloudAuth auth, IRemoteConfig remoteConfig, ISocialSdk social)
    {
        var p = P;
        var old = p.database;
        p.app = app; p.network = network; p.database = database; p.auth = auth; p.remoteConfig = remoteConfig; p.social = social;
        if (!ReferenceEquals(old, database)) (old as IDisposable)?.Dispose();
    }

    /// <summary>Back to the offline stand-in, with the sign-in hooks at their defaults (the current game).</summary>
    public static void ResetToDefaults()
    {
        ClearPorts();
        LocalSocialSdk.ResetHooks();
    }

    private static void ClearPorts()
    {
        (Database as IDisposable)?.Dispose();
        Engine.Engine.Current.SetService<Ports>(null);
    }

    private sealed class Offline : ICloudApp, INetworkReachability
    {
        public static readonly Offline Instance = new();
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyStatus.UnavailableOther);
        public string? DatabaseUrl => null;
        public bool IsReachable => false;
    }
}
