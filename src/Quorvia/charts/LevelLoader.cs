using System.Globalization;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Charts;

/// <summary>
/// The game scene's loader: turns the current song into the run's tile list and hands it to the
/// gameplay controller. One per game scene.
/// </summary>
public class LevelLoader : MonoBehaviour
{
    /// <summary>The loader of the open game scene, or null.</summary>
    public static LevelLoader? Instance;

    /// <summary>The level of the current (or last) run; overwritten by the next load.</summary>
    public static LevelDataModel? LevelData;

    /// <summary>
    /// Authored times are floats, so an event meant to be exactly two tiles long can come out a
    /// hair longer (1.2 − 0.7 = 0.50000006). Lengths within this of two tiles stay ordinary tiles.
    /// One millisecond covers the rounding of any time up to four hours.
    /// </summary>
    public const float LENGTH_TOLERANCE = 0.001f;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Builds the run's tiles from the current chart and announces them. A chart that cannot be
    /// played is refused here, before the run starts: the reason is returned (and logged) and no
    /// tiles are handed over.
    /// </summary>
    public string? LoadLevel(LevelDataModel level)
    {
        LevelData = level;
        var chart = RunEnvironment.CurrentChart;
        var (ok, message) = ChartValidator.Validate(chart);
        if (!ok)
        {
            Debug.LogError("Chart refused: " + message);
            return message;
        }
        var tiles = ParseSongToTile(chart!, level.songInfor);
        var run = QuorviaGamePlay.Instance;
        if (run != null) run.listTilesData = tiles;
        this.PostEvent(EventID.OnLoadSongCompleted);
        return null;
    }

    /// <summary>
    /// The tile list of a chart, in event order. Sets <see cref="QuorviaGamePlay.SECOND_PER_TILE"/>
    /// to the chart's note length and element 0 of the song's <c>TilePerSecond</c> to its inverse.
    /// Takes the events as they stand: check the chart with <see cref="ChartValidator"/> first.
    /// </summary>
    public static List<TileData> ParseSongToTile(SongMusicDataModel chart, SongDataModel? currentSong)
    {
        float d = chart.DurationNote;
        QuorviaGamePlay.SECOND_PER_TILE = d;
        var tiles = new List<TileData>(chart.eventList.Count);
        foreach (var ev in chart.eventList)
        {
            float length = ev.EndTime - ev.StartTime;
            var tile = new TileData { startTime = ev.StartTime };
            if (ev.IsBig)
            {
                tile.type = TileType.Big;
                for (int i = 0; i < ev.NoteCount; i++) tile.notes.Add(new NoteData());
                tile.duration = length;
            }
            else if (length <= 2 * d + LENGTH_TOLERANCE)
            {
                tile.type = TileType.Normal;
                tile.duration = d;
            }
            else
            {
                tile.type = TileType.LongNote;
                tile.duration = length;
            }
            if (ev.IsDuet)
            {
                tile.subType = TileType.Dual;
                // The partner goes first so the pair is adjacent; it has no taps of its own.
                tiles.Add(new TileData { type = tile.type, subType = TileType.Dual, startTime = tile.startTime, duration = tile.duration });
            }
            tiles.Add(tile);
        }

        float tilePerSecond = 1 / d;
        if (currentSong != null)
        {
            // A catalogue entry read with a short array must not stop the run.
            if (currentSong.TilePerSecond == null || currentSong.TilePerSecond.Length == 0)
                currentSong.TilePerSecond = new float[7];
            currentSong.TilePerSecond[0] = tilePerSecond;
        }
        Debug.Log("TilePerSecond: " + tilePerSecond.ToString(CultureInfo.InvariantCulture));
        return tiles;
    }

    // The second ParseSongToTile, for the beats and onsets of an analysed audio file, goes here.
}
