using System.Globalization;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Upload;

namespace Quorvia.Charts;

/// <summary>
/// The game scene's loader: turns the current song into the run's tile list and hands it to the
/// gameplay controller. One per game scene.
/// </summary>
public class LevelLoader : MonoBehaviour
{
    // What outlives one game scene, per game: the last level, and the analysis the next run plays.
    private sealed class Shared
    {
        public LevelDataModel? levelData;
        public SongAnalysis? uploadedAnalysis;
    }

    private static Shared S => Engine.Engine.Current.Service<Shared>();

    /// <summary>The loader of the open game scene, or null.</summary>
    public static LevelLoader? Instance => Engine.Engine.Current?.FindService<LevelLoader>();

    /// <summary>The level of the current (or last) run; overwritten by the next load.</summary>
    public static LevelDataModel? LevelData { get => S.levelData; set => S.levelData = value; }

    /// <summary>
    /// Authored times are floats, so an event meant to be exactly two tiles long can come out a
    /// hair longer (1.2 − 0.7 = 0.50000006). Lengths within this of two tiles stay ordinary tiles.
    /// One millisecond covers the rounding of any time up to four hours.
    /// </summary>
    public const float LENGTH_TOLERANCE = 0.001f;

    /// <summary>The analysis of the uploaded song the next run plays; set before the game scene opens.</summary>
    public static SongAnalysis? UploadedAnalysis { get => S.uploadedAnalysis; set => S.uploadedAnalysis = value; }

    /// <summary>Seconds of the shortest beat the last analysed-audio conversion kept.</summary>
    public float minDuration = 0.5f;

    /// <summary>A quiet beat (whole-spectrum magnitude below this) gets no tile.</summary>
    public const float QUIET_MAGNITUDE = 1.0f;

    protected override void Awake() => Engine.Engine.Current.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance == this) Engine.Engine.Current.SetService<LevelLoader>(null);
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
        var tiles = ParseSongToTile(chart!, out float secondPerTile);
        var run = QuorviaGamePlay.Instance;
        if (run != null)
        {
            run.listTilesData = tiles;
            run.SECOND_PER_TILE = secondPerTile;
        }
        SetTilePerSecond(level.songInfor, 1 / secondPerTile);
        this.PostEvent(EventID.OnLoadSongCompleted);
        return null;
    }

    /// <summary>
    /// The speed tables read element 0 of the song's <c>TilePerSecond</c> as the chart's pace.
    /// A catalogue entry read with a short array must not stop the run.
    /// </summary>
    private static void SetTilePerSecond(SongDataModel? song, float tilePerSecond)
    {
        if (song != null)
        {
            if (song.TilePerSecond == null || song.TilePerSecond.Length == 0) song.TilePerSecond = new float[7];
            song.TilePerSecond[0] = tilePerSecond;
        }
        Debug.Log("TilePerSecond: " + tilePerSecond.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The tile list of a chart, in event order, and its seconds per tile (the chart's note length).
    /// Writes nothing: neither the chart nor anything outside it changes. Takes the events as they
    /// stand: check the chart with <see cref="ChartValidator"/> first.
    /// </summary>
    public static List<TileData> ParseSongToTile(SongMusicDataModel chart, out float secondPerTile)
    {
        float d = chart.DurationNote;
        secondPerTile = d;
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
        return tiles;
    }

    /// <summary>
    /// Builds the run of an uploaded song from its analysis: the tiles, a seconds-per-tile of the
    /// shortest kept beat, and a fresh song entry as the current song. Returns the reason when
    /// there is nothing to play.
    /// </summary>
    public string? LoadLevel(SongAnalysis? analysis)
    {
        if (analysis == null)
        {
            Debug.LogError("Uploaded song has no analysis");
            return "The song has not been analysed.";
        }
        var tiles = ParseSongToTile(analysis, out minDuration);
        var run = QuorviaGamePlay.Instance;
        if (run != null)
        {
            run.listTilesData = tiles;
            run.SECOND_PER_TILE = minDuration;
        }
        // A fresh entry (its tile-per-second table starts at zeros), keeping the uploaded song's name
        // and artist so the run and the results can show them.
        var previous = RunEnvironment.CurrentSong;
        var song = new SongDataModel { Name = previous?.Name ?? "", Author = previous?.Author ?? "" };
        RunEnvironment.CurrentSong = song;
        var inv = CultureInfo.InvariantCulture;
        Debug.Log("minDuration: " + minDuration.ToString(inv) + ", bpm: " + analysis.bpm.ToString(inv));
        song.TilePerSecond[0] = 1 / minDuration;
        this.PostEvent(EventID.OnLoadSongCompleted);
        return null;
    }

    /// <summary>
    /// The tile list of an analysed song: one tile per beat that is not quiet, <c>Dual</c> when an
    /// onset falls on the beat; a beat shorter than 0.45 s, or under a second and crowded with
    /// onsets, is held through the beat after it as one long tile. <paramref name="minDuration"/>
    /// is the shortest kept beat in seconds (1 when there is none).
    /// </summary>
    public static List<TileData> ParseSongToTile(SongAnalysis analysis, out float minDuration)
    {
        minDuration = 1;
        var tiles = new List<TileData>();
        float f = analysis.frameLength;
        var beats = analysis.beats.Values.OrderBy(b => b.index).ToArray();
        if (beats.Length == 0) return tiles;
        var onsets = analysis.onsets.ToArray();   // a sorted set: ascending
        var mags = analysis.magnitudes;
        int cursor = 0;
        for (int i = 0; i < beats.Length; i++)
        {
            var beat = beats[i];
            int key = beat.index;
            bool last = i == beats.Length - 1;
            int next = last ? key : beats[i + 1].index;
            if (key >= 0 && key < mags.Length && mags[key] < QUIET_MAGNITUDE) continue;

            float d = f * beat.length;
            if (d < minDuration) minDuration = d;
            var tile = new TileData { type = TileType.Normal, subType = analysis.onsets.Contains(key) ? TileType.Dual : TileType.Normal };

            int c = 0;
            while (cursor + c < onsets.Length && onsets[cursor + c] <= next) c++;
            if (cursor + c < onsets.Length) c++;   // the onset past the next beat is passed too
            cursor += c;

            if (!last && tile.subType != TileType.Dual && (d < 0.45f || c > 1 && d < 1.0f))
            {
                var after = beats[i + 1];
                tile.type = TileType.LongNote;
                tile.duration = f * (after.length + (after.index - key));
                i++;
            }
            else
            {
                tile.duration = d;
            }
            tile.startTime = f * key;
            tiles.Add(tile);
        }
        return tiles;
    }
}
