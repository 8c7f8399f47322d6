using System.Globalization;

namespace Quorvia.Core;

/// <summary>
/// Local date-and-time texts of the once-a-day records, in one fixed invariant format that
/// reads back exactly, optionally followed by "_" and a count ("2026-12-31 21:05:09_3").
/// </summary>
public static class DateText
{
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";
    public const char COUNT_SEPARATOR = '_';

    public static string Format(DateTime localTime) => localTime.ToString(FORMAT, CultureInfo.InvariantCulture);

    /// <summary>The device's local date and time now, as a date text.</summary>
    public static string Now() => Format(DateTime.Now);

    public static bool TryParse(string? text, out DateTime localTime) =>
        DateTime.TryParseExact(text, FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out localTime);

    /// <summary>The "date_count" form.</summary>
    public static string WithCount(DateTime localTime, int count) =>
        Format(localTime) + COUNT_SEPARATOR + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Splits a "date_count" value at the first "_": the date piece and the count (0 when the
    /// value has no count or the count is not a number).
    /// </summary>
    public static (string date, int count) Split(string? value)
    {
        value ??= "";
        int i = value.IndexOf(COUNT_SEPARATOR);
        if (i < 0) return (value, 0);
        var end = value.IndexOf(COUNT_SEPARATOR, i + 1);
        var countText = end < 0 ? value[(i + 1)..] : value[(i + 1)..end];
        return (value[..i], int.TryParse(countText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);
    }
}

/// <summary>Where a stored day lies relative to today.</summary>
public enum DayOrder { Earlier = -1, Same = 0, Later = 1 }

/// <summary>
/// A once-a-day record read against today. <see cref="days"/> counts calendar days from the
/// stored local date to today's, so 31 December read on 1 January is the next day, not today.
/// A record that is empty or cannot be read counts as long ago (<see cref="isMissed"/>, order
/// <see cref="DayOrder.Earlier"/>, count 0); callers that need to tell those apart ask
/// <see cref="isEmpty"/> and <see cref="isUnreadable"/> — the daily-reward auto-open treats an
/// unreadable record as today.
/// </summary>
public readonly record struct DayCheck(bool isEmpty, bool isUnreadable, int days, int storedCount, DateTime date)
{
    public const int NEVER = int.MaxValue;

    public bool isReadable => !isEmpty && !isUnreadable;
    /// <summary>Already done today (a stored day after today, after a clock change, counts as today too).</summary>
    public bool isToday => days <= 0;
    /// <summary>Done yesterday: a streak goes on.</summary>
    public bool isNextDay => days == 1;
    /// <summary>At least one whole day was missed, or no readable record.</summary>
    public bool isMissed => days >= 2;
    /// <summary>The stored day against today: earlier, the same, or later (clock moved back).</summary>
    public DayOrder order => days > 0 ? DayOrder.Earlier : days == 0 ? DayOrder.Same : DayOrder.Later;
    /// <summary>The daily counter as it stands today: the stored count on the same day, else 0.</summary>
    public int countToday => order == DayOrder.Same ? storedCount : 0;
}

/// <summary>The one check every once-a-day limit uses.</summary>
public static class DailyCheck
{
    /// <summary>Reads a stored value ("date" or "date_count") against the local time now.</summary>
    public static DayCheck Read(string? stored) => Read(stored, DateTime.Now);

    public static DayCheck Read(string? stored, DateTime now)
    {
        if (string.IsNullOrEmpty(stored)) return new DayCheck(true, false, DayCheck.NEVER, 0, default);
        var (dateText, count) = DateText.Split(stored);
        if (!DateText.TryParse(dateText, out var date)) return new DayCheck(false, true, DayCheck.NEVER, 0, default);
        int days = (int)(now.Date - date.Date).TotalDays;
        return new DayCheck(false, false, days, count, date);
    }

    /// <summary>Reads the stored setting under <paramref name="key"/>.</summary>
    public static DayCheck ReadKey(string key) => Read(PlayerPrefs.GetString(key, ""));

    public static DayCheck ReadKey(string key, DateTime now) => Read(PlayerPrefs.GetString(key, ""), now);

    /// <summary>Stores now (and a count) under the key: the action happened.</summary>
    public static void Stamp(string key) => PlayerPrefs.SetString(key, DateText.Now());

    public static void Stamp(string key, int count) => PlayerPrefs.SetString(key, DateText.WithCount(DateTime.Now, count));
}
