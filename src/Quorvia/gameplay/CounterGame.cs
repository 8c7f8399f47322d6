using System.Numerics;

namespace Quorvia.Gameplay;

public enum KeyCounter { Score = 0, Star = 1, Crown = 2, Gift = 3 }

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
