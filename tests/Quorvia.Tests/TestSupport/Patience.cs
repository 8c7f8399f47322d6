namespace Quorvia.Tests.TestSupport;

/// <summary>
/// The real-time bound of a test's waits for workers, servers and child processes. It only stops a
/// test that hangs; it never judges speed, so it is far beyond what a fully loaded machine needs.
/// </summary>
public static class Patience
{
    public static readonly TimeSpan HANG = TimeSpan.FromMinutes(3);
}
