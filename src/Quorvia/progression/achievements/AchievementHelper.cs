using System.Text.Json;
using Achievement;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;

namespace Quorvia.Progression.Achievements;

/// <summary>
/// The game's quests (tag "daily", reset every day) and one-time achievements (tag "once") on
/// the achievement engine: counters fed from play, the daily reset, the all-daily meta-quest,
/// claiming, and the whole state saved into the profile.
/// </summary>
public sealed class AchievementHelper : SingletonMono<AchievementHelper>
{
    public const string SONG_3_STAR_DAILY = "song3StarDaily";
    public const string SONG_3_CROWN_DAILY = "song3CrownDaily";
    public const string SONG_3_STAR = "song3Star";
    public const string SONG_3_CROWN = "song3Crown";
    public const string PLAY_SONG = "playSong";
    public const string HIT_TILE = "hitTile";
    public const string MISS_TILE = "missTile";
    public const string VIEW_ADS = "viewAds";
    public const string CONTINUE_GAME = "continueGame";
    public const string PICK_BONUS = "pickBonus";
    public const string UNLOCK_SONG = "unlockSong";
    public const string PLAY_ONLINE = "playOnlineSong";
    public const string DAILY_QUEST = "finishQuest";
    public const string LOGIN_FACEBOOK = "loginFacebook";

    public const string TAG_DAILY = "daily", TAG_ONCE = "once";
    public const string ID_ONLINE_MASTER = "onlineMaster", ID_QUEST_CHAMPION = "questChampion";
    public const string ID_WATCH_ADS = "watchAds", ID_FACEBOOK = "facebook";
    public const string ACHIEVEMENT_RESOURCE = "Database/achievement";
    public const string PROPERTY_RESOURCE = "Database/property";

    /// <summary>
    /// The names other parts of the game report under (the constants' own names, such as
    /// "PLAY_SONG"), mapped to the counters they increase.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ReportedNames = new Dictionary<string, string>
    {
        ["SONG_3_STAR_DAILY"] = SONG_3_STAR_DAILY, ["SONG_3_CROWN_DAILY"] = SONG_3_CROWN_DAILY,
        ["SONG_3_STAR"] = SONG_3_STAR, ["SONG_3_CROWN"] = SONG_3_CROWN, ["PLAY_SONG"] = PLAY_SONG,
        ["HIT_TILE"] = HIT_TILE, ["MISS_TILE"] = MISS_TILE, ["VIEW_ADS"] = VIEW_ADS,
        ["CONTINUE_GAME"] = CONTINUE_GAME, ["PICK_BONUS"] = PICK_BONUS, ["UNLOCK_SONG"] = UNLOCK_SONG,
        ["PLAY_ONLINE"] = PLAY_ONLINE, ["DAILY_QUEST"] = DAILY_QUEST, ["LOGIN_FACEBOOK"] = LOGIN_FACEBOOK,
    };

    // Set before the helper exists (the home screen installs its badge), so kept beside it per game.
    private sealed class Hooks
    {
        public Action RefreshHomeBadge = static () => { };
        public Func<string, string?> LoadResource = Resources.LoadText;
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Refreshes the home screen's quest badge (the home screen installs itself).</summary>
    public static Action RefreshHomeBadge { get => H.RefreshHomeBadge; set => H.RefreshHomeBadge = value; }

    /// <summary>Reads a shipped text resource; tests hand in their own tables.</summary>
    public static Func<string, string?> LoadResource { get => H.LoadResource; set => H.LoadResource = value; }

    /// <summary>The current game's hooks back to their defaults.</summary>
    public static void ResetHooks() => Engine.Engine.Current.SetService<Hooks>(null);

    public readonly AchievementManager achievementManager = new();
    public string achievementPath = ACHIEVEMENT_RESOURCE;
    public string propertyPath = PROPERTY_RESOURCE;
    public List<PropertyModel> listProperties = new();
    public List<AchievementModel> listAchievements = new();

    private static ProfileManager Profile => ProfileManager.Instance;

    public void Initialize() => Initialize(DateTime.Now);

    /// <summary>Rebuilds everything from the definitions and the profile; <paramref name="now"/> is the local time.</summary>
    public void Initialize(DateTime now)
    {
        listAchievements = LoadAchievements();
        listProperties = ParseList<PropertyModel>(LoadResource(propertyPath), propertyPath);
        achievementManager.Initialize(listProperties, listAchievements);
        if (!string.IsNullOrEmpty(Profile.AchievementPropertiesValue) && !string.IsNullOrEmpty(Profile.AchievementUserValue))
            RestoreProperties();
        achievementManager.OnAchievementUnlocked.Remove(OnAchievementUnlocked);
        achievementManager.OnAchievementUnlocked.Add(OnAchievementUnlocked);
        CheckDailyReset(now);
        CheckAllDailyDone();
    }

    private List<AchievementModel> LoadAchievements()
    {
        var defined = ParseList<AchievementModel>(LoadResource(achievementPath), achievementPath);
        int online = defined.FindIndex(a => a.ID == ID_ONLINE_MASTER);
        if (online >= 0) { defined.RemoveAt(online); Debug.LogError("remove online daily quest"); }
        var saved = ParseList<AchievementModel>(Profile.AchievementUserValue, "AchievementUserValue", quiet: true);
        foreach (var a in defined)
        {
            var s = saved.FirstOrDefault(x => x.ID == a.ID);
            if (s != null) a.Copy(s);
        }
        // Built with their conditions; they unlock again from the restored counters.
        foreach (var a in defined) a.isUnlocked = false;
        return defined;
    }

    private void RestoreProperties()
    {
        var saved = ParseList<PropertyModel>(Profile.AchievementPropertiesValue, "AchievementPropertiesValue", quiet: true);
        foreach (var p in listProperties.ToArray())
            achievementManager.SetPropertyValue(p.ID, saved.FirstOrDefault(s => s.ID == p.ID)?.currentValue ?? 0);
        Profile.AchievementPropertiesValue = JsonData.ToJson(achievementManager.GetAllPropertiesData());
    }

    /// <summary>A JSON list with its null entries dropped; an unreadable or missing text gives an empty list (logged).</summary>
    private static List<T> ParseList<T>(string? text, string name, bool quiet = false) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            if (!quiet) Debug.LogError("Cant read " + name);
            return new();
        }
        try { return JsonData.Parse<List<T?>>(text).Where(x => x != null).Select(x => x!).ToList(); }
        catch (JsonException e) { Debug.LogError("Cant parse " + name + ": " + e.Message); return new(); }
    }

    /// <summary>Resets the daily quests on the first start of a new calendar day.</summary>
    public void CheckDailyReset(DateTime now)
    {
        var day = DailyCheck.Read(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, ""), now);
        if (day.isReadable && day.days <= 0) return;
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, DateText.Format(now));
        achievementManager.ResetAchievementsByTag(TAG_DAILY);
    }

    private void OnAchievementUnlocked(Achievement.Achievement _)
    {
        CheckAllDailyDone();
        RefreshHomeBadge();
    }

    /// <summary>When every daily quest but the champion is unlocked, counts one more finished day.</summary>
    public void CheckAllDailyDone()
    {
        var daily = achievementManager.GetAllAchievementsDataWithTag(TAG_DAILY).Where(a => a.tag == TAG_DAILY && a.ID != ID_QUEST_CHAMPION).ToList();
        if (daily.Count == 0 || !daily.All(a => a.isUnlocked)) return;
        achievementManager.IncreaseAchievementProperty(DAILY_QUEST, 1);
    }

    /// <summary>Adds to a counter, by its property name or by its reported name ("PLAY_SONG").</summary>
    public void LogAchievement(string achievementProperty, int value, bool saveData)
    {
        var id = ReportedNames.TryGetValue(achievementProperty ?? "", out var mapped) ? mapped : achievementProperty ?? "";
        achievementManager.IncreaseAchievementProperty(id, value);
        // Every step is kept, not only those of the results screen: the steps of one frame are
        // written together at its end, so a quit or a kill loses none that was shown.
        if (saveData) SaveAchievementData();
        else m_saveDue = true;
    }

    private bool m_saveDue;

    protected internal override void LateUpdate()
    {
        if (m_saveDue) SaveAchievementData();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (m_saveDue) SaveAchievementData();
    }

    protected internal override void OnApplicationQuit()
    {
        if (m_saveDue) SaveAchievementData();
    }

    public void SaveAchievementData()
    {
        m_saveDue = false;
        Profile.SetAchievementValues(JsonData.ToJson(achievementManager.GetAllPropertiesData()), JsonData.ToJson(achievementManager.GetAllAchievementsData()));
    }

    /// <summary>Pays the rewards of an unlocked quest once.</summary>
    public void ClaimAchievement(AchievementModel achievement)
    {
        if (achievement == null || achievement.isClaimed) return;
        // The rewards and the claimed mark are saved as one: a crash pays all or nothing, once.
        Profile.Commit(() =>
        {
            achievementManager.MarkAchievementAsClaimed(achievement.ID);
            // A model that is not the engine's own still must not pay twice.
            achievement.isClaimed = true;
            foreach (var r in achievement.listReward ?? new())
            {
                if (r == null) continue;
                Debug.Log(r.type);
                var type = r.type ?? "";
                if (type.Contains("diamond", StringComparison.Ordinal)) RewardHooks.AddDiamond(r.value);
                else if (type.Contains("coin", StringComparison.Ordinal)) RewardHooks.AddCoin(r.value);
                else if (type.Contains("life", StringComparison.Ordinal)) RewardHooks.AddLife(r.value);
            }
            SaveAchievementData();
        });
        RefreshHomeBadge();
    }

    public List<AchievementModel> GetListAchievements(AchievementType type) => type switch
    {
        AchievementType.Once => achievementManager.GetAllAchievementsDataWithTag(TAG_ONCE),
        AchievementType.RepeatDaily => achievementManager.GetAllAchievementsDataWithTag(TAG_DAILY),
        _ => achievementManager.GetAllAchievementsDataWithTag(""),
    };

    public float GetAchievementProgress(string id) => achievementManager.GetAchievementProgress(id);
    public string? GetAchievementProgressString(string id) => achievementManager.GetAchievementProgressString(id);

    /// <summary>True when no reward is waiting (nothing unlocked and unclaimed).</summary>
    public bool IsAchievementCompletedHasClaimed() => !achievementManager.GetAllAchievementsData().Any(a => a.isUnlocked && !a.isClaimed);
}
