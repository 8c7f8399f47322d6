/*
 * Checks how a stored date text is classed against a given moment, and how such texts are written
 * and read back. A table of cases feeds DailyCheck.Read with a fixed clock, so those results do
 * not depend on the day of the run. The last test goes through a stored key and the real clock
 * instead.
 */
using Quorvia.Core;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class DailyCheckTests : EngineTest
{
    /// <summary>
    /// Early on 1 January, so that yesterday lies in another year and comparing day-of-year numbers
    /// alone would give wrong answers.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 1, 8, 30, 0);

    // stored value, now, days, today, next day, missed, order, count today
    public static TheoryData<string?, DateTime, int, bool, bool, bool, DayOrder, int> Cases => new()
    {
        { "2027-01-01 00:00:01", Now, 0, true, false, false, DayOrder.Same, 0 },
        { "2027-01-01 23:59:59_3", Now, 0, true, false, false, DayOrder.Same, 3 },
        // Late yesterday is the next day even when fewer than 24 hours have passed.
        { "2026-12-31 23:59:00_2", Now, 1, false, true, false, DayOrder.Earlier, 0 },
        { "2026-12-29 10:00:00_4", Now, 3, false, false, true, DayOrder.Earlier, 0 },
        // A year ago on the same day of the year is not "today".
        { "2026-01-01 08:00:00_5", Now, 365, false, false, true, DayOrder.Earlier, 0 },
        { "2026-06-10 12:00:00", new DateTime(2026, 6, 11, 0, 0, 1), 1, false, true, false, DayOrder.Earlier, 0 },
        // Clock moved back: the stored day is later than today.
        { "2027-01-02 09:00:00_1", Now, -1, true, false, false, DayOrder.Later, 0 },
        // No readable record counts as long ago.
        { "", Now, DayCheck.NEVER, false, false, true, DayOrder.Earlier, 0 },
        { null, Now, DayCheck.NEVER, false, false, true, DayOrder.Earlier, 0 },
        { "31/12/2026 10:00_2", Now, DayCheck.NEVER, false, false, true, DayOrder.Earlier, 0 },
        { "garbage", Now, DayCheck.NEVER, false, false, true, DayOrder.Earlier, 0 },
    };

    /// <summary>
    /// The count holds only for the stored day: "2026-12-31 23:59:00_2" is under nine hours old at
    /// Now, yet gives 1 day, isNextDay and a count of 0.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Stored_day_against_today(string? stored, DateTime now, int days, bool today, bool nextDay, bool missed, DayOrder order, int countToday)
    {
        var c = DailyCheck.Read(stored, now);
        Assert.Equal((days, today, nextDay, missed, order, countToday), (c.days, c.isToday, c.isNextDay, c.isMissed, c.order, c.countToday));
        // Null and "" are empty, while "garbage" is unreadable; both give NEVER days, so these two
        // flags tell them apart.
        Assert.Equal(string.IsNullOrEmpty(stored), c.isEmpty);
        Assert.Equal(!string.IsNullOrEmpty(stored) && days == DayCheck.NEVER, c.isUnreadable);
    }

    [Fact]
    public void Date_texts_read_back_exactly_in_any_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The default calendar of ar-SA is not Gregorian, so culture-dependent formatting
            // would write another year than 2026.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            var t = new DateTime(2026, 12, 31, 23, 5, 9);
            var text = DateText.WithCount(t, 12);
            Assert.Equal("2026-12-31 23:05:09_12", text);
            var (date, count) = DateText.Split(text);
            Assert.True(DateText.TryParse(date, out var back));
            Assert.Equal((t, 12), (back, count));
            // The underscore separates date from count, so a date text must not contain one.
            Assert.DoesNotContain('_', DateText.Now());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Stamping_a_key_makes_it_today()
    {
        // Shows that the key starts without a record, so the later result can only come from
        // Stamp.
        Assert.True(DailyCheck.ReadKey(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS).isEmpty);
        DailyCheck.Stamp(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS, 4);
        var c = DailyCheck.ReadKey(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS);
        Assert.True(c.isToday);
        Assert.Equal(4, c.countToday);
    }
}
