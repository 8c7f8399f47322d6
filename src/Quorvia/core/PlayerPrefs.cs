using System.Text.Json;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Stored settings: integers and texts by key, kept in one JSON file ("settings.json") in the
/// data folder and rewritten whole, atomically, on every change. A file that cannot be read is
/// moved aside as "settings.json.corrupt" and the game goes on with empty settings.
/// Each game has its own, bound to its data folder.
/// </summary>
public static class PlayerPrefs
{
    public const string FILE_NAME = "settings.json";
    public const string CORRUPT_SUFFIX = ".corrupt";

    // Each game has its own settings, bound to its data folder on first use.
    private sealed class State
    {
        public readonly object m_lock = new();
        public readonly Dictionary<string, object> m_values = new(StringComparer.Ordinal);
        public bool m_bound;
        public string m_path = "";
        public bool m_dirty;
        // Set when the file exists but could not be opened: never overwrite what we could not read.
        public bool m_readOnly;
    }

    private static State S => (Engine.Engine.Current ?? throw new InvalidOperationException("Stored settings need a running engine.")).Service<State>();

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (S.m_lock) { Bind(); return S.m_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (S.m_lock) { Bind(); return S.m_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    }

    public static bool HasKey(string key)
    {
        lock (S.m_lock) { Bind(); return S.m_values.ContainsKey(key); }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void DeleteKey(string key)
    {
        lock (S.m_lock)
        {
            Bind();
            if (S.m_values.Remove(key)) { S.m_dirty = true; Persist(); }
        }
    }

    /// <summary>Changes are written as they happen; this retries a write that failed.</summary>
    public static void Save()
    {
        lock (S.m_lock) { Bind(); if (S.m_dirty) Persist(); }
    }

    /// <summary>Where the settings of the current engine live.</summary>
    public static string FilePath
    {
        get { lock (S.m_lock) { Bind(); return S.m_path; } }
    }

    private static void Set(string key, object value)
    {
        lock (S.m_lock)
        {
            Bind();
            if (S.m_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            S.m_values[key] = value;
            S.m_dirty = true;
            Persist();
        }
    }

    private static void Bind()
    {
        var st = S;
        if (st.m_bound) return;
        st.m_bound = true;
        st.m_path = Path.Combine(Engine.Engine.Current.App.persistentDataPath, FILE_NAME);
        Load();
    }

    private static void Load()
    {
        if (!File.Exists(S.m_path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(S.m_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S.m_readOnly = true;
            Debug.LogError($"Stored settings could not be opened, kept as they are: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) S.m_values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) S.m_values[p.Name] = i;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // invalid UTF-8 is the latter
        {
            S.m_values.Clear();
            var aside = S.m_path + CORRUPT_SUFFIX;
            try { File.Move(S.m_path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { S.m_readOnly = true; }
            Debug.LogWarning($"Stored settings were unreadable and start empty; the file is kept as {Path.GetFileName(aside)}: {e.Message}");
        }
    }

    private static void Persist()
    {
        if (S.m_readOnly) return;
        try
        {
            AtomicFile.WriteAllBytes(S.m_path, Serialize());
            S.m_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Stored settings could not be written: {e.Message}");
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in S.m_values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
