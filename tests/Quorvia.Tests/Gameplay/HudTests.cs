/*
 * Checks what the in-game display shows for score, stars, tap quality, gifts and song details.
 * Each test calls Start, which loads the demo chart and keeps the two live singletons, then
 * changes a counter, posts an event or calls the display directly, and runs frames so that the
 * objects can react. Timed effects are checked twice, once while they show and once after enough
 * simulated time for them to hide. The environment and high scores are static state shared between
 * tests, so Dispose puts them back.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Gameplay;

public class HudTests : EngineTest
{
    private QuorviaGamePlay run = null!;
    private UIMainGameController hud = null!;

    /// <summary>
    /// Defaults, seed and scenes must be in place before the chart is played. The two frames let
    /// the scene come up before its singletons are read; the null-forgiving reads would otherwise
    /// leave null fields that fail later.
    /// </summary>
    private void Start(string songName = "Test Song")
    {
        RunEnvironment.ResetToDefaults();
        RandomExtension.Seed(3);
        GameScene.Register(engine.Scenes);
        // Only the access to Instance matters here, so the value is discarded.
        _ = EventDispatcher.Instance;
        SongStart.PlayChart(SongStart.DemoChart(), songName, streamed: false);
        host.RunFrames(2);
        run = QuorviaGamePlay.Instance!;
        hud = UIMainGameController.Instance!;
    }

    public override void Dispose()
    {
        RunEnvironment.ResetToDefaults();
        HighScoreManager.UseInMemory();
        base.Dispose();
    }

    /// <summary>
    /// The rows cover the edge cases of splitting a number: 0 still shows one digit, and the inner
    /// zero of 1203 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(7, new[] { 7 })]
    [InlineData(1203, new[] { 1, 2, 0, 3 })]
    public void The_score_shows_as_centred_digit_pictures(int score, int[] digits)
    {
        Start();
        CounterGame.AddValue(KeyCounter.Score, score);
        host.Frame();
        // Inactive digit images are left out, so the count used for centring below is that of the
        // visible digits.
        var shown = hud.score.gameObject.GetComponentsInChildren<Image>().Where(i => i.gameObject.activeSelf).ToList();
        Assert.Equal(digits.Select(d => "UI/Digits/" + d), shown.Select(i => i.sprite));
        // Centred: digit i of c sits at (size + padding)·(i − (c − 1)/2).
        float step = hud.score.digitSize.X + hud.score.padding;
        // For 1203 the four digits sit at −1.5, −0.5, 0.5 and 1.5 steps; a single digit sits at 0.
        for (int i = 0; i < shown.Count; i++)
            Assert.Equal(step * (i - (shown.Count - 1) / 2f), shown[i].transform.localPosition.X, 3);
    }

    /// <summary>
    /// Levels up to 3 fill that many stars. Above 3 the row changes to crowns and fills level − 3
    /// of them, so 4 shows one crown and 6 shows three.
    /// </summary>
    [Theory]
    [InlineData(0, "UI/star_empty", "UI/star_empty", "UI/star_empty")]
    [InlineData(2, "UI/star", "UI/star", "UI/star_empty")]
    [InlineData(3, "UI/star", "UI/star", "UI/star")]
    [InlineData(4, "UI/crown", "UI/crown_empty", "UI/crown_empty")]
    [InlineData(6, "UI/crown", "UI/crown", "UI/crown")]
    public void The_star_display_shows_stars_then_crowns(int level, string a, string b, string c)
    {
        Start();
        hud.starRow.DisplayStar(level);
        Assert.Equal(new[] { a, b, c }, hud.starRow.icons.Select(i => i.sprite));
    }

    /// <summary>
    /// The label index is 3 − points: the best tap, worth 3, lights label 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    public void Each_tap_shows_the_quality_label_of_its_points_and_it_hides_again(int points, int label)
    {
        Start();
        EventDispatcher.Instance.PostEvent(EventID.OnIncreaseScore, points);
        host.Frame();
        Assert.Equal(new[] { label }, Enumerable.Range(0, 3).Where(i => hud.qualityLabels[i].gameObject.activeSelf));
        host.RunFor(0.8f);
        Assert.All(hud.qualityLabels, l => Assert.False(l.gameObject.activeSelf));
    }

    [Fact]
    public void The_status_bar_shows_the_song_and_its_best_score_until_play_starts()
    {
        // The record is added before Start so that it is there when the display looks up the best
        // score by song name.
        HighScoreManager.Source.listHightScore.Add(new SongItemModel { itemName = "Test Song", highestScore = 1234 });
        Start("Test Song");
        Assert.Equal("Test Song", hud.txtSongName.text);
        Assert.Contains("1234", hud.txtHighScore.text);
        run.StartGame(-1);
        Assert.False(hud.statusBar.activeSelf);
        Assert.False(hud.btnExit.activeSelf);
    }

    [Fact]
    public void A_gift_flies_to_the_panel_and_counts_on_arrival_and_the_panel_hides_three_seconds_later()
    {
        Start();
        run.TakeBonusBox(new Vector2(0, -5));
        host.Frame();
        Assert.True(hud.giftPanel.activeSelf);
        // One frame after the gift is taken its icon is still flying: the panel is already open
        // but the counter has not moved.
        Assert.Equal(0, CounterGame.GetValue(KeyCounter.Gift));
        host.RunFor(0.8f);
        Assert.Equal(1, CounterGame.GetValue(KeyCounter.Gift));
        Assert.Equal("1", hud.txtGiftCount.text);
        // Together with the 0.8 s above, 3.3 s have now passed since the gift was taken, enough
        // for the panel to have closed.
        host.RunFor(2.5f);
        Assert.False(hud.giftPanel.activeSelf);
    }

    [Fact]
    public void The_third_star_shows_the_endless_banner_with_the_hand_clap()
    {
        Start();
        var sounds = new List<string>();
        // This must come after Start, which resets the environment and would drop the recorder.
        RunEnvironment.PlayEffect = sounds.Add;
        hud.ProcessShowStar(3, forceShowStar: false);
        host.Frame();
        Assert.True(hud.endlessBanner.activeSelf);
        Assert.All(hud.stars, s => Assert.True(s.gameObject.activeSelf));
        Assert.Contains("HANDCLAP", sounds);
        host.RunFor(2f);
        Assert.False(hud.endlessBanner.activeSelf);
        Assert.All(hud.stars, s => Assert.False(s.gameObject.activeSelf));
        Assert.True(hud.score.gameObject.activeSelf);
    }
    [Fact]
    public void The_endless_jump_keeps_the_score_in_view_and_the_banner_clear_of_it()
    {
        Start();
        hud.ProcessShowStar(3, forceShowStar: true);
        var score = hud.score.gameObject;
        // Sampling every 0.1 s through the whole effect catches a score that vanishes, or a banner
        // that overlaps, for only part of it.
        for (float t = 0; t < 1.6f; t += 0.1f)
        {
            host.RunFor(0.1f);
            Assert.True(score.activeSelf, $"the score is hidden {t:0.0} s into the endless jump");
            // With the banner hidden there is no overlap to test, so only the score check applies
            // to this step.
            if (!hud.endlessBanner.activeSelf) continue;
            // Bounds are compared as the renderer places them, so parents' offsets and scaling
            // count, not just local positions.
            var banner = SceneRenderer.Locate(engine, hud.endlessBanner)!.Value.quad.bounds;
            foreach (var digit in score.GetComponentsInChildren<Image>().Where(d => d.gameObject.activeInHierarchy))
                Assert.False(banner.Overlaps(SceneRenderer.Locate(engine, digit.gameObject)!.Value.quad.bounds), "the banner covers a score digit");
            Assert.False(banner.Overlaps(SceneRenderer.Locate(engine, hud.starRow.gameObject)!.Value.quad.bounds), "the banner covers the star row");
        }
        // An earned star still takes the score's moment, as before.
        hud.ProcessShowStar(1, forceShowStar: false);
        host.Frame();
        Assert.False(score.activeSelf);
    }
}
