using System.Net.NetworkInformation;
using Quorvia.Engine;

namespace Quorvia.Online.Platform;

/// <summary>
/// Start-up check of the backends: opening "cloud.db" (the database itself, or only the local
/// accounts on the hosted backend) and reading the remembered cloud sign-in.
/// </summary>
internal sealed class LocalCloudApp : ICloudApp
{
    private readonly CloudStore m_store;
    private readonly LocalCloudAuth m_auth;

    public LocalCloudApp(CloudStore store, LocalCloudAuth auth, string? databaseUrl)
    {
        m_store = store;
        m_auth = auth;
        DatabaseUrl = databaseUrl;
    }

    public string? DatabaseUrl { get; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        m_store.Run(c => { m_auth.LoadSession(c); return DependencyStatus.Available; })
            .ContinueWith(t =>
            {
                if (!t.IsFaulted) return t.Result;
                Debug.LogError($"{CloudStore.FILE_NAME} could not be opened: {t.Exception!.GetBaseException().Message}");
                return DependencyStatus.UnavailableOther;
            }, TaskScheduler.Default);
}

/// <summary>The embedded backend needs no connection.</summary>
internal sealed class AlwaysReachable : INetworkReachability
{
    public bool IsReachable => true;
}

/// <summary>The hosted backend: a loopback address needs no network; otherwise any interface that is up.</summary>
internal sealed class HostReachability(Uri baseUrl) : INetworkReachability
{
    public bool IsReachable => baseUrl.IsLoopback || NetworkInterface.GetIsNetworkAvailable();
}
