using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>Hands a chart straight to the game scene (the command-line player and tests; the game goes through the catalogue).</summary>
public static class SongStart
{
    /// <summary>Sets the run up for a chart and opens the game scene.</summary>
    public static void PlayChart(SongMusicDataModel chart, string name, bool streamed)
    {
        RunEnvironment.PlayMode = PlayMode.Normal;
        RunEnvironment.IsPlayMusic = streamed;
        RunEnvironment.CurrentChart = chart;
        RunEnvironment.CurrentSong = new SongDataModel { Name = name, IsMusic = true, DurationNote = chart.DurationNote };
        // The chart is checked by the scene's loader, so empty lists and events may still come here.
        if (RunEnvironment.Transport is SilentSongTransport silent && chart.eventList is { Count: > 0 } events)
            silent.Length = events.Max(e => e == null ? 0 : Math.Max(e.StartTime, e.EndTime)) + 1.0;
        Engine.Engine.Current.Scenes.LoadScene(GameScene.INDEX);
    }

    /// <summary>Opens the game scene on a song file's analysis (the transport already holds the song).</summary>
    public static void PlayAnalysis(Upload.SongAnalysis analysis, string name)
    {
        RunEnvironment.PlayMode = PlayMode.SongUpload;
        RunEnvironment.IsPlayMusic = false;
        RunEnvironment.CurrentChart = null;
        RunEnvironment.CurrentSong = new SongDataModel { ID = -1, Name = name, Type = 0 };
        Charts.LevelLoader.UploadedAnalysis = analysis;
        Engine.Engine.Current.Scenes.LoadScene(GameScene.INDEX);
    }

    /// <summary>A steady practice chart: taps, long tiles, dual pairs and a big tile, at 120 BPM.</summary>
    public static SongMusicDataModel DemoChart(int beats = 96, float beat = 0.5f)
    {
        var chart = new SongMusicDataModel { SongName = "Practice", DurationNote = beat };
        float t = 1f;
        for (int i = 0; i < beats; i++)
        {
            var ev = new EventNoteData { StartTime = t, EndTime = t + beat };
            int bar = i % 16;
            if (bar == 7) { ev.EndTime = t + 3 * beat; t += 2 * beat; }
            else if (bar == 11) ev.IsDuet = true;
            else if (i % 48 == 40) { ev.IsBig = true; ev.NoteCount = 6; ev.EndTime = t + 4 * beat; t += 3 * beat; }
            chart.eventList.Add(ev);
            t += beat;
        }
        return chart;
    }
}
