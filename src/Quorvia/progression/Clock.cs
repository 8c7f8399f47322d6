namespace Quorvia.Progression;

/// <summary>The wall clock in UTC, for lives and time stamps. Tests install a clock they move by hand.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>The clock the profile and the lives read.</summary>
public static class ProgressionClock
{
    public static IClock Current = SystemClock.Instance;
    public static DateTime UtcNow => Current.UtcNow;
}
