using System.Text;
using System.Text.Json;
using Quorvia.Engine;

namespace Quorvia.Ads;

/// <summary>One outside analytics service: takes an event by name, with or without parameters (integers, doubles or texts).</summary>
public interface IAnalyticsSink
{
    void Send(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters);
}

/// <summary>
/// An analytics service that appends each event as one JSON line — time (UTC), service, name,
/// parameters — to "analytics.jsonl" in the data folder. The engine's analytics and the cloud
/// analytics write to the same log, told apart by their service name.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FILE_NAME = "analytics.jsonl";
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public readonly string service;
    public readonly string filePath;
    /// <summary>The time written with each event; tests may fix it.</summary>
    public Func<DateTime> clock = static () => DateTime.UtcNow;

    public JsonLinesAnalyticsSink(string service, string? filePath = null)
    {
        this.service = service;
        this.filePath = filePath ?? Path.Combine(Application.persistentDataPath, FILE_NAME);
    }

    public void Send(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        var line = FormatLine(clock(), service, name, parameters);
        try
        {
            File.AppendAllText(filePath, line + "\n", s_utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Analytics event {name} could not be written: {e.Message}");
        }
    }

    public static string FormatLine(DateTime time, string service, string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            if (parameters != null)
                foreach (var (key, value) in parameters)
                {
                    switch (value)
                    {
                        case int i: w.WriteNumber(key, i); break;
                        case long l: w.WriteNumber(key, l); break;
                        case float f: w.WriteNumber(key, f); break;
                        case double d: w.WriteNumber(key, d); break;
                        default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                    }
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
