using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Progression.Rewards;

public enum DailyRewardType { Claimed = 0, Claimable = 1, Unclaimable = 2 }

/// <summary>One day of the cycle.</summary>
public readonly record struct DailyRewardRow(int diamond, int coin, int life);

/// <summary>
/// The daily gift's rules on the claim record "date_index": consecutive days advance the cycle,
/// a missed day restarts it, and past the last day the last gift repeats.
/// </summary>
public static class DailyReward
{
    public const string PATH_DATA = "Database/dailyreward";

    private sealed class State { public bool takenToday; }

    /// <summary>Today's gift opened already (the home screen's flag, one per game).</summary>
    public static bool IsTakeDailyReward
    {
        get => Engine.Engine.Current.Service<State>().takenToday;
        set => Engine.Engine.Current.Service<State>().takenToday = value;
    }

    public static List<DailyRewardRow> ReadTable(string path = PATH_DATA) => ToRows(CSVParser.ReadResources(path), path);

    public static List<DailyRewardRow> ToRows(List<Dictionary<string, object>> rows, string table) =>
        rows.Select(r => new DailyRewardRow(CSVParser.GetInt(r, "Diamond", table), CSVParser.GetInt(r, "Coin", table), CSVParser.GetInt(r, "Life", table))).ToList();

    private static string ClaimRecord => PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD, "");

    public static bool isHaveDailyReward(DateTime now)
    {
        var record = ClaimRecord;
        Debug.Log("indexAndDay: " + record);
        return record.Length == 0 || DailyCheck.Read(record, now).days > 0;
    }

    public static bool IsTodayTakeDailyReward(DateTime now)
    {
        var record = ClaimRecord;
        return record.Length != 0 && DailyCheck.Read(record, now).isToday;
    }

    public static bool IsTodayShowDailyRewardAuto(DateTime now)
    {
        var day = DailyCheck.Read(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, ""), now);
        if (day.isEmpty) return false;
        return day.isUnreadable || day.isToday;
    }

    /// <summary>What an opening shows: the record to store on Claim and whether today's gift is gone.</summary>
    public static (string indexAndDay, bool isTakeToday) Open(DateTime now)
    {
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, DateText.Format(now));
        var record = ClaimRecord;
        Debug.Log("indexAndDay: " + record);
        if (record.Length == 0) return (DateText.WithCount(now, 0), false);
        var day = DailyCheck.Read(record, now);
        if (day.isToday) return (record, true);
        if (day.isNextDay) return (DateText.WithCount(now, Math.Max(0, day.storedCount) + 1), false);
        return (DateText.WithCount(now, 0), false);
    }

    public static int IndexOf(string indexAndDay) => Math.Max(0, DateText.Split(indexAndDay).count);

    /// <summary>Row k's state for cycle index a of n rows.</summary>
    public static DailyRewardType StateOf(int k, int a, int n, bool isTakeToday)
    {
        if (!isTakeToday && (k == a || (a >= n && k == n - 1))) return DailyRewardType.Claimable;
        if (k < a || (k == a && isTakeToday)) return DailyRewardType.Claimed;
        return DailyRewardType.Unclaimable;
    }

    public static readonly System.Numerics.Vector2[] MarkerTargets = { new(-205, 225), new(0, 370), new(205, 225) };

    /// <summary>Where the i-th of <paramref name="count"/> shown markers moves, in how long, after what delay.</summary>
    public static (System.Numerics.Vector2 to, float duration, float delay) MarkerMove(int i, int count) => count switch
    {
        1 => (MarkerTargets[1], 0.6f, 0f),
        // Two rewards take the two side places, so the pair stays balanced under the gift.
        2 => (MarkerTargets[i == 0 ? 0 : 2], 0.4f, i == 0 ? 0f : 0.2f),
        _ => (MarkerTargets[i], 0.4f, 0.2f * i),
    };
}
