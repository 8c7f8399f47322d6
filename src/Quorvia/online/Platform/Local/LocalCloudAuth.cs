using Quorvia.Engine;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>The credential was not one the social sign-in issued, or is no longer valid.</summary>
public sealed class CloudAuthException(string message) : Exception(message);

/// <summary>
/// Cloud sign-in against the local accounts: accepts the access tokens the local social sign-in
/// issued and remembers the signed-in account in "cloud.db" across launches.
/// </summary>
internal sealed class LocalCloudAuth : ICloudAuth
{
    internal const string STATE_KEY = "cloud_user";

    private readonly CloudStore m_store;
    private volatile CloudUser? m_user;

    public LocalCloudAuth(CloudStore store) => m_store = store;

    /// <summary>Null until the remembered account has been read (the app's start-up check reads it).</summary>
    public CloudUser? CurrentUser => m_user;

    /// <summary>Reads the remembered account; runs on the store's worker.</summary>
    internal void LoadSession(Microsoft.Data.Sqlite.SqliteConnection c)
    {
        var id = CloudStore.GetState(c, STATE_KEY);
        var account = id == null ? null : CloudStore.AccountById(c, id);
        m_user = account == null ? null : new CloudUser(account.CloudUid, account.Name);
    }

    public Task<CloudUser> SignInWithCredentialAsync(string socialAccessToken) => m_store.Run(c =>
    {
        if (string.IsNullOrEmpty(socialAccessToken)) throw new CloudAuthException("No credential was given.");
        var account = CloudStore.AccountForToken(c, socialAccessToken)
            ?? throw new CloudAuthException("The credential was refused.");
        CloudStore.SetState(c, STATE_KEY, account.UserId);
        var user = new CloudUser(account.CloudUid, account.Name);
        m_user = user;
        return user;
    });

    public void SignOut()
    {
        m_user = null;
        m_store.Run(c => CloudStore.SetState(c, STATE_KEY, null))
            .ContinueWith(t => Debug.LogError($"Cloud sign-out could not be stored: {t.Exception!.GetBaseException().Message}"), TaskContinuationOptions.OnlyOnFaulted);
    }
}
