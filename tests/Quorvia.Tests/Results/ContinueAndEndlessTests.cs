/*
 * Plays short charts to the points where a run stops or changes mode, and checks what the player
 * pays and where the game goes next. The continue tests let a tile be missed, answer the popup by
 * diamonds, advert or waiting, and then look at the run's stage or the active scene. The endless
 * tests make the question appear through the best-star hook, which has to be set before the run
 * starts. Tests that can reach the results register that scene first, so that the countdown has a
 * scene to load.
 */
using Quorvia.Ads;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.Gameplay;
using Quorvia.UI;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Results;

/// <summary>The end of a run: the continue popup with its prices, adverts and countdown, and the endless-mode question.</summary>
public class ContinueAndEndlessTests : GameRunTest
{
    /// <summary>
    /// The empty builder is enough, because the tests only look at the name of the active scene.
    /// </summary>
    private void RegisterResults() => engine.Scenes.Register(ResultScreen.INDEX, ResultScreen.NAME, _ => { });
    private string ActiveScene => SceneManager.GetActiveScene().name;
    private static UIPopUpContinue? OpenContinue()
    {
        // A popup that exists but is inactive counts as closed, so both cases come back as null.
        var p = GameObject.FindObjectOfType<UIPopUpContinue>();
        return p != null && p.gameObject.activeSelf ? p : null;
    }

    /// <summary>Plays until the first tile is missed and the continue popup is up.</summary>
    private UIPopUpContinue MissUntilPopup()
    {
        // Stops after 600 frames if no popup comes; IsType then fails on the null instead of the
        // loop running forever.
        for (int i = 0; i < 600 && OpenContinue() == null; i++) host.Frame();
        return Assert.IsType<UIPopUpContinue>(OpenContinue());
    }

    [Fact]
    public void The_advert_button_sits_inside_the_card_under_every_missed_column()
    {
        RegisterResults();
        StartPlaying(Taps(200));
        var popup = MissUntilPopup();
        var missed = Assert.IsType<NoteSimple>(QuorviaGamePlay.noteWrong);
        var card = SceneRenderer.Locate(engine, popup.transform.Find("imgCard")!.gameObject)!.Value.quad.bounds;
        var xs = new List<float>();
        for (int column = 0; column < 4; column++)
        {
            // Moving the missed tile and opening the popup again tests each column without playing
            // a new run for it.
            missed.indexColumn = column;
            popup.Open();
            var button = SceneRenderer.Locate(engine, popup.btnReviveAds.gameObject)!.Value.quad.bounds;
            // The button needs a margin of 1 at the left and right edges of the card, while at the
            // top and bottom it may touch.
            Assert.True(button.x >= card.x + 1 && button.xMax <= card.xMax - 1 && button.y >= card.y && button.yMax <= card.yMax,
                $"column {column}: advert button {button} leaves the card {card}");
            xs.Add(button.center.X);
        }
        // It still follows the missed column, left to right, the middle two right under theirs.
        Assert.Equal(xs.OrderBy(x => x), xs);
        // Only the middle two columns have an exact position. The outer two have to stay inside
        // the card and keep the left-to-right order.
        Assert.Equal(405, xs[1], 1f);
        Assert.Equal(675, xs[2], 1f);
    }

    [Fact]
    public void Continues_cost_1_2_4_then_4_diamonds_and_each_resumes_the_run()
    {
        RegisterResults();
        StartPlaying(Taps(200));
        // Covers all four continues, which cost 1 + 2 + 4 + 4 = 11.
        ProfileManager.Instance.Diamond = 20;
        var quests = new List<string>();
        RunEnvironment.ReportQuest = quests.Add;
        var paid = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var popup = MissUntilPopup();
            // Counts the continues already taken, so it is still 0 when the first popup opens.
            Assert.Equal(i, run.numContinue);
            int before = ProfileManager.Instance.Diamond;
            popup.OnButtonRevive();
            paid.Add(before - ProfileManager.Instance.Diamond);
            Assert.Null(OpenContinue());
            // Paying closes the popup but does not start play. The run waits in the Continue stage
            // until the tap below, and only then can another tile be missed.
            Assert.Equal(QuorviaGamePlay.GameStage.Continue, run.CurrentGameStage);
            host.Tap(Canvas(new System.Numerics.Vector2(0, 0)));
            Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        }
        Assert.Equal(new[] { 1, 2, 4, 4 }, paid);
        Assert.Equal(4, quests.Count(q => q == "CONTINUE_GAME"));
        Assert.Equal("GamePlay", ActiveScene);
    }

    [Fact]
    public void Without_enough_diamonds_a_notice_shows_and_the_countdown_still_ends_in_the_results()
    {
        RegisterResults();
        StartPlaying(Taps(200));
        ProfileManager.Instance.Diamond = 0;
        var popup = MissUntilPopup();
        popup.OnButtonRevive();
        Assert.True(UIPopUpManager.IsNoticeShown);
        Assert.Equal(0, ProfileManager.Instance.Diamond);
        // The refused purchase neither closes the popup nor stops the countdown: the run is still
        // on screen after 2.5 s and in the results by 3.5 s.
        host.RunFor(2.5f);
        Assert.Equal("GamePlay", ActiveScene);
        host.RunFor(1f);
        Assert.Equal("Result", ActiveScene);
    }

    [Fact]
    public void The_countdown_after_a_bought_continue_still_goes_to_the_results_and_only_once()
    {
        RegisterResults();
        StartPlaying(Taps(200));
        ProfileManager.Instance.Diamond = 5;
        MissUntilPopup().OnButtonRevive();
        host.Tap(Canvas(new System.Numerics.Vector2(0, 0)));
        var popup = MissUntilPopup();
        int loads = 0;
        // Counts the loads instead of performing them, so a second request would show up as 2.
        MainGameSceneManager.loadScene = _ => loads++;
        try
        {
            host.RunFor(3.2f);
            // The countdown has already ended the run by now, so this further close must not ask
            // for the scene again.
            popup.ClosePopUp(true, false);
            // The hook is static and would carry over into other tests, so it is put back even
            // when an assertion fails.
            Assert.Equal(1, loads);
        }
        finally { MainGameSceneManager.loadScene = static index => SceneHelper.Instance.LoadScene(index, null, true); }
    }

    [Theory]
    [InlineData("always", true)]
    [InlineData("never", false)]
    public void A_watched_advert_revives_and_without_one_the_countdown_decides(string fill, bool revives)
    {
        // The advert kit reads its settings from this file, so it is written before the advert is
        // asked for. With the two dollar signs, {{fill}} is replaced and single braces stay
        // literal JSON.
        File.WriteAllText(Path.Combine(dataFolder, AdsKitSettings.FILE_NAME), $$"""{ "RewardedVideo": "{{fill}}", "RewardedVideoSeconds": 1 }""");
        RegisterResults();
        StartPlaying(Taps(200));
        var popup = MissUntilPopup();
        popup.OnButtonReviveAds();
        var card = AdsController.Instance.kit.currentCard;
        // With "never" there is no card, and the test goes on to the countdown branch.
        Assert.Equal(revives, card != null);
        if (card != null)
        {
            host.RunFor(4f); // the countdown waits while the advert plays
            Assert.Same(popup, OpenContinue());
            // The 1 s advert has played out by now, so closing its card grants the continue, which
            // counts like a bought one.
            card.Close();
            Assert.Null(OpenContinue());
            Assert.Equal(QuorviaGamePlay.GameStage.Continue, run.CurrentGameStage);
            Assert.Equal(1, run.numContinue);
        }
        else
        {
            host.RunFor(3.5f);
            Assert.Equal("Result", ActiveScene);
        }
    }

    private static UIPopupQuestionEndlessMode? Question()
    {
        var p = GameObject.FindObjectOfType<UIPopupQuestionEndlessMode>();
        return p != null && p.gameObject.activeSelf ? p : null;
    }

    /// <summary>
    /// With 3 lives the price leaves 0 and with 5 it leaves 2. With 2 the offer is refused, nothing
    /// is taken, and a notice shows instead.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(5, true, 2)]
    [InlineData(2, false, 2)]
    public void Endless_play_takes_three_lives_and_starts_at_three_stars(int lives, bool endless, int livesAfter)
    {
        // The hook reports a best of three stars, which is what makes the question appear; the
        // last test shows that two are not enough.
        StartRun(Taps(100), setup: () => RunEnvironment.BestStarOfSong = _ => 3);
        ProfileManager.Instance.Life = lives;
        host.Frame();
        var q = Assert.IsType<UIPopupQuestionEndlessMode>(Question());
        q.OnButtonEndlessMode();
        Assert.Null(Question());
        Assert.Equal(endless, run.isEndlessMode);
        Assert.Equal(livesAfter, ProfileManager.Instance.Life);
        Assert.Equal(endless ? 300 : 0, score);
        Assert.Equal(!endless, UIPopUpManager.IsNoticeShown);
    }

    [Fact]
    public void The_endless_question_closes_by_itself_after_five_seconds_and_the_run_stays_normal()
    {
        StartRun(Taps(100), setup: () => RunEnvironment.BestStarOfSong = _ => 3);
        // The checks at 4.5 s and 5.1 s lie on either side of the five-second limit.
        host.RunFor(4.5f);
        Assert.NotNull(Question());
        host.RunFor(0.6f);
        Assert.Null(Question());
        Assert.False(run.isEndlessMode);
    }

    [Fact]
    public void No_endless_question_below_three_stars()
    {
        StartRun(Taps(100), setup: () => RunEnvironment.BestStarOfSong = _ => 2);
        host.RunFrames(3);
        Assert.Null(Question());
    }
}
