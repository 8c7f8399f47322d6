/*
 * Covers the daily gift from its table to its streak: CSVParser turns text into rows keyed by
 * column name, DailyReward.ToRows makes whole-number rewards of them, and DailyReward.Open works
 * out which gift is due. The streak lives in one PlayerPrefs string holding a date and an index,
 * which tests write through Record before calling Open. StateOf and MarkerMove get all they need
 * as arguments, so they are checked without any stored record.
 */
using Quorvia.Core;
using Quorvia.Progression.Rewards;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Rewards;

public sealed class CsvParserTests : EngineTest
{
    [Fact]
    public void Parse_SplitsAnyLineBreak_KeepsQuotedCommas_AndTypesValues()
    {
        // The text uses four kinds of line break in turn: \r\n, \n\r, \r and \n. A field becomes
        // an int or a float when it reads as one, so 5 and 1.5 come out with different types,
        // while the quoted "a,b" stays one field.
        var rows = CSVParser.Parse("Day,Diamond,Name,Rate\r\n1,5,\"a,b\",1.5\n\r2,x\\y,\"q\"\r,\n3,7,z,2");
        Assert.Equal(3, rows.Count);                       // the line with an empty first field is skipped
        Assert.Equal(5, rows[0]["Diamond"]);
        Assert.Equal("a,b", rows[0]["Name"]);
        Assert.Equal(1.5f, rows[0]["Rate"]);
        Assert.Equal("xy", rows[1]["Diamond"]);           // backslashes removed
        Assert.Equal("q", rows[1]["Name"]);
        Assert.False(rows[1].ContainsKey("Rate"));         // a short line fills only its fields
        Assert.Empty(CSVParser.Parse("Day,Diamond"));
        Assert.Empty(CSVParser.Parse(""));
    }

    [Fact]
    public void RewardRows_ReadAMissingColumnOrANonNumberAsZero_WithALogLine()
    {
        var rows = DailyReward.ToRows(CSVParser.Parse("Day,Diamond,Coin\n1,x,100\n2,3,2.5"), "t");
        // The fields are diamonds, coins and lives. "x" in row one and 2.5 in row two both become
        // 0, so a fraction is neither rounded nor cut to 2, and the absent Life column gives 0 in
        // both rows.
        Assert.Equal(new DailyRewardRow(0, 100, 0), rows[0]);
        Assert.Equal(new DailyRewardRow(3, 0, 0), rows[1]);
        Assert.Contains(log, l => l.text == "Table t: column Diamond is not a whole number: x, read as 0");
        Assert.Contains(log, l => l.text == "Table t: column Life is missing, read as 0");
    }

    [Fact]
    public void ShippedTable_HasSevenDaysOfWholeNumbers()
    {
        var rows = DailyReward.ReadTable();
        Assert.Equal(7, rows.Count);
        // Each value read as 0 by default leaves a line starting with "Table ", so having none
        // means the cells were all present and whole.
        Assert.DoesNotContain(log, l => l.text.StartsWith("Table ", StringComparison.Ordinal));
    }
}

public sealed class DailyRewardTests : EngineTest
{
    private static readonly DateTime Now = new(2026, 5, 20, 10, 0, 0);
    /// <summary>
    /// Uses the same text form that Open returns, so the stored record reads back like a real one.
    /// </summary>
    private static void Record(DateTime when, int index) => PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD, DateText.WithCount(when, index));

    [Fact]
    public void FirstEverOpening_OffersDayOne()
    {
        Assert.True(DailyReward.isHaveDailyReward(Now));
        Assert.False(DailyReward.IsTodayTakeDailyReward(Now));
        // Asked before Open on purpose: opening is what marks the day as shown, and the same
        // question is answered with true afterwards. The mark holds for that calendar day only.
        Assert.False(DailyReward.IsTodayShowDailyRewardAuto(Now));
        var (rec, taken) = DailyReward.Open(Now);
        Assert.Equal(DateText.WithCount(Now, 0), rec);
        Assert.False(taken);
        Assert.True(DailyReward.IsTodayShowDailyRewardAuto(Now.AddHours(1)));
        Assert.False(DailyReward.IsTodayShowDailyRewardAuto(Now.AddDays(1)));
        Assert.Equal(DailyRewardType.Claimable, DailyReward.StateOf(0, 0, 7, false));
        for (int k = 1; k < 7; k++) Assert.Equal(DailyRewardType.Unclaimable, DailyReward.StateOf(k, 0, 7, false));
    }

    public static TheoryData<int, int, int, bool> Streaks => new()
    {
        // days since the last gift, stored index, expected index, taken today
        { 1, 2, 3, false },  // next day advances
        { 2, 2, 0, false },  // a missed day restarts
        { 0, 2, 2, true },   // same day: already taken
        { 1, 8, 9, false },  // past the end keeps counting
    };

    [Theory, MemberData(nameof(Streaks))]
    public void Opening_FollowsTheStreak(int daysAgo, int stored, int expected, bool taken)
    {
        // Three extra hours put the record at 07:00 on its day. With daysAgo 1 the gap is 27 hours
        // and still counts as the next day, so dates are compared and not elapsed time.
        Record(Now.AddDays(-daysAgo).AddHours(-3), stored);
        var (rec, isTakeToday) = DailyReward.Open(Now);
        Assert.Equal(expected, DailyReward.IndexOf(rec));
        Assert.Equal(taken, isTakeToday);
        // Still true after Open when the gift was not taken, so opening alone doesn't use the gift
        // up.
        Assert.Equal(!taken, DailyReward.isHaveDailyReward(Now));
        Assert.Equal(taken, DailyReward.IsTodayTakeDailyReward(Now));
    }

    [Fact]
    public void DayFourAfterDayThree_ShowsTheFirstThreeClaimed()
    {
        // The index counts from 0, so 3 is day four: days 0 to 2 are claimed, 3 is on offer and 4
        // to 6 are still closed.
        var states = Enumerable.Range(0, 7).Select(k => DailyReward.StateOf(k, 3, 7, false)).ToArray();
        Assert.Equal(new[] { DailyRewardType.Claimed, DailyRewardType.Claimed, DailyRewardType.Claimed, DailyRewardType.Claimable,
            DailyRewardType.Unclaimable, DailyRewardType.Unclaimable, DailyRewardType.Unclaimable }, states);
    }

    [Fact]
    public void SevenDaysAndIndexNine_OfferTheSeventhWithSixClaimed()
    {
        // An index past the table is held at the last gift: with 7 days, 9 acts as 6. The stored
        // index itself keeps growing, as the streak cases show.
        var states = Enumerable.Range(0, 7).Select(k => DailyReward.StateOf(k, 9, 7, false)).ToArray();
        Assert.All(states.Take(6), s => Assert.Equal(DailyRewardType.Claimed, s));
        Assert.Equal(DailyRewardType.Claimable, states[6]);
        // the same day after taking it: all shown claimed, nothing claimable
        Assert.DoesNotContain(Enumerable.Range(0, 7).Select(k => DailyReward.StateOf(k, 9, 7, true)), s => s == DailyRewardType.Claimable);
    }

    [Fact]
    public void NewYear_IsTheNextDay_AndAnUnreadableRecordRestarts()
    {
        // Only nine hours apart and in different years, yet the index moves from 4 to 5.
        Record(new DateTime(2026, 12, 31, 23, 0, 0), 4);
        Assert.Equal(5, DailyReward.IndexOf(DailyReward.Open(new DateTime(2027, 1, 1, 8, 0, 0)).indexAndDay));
        // The count after the underscore is readable but the date is not, so the whole record is
        // dropped and the streak starts at 0 instead of 3.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD, "garbage_3");
        var (rec, taken) = DailyReward.Open(Now);
        Assert.Equal(0, DailyReward.IndexOf(rec));
        Assert.False(taken);
    }

    /// <summary>
    /// Columns are the number of rewards, the marker's index, its target x and y, the duration and
    /// the delay. The delay grows by 0.2 per index. With three rewards the second marker takes the
    /// middle place at x = 0, so the right-hand place falls to the third.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Markers => new()
    {
        { 1, 0, 0, 370, 0.6f, 0 },
        { 2, 0, -205, 225, 0.4f, 0 }, { 2, 1, 205, 225, 0.4f, 0.2f },
        { 3, 0, -205, 225, 0.4f, 0 }, { 3, 1, 0, 370, 0.4f, 0.2f }, { 3, 2, 205, 225, 0.4f, 0.4f },
    };

    [Theory, MemberData(nameof(Markers))]
    public void Markers_MoveToTheirPlaces(int count, int i, float x, float y, float duration, float delay)
    {
        var (to, d, wait) = DailyReward.MarkerMove(i, count);
        Assert.Equal(new System.Numerics.Vector2(x, y), to);
        Assert.Equal(duration, d, 4);
        Assert.Equal(delay, wait, 4);
    }
}
