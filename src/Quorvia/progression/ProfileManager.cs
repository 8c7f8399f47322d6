using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Progression;

/// <summary>
/// Owns the player's profile: loads it at start-up, writes it after every change (and every
/// <c>TimeSyncData</c> seconds outside a run when a save was put off), and is the one way to
/// change coins, diamonds, lives, level and experience. Each change is posted on the bus.
/// The load and save, the cloud copy and the currency and song verbs are in the other parts of
/// this class.
/// </summary>
public sealed partial class ProfileManager : SingletonMono<ProfileManager>, IHighScoreSource
{
    public const string SOUND_DIAMOND = "DIAMOND", SOUND_COIN = "COIN", SOUND_LIFE = "LIFE";
    public const int DIVISOR_DIAMOND = 20, DIVISOR_COIN = 30, DIVISOR_LIFE = 20;
    public const string ACHIEVEMENT_UNLOCK_SONG = "UNLOCK_SONG";

    // ---- ports and hooks; each game starts from the safe defaults ----

    private sealed class Hooks
    {
        public IProfileCloud Cloud = new OfflineProfileCloud();
        public Action<string> PlaySound = DefaultPlaySound;
        public Action<string, int, bool> LogAchievementProperty = static (_, _, _) => { };
        public bool DeveloperCheats;
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>The cloud database and social sign-in (the online services install theirs).</summary>
    public static IProfileCloud Cloud { get => H.Cloud; set => H.Cloud = value; }
    /// <summary>Plays a named sound effect ("COIN", "DIAMOND", "LIFE", "LEVEL_UP").</summary>
    public static Action<string> PlaySound { get => H.PlaySound; set => H.PlaySound = value; }
    /// <summary>Adds to an achievement property (name, amount, save at once).</summary>
    public static Action<string, int, bool> LogAchievementProperty { get => H.LogAchievementProperty; set => H.LogAchievementProperty = value; }
    /// <summary>
    /// Developer switch: the load fills the profile with large test balances. Never set in a
    /// normal run; only a developer turns it on, explicitly.
    /// </summary>
    public static bool DeveloperCheats { get => H.DeveloperCheats; set => H.DeveloperCheats = value; }

    /// <summary>The current game's hooks back to their defaults (the profile itself stays).</summary>
    public static void ResetHooks() => Engine.Engine.Current.SetService<Hooks>(null);

    private static void DefaultPlaySound(string name) => Debug.Log($"Sound {name}");

    // ---- the profile ----

    // Each game has its own record, a new one until Load runs.
    private sealed class Record { public UserDataModel model = new(); }

    /// <summary>The current profile; replacing it does not save.</summary>
    public static UserDataModel UserDataModel
    {
        get => Engine.Engine.Current.Service<Record>().model;
        set => Engine.Engine.Current.Service<Record>().model = ProfileStore.Normalised(value ?? new UserDataModel());
    }

    // The profile is one game's service: its record is looked up once.
    private readonly Record m_record = Engine.Engine.Current.Service<Record>();
    private UserDataModel M => m_record.model;

    private bool m_isUserDataChanged;
    private bool m_initialized;
    private int m_commitDepth;
    private bool m_commitChanged;
    private readonly Action<object?> m_onSignOut;

    public ProfileManager()
    {
        m_onSignOut = _ => ResetUserDatabase();
    }

    /// <summary>
    /// What shows the currencies as they change (the top bar's count-up); told before and after
    /// each counted addition. None until the display installs itself.
    /// </summary>
    public ICurrencyCountUp? CountUp { get; set; }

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
        get => m_isUserDataChanged;
        set { m_isUserDataChanged = value; if (value) SaveLocalUserData(); }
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
        m_isUserDataChanged = true;
        if (m_commitDepth > 0) { m_commitChanged = true; return; }
        SaveLocalUserData();
        PushWhenSignedIn();
    }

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
}
