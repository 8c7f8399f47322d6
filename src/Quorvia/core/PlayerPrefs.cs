using System.Text.Json;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Stored settings: integers and texts by key, kept in one JSON file ("settings.json") in the
/// data folder and rewritten whole, atomically, on every change. A file that cannot be read is
/// moved aside as "settings.json.corrupt" and the game goes on with empty settings.
/// Bound to the current engine's data folder; a new engine reloads.
/// </summary>
public static class PlayerPrefs
{
    public const string FILE_NAME = "settings.json";
    public const string CORRUPT_SUFFIX = ".corrupt";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static int s_generation = -1;
    private static string s_path = "";
    private static bool s_dirty;
    // Set when the file exists but could not be opened: never overwrite what we could not read.
    private static bool s_readOnly;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) { Bind(); return s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) { Bind(); return s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) { Bind(); return s_values.ContainsKey(key); }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            Bind();
            if (s_values.Remove(key)) { s_dirty = true; Persist(); }
        }
    }

    /// <summary>Changes are written as they happen; this retries a write that failed.</summary>
    public static void Save()
    {
        lock (s_lock) { Bind(); if (s_dirty) Persist(); }
    }

    /// <summary>Where the settings of the current engine live.</summary>
    public static string FilePath
    {
        get { lock (s_lock) { Bind(); return s_path; } }
    }

    private static void Set(string key, object value)
    {
        lock (s_lock)
        {
            Bind();
            if (s_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            s_values[key] = value;
            s_dirty = true;
            Persist();
        }
    }

    private static void Bind()
    {
        var engine = Engine.Engine.Current ?? throw new InvalidOperationException("Stored settings need a running engine.");
        if (s_generation == engine.generation) return;
        s_generation = engine.generation;
        s_path = Path.Combine(engine.App.persistentDataPath, FILE_NAME);
        s_values.Clear();
        s_dirty = false;
        s_readOnly = false;
        Load();
    }

    private static void Load()
    {
        if (!File.Exists(s_path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(s_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_readOnly = true;
            Debug.LogError($"Stored settings could not be opened, kept as they are: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) s_values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) s_values[p.Name] = i;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // invalid UTF-8 is the latter
        {
            s_values.Clear();
            var aside = s_path + CORRUPT_SUFFIX;
            try { File.Move(s_path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { s_readOnly = true; }
            Debug.LogWarning($"Stored settings were unreadable and start empty; the file is kept as {Path.GetFileName(aside)}: {e.Message}");
        }
    }

    private static void Persist()
    {
        if (s_readOnly) return;
        try
        {
            AtomicFile.WriteAllBytes(s_path, Serialize());
            s_dirty = false;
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
            foreach (var (k, v) in s_values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
