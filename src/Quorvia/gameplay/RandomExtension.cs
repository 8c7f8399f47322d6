using System.Numerics;

namespace Quorvia.Gameplay;

/// <summary>The game's random source; every draw takes its lock.</summary>
public static class RandomExtension
{
    // Each game draws from its own source, so one game's draws never shift another's.
    private sealed class Source { public readonly object gate = new(); public Random random = new(); }

    private static Source S => Engine.Engine.Current.Service<Source>();

    /// <summary>Makes runs repeatable (tests, the command-line player).</summary>
    public static void Seed(int seed) { var s = S; lock (s.gate) s.random = new Random(seed); }

    /// <summary>An integer in [min, max).</summary>
    public static int GetRandomNumber(int min, int max) { var s = S; lock (s.gate) return s.random.Next(min, max); }

    /// <summary>min + (max − min)·u for u uniform in [0, 1).</summary>
    public static float GetRandomNumber(float min, float max) { var s = S; lock (s.gate) return min + (max - min) * (float)s.random.NextDouble(); }
}
