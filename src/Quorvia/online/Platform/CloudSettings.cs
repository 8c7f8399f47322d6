using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Online.Platform;

/// <summary>The cloud settings, from the installation's application settings.</summary>
public sealed record CloudSettings(string Backend, string DatabaseUrl, double TimeoutSeconds)
{
    public const string KEY_BACKEND = "CloudBackend";
    public const string KEY_DATABASE_URL = "DatabaseURL";
    public const string KEY_TIMEOUT = "CloudTimeoutSeconds";
    public const string EMBEDDED = "embedded", HOSTED = "hosted", OFFLINE = "offline";
    public const double DEFAULT_TIMEOUT_SECONDS = 10;

    public TimeSpan Timeout => TimeSpan.FromSeconds(TimeoutSeconds);

    /// <summary>
    /// Reads the three keys from the shipped "Database/AppSettings" with "appsettings.json" of the
    /// data folder laid over it (the same two layers as the other application settings).
    /// Missing keys take the defaults: embedded, no address, 10 seconds.
    /// </summary>
    public static CloudSettings Read(string dataFolder)
    {
        string backend = EMBEDDED, url = "";
        double timeout = DEFAULT_TIMEOUT_SECONDS;
        string? shipped = null;
        try { shipped = Resources.LoadText(AppSettings.RESOURCE); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NullReferenceException) { }
        var overridePath = Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE);
        string? local = null;
        try { if (File.Exists(overridePath)) local = File.ReadAllText(overridePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (var text in new[] { shipped, local })
        {
            if (Parse(text) is not { } o) continue;
            if (o[KEY_BACKEND] is JsonValue b && b.TryGetValue<string>(out var bs)) backend = bs.Trim().ToLowerInvariant();
            if (o[KEY_DATABASE_URL] is JsonValue u && u.TryGetValue<string>(out var us)) url = us.Trim();
            if (o[KEY_TIMEOUT] is JsonValue t && t.GetValueKind() == JsonValueKind.Number && t.GetValue<double>() is > 0 and var ts) timeout = ts;
        }
        return new CloudSettings(backend, url, timeout);
    }

    private static JsonObject? Parse(string? text)
    {
        if (text == null) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
        }
        catch (JsonException) { return null; } // the application settings report broken files themselves
    }
}
