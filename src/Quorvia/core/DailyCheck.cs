using System.Globalization;

namespace Quorvia.Core;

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
