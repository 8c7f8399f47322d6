using Quorvia.Charts;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.Gameplay;

/// <summary>Three passes of a shipped song by the auto-player score what the rules say, with the stars and crowns they give.</summary>
public class ScorePredictionTests : GameRunTest
{
    [Theory]
    [InlineData("content/music/NEON BLOOM - Sparkle Step.json")]
    [InlineData("content/music/Star Lune - Silver Lantern Night.json")]
    public void Three_passes_score_by_the_rules(string chartPath)
    {
        var chart = SongMusicDataModel.FromJson(File.ReadAllText(RepoFiles.PathOf(chartPath.Split('/'))))!;
        // Independently of the game: every tap tile 3 points (the auto-player taps low), a long
        // tile 3 plus its hold score (2·length, halves to even), a big tile one per note.
        float d = chart.DurationNote;
        int perPass = 0, tiles = 0, consumable = 0;
        foreach (var e in chart.eventList)
        {
            int copies = e.IsDuet ? 2 : 1;
            float length = e.EndTime - e.StartTime;
            tiles += copies;
            if (e.IsBig) { perPass += Math.Max(0, e.NoteCount); continue; }
            consumable += copies;
            perPass += copies * (length <= 2 * d + LevelLoader.LENGTH_TOLERANCE ? 3 : 3 + (int)Math.Round(2 * length, MidpointRounding.ToEven));
        }
        int consumed = 3 * consumable;
        int third = tiles / 3;
        int[] thresholds = { third, 2 * third, tiles, 4 * third, 2 * tiles, 3 * tiles };
        int levels = thresholds.Count(t => consumed >= t && t > 0);

        var result = new AutoplayRun(host, new AutoplayRun.Options(passes: 3)).Play(chart, "Prediction");
        Assert.Equal("Playing", result.stage);
        Assert.Equal(consumed, result.tilesConsumed);
        Assert.Equal(3 * perPass, result.score);
        Assert.Equal(Math.Min(3, levels), result.star);
        Assert.Equal(Math.Max(0, levels - 3), result.crown);
        Assert.True(result.maxDriftMs < 1, $"drift {result.maxDriftMs} ms");
    }
}
