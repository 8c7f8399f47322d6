/*
 * Serves numeric settings from a local JSON file through three sets of values: defaults, fetched
 * and active. FetchAsync parses the file into the fetched set, which stays invisible to readers
 * until ActivateFetched moves it to the active one. GetLong and GetDouble look in the active set
 * first, then in the defaults. One lock guards the three references, and a set is not changed
 * after it is published, only replaced.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Engine;

namespace Quorvia.Online.Platform;

/// <summary>
/// Remote configuration from "remote_config.json" in the data folder, a JSON object of key to
/// number (or numeric text). No file: the defaults. A broken file: a log line and the defaults.
/// A key whose value is not a number is left out with a log line.
/// </summary>
internal sealed class FileRemoteConfig : IRemoteConfig
{
    public const string FILE_NAME = "remote_config.json";

    private readonly string m_path;
    private readonly object m_lock = new();
    private Dictionary<string, double> m_defaults = new();
    private Dictionary<string, double> m_active = new();
    private Dictionary<string, double>? m_fetched;

    public FileRemoteConfig(string dataFolder) => m_path = Path.Combine(dataFolder, FILE_NAME);

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        var d = new Dictionary<string, double>();
        // Values that ToNumber cannot convert are dropped silently, and the new set replaces the
        // earlier defaults whole.
        foreach (var (k, v) in defaults)
            if (ToNumber(v) is { } n) d[k] = n;
        lock (m_lock) m_defaults = d;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() =>
    {
        // The disk read happens before the lock is taken, so readers do not wait for it.
        var values = Read();
        lock (m_lock) m_fetched = values;
    });

    private Dictionary<string, double> Read()
    {
        var values = new Dictionary<string, double>();
        // An empty set is still a fetched set: activating it removes the older active values and
        // uncovers the defaults.
        if (!File.Exists(m_path)) return values;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(m_path)) is not JsonObject o) throw new JsonException("not a JSON object");
            foreach (var (k, v) in o)
            {
                // Text is parsed with the invariant culture, so "1.5" reads the same on every
                // device; "1,000" is refused, as are true and null.
                double? n = v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number ? jv.GetValue<double>()
                    : v is JsonValue sv && sv.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p
                    : null;
                if (n is { } number) values[k] = number;
                else Debug.LogWarning($"{FILE_NAME}: \"{k}\" is not a number and is left out");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FILE_NAME} could not be read, the defaults stay: {e.Message}");
            // Drops anything gathered before the failure, so a file is never half applied.
            values.Clear();
        }
        return values;
    }

    public bool ActivateFetched()
    {
        lock (m_lock)
        {
            if (m_fetched == null) return false;
            m_active = m_fetched;
            // Clearing this makes a second call return false until another fetch completes.
            m_fetched = null;
            return true;
        }
    }

    /// <summary>
    /// Drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public long GetLong(string key) => (long)Math.Truncate(Value(key));

    public double GetDouble(string key) => Value(key);

    private double Value(string key)
    {
        // A key in neither set reads as 0, the same as a stored 0.
        lock (m_lock) return m_active.TryGetValue(key, out var v) || m_defaults.TryGetValue(key, out v) ? v : 0;
    }

    private static double? ToNumber(object? v) => v switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        bool b => b ? 1 : 0,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
        _ => null,
    };
}
