using System.Globalization;
using System.Text.Json;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Progression;

/// <summary>
/// The profile's text form and its save-store entry: writing, reading with the record rules,
/// checking a backup, and keeping an unreadable or replaced profile aside under another name.
/// </summary>
public static class ProfileStore
{
    public const string ENTRY = "user_data";
    public const string UNREADABLE_SUFFIX = ".unreadable-";
    public const string REPLACED_SUFFIX = ".replaced-";

    public static string ToJson(UserDataModel model) => JsonData.ToJson(model);

    /// <summary>The profile in a text, or null with the reason when the text is empty, "null" or not a profile.</summary>
    public static UserDataModel? Parse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "the text is empty"; return null; }
        try
        {
            var model = JsonSerializer.Deserialize<UserDataModel>(text, JsonData.Options);
            if (model == null) { error = "the text is null"; return null; }
            return Normalised(model);
        }
        catch (JsonException e) { error = e.Message; return null; }
        catch (NotSupportedException e) { error = e.Message; return null; }
    }

    /// <summary>Lists and texts given as null read as empty, so no reader meets a null list.</summary>
    public static UserDataModel Normalised(UserDataModel m)
    {
        m.listHightScore ??= new();
        m.listHightScore.RemoveAll(s => s == null);
        foreach (var s in m.listHightScore) s.itemName ??= "";
        m.listSongBought ??= new();
        m.listSongBought.RemoveAll(s => s == null);
        m.listSongFavorite ??= new();
        m.listSongFavorite.RemoveAll(s => s == null);
        m.listThemesBought ??= new();
        m.HighScoreMiniGame ??= new();
        m.achievementPropertiesValue ??= "";
        m.achievementUserValue ??= "";
        // An earlier build could save a negative count (a run started with no life left).
        if (m.life < 0) m.life = 0;
        // 1e39 reads as an infinite float, which the writer refuses: every later save would fail.
        if (!float.IsFinite(m.MaxTilePerSecond)) m.MaxTilePerSecond = 0;
        return m;
    }

    /// <summary>
    /// A backup offered for restoring: a whole profile (every key, as a backup holds) whose values
    /// make sense; null with the reason otherwise.
    /// </summary>
    public static UserDataModel? ParseBackup(string text, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the backup is not a JSON object"; return null; }
            foreach (var f in typeof(UserDataModel).GetFields())
                if (!doc.RootElement.TryGetProperty(f.Name, out _)) { error = $"the backup has no {f.Name}"; return null; }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { error = "the backup is not JSON: " + e.Message; return null; }
        var model = Parse(text, out error);
        if (model == null) { error = "the backup is not a profile: " + error; return null; }
        var problem = Validate(model);
        if (problem != null) { error = problem; return null; }
        return model;
    }

    /// <summary>What is wrong with a profile offered as a backup, or null when it can be restored.</summary>
    public static string? Validate(UserDataModel m)
    {
        if (m.level < 1) return $"level {m.level} is below 1";
        if (m.currentEXP < 0) return $"currentEXP {m.currentEXP} is negative";
        if (m.life < 0) return $"life {m.life} is negative";
        if (m.coin < 0) return $"coin {m.coin} is negative";
        if (m.diamond < 0) return $"diamond {m.diamond} is negative";
        if (m.countWin < 0 || m.countLose < 0) return "a win or loss count is negative";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in m.listHightScore)
        {
            if (string.IsNullOrEmpty(s.itemName)) return "a best result has no song name";
            if (!names.Add(s.itemName)) return $"two best results for {s.itemName}";
            if (s.highestScore < 0 || s.highestStar is < 0 or > 3 || s.highestCrown is < 0 or > 3)
                return $"the best result of {s.itemName} is out of range";
        }
        if (m.lastLifeCountdownUnixTimeStamp != null && ParseStamp(m.lastLifeCountdownUnixTimeStamp) == null)
            return "lastLifeCountdownUnixTimeStamp is not a date and time";
        return null;
    }

    /// <summary>The text form of a life time stamp: UTC, round-trip.</summary>
    public static string StampText(DateTime utc) => utc.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    public static DateTime? ParseStamp(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : null;
    }

    /// <summary>
    /// Moves the profile entry aside (the file is renamed, never deleted) and returns the new
    /// entry name, or null when there was nothing to move or it could not be moved.
    /// </summary>
    public static string? KeepAside(string suffix, bool copy = false)
    {
        var path = SaveStore.PathOf(ENTRY);
        if (path == null || !File.Exists(path)) return null;
        var stamp = ProgressionClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = ENTRY + suffix + stamp;
        for (int n = 2; File.Exists(Path.Combine(Path.GetDirectoryName(path)!, name)); n++) name = ENTRY + suffix + stamp + "-" + n;
        try
        {
            var target = Path.Combine(Path.GetDirectoryName(path)!, name);
            if (copy) File.Copy(path, target);
            else File.Move(path, target);
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The profile could not be kept aside as {name}: {e.Message}");
            return null;
        }
    }
}
