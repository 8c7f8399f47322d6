using System.Collections;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.UI.TopBar;

namespace Quorvia.Progression;

/// <summary>
/// Owns the player's profile: loads it at start-up, writes it after every change (and every
/// <c>TimeSyncData</c> seconds outside a run when a save was put off), and is the one way to
/// change coins, diamonds, lives, level and experience. Each change is posted on the bus.
/// </summary>
public sealed class ProfileManager : SingletonMono<ProfileManager>, IHighScoreSource
{
    public const string SOUND_DIAMOND = "DIAMOND", SOUND_COIN = "COIN", SOUND_LIFE = "LIFE";
    public const int DIVISOR_DIAMOND = 20, DIVISOR_COIN = 30, DIVISOR_LIFE = 20;
    public const string ACHIEVEMENT_UNLOCK_SONG = "UNLOCK_SONG";

    // ---- ports and hooks; each has a safe default ----

    /// <summary>The cloud database and social sign-in (the online services install theirs).</summary>
    public static IProfileCloud Cloud = new OfflineProfileCloud();
    /// <summary>Plays a named sound effect ("COIN", "DIAMOND", "LIFE", "LEVEL_UP").</summary>
    public static Action<string> PlaySound = DefaultPlaySound;
    /// <summary>Adds to an achievement property (name, amount, save at once).</summary>
    public static Action<string, int, bool> LogAchievementProperty = static (_, _, _) => { };
    /// <summary>
    /// Developer switch: the load fills the profile with large test balances. Never set in a
    /// normal run; only a developer turns it on, explicitly.
    /// </summary>
    public static bool DeveloperCheats;

    public static void ResetHooks()
    {
        Cloud = new OfflineProfileCloud();
        PlaySound = DefaultPlaySound;
        LogAchievementProperty = static (_, _, _) => { };
        DeveloperCheats = false;
    }

    private static void DefaultPlaySound(string name) => Debug.Log($"Sound {name}");

    // ---- the profile ----

    private static UserDataModel? s_userData;
    private static int s_generation = -1;

    /// <summary>The current profile; replacing it does not save.</summary>
    public static UserDataModel UserDataModel
    {
        get
        {
            // A new engine (tests start many) begins with a new record until Load runs.
            if (s_userData == null || s_generation != Engine.Engine.Current.generation)
            {
                s_userData = new UserDataModel();
                s_generation = Engine.Engine.Current.generation;
            }
            return s_userData;
        }
        set
        {
            s_userData = ProfileStore.Normalised(value ?? new UserDataModel());
            s_generation = Engine.Engine.Current.generation;
        }
    }

    private static UserDataModel M => UserDataModel;

    private bool isUserDataChanged;
    private bool isSavingData;
    private int countDownSyncData;
    private UserScore? userScore;
    private List<string>? listDefaultSong;
    private bool m_initialized;
    private Coroutine? m_syncRoutine;
    private readonly Action<object?> m_onSignOut;
    private static readonly WaitForSecondsRealtime s_oneSecond = new(1f);
    private static readonly WaitForSecondsRealtime s_countStep = new(0.01f);

    public ProfileManager()
    {
        m_onSignOut = _ => ResetUserDatabase();
        for (int i = 0; i < m_counts.Length; i++) m_counts[i] = new Count();
    }

    public bool IsSavingData => isSavingData;
    public int CountDownSyncData => countDownSyncData;

    // ---- properties ----

    public string? Name { get => M.name; set { if (M.name == value) return; M.name = value; Changed(); } }
    public string? AvatarURL { get => M.AvatarURL; set { if (M.AvatarURL == value) return; M.AvatarURL = value; Changed(); } }

    public List<int> ListThemesBought
    {
        get => M.listThemesBought;
        set { if (ReferenceEquals(M.listThemesBought, value)) return; M.listThemesBought = value ?? new(); Changed(); }
    }

    public int Diamond { get => M.diamond; set => SetInt(ref M.diamond, value, EventID.DiamondChanged); }
    public int Coin { get => M.coin; set => SetInt(ref M.coin, value, EventID.CoinChanged); }
    public int Level { get => M.level; set => SetInt(ref M.level, value, EventID.LevelChanged); }

    public int Life
    {
        get => M.life;
        set
        {
            value = Math.Max(0, value); // a life is never owed
            if (M.life == value) return;
            M.lastLifeCountdownUnixTimeStamp = ProfileStore.StampText(ProgressionClock.UtcNow);
            M.life = value;
            this.PostEvent(EventID.LifeChanged);
            Changed();
        }
    }

    public int Exp => M.currentEXP;
    public int MaxLife => GameManager.Instance.GameConfigData.MaxLife;

    public int WinCount { get => M.countWin; set { if (M.countWin == value) return; M.countWin = value; Changed(); } }
    public int LoseCount { get => M.countLose; set { if (M.countLose == value) return; M.countLose = value; Changed(); } }

    /// <summary>Stored without marking or saving; the next save writes it.</summary>
    public string? LastLifeCountdownUnixTimeStamp
    {
        get => M.lastLifeCountdownUnixTimeStamp;
        set => M.lastLifeCountdownUnixTimeStamp = value;
    }

    public string AchievementPropertiesValue
    {
        get => M.achievementPropertiesValue;
        set { if (M.achievementPropertiesValue == value) return; M.achievementPropertiesValue = value ?? ""; Changed(); }
    }

    public string AchievementUserValue
    {
        get => M.achievementUserValue;
        set { if (M.achievementUserValue == value) return; M.achievementUserValue = value ?? ""; Changed(); }
    }

    public bool IsRated { get => M.isRated; set { if (M.isRated == value) return; M.isRated = value; Changed(); } }

    /// <summary>The setter always marks and saves (callers change the map in place).</summary>
    public Dictionary<int, int> HighScoreMiniGame { get => M.HighScoreMiniGame; set { M.HighScoreMiniGame = value ?? new(); Changed(); } }

    public bool IsUserDataChanged
    {
        get => isUserDataChanged;
        set { isUserDataChanged = value; if (value) SaveLocalUserData(); }
    }

    public CloudUser? CurrentUser => Cloud.CurrentUser;

    private void SetInt(ref int field, int value, EventID changed)
    {
        if (field == value) return;
        field = value;
        this.PostEvent(changed);
        Changed();
    }

    private void Changed()
    {
        isUserDataChanged = true;
        if (m_commitDepth > 0) { m_commitChanged = true; return; }
        SaveLocalUserData();
        PushWhenSignedIn();
    }

    private int m_commitDepth;
    private bool m_commitChanged;

    /// <summary>
    /// Runs changes that belong together (a reward and the mark that it was paid) and saves them
    /// as one write, so a crash keeps all of them or none. Events are posted as each change is made.
    /// </summary>
    public void Commit(Action changes)
    {
        m_commitDepth++;
        try { changes(); }
        finally
        {
            if (--m_commitDepth == 0 && m_commitChanged)
            {
                m_commitChanged = false;
                Changed();
            }
        }
    }

    /// <summary>The quests' counters and achievements, stored together in one save.</summary>
    public void SetAchievementValues(string properties, string achievements) => Commit(() =>
    {
        AchievementPropertiesValue = properties;
        AchievementUserValue = achievements;
    });

    // ---- the best-record queries read the profile ----

    List<SongItemModel> IHighScoreSource.listHightScore => M.listHightScore;
    Dictionary<int, int> IHighScoreSource.miniGameHighScores => M.HighScoreMiniGame;
    void IHighScoreSource.RecordsChanged() => Changed();

    // ---- start-up ----

    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        InstallHooks();
        InitializeUserData();
        Cloud.Initialize();
        m_syncRoutine ??= StartCoroutine(CheckPushUserData());
        this.RegisterListener(EventID.FirebaseSignOut, m_onSignOut);
    }

    /// <summary>Puts this profile behind the game's hooks: a song start takes a life, rating marks the profile, records live here.</summary>
    public void InstallHooks()
    {
        GameManager.takeLife = TakeLife;
        GameManager.canPlaySong = CanPlaySong;
        GameManager.markRated = MarkRated;
        HighScoreManager.Source = this;
    }

    private static void TakeLife() => Instance.Life = Instance.Life - 1;
    private static bool CanPlaySong() => Instance.Life > 0;
    private static void MarkRated() => Instance.IsRated = true;

    public void InitializeUserData()
    {
        LoadLocalUserData();
        PushUserDataToSever();
    }

    protected override void OnDestroy()
    {
        if (EventDispatcher.HasInstance) this.RemoveListener(EventID.FirebaseSignOut, m_onSignOut);
        base.OnDestroy();
    }

    // ---- load and save ----

    public void LoadLocalUserData()
    {
        StopCounts();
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
        if (isSavingData) { isUserDataChanged = true; return; }
        isSavingData = true;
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
            isUserDataChanged = true;
        }
        finally { isSavingData = false; }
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
        countDownSyncData++;
        if (countDownSyncData < GameManager.Instance.GameConfigData.TimeSyncData || !isUserDataChanged) return;
        if (SceneManager.GetActiveScene().buildIndex == GameScene.INDEX) return;
        countDownSyncData = 0;
        isUserDataChanged = false; // cleared first, so a save that fails marks it again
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

    // ---- experience ----

    /// <summary>
    /// Adds experience; returns the levels reached, in order. The coins and diamonds of each level
    /// reached are paid here, in the same save as the level itself, so no quit or crash can keep
    /// the level and lose its reward, or pay it twice; the level-up popup only shows them.
    /// </summary>
    public List<int> AddExpForUser(int expAdd)
    {
        var reached = new List<int>();
        if (expAdd > 0)
        {
            var gm = GameManager.Instance;
            var row = gm.GetConfigUserByLevel(Level);
            if (row == null) return reached;
            Commit(() =>
            {
                M.currentEXP += expAdd;
                while (row != null && row.ExpNeedtoNextLevel > 0 && M.currentEXP >= row.ExpNeedtoNextLevel)
                {
                    M.currentEXP -= row.ExpNeedtoNextLevel;
                    Level = Level + 1;
                    row = gm.GetConfigUserByLevel(Level);
                    reached.Add(Level);
                    if (row == null) continue;
                    AddDiamond(row.RewardDiamond);
                    AddCoin(row.RewardCoin);
                }
                Changed();
            });
        }
        this.PostEvent(EventID.ExpChanged);
        return reached;
    }

    // ---- songs ----

    public bool IsOwnSong(SongDataModel song)
    {
        if ((song.Type == 1 || song.Type == 3) && song.LvToUnlock <= Level) return true;
        if (song.Type == 1) return isDefaultSong(song.Name);
        return M.listSongBought.Contains(song.Name) || isDefaultSong(song.Name);
    }

    public bool isDefaultSong(string Name)
    {
        if (listDefaultSong == null)
        {
            listDefaultSong = new();
            foreach (var entry in ORV.StaticsString.LOCAL_SONGs)
            {
                var pieces = entry.Split('-');
                if (pieces.Length >= 2) listDefaultSong.Add(pieces[1].Trim());
            }
        }
        return listDefaultSong.Contains(Name);
    }

    public bool BoughtSong(SongDataModel song)
    {
        Debug.Log($"diamond to unlock {song.DiamondToUnlock} diamond {Diamond} song.DiamondToUnlock {song.DiamondToUnlock} type {song.Type}");
        if (song.Type != 2) return false;
        if (song.DiamondToUnlock > 0 && Diamond >= song.DiamondToUnlock)
        {
            M.listSongBought.Add(song.Name);
            AddDiamond(-song.DiamondToUnlock);
            LogAchievementProperty(ACHIEVEMENT_UNLOCK_SONG, 1, true);
            return true;
        }
        if (song.CoinToUnlock > 0 && Coin >= song.CoinToUnlock)
        {
            M.listSongBought.Add(song.Name);
            AddCoin(-song.CoinToUnlock);
            LogAchievementProperty(ACHIEVEMENT_UNLOCK_SONG, 1, true);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Records a played song as the player's own (an advert trial keeps it unlocked). Each name
    /// is kept once, so the unlocked count stays the number of songs.
    /// </summary>
    public bool AddSongBought(SongDataModel song)
    {
        if (M.listSongBought.Contains(song.Name)) return false;
        M.listSongBought.Add(song.Name);
        Changed();
        return true;
    }

    public bool IsFavoriteSong(SongDataModel song) => M.listSongFavorite.Contains(song.Name);

    /// <summary>Toggles a favourite; true when the song is now one.</summary>
    public bool AddSongFavorite(SongDataModel song)
    {
        bool now = !M.listSongFavorite.Remove(song.Name);
        if (now) M.listSongFavorite.Add(song.Name);
        Changed();
        return now;
    }

    /// <summary>Stores the best results of the current song (the caller passes the better values per column).</summary>
    public void UpdateSongScore(SongItemModel song)
    {
        var name = RunEnvironment.CurrentSong?.Name ?? song.itemName;
        var list = M.listHightScore;
        int i = list.FindIndex(s => s.itemName == name);
        if (i >= 0) list[i] = song;
        else list.Add(song);
        Changed();
    }

    public UserScore GetUserScore()
    {
        userScore ??= new UserScore();
        var user = CurrentUser;
        userScore.Id = Cloud.SocialUserId ?? "";
        userScore.Name = user != null ? user.DisplayName : "Me";
        userScore.Level = Level;
        int crowns = 0, stars = 0;
        foreach (var s in M.listHightScore) { crowns += s.highestCrown; stars += s.highestStar; }
        userScore.Crown = crowns;
        userScore.Star = stars;
        return userScore;
    }

    // ---- cloud ----

    public void PushUserDataToSever()
    {
        if (CurrentUser == null) return;
        var text = ProfileStore.ToJson(M);
        Debug.Log("PushUserData");
        Cloud.SaveUserData(text);
    }

    private Task? m_pushInFlight;
    private bool m_pushDue;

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
        StopCounts();
        UserDataModel = userData;
        SaveLocalUserData();
        Debug.Log("Reload game");
        GameManager.Instance.ReloadGame();
    }

    public void ResetUserDatabase() => SyncData(new UserDataModel());

    // ---- animated additions ----
    // Each amount is committed to the profile at once (posted and saved), so overlapping or
    // interrupted counts never lose one; only the number on the top bar counts up to it.

    private enum Currency { Diamond, Coin, Life }

    private sealed class Count
    {
        public bool running;
        public int shown;
        public Coroutine? routine;
    }

    private readonly Count[] m_counts = new Count[3];

    public void AddDiamond(int value) => AddCounted(Currency.Diamond, value);
    public void AddCoin(int value) => AddCounted(Currency.Coin, value);
    public void AddLife(int value) => AddCounted(Currency.Life, value);

    /// <summary>The number the top bar shows: the running count, or the stored value.</summary>
    public int DisplayedDiamond => Displayed(Currency.Diamond);
    public int DisplayedCoin => Displayed(Currency.Coin);
    public int DisplayedLife => Displayed(Currency.Life);

    /// <summary>True while the top bar's number of that currency is still counting.</summary>
    public bool IsCounting => m_counts[0].running || m_counts[1].running || m_counts[2].running;

    private int Displayed(Currency c) => m_counts[(int)c].running ? m_counts[(int)c].shown : Stored(c);

    private int Stored(Currency c) => c switch { Currency.Diamond => Diamond, Currency.Coin => Coin, _ => Life };

    private void Store(Currency c, int value)
    {
        switch (c)
        {
            case Currency.Diamond: Diamond = value; break;
            case Currency.Coin: Coin = value; break;
            default: Life = value; break;
        }
    }

    private void AddCounted(Currency c, int amount)
    {
        if (amount == 0) return;
        if (amount > 0) PlaySound(c switch { Currency.Diamond => SOUND_DIAMOND, Currency.Coin => SOUND_COIN, _ => SOUND_LIFE });
        var count = m_counts[(int)c];
        // The count goes on from what the bar shows now, towards the new stored value.
        int from = Displayed(c);
        if (count.routine != null) { StopCoroutine(count.routine); count.routine = null; }
        count.shown = from;
        count.running = true;
        Store(c, Stored(c) + amount);
        if (isActiveAndEnabled) count.routine = StartCoroutine(CountUp(c, count));
        else EndCount(c, count);
    }

    private IEnumerator CountUp(Currency c, Count count)
    {
        int divisor = c switch { Currency.Diamond => DIVISOR_DIAMOND, Currency.Coin => DIVISOR_COIN, _ => DIVISOR_LIFE };
        int start = count.shown, target = Stored(c);
        int step = Math.Max(1, Math.Abs(target - start) / divisor);
        bool rising = target >= start;
        if (!rising) step = -step;
        while (true)
        {
            target = Stored(c);
            if (rising ? count.shown >= target : count.shown <= target) break;
            count.shown += step;
            if (rising ? count.shown > target : count.shown < target) count.shown = target;
            Show(c, count.shown);
            yield return s_countStep;
        }
        count.routine = null;
        EndCount(c, count);
    }

    private void EndCount(Currency c, Count count)
    {
        count.running = false;
        Show(c, Stored(c));
    }

    private static void Show(Currency c, int value)
    {
        var bar = UIUserDisplay.Instance;
        if (bar == null) return;
        switch (c)
        {
            case Currency.Diamond: bar.ShowDiamond(value); break;
            case Currency.Coin: bar.ShowCoin(value); break;
            default: bar.ShowLife(value); break;
        }
    }

    private void StopCounts()
    {
        foreach (var count in m_counts)
        {
            if (count.routine != null) StopCoroutine(count.routine);
            count.routine = null;
            count.running = false;
        }
    }
}
