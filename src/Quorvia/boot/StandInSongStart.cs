using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Boot;

/// <summary>
/// Song start without the game manager and the song loader: the shipped catalogue, and a run
/// of a song whose chart is read from the data folder's Music folder (or the package).
/// </summary>
public static class StandInSongStart
{
    public static IReadOnlyList<SongDataModel> ShippedCatalogue()
    {
        var text = Resources.LoadText("Database/SongMusic");
        var list = new List<SongDataModel>();
        if (text == null) return list;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            foreach (var row in doc.RootElement.EnumerateArray())
            {
                string S(string k) => row.TryGetProperty(k, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() ?? "" : "";
                int I(string k) => row.TryGetProperty(k, out var v) && v.TryGetInt32(out var n) ? n : 0;
                float F(string k) => row.TryGetProperty(k, out var v) && v.TryGetSingle(out var n) ? n : 0;
                list.Add(new SongDataModel
                {
                    ID = I("Id"), Name = S("SongName"), Author = S("Author"), Type = I("Type"), IsMusic = true,
                    LvToUnlock = I("LevelRequired"), FavoriteRate = I("FavoriteRate"), DurationNote = F("DurationNote"),
                });
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Debug.LogError("Shipped catalogue unreadable: " + e.Message);
        }
        return list;
    }

    /// <summary>Opens the game scene through the loading scene; the load reads the song's chart.</summary>
    public static void PlaySong(SongDataModel song)
    {
        RunEnvironment.PlayMode = PlayMode.Normal;
        RunEnvironment.IsPlayMusic = song.IsMusic;
        RunEnvironment.CurrentSong = song;
        SceneHelper.Instance.LoadScene(GameScene.INDEX, () => LoadChart(song), false);
    }

    private static void LoadChart(SongDataModel song)
    {
        var chart = ReadChart(song.Author + " - " + song.Name);
        if (chart == null)
        {
            EventDispatcher.Instance.PostEvent(EventID.LoadSongFailed);
            return;
        }
        RunEnvironment.CurrentChart = chart;
        if (RunEnvironment.Transport is Audio.SilentSongTransport silent && chart.eventList.Count > 0)
            silent.Length = chart.eventList.Max(e => Math.Max(e.StartTime, e.EndTime)) + 1.0;
        EventDispatcher.Instance.PostEvent(EventID.LoadSongSucess);
    }

    private static SongMusicDataModel? ReadChart(string fileName)
    {
        // The name comes from the catalogue: only a plain file name inside the Music folder.
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.Contains("..")) return null;
        var inData = Path.Combine(Application.persistentDataPath, "Music", fileName + ".json");
        string? text = File.Exists(inData) ? File.ReadAllText(inData) : Resources.LoadText("music/" + fileName);
        var chart = SongMusicDataModel.FromJson(text);
        return chart != null && ChartValidator.Validate(chart).ok ? chart : null;
    }
}
