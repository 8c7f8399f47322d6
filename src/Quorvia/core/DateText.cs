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
