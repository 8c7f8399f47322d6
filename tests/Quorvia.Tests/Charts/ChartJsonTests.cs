/*
 * Fixes the contract of SongMusicDataModel.FromJson: which text becomes a chart, which defaults
 * fill the gaps, and which text gives null instead of an exception. Reading is lenient about
 * missing and unknown keys but strict about types and syntax. A chart that reads is not thereby
 * playable, as one with no events is returned here too.
 */
using Quorvia.Charts;

namespace Quorvia.Tests.Charts;

public class ChartJsonTests
{
    [Fact]
    public void Keys_are_read_by_field_name_and_unknown_keys_are_skipped()
    {
        // Bpm, Extra and Lane are the unknown keys; Extra holds a nested object and array, so a
        // whole value has to be skipped, not just a single token.
        var chart = SongMusicDataModel.FromJson("""
            { "SongName": "Lantern", "Bpm": 128, "DurationNote": 0.35, "Extra": { "a": [1, 2] },
              "eventList": [ { "StartTime": 1.5, "EndTime": 2.5, "IsDuet": true, "IsBig": true, "NoteCount": 7, "Lane": 3 } ] }
            """);

        Assert.NotNull(chart);
        Assert.Equal("Lantern", chart.SongName);
        Assert.Equal(0.35f, chart.DurationNote);
        var ev = Assert.Single(chart.eventList);
        Assert.Equal((1.5f, 2.5f, true, true, 7), (ev.StartTime, ev.EndTime, ev.IsDuet, ev.IsBig, ev.NoteCount));
    }

    /// <summary>
    /// Both forms must give a list that can be walked without a null check, even though the second
    /// sets the key to null explicitly.
    /// </summary>
    [Theory]
    [InlineData("""{ "SongName": "Empty", "DurationNote": 0.5 }""")]
    [InlineData("""{ "SongName": "Empty", "DurationNote": 0.5, "eventList": null }""")]
    public void An_absent_or_null_event_list_reads_as_empty(string json)
    {
        var chart = SongMusicDataModel.FromJson(json);
        Assert.NotNull(chart);
        Assert.Empty(chart.eventList);
    }

    [Fact]
    public void Absent_keys_keep_their_defaults()
    {
        var chart = SongMusicDataModel.FromJson("""{ "eventList": [ { "StartTime": 4 } ] }""")!;

        Assert.Equal("", chart.SongName);
        Assert.Equal(0f, chart.DurationNote);
        var ev = Assert.Single(chart.eventList);
        Assert.Equal((4f, 0f, false, false, 0), (ev.StartTime, ev.EndTime, ev.IsDuet, ev.IsBig, ev.NoteCount));
    }

    /// <summary>
    /// The rows include a wrong root type, cut-off text, a string where a number belongs, a count
    /// of 1e12 that does not fit an int, and an object in place of the event list. One bad field
    /// rejects the whole chart.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""{ "DurationNote": 0.4, """)]
    [InlineData("""{ "DurationNote": "fast" }""")]
    [InlineData("""{ "eventList": [ { "NoteCount": 1e12 } ] }""")]
    [InlineData("""{ "eventList": { "StartTime": 1 } }""")]
    public void Text_that_is_not_a_chart_reads_as_null(string json) => Assert.Null(SongMusicDataModel.FromJson(json));
}
