/*
 * Checks how an analysis turns into tiles, first directly and then through a loaded game scene.
 * The table cases build small analyses by hand and pass them to `LevelLoader.ParseSongToTile`. The
 * run tests hand theirs over in the static `LevelLoader.UploadedAnalysis`, open the scene with
 * `OpenUploaded` and inspect the run that results. That static outlives a test, so `Dispose`
 * clears it.
 */
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Tests.Gameplay;
using Quorvia.Upload;

namespace Quorvia.Tests.Analysis;

/// <summary>Tiles from an analysed song: quiet beats, dual marks, folding into long tiles, the seconds-per-tile.</summary>
public class AnalysedTilesTests : GameRunTest
{
    /// <summary>
    /// With 0.1 s frames a beat of 5 frames lasts 0.5 s, and one at frame 30 starts at 3.0 s.
    /// </summary>
    private const float F = 0.1f;   // frame length of the hand-made analyses

    /// <summary>An analysis from (frame, length in frames) beats, onset frames and per-frame magnitudes (default: all loud).</summary>
    private static SongAnalysis Analysis((int index, float length)[] beats, int[]? onsets = null, float[]? mags = null, int frames = 200)
    {
        // The song's bpm is a fixed 100 whatever the beats say; the uploaded run looks for that
        // number in the log.
        var a = new SongAnalysis { frameLength = F, bpm = 100, magnitudes = mags ?? Enumerable.Repeat(2f, frames).ToArray() };
        // The tempo follows from the length: 5 frames are 0.5 s, so 120 bpm. Beats are keyed by
        // frame, so a repeated frame would replace the earlier beat.
        foreach (var (i, l) in beats) a.beats[i] = new BeatInfo { index = i, length = l, bpm = 60 / (l * F) };
        foreach (int o in onsets ?? Array.Empty<int>()) a.onsets.Add(o);
        return a;
    }

    /// <summary>
    /// Each row ends with the shortest beat expected, taken before folding: beats of 0.3 s and 0.5
    /// s fold into a 0.8 s tile, yet the minimum stays 0.3. It is 1 when no tile comes out. In the
    /// row with 20 magnitudes of 0.5, the beat at frame 2 is dropped as quiet, while the one at
    /// frame 30 has no magnitude to be judged by and stays.
    /// </summary>
    public static TheoryData<string, SongAnalysis, (TileType type, TileType sub, float start, float duration)[], float> Cases => new()
    {
        { "no beats", Analysis(Array.Empty<(int, float)>()), Array.Empty<(TileType, TileType, float, float)>(), 1f },
        { "every beat quiet", Analysis(new[] { (0, 5f), (5, 5f) }, mags: Enumerable.Repeat(0.5f, 20).ToArray()),
            Array.Empty<(TileType, TileType, float, float)>(), 1f },
        { "a beat past the magnitudes keeps its tile", Analysis(new[] { (2, 5f), (30, 5f) }, mags: Enumerable.Repeat(0.5f, 20).ToArray()),
            new[] { (TileType.Normal, TileType.Normal, 3.0f, 0.5f) }, 0.5f },
        { "onsets on two adjacent beats give two duals", Analysis(new[] { (0, 5f), (5, 5f) }, onsets: new[] { 0, 5 }),
            new[] { (TileType.Normal, TileType.Dual, 0f, 0.5f), (TileType.Normal, TileType.Dual, 0.5f, 0.5f) }, 0.5f },
        { "a 0.3 s beat folds with the 0.5 s beat after it", Analysis(new[] { (0, 3f), (3, 5f), (8, 5f) }),
            new[] { (TileType.LongNote, TileType.Normal, 0f, 0.8f), (TileType.Normal, TileType.Normal, 0.8f, 0.5f) }, 0.3f },
        { "a dual beat is never folded", Analysis(new[] { (0, 3f), (3, 5f) }, onsets: new[] { 0 }),
            new[] { (TileType.Normal, TileType.Dual, 0f, 0.3f), (TileType.Normal, TileType.Normal, 0.3f, 0.5f) }, 0.3f },
        { "the last beat is never folded", Analysis(new[] { (0, 3f) }),
            new[] { (TileType.Normal, TileType.Normal, 0f, 0.3f) }, 0.3f },
        // Onsets at 2 and 6 lie up to the next beat (8); the walk also passes 12, so c = 3 > 1 on a 0.8 s beat.
        { "a beat under a second crowded with onsets folds", Analysis(new[] { (0, 8f), (8, 8f), (16, 8f) }, onsets: new[] { 2, 6, 12 }),
            new[] { (TileType.LongNote, TileType.Normal, 0f, 1.6f), (TileType.Normal, TileType.Normal, 1.6f, 0.8f) }, 0.8f },
        // One onset past the next beat counts 1: no fold.
        { "one onset is not a crowd", Analysis(new[] { (0, 8f), (8, 8f) }, onsets: new[] { 12 }),
            new[] { (TileType.Normal, TileType.Normal, 0f, 0.8f), (TileType.Normal, TileType.Normal, 0.8f, 0.8f) }, 0.8f },
        { "a quiet beat between loud ones is dropped", Analysis(new[] { (0, 10f), (10, 10f), (20, 10f) }, onsets: new[] { 5, 15 },
                mags: Enumerable.Range(0, 40).Select(i => i == 10 ? 0.2f : 2f).ToArray()),
            new[] { (TileType.Normal, TileType.Normal, 0f, 1.0f), (TileType.Normal, TileType.Normal, 2.0f, 1.0f) }, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Beats_and_onsets_become_tiles(string _, SongAnalysis analysis, (TileType type, TileType sub, float start, float duration)[] expected, float minDuration)
    {
        var tiles = LevelLoader.ParseSongToTile(analysis, out float min);
        Assert.Equal(expected.Length, tiles.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (type, sub, start, duration) = expected[i];
            Assert.True(tiles[i].type == type && tiles[i].subType == sub, $"tile {i}: {tiles[i].type}/{tiles[i].subType}");
            // The third argument is a number of decimals, which absorbs the float error of
            // multiplying frames by 0.1.
            Assert.Equal(start, tiles[i].startTime, 4);
            Assert.Equal(duration, tiles[i].duration, 4);
            Assert.Empty(tiles[i].notes);
        }
        Assert.Equal(minDuration, min, 4);
    }

    [Fact]
    public void An_uploaded_run_opens_on_the_analysis_with_a_fresh_song_and_the_shortest_beat_per_tile()
    {
        // The beats last 0.4, 0.6, 0.6 and 0.6 s. The first folds with the second into one long
        // tile of 1.0 s, which leaves three tiles.
        var analysis = Analysis(new[] { (10, 4f), (14, 6f), (20, 6f), (26, 6f) });
        int loaded = 0;
        // Registered before the scene opens, or the event raised during the load would be missed.
        EventDispatcher.Instance.RegisterListener(EventID.OnLoadSongCompleted, _ => loaded++);
        // A marker song, so that `NotSame` below can tell that the run put its own in place.
        var before = RunEnvironment.CurrentSong = new Quorvia.Catalogue.SongDataModel { Name = "before" };
        OpenUploaded(analysis);

        Assert.Null(MainGameSceneManager.Instance!.refusal);
        Assert.Equal(1, loaded);
        var tiles = run.listTilesData;
        Assert.Equal(3, tiles.Count);
        Assert.Equal(TileType.LongNote, tiles[0].type);
        Assert.Equal(1.0f, tiles[0].duration, 4);
        // The shortest beat, 0.4 s, sets the pace, although after folding the shortest tile lasts
        // 0.6 s.
        Assert.Equal(0.4f, run.SECOND_PER_TILE, 4);
        Assert.Equal(0.4f, LevelLoader.Instance!.minDuration, 4);
        var song = RunEnvironment.CurrentSong!;
        Assert.NotSame(before, song);
        // 1 / 0.4 s = 2.5 tiles per second, held in the first slot only; the rest stay 0.
        Assert.Equal(2.5f, song.TilePerSecond[0], 4);
        Assert.All(song.TilePerSecond.Skip(1), v => Assert.Equal(0f, v));
        Assert.Contains(log, l => l.text.Contains("minDuration") && l.text.Contains("bpm: 100"));
    }

    [Fact]
    public void An_uploaded_run_without_an_analysis_shows_why()
    {
        OpenUploaded(null);
        Assert.NotNull(MainGameSceneManager.Instance!.refusal);
    }

    private void OpenUploaded(SongAnalysis? analysis)
    {
        // The scene is registered only if this engine does not have it yet.
        if (!engine.Scenes.IsRegistered(GameScene.NAME)) GameScene.Register(engine.Scenes);
        RunEnvironment.PlayMode = PlayMode.SongUpload;
        // Play mode and analysis must be in place before the load, because the load call carries
        // nothing but the scene index.
        LevelLoader.UploadedAnalysis = analysis;
        engine.Scenes.LoadScene(GameScene.INDEX);
        host.Frame();
        host.Frame();
    }

    public override void Dispose()
    {
        LevelLoader.UploadedAnalysis = null;
        base.Dispose();
    }
}
