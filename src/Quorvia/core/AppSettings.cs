using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// The settings in force: the shipped "Database/AppSettings" with the keys of "appsettings.json"
/// in the data folder laid over them. Read once per game; <see cref="Reload"/> reads again.
/// </summary>
public static class AppSettings
{
    public const string RESOURCE = "Database/AppSettings";
    public const string OVERRIDE_FILE = "appsettings.json";

    // Each game reads its own, once.
    private sealed class State
    {
        public readonly object m_lock = new();
        public AppSettingsData? m_current;
    }

    private static State S => Engine.Engine.Current.Service<State>();

    public static AppSettingsData Current
    {
        get
        {
            lock (S.m_lock)
            {
                if (S.m_current == null) Reload();
                return S.m_current!;
            }
        }
    }

    public static void Reload()
    {
        lock (S.m_lock)
        {
            var shipped = ReadObject(Resources.LoadText(RESOURCE), "shipped " + RESOURCE) ?? new JsonObject();
            var merged = (JsonObject)shipped.DeepClone();
            var overridePath = Path.Combine(Application.persistentDataPath, OVERRIDE_FILE);
            if (File.Exists(overridePath))
            {
                string? text = null;
                try { text = File.ReadAllText(overridePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"{OVERRIDE_FILE} could not be read: {e.Message}"); }
                if (ReadObject(text, OVERRIDE_FILE) is { } over)
                    // A null leaves the shipped value: a null address or password would throw or lock the saves later.
                    foreach (var (k, v) in over.ToList()) if (v != null) merged[k] = v.DeepClone();
            }
            try { S.m_current = merged.Deserialize<AppSettingsData>(JsonData.Options) ?? new AppSettingsData(); }
            catch (Exception e) when (e is JsonException or InvalidOperationException) // the latter: half a surrogate pair in a text
            {
                // A wrong value in the override must not take the shipped password with it: the saves would become unreadable.
                Debug.LogError($"Application settings have a wrong value, using the shipped ones: {e.Message}");
                try { S.m_current = shipped.Deserialize<AppSettingsData>(JsonData.Options) ?? new AppSettingsData(); }
                catch (Exception x) when (x is JsonException or InvalidOperationException) { S.m_current = new AppSettingsData(); }
            }
            if (string.IsNullOrEmpty(S.m_current.SaveStorePassword))
                Debug.LogError("Application settings name no save-store password: encrypted entries cannot be read or written.");
        }
    }

    private static JsonObject? ReadObject(string? text, string what)
    {
        if (text == null) { Debug.LogError($"Application settings missing: {what}"); return null; }
        try
        {
            var obj = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new JsonException("not an object");
            _ = obj.Count; // a key given twice, or half a surrogate pair in one, throws here, not later in the merge
            return obj;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Debug.LogError($"Application settings unreadable ({what}): {e.Message}");
            return null;
        }
    }

    /// <summary>Joins a base address and a path with exactly one "/" between them.</summary>
    public static string JoinUrl(string baseAddress, string path) =>
        baseAddress.TrimEnd('/') + "/" + path.TrimStart('/');
}
