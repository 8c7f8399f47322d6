using System.Text.Json;

namespace Quorvia.Charts;

/// <summary>A chart: timed events of one song, as read from its JSON file.</summary>
public class SongMusicDataModel
{
    public string SongName = "";
    /// <summary>Seconds of one ordinary tile; also the run's seconds-per-tile.</summary>
    public float DurationNote;
    /// <summary>The events in play order.</summary>
    public List<EventNoteData> eventList = new();

    // Keys are the field names, matched exactly; unknown keys are skipped, absent ones keep their defaults.
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The chart in <paramref name="json"/>, or null when the text is not a chart.</summary>
    public static SongMusicDataModel? FromJson(string? json)
    {
        if (json == null) return null;
        SongMusicDataModel? chart;
        try
        {
            chart = JsonSerializer.Deserialize<SongMusicDataModel>(json, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (chart == null) return null;
        // "eventList": null and "SongName": null read as absent.
        chart.eventList ??= new();
        chart.SongName ??= "";
        return chart;
    }
}
