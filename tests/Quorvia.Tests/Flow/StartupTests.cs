/*
 * Follows the game from its boot to the first song or the home scene. The start-up scene copies
 * the shipped songs, runs the game manager step and then the named services in order, moving a
 * loading bar along; after that a new player must answer the terms and goes straight into a
 * default song, while a returning one lands on the home scene. Tests replace services and hooks
 * before Boot, because the services run within the first frames. Slow services are imitated by
 * moving the test clock, now, forward, so nothing really waits.
 */
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Tests.Flow;

public class StartupTests : FlowTest
{
    /// <summary>
    /// One entry for each service started, in order, with the bar's value at that moment.
    /// </summary>
    private readonly List<(string name, float bar)> m_calls = new();

    private float Bar => GameInitializer.Instance!.loadingBar;

    /// <summary>
    /// Swaps the game manager step and each service for a recorder, so none of the real ones run.
    /// Call it before Boot.
    /// </summary>
    private void RecordServices()
    {
        FlowHooks.InitializeGameManager = () => m_calls.Add(("GameManager", Bar));
        // Loops over a copy because SetService changes the services while the loop is running.
        foreach (var s in GameInitializer.services.ToArray())
            GameInitializer.SetService(s.name, () => m_calls.Add((s.name, Bar)));
    }

    [Fact]
    public void Services_start_in_order_behind_the_bar_and_the_first_start_asks_the_terms_at_0_6()
    {
        RecordServices();
        CapturePlaySong();
        bool copiedBeforeServices = false;
        // Replaces the recorder that RecordServices has just set, so it must come after that call.
        // It still records the step, and also looks for a shipped song, which proves that copying
        // comes before the first service.
        FlowHooks.InitializeGameManager = () =>
        {
            copiedBeforeServices = File.Exists(Path.Combine(dataFolder, "Music", "NEON BLOOM - Candy Neon Wish.mp3"));
            m_calls.Add(("GameManager", Bar));
        };
        Boot();
        host.RunFrames(5);

        // Each service sees the bar value the one before it left.
        Assert.Equal(new (string, float)[]
        {
            ("GameManager", 0f), ("GameAnalyser", 0.1f), ("SongUploader", 0.15f), ("SoundManager", 0.2f),
            ("ProfileManager", 0.25f), ("AchievementHelper", 0.35f), ("LifeManager", 0.4f), ("AdsController", 0.45f),
            ("ThemesManager", 0.5f), ("DataMusicBand", 0.55f),
        }, m_calls.ToArray());
        Assert.True(copiedBeforeServices);
        Assert.True(GameInitializer.isInit);
        Assert.True(Visible("UIPopupGameTerm"));
        // DataMusicBand started at 0.55 and its own step brings the bar to 0.6, where it stays
        // until the terms are answered.
        Assert.Equal(0.6f, Bar);
        Assert.Equal("Startup", ActiveScene);
        Assert.Contains(log, l => l.text == "Initialize Game completed");

        // Unanswered, it waits.
        host.RunFor(5);
        Assert.Empty(played);
        Assert.True(Visible("btnAccept"));
    }

    /// <summary>
    /// The limit of 4 seconds is inclusive: at 4.0 SoundManager waits for the end of the frame, at
    /// 3.9 it starts within the same one.
    /// </summary>
    [Theory]
    [InlineData(5.0, true)]
    [InlineData(4.0, true)]
    [InlineData(3.9, false)]
    public void A_service_that_takes_4_seconds_or_more_lets_the_frame_end_before_the_next(double seconds, bool waits)
    {
        bool soundStarted = false;
        GameInitializer.SetService("SongUploader", () => now += seconds);
        GameInitializer.SetService("SoundManager", () => soundStarted = true);
        Boot();
        host.Frame(); // the start-up scene is built at the end of this frame
        // Steps the engine by hand instead of calling host.Frame, because the check has to fall
        // between the update and the end of the frame.
        engine.Step(1 / 60f, 1);
        Assert.Equal(!waits, soundStarted); // same frame, or only after it ends
        engine.EndFrame();
        Assert.True(soundStarted);
    }

    /// <summary>
    /// The time is measured from before the game manager step, so 4.5 seconds spent there must
    /// already hold back GameAnalyser, the first service after it.
    /// </summary>
    [Fact]
    public void The_game_manager_step_counts_from_before_the_event_bus_too()
    {
        bool analyserStarted = false;
        FlowHooks.InitializeGameManager = () => now += 4.5;
        GameInitializer.SetService("GameAnalyser", () => analyserStarted = true);
        Boot();
        host.Frame();
        engine.Step(1 / 60f, 1);
        Assert.False(analyserStarted);
        engine.EndFrame();
        Assert.True(analyserStarted);
    }

    [Fact]
    public void A_service_that_throws_is_logged_and_the_rest_still_start()
    {
        // ProfileManager sits in the middle of the order and DataMusicBand at its end, so the last
        // one running shows that the failure didn't stop the chain.
        GameInitializer.SetService("ProfileManager", () => throw new InvalidOperationException("boom"));
        bool last = false;
        GameInitializer.SetService("DataMusicBand", () => last = true);
        Boot();
        host.RunFrames(4);
        Assert.True(last);
        Assert.Contains(log, l => l.level == LogLevel.Error && l.text.StartsWith("ProfileManager failed to start"));
    }

    [Fact]
    public void The_terms_wait_for_the_sound_service_to_start()
    {
        bool soundReady = false;
        int ensured = 0;
        FlowHooks.EnsureSoundManager = () => ensured++;
        FlowHooks.SoundIsInitialized = () => soundReady;
        Boot();
        host.RunFrames(10);
        // Ten frames of waiting but one request: the sound service is asked for once, and only its
        // readiness is checked again and again.
        Assert.Equal(1, ensured);
        Assert.False(Visible("UIPopupGameTerm"));
        soundReady = true;
        host.RunFrames(2);
        Assert.True(Visible("UIPopupGameTerm"));
    }

    /// <summary>
    /// Both buttons mark the question as answered and start the song. Only the stored choice, 1 or
    /// 0, and the reported value differ, so refusing doesn't keep a player out.
    /// </summary>
    [Theory]
    [InlineData("btnAccept", 1, "true")]
    [InlineData("btnReject", 0, "false")]
    public void Answering_the_terms_stores_the_answer_and_plays_the_default_song_at_once(string button, int adsAnswer, string reported)
    {
        // Catches the song instead of starting it, so the test can look at its data. The next test
        // leaves this out and follows the real way into the game.
        CapturePlaySong();
        Boot();
        host.RunFrames(5);
        Click(button);
        host.RunFrames(3);

        Assert.True(UIPopupGameTerm.IsAnswer);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS));
        Assert.Equal(adsAnswer, PlayerPrefs.GetInt(PlayerPrefDefine.CONFIG_USER_ADS));
        Assert.Contains(("USER_ANSWERS_CONSENT_ADS", reported), analytics);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME));
        Assert.False(Visible("UIPopupGameTerm"));

        var song = Assert.Single(played);
        // The second shipped song, made on the spot.
        Assert.Equal(("NEON BLOOM", "Candy Neon Wish", 0, 2), (song.Author, song.Name, song.ID, song.Type));
        Assert.True(song.IsMusic);
        Assert.Equal((1, 1, 1f, false, false), (song.LvToUnlock, song.FavoriteRate, song.DurationNote, song.HasBackground, song.UnlockByAds));
        Assert.Equal(PlayMode.Normal, RunEnvironment.PlayMode);
        Assert.Equal(0.9f, GameInitializer.Instance!.loadingBar);
        Assert.Contains(log, l => l.text == "Chơi thẳng game");
        Assert.DoesNotContain("Home", scenesLoaded);
    }

    [Fact]
    public void First_start_goes_through_the_loading_scene_into_the_default_song_without_the_home_scene()
    {
        Boot();
        host.RunFrames(5);
        Click("btnAccept");
        RunUntilScene("GamePlay");
        Assert.Equal(new[] { "Startup", "LoadingScene", "GamePlay" }, scenesLoaded);
        Assert.Equal("Candy Neon Wish", RunEnvironment.CurrentSong!.Name);
        Assert.NotNull(RunEnvironment.CurrentChart);
        Assert.True(host.RunUntil(() => Visible(QuorviaGamePlay.START), 3));
    }

    [Fact]
    public void Second_start_opens_home_without_the_terms_and_ends_the_bar_at_0_9()
    {
        // First start, answered.
        Boot();
        host.RunFrames(5);
        Click("btnAccept");
        RunUntilScene("GamePlay");
        var shipped = Path.Combine(dataFolder, "Music", "HANEUL - Haneul Postcard.json");
        File.WriteAllText(shipped, "kept"); // a copy already there is never replaced

        // A second game over the same data folder, with an engine of its own: what it knows of the
        // first start comes from what was stored.
        var second = NewGame(dataFolder);
        GameBoot.Start(second.engine, new GameOptions(dataFolder));
        var seen = new List<string>();
        second.engine.Scenes.sceneLoaded += s => seen.Add(s.name);
        float lastBar = -1;
        bool termsShown = false;
        // Frame by frame, reading the bar after each update (the scene switches at the end of the frame).
        for (int frame = 0; frame < 300 && second.engine.Scenes.activeScene.name != "Home"; frame++)
        {
            second.engine.Step(1 / 60f, frame / 60.0);
            // The initializer goes away with its scene; the pattern skips the read then, and
            // lastBar keeps the last value seen.
            if (GameInitializer.Instance is { } gi) lastBar = gi.loadingBar;
            termsShown |= SceneQuery.FindVisible(second.engine, "UIPopupGameTerm") != null;
            second.engine.Render(second.renderer);
            second.engine.EndFrame();
        }
        Assert.Equal("Home", second.engine.Scenes.activeScene.name);
        Assert.False(termsShown);
        Assert.Equal(0.9f, lastBar);
        Assert.Equal(new[] { "Startup", "Home" }, seen);
        Assert.Equal("kept", File.ReadAllText(shipped));
        second.RunFrames(2);
        Assert.NotNull(SceneQuery.FindVisible(second.engine, "btnSong_1"));
    }

    [Fact]
    public void Shipped_songs_are_copied_once_and_a_missing_one_is_tried_again_next_time()
    {
        var music = Path.Combine(dataFolder, "Music");
        Directory.CreateDirectory(music);
        // Three bytes that can't be the real song: finding them unchanged later proves that an
        // existing file is not overwritten.
        File.WriteAllBytes(Path.Combine(music, "NEON BLOOM - Sparkle Step.mp3"), new byte[] { 1, 2, 3 });
        GameInitializer.CopyLocalSongs();
        var names = Directory.GetFiles(music).Select(Path.GetFileName).Order().ToArray();
        foreach (var song in ORV.StaticsString.LOCAL_SONGs)
        {
            Assert.Contains(song + ".mp3", names);
            Assert.Contains(song + ".json", names);
        }
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(music, "NEON BLOOM - Sparkle Step.mp3")));
        var shipped = File.ReadAllBytes(Path.Combine(engine.App.contentRoot, "music", "HANEUL - Haneul Postcard.mp3"));
        Assert.Equal(shipped, File.ReadAllBytes(Path.Combine(music, "HANEUL - Haneul Postcard.mp3")));
        Assert.DoesNotContain(names, n => n!.EndsWith(".tmp"));

        // A copy that went missing comes back; the others are left alone.
        File.Delete(Path.Combine(music, "HANEUL - Haneul Postcard.json"));
        // Leaves only the second call's messages. One line for a file and one closing line mean
        // that just the deleted file was copied.
        log.Clear();
        GameInitializer.CopyLocalSongs();
        Assert.True(File.Exists(Path.Combine(music, "HANEUL - Haneul Postcard.json")));
        Assert.Equal(new[] { "Copy file from streaming to persistent: HANEUL - Haneul Postcard.json", "Copy file from streammingassets to persistenPath" },
            log.Select(l => l.text).ToArray());
    }

    [Fact]
    public void Entering_the_start_up_scene_again_skips_the_services()
    {
        AsReturningPlayer();
        int started = 0;
        GameInitializer.SetService("GameAnalyser", () => started++);
        Boot();
        RunUntilScene("Home");
        // Goes through the start-up scene a second time in the same process. It must still lead to
        // Home, but the counter stays at 1.
        Open(GameInitializer.INDEX);
        RunUntilScene("Home");
        Assert.Equal(1, started);
    }

    [Fact]
    public void The_page_buttons_open_the_policy_and_terms_addresses()
    {
        var opened = new List<string>();
        // Collects the addresses instead of opening a browser. Reading a page isn't an answer, so
        // the terms must still be on screen afterwards.
        FlowHooks.OpenUrl = opened.Add;
        Boot();
        host.RunFrames(5);
        Click("btnPolicy");
        Click("btnTerms");
        Assert.Equal(new[] { ORV.StaticsString.LINK_POLICY, ORV.StaticsString.LINK_TERM }, opened);
        Assert.True(Visible("UIPopupGameTerm"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    public void The_page_opener_refuses_anything_but_a_web_address(string url)
    {
        UrlOpener.Open(url);
        Assert.Contains(log, l => l.level == LogLevel.Warning && l.text == "Not a web address: " + url);
    }
}
