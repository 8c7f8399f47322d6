/*
 * Walks the booted game from the home screen into a song and back, through the loading scene, the
 * game over, the results or the exit button. BootHome brings each test to Home as a returning
 * player. Tests that replace a FlowHooks entry do so before calling it, so that the home screen is
 * built with the replacement. Some tests only record the chosen song, while the others let the
 * real scene changes run.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Tests.Flow;

public class HomeAndResultTests : FlowTest
{
    /// <summary>
    /// The player flags are saved before the boot, so the start leads to Home and not to the terms
    /// question and the first song. The extra frame lets the home screen draw before it is checked.
    /// </summary>
    private void BootHome()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
    }

    [Fact]
    public void Home_lists_the_catalogue_and_a_song_button_starts_that_song()
    {
        CapturePlaySong();
        BootHome();
        var catalogue = FlowHooks.ListAllSongs();
        Assert.NotEmpty(catalogue);
        // Only the first four are checked, because songs further down the list may lie outside the
        // visible part.
        foreach (var s in catalogue.Take(4)) Assert.True(Visible("btnSong_" + s.ID), "btnSong_" + s.ID);
        Assert.Contains(host.renderer.textures, t => t == HomeScreen.BACKGROUND);
        Assert.Contains("Lantern Keys", host.renderer.texts);
        Click("btnSong_2");
        var song = Assert.Single(played);
        Assert.Equal((2, "Candy Neon Wish"), (song.ID, song.Name));
    }

    [Fact]
    public void A_shipped_song_from_home_plays_through_the_loading_scene()
    {
        BootHome();
        // PlaySong is not captured here, so the click goes through the real loading and must leave
        // both a song and its chart in RunEnvironment.
        Click("btnSong_3");
        RunUntilScene("GamePlay", 5);
        Assert.Equal("Haneul Postcard", RunEnvironment.CurrentSong!.Name);
        Assert.NotNull(RunEnvironment.CurrentChart);
    }

    [Fact]
    public void A_song_whose_chart_is_missing_fails_in_the_loading_scene()
    {
        // The list holds one song whose name matches no chart, so the loading scene must stay up
        // and show its failure object instead of going on to GamePlay.
        FlowHooks.ListAllSongs = () => new[] { new SongDataModel { ID = 7, Name = "../../etc/passwd", Author = "x", Type = 3 } };
        BootHome();
        Click("btnSong_7");
        host.RunFrames(4);
        Assert.Equal("LoadingScene", ActiveScene);
        Assert.True(Visible("loadingFailObj"));
    }

    [Fact]
    public void A_long_list_scrolls_by_dragging_without_starting_a_song()
    {
        CapturePlaySong();
        FlowHooks.ListAllSongs = () => Enumerable.Range(1, 30).Select(i => new SongDataModel { ID = i, Name = "Song " + i, Author = "A", Type = 3 }).ToArray();
        BootHome();
        Assert.False(Visible("btnSong_30"));
        var input = engine.Input;
        // Each round drags up by 900, from 1600 to 700, so eight rounds offer 7200 in all, enough
        // to bring song 30 into view.
        for (int round = 0; round < 8; round++)
        {
            input.PointerDown(0, new Vector2(540, 1600));
            host.Frame();
            for (int y = 1600; y >= 700; y -= 100) { input.PointerMove(0, new Vector2(540, y)); host.Frame(); }
            input.PointerUp(0, new Vector2(540, 700));
            host.RunFrames(2);
        }
        Assert.True(Visible("btnSong_30"));
        Assert.False(Visible("btnSong_1"));
        // The drags start over the list of song buttons, so an empty record shows that none of
        // them counted as a click.
        Assert.Empty(played);

        Click("btnSong_29");
        Assert.Equal(29, Assert.Single(played).ID);
    }

    [Fact]
    public void A_game_over_leads_to_the_results_with_the_score_and_home_goes_back()
    {
        BootHome();
        Click("btnSong_1");
        RunUntilScene("GamePlay", 5);
        host.Frame();
        // Counters are cleared first so that points from the run cannot add to the 137. Posting
        // the event then ends the run without playing it.
        CounterGame.Clear();
        CounterGame.AddValue(KeyCounter.Score, 137);
        EventDispatcher.Instance.PostEvent(EventID.OnGameOver);
        host.Frame();
        Assert.True(Visible("UIPopUpContinue"), "the continue popup");
        // The continue popup must hold the game scene for at least 2.5 s and then let the results
        // come within one more second.
        host.RunFor(2.5f);
        Assert.Equal("GamePlay", ActiveScene);
        RunUntilScene("Result", 1);
        // The score on show is read only after 2 s, which gives it time to reach its final value.
        host.RunFor(2f);
        Assert.Equal(137, Quorvia.Engine.GameObject.FindObjectOfType<Quorvia.UI.Results.GameResultController>()!.score.shown);
        host.RunFor(3f);
        if (Visible("UIPopUpFreeDiamond")) Click("btnClosePopUp"); // the first results of a session offer free diamonds
        Click("btnHome");
        host.Frame();
        Assert.Equal("Home", ActiveScene);
    }

    [Fact]
    public void The_game_scene_exit_returns_home()
    {
        BootHome();
        Click("btnSong_1");
        RunUntilScene("GamePlay", 5);
        host.RunFrames(2);
        Click("btnExit");
        host.Frame();
        Assert.Equal("Home", ActiveScene);
    }
}
