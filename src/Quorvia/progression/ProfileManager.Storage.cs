using System.Collections;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Progression;

// The profile on this device: read at start-up, written after changes, and written by the
// periodic save when one was put off.
public sealed partial class ProfileManager
{
    private bool m_isSavingData;
    private int m_secondsSinceSync;
    private Coroutine? m_syncRoutine;
    private static readonly WaitForSecondsRealtime s_oneSecond = new(1f);

    public bool IsSavingData => m_isSavingData;
    public int CountDownSyncData => m_secondsSinceSync;

    public void LoadLocalUserData()
    {
        CountUp?.StopAll();
        if (!SaveStore.Exists(ProfileStore.ENTRY))
        {
            Debug.Log("Create new user data!");
            UserDataModel = new UserDataModel { IsNewUser = true };
            SaveLocalUserData();
        }
        else
        {
            Debug.Log("User exits");
            string text = "";
            if (!SaveStore.TryRead(ProfileStore.ENTRY, true, out text, out var readError))
            {
                Debug.LogError("User's data corrupted!");
                Debug.LogWarning($"The saved profile could not be read: {readError}");
                text = "";
            }
            var model = ProfileStore.Parse(text, out var parseError);
            if (model == null)
            {
                if (!string.IsNullOrEmpty(text)) Debug.LogWarning($"The saved profile is not a profile: {parseError}");
                // Kept for the player or a developer to look at; the new profile takes its place on the next change.
                var aside = ProfileStore.KeepAside(ProfileStore.UNREADABLE_SUFFIX);
                if (aside != null) Debug.LogWarning($"The unreadable profile was kept aside as {aside}; a new profile replaces it");
                UserDataModel = new UserDataModel { IsNewUser = true };
                return;
            }
            UserDataModel = model;
        }
        if (DeveloperCheats)
        {
            Debug.LogWarning("Developer cheats: large balances");
            Diamond = 999999;
            Level = 99;
            Life = 9999;
            Coin = 9999;
        }
    }

    public void SaveLocalUserData()
    {
        if (m_isSavingData) { m_isUserDataChanged = true; return; }
        m_isSavingData = true;
        try
        {
            Debug.Log("Save user data");
            var text = ProfileStore.ToJson(M);
            if (string.IsNullOrEmpty(text)) return;
            if (SaveStore.Write(ProfileStore.ENTRY, text, true, out var error)) return;
            Debug.LogError("Cant save user_data!!!");
            // The earlier profile stays in place until a write succeeds: try once more, never delete it first.
            if (SaveStore.Write(ProfileStore.ENTRY, text, true, out var again)) return;
            Debug.LogError($"The profile is still not saved ({again}); the periodic save tries again");
            m_isUserDataChanged = true;
        }
        finally { m_isSavingData = false; }
    }

    private IEnumerator CheckPushUserData()
    {
        while (true)
        {
            yield return s_oneSecond;
            TickPeriodicSave();
        }
    }

    /// <summary>One tick of the periodic save.</summary>
    internal void TickPeriodicSave()
    {
        m_secondsSinceSync++;
        if (m_secondsSinceSync < GameManager.Instance.GameConfigData.TimeSyncData || !m_isUserDataChanged) return;
        if (SceneManager.GetActiveScene().buildIndex == GameScene.INDEX) return;
        m_secondsSinceSync = 0;
        m_isUserDataChanged = false; // cleared first, so a save that fails marks it again
        SaveLocalUserData();
    }

    // Saved when the game goes to the background and when it comes back, and before it ends.
    protected internal override void OnApplicationPause(bool paused)
    {
        if (m_initialized) SaveLocalUserData();
    }

    protected internal override void OnApplicationQuit()
    {
        if (m_initialized) SaveLocalUserData();
    }
}
