using System.Numerics;

namespace Quorvia.Gameplay;

/// <summary>What a run plays: a catalogue song, or one the player uploaded. The other two are never entered.</summary>
public enum PlayMode { Normal = 0, Online = 1, SongUpload = 2, ChallengeScore = 3 }

/// <summary>Auto: tiles sound by themselves as they reach their height; Normal: the player's taps mark them.</summary>
public enum ListenMode { Auto = 0, Normal = 1 }

public enum KeyCounter { Score = 0, Star = 1, Crown = 2, Gift = 3 }

public enum ScoreType { Score = 0, Star = 1, Crown = 2 }

public enum BonusType { Gift = 0, Diamond = 1 }

public enum EffectHit { None = 0, Broken = 1, MusicNote = 2, CircleHit = 3 }

/// <summary>The per-run counters: score, stars, crowns and gifts.</summary>
public static class CounterGame
{
    // Each game counts its own run.
    private sealed class Counters { public readonly Dictionary<KeyCounter, int> values = new(10); }

    /// <summary>The current game's counters.</summary>
    public static Dictionary<KeyCounter, int> DicData => Engine.Engine.Current.Service<Counters>().values;

    public static int AddValue(KeyCounter key, int value)
    {
        var data = DicData;
        data.TryGetValue(key, out var v);
        v += value;
        data[key] = v;
        return v;
    }

    public static int GetValue(KeyCounter key) => DicData.TryGetValue(key, out var v) ? v : 0;

    public static void Clear() => DicData.Clear();
}

/// <summary>The last known state of one finger.</summary>
public sealed class TouchCover
{
    public Engine.TouchPhase phase = Engine.TouchPhase.Canceled;
    /// <summary>Canvas position of the finger.</summary>
    public Vector2 position;
    public int fingerId;
}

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
