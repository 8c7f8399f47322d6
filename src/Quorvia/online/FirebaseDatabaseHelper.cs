using System.Text.Json.Nodes;
using Quorvia.Engine;
using Quorvia.Online.Platform;
using Quorvia.Progression;

namespace Quorvia.Online;

/// <summary>
/// The cloud database root and every read and write the game makes: the player's record under
/// "User/&lt;socialId&gt;" and their leaderboard entry under "Leaders/&lt;socialId&gt;". A social id
/// is a single key, never a path: ids that could name another place are refused here, before any
/// call reaches the database.
/// </summary>
public sealed class FirebaseDatabaseHelper
{
    public const string USER = "User", LEADERS = "Leaders", ORDER_KEY = "Crown";

    /// <summary>The built-in database address, used when the app's configuration names none.</summary>
    public const string DatabaseURL = "local://cloud";

    public readonly IDatabaseReference reference;
    public readonly string databaseUrl;

    public FirebaseDatabaseHelper(string? configuredUrl, IDatabaseReference root)
    {
        databaseUrl = string.IsNullOrEmpty(configuredUrl) ? DatabaseURL : configuredUrl;
        reference = root;
    }

    /// <summary>
    /// Whether an id can stand as one database key: not empty, no path separator, none of the
    /// characters the database reserves (". # $ [ ]") and no control character.
    /// </summary>
    public static bool IsSafeKey(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 128) return false;
        foreach (char c in id)
            if (c is '/' or '\\' or '.' or '#' or '$' or '[' or ']' || char.IsControl(c) || char.IsSurrogate(c)) return false;
        return true;
    }

    private static bool Refused(string? socialId, string what)
    {
        if (IsSafeKey(socialId)) return false;
        Debug.LogError($"Refused {what}: the social id is not a usable key");
        return true;
    }

    /// <summary>Writes the player's record whole; null when the id is refused.</summary>
    public Task? SetUserData(string? socialId, string json)
    {
        if (Refused(socialId, "profile write")) return null;
        return reference.Child(USER).Child(socialId!).SetRawJsonValueAsync(json);
    }

    /// <summary>Reads the player's record; null when the id is refused.</summary>
    public Task<DataSnapshot>? GetUserData(string? socialId)
    {
        if (Refused(socialId, "profile read")) return null;
        return reference.Child(USER).Child(socialId!).GetValueAsync();
    }

    /// <summary>Writes the player's leaderboard entry whole; null when the id is refused.</summary>
    public Task? SetLeaderEntry(string? socialId, UserScore score)
    {
        if (Refused(socialId, "leaderboard write")) return null;
        return reference.Child(LEADERS).Child(socialId!).SetRawJsonValueAsync(ToJson(score));
    }

    /// <summary>Every leaderboard entry, ascending by crowns.</summary>
    public Task<DataSnapshot> GetLeaders() => reference.Child(LEADERS).OrderByChild(ORDER_KEY).GetValueAsync();

    /// <summary>{"Id":…,"Name":…,"Crown":…,"Star":…,"Level":…} in that order.</summary>
    public static string ToJson(UserScore s) => ToNode(s).ToJsonString();

    public static JsonObject ToNode(UserScore s) => new()
    {
        ["Id"] = s.Id ?? "",
        ["Name"] = s.Name ?? "",
        ["Crown"] = s.Crown,
        ["Star"] = s.Star,
        ["Level"] = s.Level,
    };

    /// <summary>Logs how a write ended (nothing is retried).</summary>
    public static void LogOutcome(Task? write, string what)
    {
        write?.ContinueWith(t =>
        {
            if (t.IsCanceled) Debug.LogWarning($"{what} was cancelled");
            else if (t.IsFaulted) Debug.LogError($"{what} failed: {t.Exception?.GetBaseException().Message}");
            else Debug.Log($"{what} done");
        }, TaskScheduler.Default);
    }
}
