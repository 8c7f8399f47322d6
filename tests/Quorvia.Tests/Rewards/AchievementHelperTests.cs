/*
 * Checks how AchievementHelper loads quest tables, feeds their counters, saves to the profile,
 * resets daily quests and pays claims. The helper and its hooks are static, so the constructor
 * installs the small tables before a test calls Initialize, and Dispose removes them again. The
 * time is passed into Initialize, and a second call with a later time plays a new start of the
 * game that picks up the strings held by the profile. Counters are then moved with LogAchievement,
 * and quests are read back through the helper's manager.
 */
using Achievement;
using Quorvia.Core;
using Quorvia.Progression;
using Quorvia.Progression.Achievements;
using Quorvia.Tests.Progression;

namespace Quorvia.Tests.Rewards;

/// <summary>The game's quests on a small table of definitions, with the real profile underneath.</summary>
public sealed class AchievementHelperTests : ProgressionTest
{
    /// <summary>
    /// The tag decides what a new day clears: the three "daily" counters go back to their initial
    /// value, while playSong and hitTile are kept.
    /// </summary>
    private const string Properties = """
    [
      {"ID": "playSong", "initValue": 0, "currentValue": 0, "tag": "once"},
      {"ID": "hitTile", "initValue": 0, "currentValue": 0, "tag": "once"},
      {"ID": "song3StarDaily", "initValue": 0, "currentValue": 0, "tag": "daily"},
      {"ID": "viewAds", "initValue": 0, "currentValue": 0, "tag": "daily"},
      {"ID": "finishQuest", "initValue": 0, "currentValue": 0, "tag": "daily"}
    ]
    """;

    /// <summary>
    /// onlineMaster is here only to be dropped on loading. questChampion waits on finishQuest,
    /// which no test reports directly; it rises when the other daily quests are done.
    /// </summary>
    private const string Achievements = """
    [
      {"ID": "dailyStar", "listConditions": [{"propertyID": "song3StarDaily", "expressionString": "=", "targetValue": 1}], "title": "T1", "listReward": [{"type": "diamond", "value": 5}, {"type": "coin", "value": 100}], "tag": "daily"},
      {"ID": "watchAds", "listConditions": [{"propertyID": "viewAds", "expressionString": "=", "targetValue": 2}], "title": "T2", "listReward": [{"type": "diamond", "value": 3}], "tag": "daily"},
      {"ID": "onlineMaster", "listConditions": [{"propertyID": "playSong", "expressionString": "=", "targetValue": 1}], "title": "T3", "tag": "daily"},
      {"ID": "questChampion", "listConditions": [{"propertyID": "finishQuest", "expressionString": "=", "targetValue": 1}], "title": "T4", "listReward": [{"type": "life", "value": 2}], "tag": "daily"},
      {"ID": "tiles", "listConditions": [{"propertyID": "hitTile", "expressionString": "=", "targetValue": 200}], "title": "T5", "listReward": [{"type": "coin", "value": 50}], "tag": "once"},
      {"ID": "firstSong", "listConditions": [{"propertyID": "playSong", "expressionString": "=", "targetValue": 1}], "title": "T6", "tag": "once"}
    ]
    """;

    /// <summary>
    /// At 09:00, adding five hours stays on the same calendar day, which the reset tests rely on.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 10, 9, 0, 0);

    public AchievementHelperTests()
    {
        // The reset must come before the assignment below, or it would take the new loader away
        // again.
        AchievementHelper.ResetHooks();
        // Any other resource name gets null, so only the two quest tables can be loaded.
        AchievementHelper.LoadResource = name => name == AchievementHelper.ACHIEVEMENT_RESOURCE ? Achievements : name == AchievementHelper.PROPERTY_RESOURCE ? Properties : null;
    }

    /// <summary>
    /// The hooks are cleared before the base class tears down, so these tables don't reach the next
    /// test through the static loader.
    /// </summary>
    public override void Dispose() { AchievementHelper.ResetHooks(); base.Dispose(); }

    private static AchievementHelper Helper => AchievementHelper.Instance;
    private static ProfileManager Player => ProfileManager.Instance;
    /// <summary>
    /// Looked up afresh on each call, because a second Initialize may leave an earlier model out of
    /// date. An unknown ID ends in an exception.
    /// </summary>
    private static AchievementModel Quest(string id) => Helper.achievementManager.GetAchievement(id)!.Data;

    [Fact]
    public void Initialize_DropsOnlineMaster_AndListsByType()
    {
        Helper.Initialize(Day1);
        Assert.Null(Helper.listAchievements.FirstOrDefault(a => a.ID == "onlineMaster"));
        Assert.Contains(log, l => l.text == "remove online daily quest");
        // The lists keep the order of the definitions, with onlineMaster gone although it carries
        // the daily tag.
        Assert.Equal(new[] { "dailyStar", "watchAds", "questChampion" }, Helper.GetListAchievements(AchievementType.RepeatDaily).Select(a => a.ID));
        Assert.Equal(new[] { "tiles", "firstSong" }, Helper.GetListAchievements(AchievementType.Once).Select(a => a.ID));
        Assert.Empty(Helper.GetListAchievements(AchievementType.RepeatWeekly));
    }

    [Fact]
    public void ReportedNames_FeedTheirCounters()
    {
        Helper.Initialize(Day1);
        Helper.LogAchievement("PLAY_SONG", 1, false);
        Helper.LogAchievement(AchievementHelper.HIT_TILE, 120, false);
        // 120 + 100 = 220 passes the target of 200, which neither report reaches alone, so the
        // constant and the literal name must feed the same counter. This call passes true, and the
        // profile string is checked straight afterwards with no separate save.
        Helper.LogAchievement("HIT_TILE", 100, true);
        Assert.True(Quest("firstSong").isUnlocked);
        Assert.True(Quest("tiles").isUnlocked);
        Assert.Contains("\"hitTile\"", Player.AchievementPropertiesValue);
    }

    [Fact]
    public void SavedHitTile250_UnlocksEquals200AtInitialisation_AndClaimedSurvives()
    {
        Helper.Initialize(Day1);
        // 250 lies past the target of 200, so the quest must count as reached both now and after
        // loading, without the exact value ever being stored.
        Helper.LogAchievement("hitTile", 250, false);
        Helper.ClaimAchievement(Quest("tiles"));
        Helper.SaveAchievementData();
        var savedProps = Player.AchievementPropertiesValue;

        // A new start from the saved strings.
        Helper.Initialize(Day1.AddHours(1));
        Assert.Equal(250, Helper.achievementManager.GetPropertyValue("hitTile"));
        Assert.True(Quest("tiles").isUnlocked);
        Assert.True(Quest("tiles").isClaimed);
        // Loading must not alter the stored counters: the second start is an hour later on the
        // same day, so no reset is due and the string has to match character for character.
        Assert.Equal(savedProps, Player.AchievementPropertiesValue);
    }

    [Fact]
    public void DailyReset_OnceOnTheNextDay_KeepsOneTimeProgress()
    {
        Helper.Initialize(Day1);
        Helper.LogAchievement("song3StarDaily", 1, false);
        Helper.LogAchievement("playSong", 1, false);
        Helper.ClaimAchievement(Quest("dailyStar"));
        Helper.SaveAchievementData();

        Helper.Initialize(Day1.AddHours(5));               // same day: nothing changes
        Assert.True(Quest("dailyStar").isUnlocked && Quest("dailyStar").isClaimed);

        // One calendar day later the daily quest loses both flags and its counter, while
        // firstSong, tagged "once", stays unlocked.
        Helper.Initialize(Day1.AddDays(1));
        Assert.False(Quest("dailyStar").isUnlocked);
        Assert.False(Quest("dailyStar").isClaimed);
        Assert.Equal(0, Helper.achievementManager.GetPropertyValue("song3StarDaily"));
        Assert.True(Quest("firstSong").isUnlocked);
        Helper.SaveAchievementData();

        Helper.Initialize(Day1.AddDays(1).AddHours(3));     // a second start that day
        Assert.False(Quest("dailyStar").isClaimed);
        Assert.Equal(0, Helper.achievementManager.GetPropertyValue("song3StarDaily"));
    }

    [Fact]
    public void DailyReset_CountsCalendarDaysAcrossTheNewYear()
    {
        // From 22:00 to 08:00 is only ten hours, and the day of the year falls from 365 to 1.
        // Neither a 24 hour wait nor subtracting days of the year would find the new day here.
        Helper.Initialize(new DateTime(2026, 12, 31, 22, 0, 0));
        Helper.LogAchievement("song3StarDaily", 1, true);
        Helper.Initialize(new DateTime(2027, 1, 1, 8, 0, 0));
        Assert.False(Quest("dailyStar").isUnlocked);
    }

    [Fact]
    public void AllDaily_ExceptChampion_CountsFinishQuest()
    {
        Helper.Initialize(Day1);
        Helper.LogAchievement("song3StarDaily", 1, false);
        Assert.False(Quest("questChampion").isUnlocked);
        // Two adverts finish watchAds, and with dailyStar done finishQuest reaches 1. The champion
        // itself is not waited for, which would block it forever, and neither is onlineMaster,
        // since playSong is still 0.
        Helper.LogAchievement("VIEW_ADS", 2, false);
        Assert.True(Quest("questChampion").isUnlocked);
    }

    [Fact]
    public void Claim_PaysEachRewardOnce_AndClearsTheBadge()
    {
        Helper.Initialize(Day1);
        int badge = 0;
        AchievementHelper.RefreshHomeBadge = () => badge++;
        // Taken before the claim, so the checks measure what was added whatever the profile starts
        // with.
        int d0 = Player.Diamond, c0 = Player.Coin;
        Helper.LogAchievement("song3StarDaily", 1, false);
        // False means that a finished quest still has an unclaimed reward, the state the home
        // badge shows.
        Assert.False(Helper.IsAchievementCompletedHasClaimed());
        Assert.Equal(1, badge); // the finished quest lights it

        Helper.ClaimAchievement(Quest("dailyStar"));
        // The repeated claim must neither pay nor refresh the badge, so the balances and the badge
        // count below reflect one claim.
        Helper.ClaimAchievement(Quest("dailyStar"));

        Assert.Equal(d0 + 5, Player.Diamond);
        Assert.Equal(c0 + 100, Player.Coin);
        Assert.True(Helper.IsAchievementCompletedHasClaimed());
        Assert.Equal(2, badge); // and the one claim puts it out
        Assert.Contains("\"isClaimed\":true", Player.AchievementUserValue);
    }

    /// <summary>
    /// The first value is not JSON at all, while the second parses but holds a null entry and a
    /// number where the ID should be text. Both saved strings get the same broken value, and
    /// neither may stop the definitions from loading.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[null, {\"ID\": 5}]")]
    [InlineData("")]
    public void BrokenSavedProgress_StartsFromTheDefinitions(string saved)
    {
        Player.AchievementUserValue = saved;
        Player.AchievementPropertiesValue = saved;
        Helper.Initialize(Day1);
        // Six definitions less onlineMaster leave five.
        Assert.Equal(5, Helper.listAchievements.Count);
        Helper.LogAchievement("playSong", 1, false);
        Assert.True(Quest("firstSong").isUnlocked);
    }

    [Fact]
    public void ShippedTables_LoadWithEveryQuestBuilt()
    {
        // Clears the loader set by the constructor, so the helper reads the game's own tables from
        // here on.
        AchievementHelper.ResetHooks();
        Helper.Initialize(Day1);
        Assert.DoesNotContain(Helper.listAchievements, a => a.ID == "onlineMaster");
        Assert.Equal(14, Helper.listProperties.Count);
        // The progress text is null for an ID the manager doesn't know, so a non-null text shows
        // that the quest was registered.
        Assert.All(Helper.listAchievements, a => Assert.NotNull(Helper.GetAchievementProgressString(a.ID)));
        Assert.DoesNotContain(log, l => l.text.StartsWith("Can NOT find suitable operator", StringComparison.Ordinal));
    }
}
