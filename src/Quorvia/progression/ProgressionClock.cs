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
    // Each game reads its own clock.
    private sealed class State { public IClock clock = SystemClock.Instance; }

    public static IClock Current
    {
        get => Engine.Engine.Current.Service<State>().clock;
        set => Engine.Engine.Current.Service<State>().clock = value;
    }

    public static DateTime UtcNow => Current.UtcNow;
}
