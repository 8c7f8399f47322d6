/*
 * Checks the game's shipped data tables for rules that a parser alone can't enforce, such as
 * rising experience, unique IDs and references that resolve from one table to another. RepoFiles
 * finds and reads the files, Tables turns their text into typed rows or CSV maps, and TablesTests
 * asserts on the result. A key that is unknown or missing in a typed table already fails while
 * parsing, before any assertion on its rows. The tests only read files and share nothing that
 * changes, so their order doesn't matter.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Quorvia.Tests.Content;

/// <summary>Finds shipped files from the repository root, whatever folder the tests run in.</summary>
internal static class RepoFiles
{
    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file. Lazy runs
    /// this once and also keeps a thrown exception, so if the root isn't found, later callers get
    /// the same failure without a new search.
    /// </summary>
    private static readonly Lazy<string> s_root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LanternKeys.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No LanternKeys.slnx above " + AppContext.BaseDirectory);
    });

    public static string Root => s_root.Value;
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);
    public static string Read(params string[] parts) => File.ReadAllText(PathOf(parts));
}

// Shapes of the tables, with the keys the game reads. Unknown keys fail the parse, so a
// misspelt key in a table is caught here rather than silently read as zero.
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record GameConfigRow(
    string GameVersion, string GameURL, string MoreGameURL, string URLNewGame, string URLStorage, string AdsSDK,
    float TimeShowInterstitial, int MaxDailyAdsReward, int MaxDailyWheelFortune, int DefaultThemesHome,
    int BetDiamondNormal, int MaxLife, int SecondsPerLife, int TimeSyncData, int MaxLeaderboardShow,
    float MaxCountinuePerGame, float BonusChance, int MaxBonusPerGame, int ScoreToDropBonus,
    string EventName, string EventStartDay, string EventEndDay, int MaxContinuePerMiniGame);

/// <summary>
/// Parameter names are the JSON keys and match by exact case, so renaming one, even to tidy its
/// spelling, breaks the parse. SongReward holds catalogue song IDs and is an empty list, not a
/// missing key, for a level without a song.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record LevelRow(int level, int ExpNeedtoNextLevel, int RewardCoin, int RewardDiamond, int RewardLife, List<int> SongReward);

/// <summary>
/// A counter that achievements watch through OperatorRow.propertyID. The table must ship with
/// currentValue equal to initValue.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record PropertyRow(string ID, int initValue, int currentValue, string tag);

/// <summary>
/// One condition: the counter propertyID compared with targetValue by the sign in expressionString,
/// which the tests limit to =, &gt; and &lt;.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record OperatorRow(string ID, string propertyID, string expressionString, int targetValue, bool isSoloUse);

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record RewardRow(string type, int value);

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record AchievementRow(
    string ID, List<OperatorRow> listConditions, string title, string description, string icon,
    List<RewardRow> listReward, bool isActive, bool isHidden, bool isClaimed, bool isUnlocked, string tag);

internal static class Tables
{
    /// <summary>
    /// Must list the same IDs as property.json, so a new counter has to be added in both places;
    /// the order is free because the test sorts both sides.
    /// </summary>
    public static readonly string[] Counters =
    [
        "song3StarDaily", "song3CrownDaily", "song3Star", "song3Crown", "playSong", "hitTile", "missTile",
        "viewAds", "continueGame", "pickBonus", "unlockSong", "playOnlineSong", "finishQuest", "loginFacebook",
    ];

    // Every key of a row must be written out: a missing one would silently read as zero or empty.
    private static readonly JsonSerializerOptions s_options = new() { RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true };

    /// <summary>
    /// Throws JsonException on a key that doesn't fit the record. The null check covers constructor
    /// parameters only: a bare null as the whole text, or as a list element, still comes through as
    /// null.
    /// </summary>
    public static T Parse<T>(string json) => JsonSerializer.Deserialize<T>(json, s_options)!;

    public static List<LevelRow> Levels() => Parse<List<LevelRow>>(RepoFiles.Read("content", "Database", "config_user_level.json"));
    public static List<PropertyRow> Properties() => Parse<List<PropertyRow>>(RepoFiles.Read("content", "Database", "property.json"));
    public static List<AchievementRow> Achievements() => Parse<List<AchievementRow>>(RepoFiles.Read("content", "Database", "achievement.json"));

    /// <summary>Reads a comma-separated table the way the game does: header, then one map per row.</summary>
    public static (string[] Header, List<Dictionary<string, string>> Rows) Csv(string text)
    {
        // The two-character breaks come first so that a CRLF counts as one break and not two.
        // Quotes aren't considered here, so a quoted cell can't span lines.
        var lines = Regex.Split(text, "\r\n|\n\r|\n|\r");
        // Splits at a comma only when an even number of quotes follows it. In a,"b,c",d the commas
        // have 2, 1 and 0 quotes after them, so the middle one stays and three fields result.
        var split = new Regex(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))");
        var header = split.Split(lines[0]);
        var rows = new List<Dictionary<string, string>>();
        foreach (var line in lines.Skip(1))
        {
            var fields = split.Split(line);
            // An empty line splits into a single empty field, so this drops the one left by a
            // trailing newline, and also a row whose first cell is blank.
            if (fields.Length == 0 || fields[0] == "") continue;
            var row = new Dictionary<string, string>();
            // A short row simply lacks the keys of its missing cells, and cells beyond the header
            // are dropped. Values lose their outer quotes and every backslash; header names are
            // kept as written.
            for (var j = 0; j < Math.Min(header.Length, fields.Length); j++)
                row[header[j]] = fields[j].Trim('"').Replace("\\", "");
            rows.Add(row);
        }
        return (header, rows);
    }
}

public class TablesTests
{
    [Fact]
    public void GameConfig_HasEveryKeyAndServerCopyIsIdentical()
    {
        var shipped = RepoFiles.Read("content", "Database", "GameConfig.json");
        var served = RepoFiles.Read("storage", "lanternkeyskpop", "GameConfig.json");
        Assert.Equal(shipped, served);

        // Comparing names in both directions before parsing makes a failure show the differing key
        // lists instead of a parse exception.
        var keys = JsonNode.Parse(shipped)!.AsObject().Select(p => p.Key).ToHashSet();
        var expected = typeof(GameConfigRow).GetProperties().Select(p => p.Name).ToHashSet();
        Assert.Equal(expected.Order(), keys.Order());

        var config = Tables.Parse<GameConfigRow>(shipped);
        Assert.Equal(15, config.MaxLife);
        Assert.Equal(1200, config.SecondsPerLife);
        Assert.Equal("bundle://storage", config.URLStorage);
        Assert.Equal(0, config.DefaultThemesHome);
        Assert.All(new[] { config.TimeSyncData, config.MaxDailyAdsReward, config.MaxDailyWheelFortune, config.MaxLeaderboardShow, config.MaxBonusPerGame },
            v => Assert.True(v > 0));
        Assert.InRange(config.BonusChance, 0f, 100f); // compared with a random integer in [0, 100)
        Assert.True(config.TimeShowInterstitial > 30, "interstitials would come faster than the first-show rule");
        // The scheme check is needed besides UriKind.Absolute, which also accepts other schemes
        // such as http or file.
        foreach (var url in new[] { config.GameURL, config.MoreGameURL })
            Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == "https", url);
    }

    [Fact]
    public void GameConfig_EventDatesReadBackWhenAnEventIsNamed()
    {
        var config = Tables.Parse<GameConfigRow>(RepoFiles.Read("content", "Database", "GameConfig.json"));
        // An empty name means no event is set, and the dates are then not looked at.
        if (config.EventName == "") return;
        var start = DateTime.ParseExact(config.EventStartDay, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var end = DateTime.ParseExact(config.EventEndDay, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Equal dates pass, which allows an event of one day.
        Assert.True(end >= start);
    }

    /// <summary>
    /// Row i must hold level i + 1, so a gap, a repeat or a swapped pair fails at the first row out
    /// of place. Experience must rise strictly; two equal neighbours fail. In the last check lives
    /// and songs don't count as pay: a level above the first needs coins or diamonds.
    /// </summary>
    [Fact]
    public void LevelTable_IsContiguousFromOneWithRisingExperience()
    {
        var levels = Tables.Levels();
        Assert.True(levels.Count >= 60, $"only {levels.Count} levels");
        for (var i = 0; i < levels.Count; i++)
        {
            Assert.Equal(i + 1, levels[i].level);
            Assert.True(levels[i].ExpNeedtoNextLevel > 0);
            if (i > 0) Assert.True(levels[i].ExpNeedtoNextLevel > levels[i - 1].ExpNeedtoNextLevel, $"level {i + 1} needs no more than level {i}");
            Assert.True(levels[i].RewardCoin >= 0 && levels[i].RewardDiamond >= 0 && levels[i].RewardLife >= 0);
            Assert.NotNull(levels[i].SongReward);
        }
        // Every level above the first pays something when it is reached.
        Assert.All(levels.Skip(1), l => Assert.True(l.RewardCoin + l.RewardDiamond > 0, $"level {l.level} pays nothing"));
    }

    [Fact]
    public void LevelTable_SongRewardsNameEachCatalogueLevelSongOnce_AtItsLevel()
    {
        var rewards = Tables.Levels().SelectMany(l => l.SongReward.Select(id => (l.level, id))).ToList();
        Assert.NotEmpty(rewards);
        // Catches a song given twice, whether by two levels or within one list.
        Assert.Equal(rewards.Count, rewards.Select(r => r.id).Distinct().Count());
        // Every level-reward song of the catalogue is named by the level that unlocks it.
        using var catalogue = JsonDocument.Parse(RepoFiles.Read("content", "Database", "SongMusic.json"));
        // Rows without a Type are passed over instead of throwing, while a repeated Id among level
        // songs makes ToDictionary throw.
        var levelSongs = catalogue.RootElement.EnumerateArray()
            .Where(r => r.TryGetProperty("Type", out var t) && t.GetInt32() == 1)
            .ToDictionary(r => r.GetProperty("Id").GetInt32(), r => r.GetProperty("LevelRequired").GetInt32());
        // Compares both ways: a level song no level gives and a reward that isn't a level song
        // both fail. It has to precede the next check, whose lookup would throw on an unknown ID.
        Assert.Equal(levelSongs.Keys.Order(), rewards.Select(r => r.id).Order());
        Assert.All(rewards, r => Assert.Equal(levelSongs[r.id], r.level));
    }

    [Fact]
    public void DailyReward_HasSevenDaysOfDiamondsCoinsAndLives()
    {
        var (header, rows) = Tables.Csv(RepoFiles.Read("content", "Database", "dailyreward.csv"));
        Assert.Contains("Diamond", header);
        Assert.Contains("Coin", header);
        Assert.Contains("Life", header);
        Assert.Equal(7, rows.Count);
        foreach (var row in rows)
        {
            // A blank or missing cell throws here, so a zero amount must be written out as 0.
            var amounts = new[] { "Diamond", "Coin", "Life" }.Select(c => int.Parse(row[c])).ToArray();
            Assert.All(amounts, a => Assert.True(a >= 0));
            Assert.True(amounts.Sum() > 0, "a day with an empty gift");
        }
    }

    [Fact]
    public void Properties_DefineEachCounterOnce()
    {
        var props = Tables.Properties();
        // Sorting without removing duplicates is what catches a counter defined twice: 15 rows
        // can't equal the 14 names.
        Assert.Equal(Tables.Counters.Order(), props.Select(p => p.ID).Order());
        Assert.All(props, p =>
        {
            Assert.True(p.initValue >= 0);
            Assert.Equal(p.initValue, p.currentValue);
            Assert.Contains(p.tag, new[] { "daily", "once" });
        });
    }

    [Fact]
    public void Achievements_ReferOnlyToDefinedCountersWithValidConditionsAndRewards()
    {
        var defined = Tables.Properties().Select(p => p.ID).ToHashSet();
        var achievements = Tables.Achievements();
        Assert.Equal(achievements.Count, achievements.Select(a => a.ID).Distinct().Count());
        foreach (var a in achievements)
        {
            Assert.Contains(a.tag, new[] { "daily", "once" });
            Assert.NotEmpty(a.listConditions);
            Assert.NotEmpty(a.listReward);
            Assert.False(a.isUnlocked || a.isClaimed, a.ID + " ships already done");
            Assert.False(string.IsNullOrEmpty(a.title) || string.IsNullOrEmpty(a.description) || string.IsNullOrEmpty(a.icon), a.ID);
            foreach (var c in a.listConditions)
            {
                Assert.Contains(c.propertyID, defined);
                Assert.Contains(c.expressionString, new[] { "=", ">", "<" });
                Assert.True(c.targetValue > 0, a.ID + " has a condition met before anything is played");
                // The ID may be left empty; otherwise it must spell out the condition, such as
                // playSong>10 for counter playSong, sign > and target 10. Changing a target
                // therefore means changing the ID too.
                Assert.True(c.ID == "" || c.ID == c.propertyID + c.expressionString + c.targetValue, c.ID);
            }
            // The quest screen picks the reward picture by these exact words.
            Assert.All(a.listReward, r => { Assert.Contains(r.type, new[] { "diamond", "coin", "life" }); Assert.True(r.value > 0); });
        }
    }

    [Fact]
    public void Achievements_HaveTheQuestsTheGameTreatsSpecially()
    {
        // ToDictionary throws on a repeated ID, and the lookups below throw when a named quest is
        // absent.
        var byId = Tables.Achievements().ToDictionary(a => a.ID);
        Assert.True(byId.ContainsKey("onlineMaster"), "the loader expects to remove onlineMaster");
        foreach (var (id, counter) in new[] { ("questChampion", "finishQuest"), ("watchAds", "viewAds"), ("facebook", "loginFacebook") })
        {
            Assert.Equal("daily", byId[id].tag);
            Assert.Contains(byId[id].listConditions, c => c.propertyID == counter);
        }
        Assert.Contains(byId.Values, a => a.tag == "once");
        // The pattern reads as neither of the two IDs. As watchAds and facebook were just shown to
        // be daily, they count towards the three, and at least one more daily quest is needed.
        Assert.True(byId.Values.Count(a => a.tag == "daily" && a.ID is not "questChampion" and not "onlineMaster") >= 3);
    }

    [Fact]
    public void Achievements_DailyResetNeverTouchesACounterOfAOneTimeAchievement()
    {
        // Resetting the daily quests returns their counters to the start, so a counter a daily
        // quest watches must not also carry a one-time achievement's progress.
        var achievements = Tables.Achievements();
        // Only the counter matters, not the sign or target: a daily quest on playSong>3 and a
        // one-time one on playSong>100 would clash. Separate counters, such as song3StarDaily
        // beside song3Star, avoid this.
        var daily = achievements.Where(a => a.tag == "daily").SelectMany(a => a.listConditions).Select(c => c.propertyID).ToHashSet();
        var other = achievements.Where(a => a.tag != "daily").SelectMany(a => a.listConditions).Select(c => c.propertyID).ToHashSet();
        Assert.Empty(daily.Intersect(other));
    }

    [Fact]
    public void Achievements_SharedConditionsAreNotSoloUse()
    {
        // Identical conditions share one operator; a solo operator would keep all but one achievement locked.
        var shared = Tables.Achievements().SelectMany(a => a.listConditions.Select(c => (a.ID, c)))
            .GroupBy(x => x.c.propertyID + x.c.expressionString + x.c.targetValue)
            .Where(g => g.Select(x => x.ID).Distinct().Count() > 1);
        // A group is one counter, sign and target used by at least two different achievements; a
        // condition repeated inside a single achievement doesn't count. Each use in the group must
        // have the flag off, and the test passes when nothing is shared.
        Assert.All(shared, g => Assert.All(g, x => Assert.False(x.c.isSoloUse, g.Key)));
    }
}
