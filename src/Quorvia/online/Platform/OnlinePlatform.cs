using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>Whether the device has any connection.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

public interface IRealtimeDatabase
{
    IDatabaseReference RootReference { get; }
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
