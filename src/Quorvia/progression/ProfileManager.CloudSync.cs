using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Progression;

// The cloud copy of the profile while signed in, and a profile from the cloud made current.
public sealed partial class ProfileManager
{
    private Task? m_pushInFlight;
    private bool m_pushDue;

    public void PushUserDataToSever()
    {
        if (CurrentUser == null) return;
        var text = ProfileStore.ToJson(M);
        Debug.Log("PushUserData");
        Cloud.SaveUserData(text);
    }

    /// <summary>
    /// The profile on this device is the signed-in account's own: made for it at its first sign-in
    /// or chosen for it at a later one. Until then (the account-sync choice still open) nothing is
    /// pushed over the account's record.
    /// </summary>
    public bool IsAccountProfile => CurrentUser != null && !string.IsNullOrEmpty(M.ID) && M.ID == Cloud.SocialUserId;

    /// <summary>
    /// Keeps the cloud copy current while signed in: called when the cloud has started (and knows
    /// who is signed in) and after every save that changed the profile. At most one write is in
    /// flight; changes made meanwhile go in one more write, of the profile as it is then.
    /// </summary>
    public void PushWhenSignedIn()
    {
        if (!m_initialized) return;
        if (m_pushInFlight != null) { m_pushDue = true; return; }
        m_pushDue = false;
        if (!IsAccountProfile) return;
        var text = ProfileStore.ToJson(M);
        Debug.Log("PushUserData");
        var write = Cloud.SaveUserData(text);
        if (write == null) return;
        m_pushInFlight = write;
        var engine = Engine.Engine.Current;
        write.ContinueWith(_ => MainThreadDispatcher.Enqueue(() =>
        {
            if (Engine.Engine.Current != engine || m_pushInFlight != write) return;
            m_pushInFlight = null;
            if (m_pushDue) PushWhenSignedIn();
        }), TaskScheduler.Default);
    }

    /// <summary>Makes a profile from elsewhere (the cloud) current, saves it and reloads the game at home.</summary>
    public void SyncData(UserDataModel userData)
    {
        CountUp?.StopAll();
        UserDataModel = userData;
        SaveLocalUserData();
        Debug.Log("Reload game");
        Catalogue.GameManager.Instance.ReloadGame();
    }

    public void ResetUserDatabase() => SyncData(new UserDataModel());
}
