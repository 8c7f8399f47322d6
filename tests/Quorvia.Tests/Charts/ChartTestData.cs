/*
 * Builds events and charts in memory from short argument lists, in seconds and with a fixed song
 * name, and locates fixture files from the repository root for the chart tests.
 */
using Quorvia.Charts;

namespace Quorvia.Tests.Charts;

internal static class ChartTestData
{
    public static EventNoteData Ev(float start, float end, bool duet = false, bool big = false, int notes = 0) =>
        new() { StartTime = start, EndTime = end, IsDuet = duet, IsBig = big, NoteCount = notes };

    public static SongMusicDataModel Chart(float d, params EventNoteData[] events) =>
        new() { SongName = "Test", DurationNote = d, eventList = events.ToList() };

    public static string FixturePath(string name) =>
        Quorvia.Tests.Content.RepoFiles.PathOf("tests", "Quorvia.Tests", "Charts", "fixtures", name);
}
