/*
 * Carries one server sign-in from run to run as a JSON object on disk. ServerAccountKit loads it
 * in its constructor, saves it whenever it adopts an account and deletes it at log-out. No state
 * is held here: the caller passes the path each time, and I/O or access errors are logged instead
 * of thrown, so the account in memory stays usable without the file.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Online.Platform;

/// <summary>
/// The remembered server sign-in, "server_account.json" in the data folder: the server's address,
/// the account's id and name, and its token with its expiry (never the password). Readable by the
/// player's own user only. A file written for another server is ignored.
/// </summary>
internal static class ServerSessionFile
{
    public const string FILE_NAME = "server_account.json";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FILE_NAME);

    /// <summary>
    /// Null means no usable sign-in. The expiry must parse but is not compared with the clock: an
    /// expired token still loads, and the server's refusal of it then leads to a renewal.
    /// </summary>
    public static ServerAccount? Load(string path, string server)
    {
        try
        {
            if (!File.Exists(path)) return null;
            // The match is exact; it holds because Save and Load both get the client's
            // BaseAddress, which ends in one slash.
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o || Str(o, "server") != server) return null;
            if (Str(o, "id") is not { Length: > 0 } id || Str(o, "name") is not { Length: > 0 } name || Str(o, "token") is not { Length: > 0 } token) return null;
            // A time without an offset is read as UTC.
            if (!DateTimeOffset.TryParse(Str(o, "expiresAt"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires)) return null;
            return new ServerAccount(id, name, token, expires);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"The remembered server sign-in could not be read ({e.GetType().Name}); sign in again");
            return null;
        }
    }

    public static void Save(string path, string server, ServerAccount a)
    {
        var o = new JsonObject
        {
            ["server"] = server,
            ["id"] = a.Id,
            ["name"] = a.Name,
            ["token"] = a.Token,
            ["expiresAt"] = a.ExpiresAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        try
        {
            AtomicFile.WriteAllText(path, o.ToJsonString());
            // SetUnixFileMode throws on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The server sign-in could not be remembered: " + e.Message);
        }
    }

    public static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("The remembered server sign-in could not be removed: " + e.Message); }
    }

    /// <summary>
    /// A missing key, a null or a non-string such as 5 gives null, not an exception.
    /// </summary>
    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
