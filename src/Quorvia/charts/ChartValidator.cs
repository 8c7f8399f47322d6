using System.Globalization;
using Quorvia.Engine;

namespace Quorvia.Charts;

/// <summary>
/// Decides, before a run starts, whether a chart can be played. The conversion itself takes
/// events as they stand, so everything that would crash, hang or wreck a run is refused here.
/// </summary>
/// <remarks>
/// Events whose start times go backwards are accepted (with a warning in the log): the list order
/// is the play order, tiles of a catalogue run sit end to end, and a run that spaces tiles by
/// start time falls back to end-to-end spacing when a start goes backwards, so nothing overlaps.
/// An event that ends before it starts is fine too: it becomes an ordinary tile.
/// </remarks>
public static class ChartValidator
{
    /// <summary>No time in a chart may lie beyond this, in seconds (four hours).</summary>
    public const float MAX_TIME = 4 * 60 * 60;
    /// <summary>Below this the board's float positions lose their precision (100 tiles a second).</summary>
    public const float MIN_DURATION_NOTE = 0.01f;
    public const int MAX_NOTE_COUNT = 999;
    public const int MAX_EVENTS = 100_000;
    /// <summary>Taps of all big tiles together, so a long list of big events cannot allocate wildly.</summary>
    public const int MAX_TOTAL_NOTES = 100_000;

    /// <summary>(true, null) for a playable chart; otherwise false and the reason.</summary>
    public static (bool ok, string? message) Validate(SongMusicDataModel? chart)
    {
        if (chart == null) return (false, "The chart could not be read.");
        var events = chart.eventList;
        if (events == null || events.Count == 0) return (false, "The chart has no notes.");
        if (events.Count > MAX_EVENTS)
            return (false, $"The chart has {N(events.Count)} events; at most {N(MAX_EVENTS)} can be played.");

        float d = chart.DurationNote;
        if (!float.IsFinite(d) || d < MIN_DURATION_NOTE || d > MAX_TIME)
            return (false, $"The chart's DurationNote is {N(d)}; it must be a number of seconds from {N(MIN_DURATION_NOTE)} to {N(MAX_TIME)}.");

        long totalNotes = 0;
        int firstBackwards = -1;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (ev == null) return (false, $"Event {i} of the chart is empty (null).");
            if (TimeProblem(ev.StartTime) is { } s) return (false, $"Event {i} of the chart: StartTime {N(ev.StartTime)} {s}.");
            if (TimeProblem(ev.EndTime) is { } e) return (false, $"Event {i} of the chart: EndTime {N(ev.EndTime)} {e}.");
            if (ev.IsBig)
            {
                if (ev.NoteCount < 0 || ev.NoteCount > MAX_NOTE_COUNT)
                    return (false, $"Event {i} of the chart: a big tile needs 0 to {MAX_NOTE_COUNT} taps, not {N(ev.NoteCount)}.");
                totalNotes += ev.NoteCount;
                if (totalNotes > MAX_TOTAL_NOTES)
                    return (false, $"The chart's big tiles need more than {N(MAX_TOTAL_NOTES)} taps in all.");
            }
            if (firstBackwards < 0 && i > 0 && ev.StartTime < events[i - 1]!.StartTime) firstBackwards = i;
        }
        if (firstBackwards >= 0)
            Debug.LogWarning($"Chart \"{chart.SongName}\": event {firstBackwards} starts before the one above it; tiles keep the list order.");
        return (true, null);
    }

    private static string? TimeProblem(float t) =>
        !float.IsFinite(t) ? "is not a finite number"
        : t < 0 ? "is negative"
        : t > MAX_TIME ? $"is beyond {N(MAX_TIME)} s (four hours)"
        : null;

    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
