using System.Globalization;

namespace Quorvia.Core;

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
