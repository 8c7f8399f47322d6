/*
 * Covers the game manager once it is running: starting a song, reloading, opening store pages,
 * looking up level rows, start-up settings and the back-button stack. Start replaces the static
 * hooks with recorders that append to the shared calls list, so a test can compare one ordered
 * list of effects. It uses a dead download server, so results rest on shipped data. Hooks and
 * preferences that start-up reads have to be set before Start is called.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Tests.Catalogue;

/// <summary>Starting a song, reloading, the store links, the level table and the back-button stack.</summary>
public class GameManagerFlowTests : CatalogueTest
{
    private GameManager Start()
    {
        UseDownloadServer(NoNetwork);
        GameManager.analyticsPlaySong = id => calls.Add("analytics " + id);
        GameManager.analyticsLogEvent = (n, v) => calls.Add("event " + n + " " + v);
        // The recorders note the state at the moment they run, which lets the expected text prove
        // the order: the life is taken while no song is set, and the band changes after the song
        // is recorded.
        GameManager.takeLife = () => calls.Add("life, song set: " + (RunEnvironment.CurrentSong != null));
        GameManager.changeListBand = a => calls.Add("band " + a + ", mode " + RunEnvironment.PlayMode + ", song " + RunEnvironment.CurrentSong?.Name);
        // Takes the place of the base class's recorder and adds whether music was already switched
        // on when the scene was opened.
        GameManager.LoadSceneHook = (index, action, direct) =>
            calls.Add($"scene {index} {(action == null ? "none" : action.Method.Name)} {direct}, music {RunEnvironment.IsPlayMusic}");
        return StartGameManager();
    }

    /// <summary>
    /// Types 1 and 2 with music give the same steps. Without music there is no PLAY_SONG_MP3 event,
    /// and the scene opens with no load action.
    /// </summary>
    public static TheoryData<int, bool, string[]> Starts => new()
    {
        { 1, true, new[] { "analytics 8", "event PLAY_SONG_MP3 Cloud Letter", "life, song set: False", "band HANEUL, mode Normal, song Cloud Letter", "scene 2 LoadSongStreaming False, music True" } },
        { 2, true, new[] { "analytics 8", "event PLAY_SONG_MP3 Cloud Letter", "life, song set: False", "band HANEUL, mode Normal, song Cloud Letter", "scene 2 LoadSongStreaming False, music True" } },
        { 2, false, new[] { "analytics 8", "life, song set: False", "band HANEUL, mode Normal, song Cloud Letter", "scene 2 none False, music False" } },
    };

    [Theory, MemberData(nameof(Starts))]
    public void PlaySong_reports_takes_a_life_records_the_song_switches_the_band_then_opens_the_game_scene(int type, bool isMusic, string[] expected)
    {
        var gm = Start();
        // Starts from another mode, so finding Normal afterwards proves that PlaySong set it.
        RunEnvironment.PlayMode = PlayMode.SongUpload;
        var song = new SongDataModel { ID = 8, Name = "Cloud Letter", Author = "HANEUL", Type = type, IsMusic = isMusic };
        gm.PlaySong(song);

        Assert.Equal(expected, calls);
        Assert.True(Logged("Play song is Music " + (isMusic ? "True" : "False") + " isType " + type + " isMidi False"));
        Assert.Same(song, gm.CurrentSong);
        Assert.Same(song, RunEnvironment.CurrentSong);
        Assert.Equal(PlayMode.Normal, RunEnvironment.PlayMode);
        Assert.Equal(isMusic, RunEnvironment.IsPlayMusic);
        // Only a type 1 song is remembered as the last one played; for type 2 the key stays unset
        // and the default -1 comes back.
        Assert.Equal(type == 1 ? 8 : -1, PlayerPrefs.GetInt(PlayerPrefDefine.LAST_SONG_NORMAL_PLAYED, -1));
    }

    [Fact]
    public void PlaySong_by_id_starts_a_catalogue_song_or_does_nothing()
    {
        var gm = Start();
        // An id outside the catalogue has no effect at all: no report, no life taken, no scene.
        gm.PlaySong(424242);
        Assert.Empty(calls);
        gm.PlaySong(6);
        Assert.Equal("Pado Sunset", gm.CurrentSong!.Name);
        Assert.Contains("scene 2 LoadSongStreaming False, music True", calls);
    }

    [Fact]
    public void Without_hooks_a_song_start_logs_the_life_and_runs_the_load_before_opening_the_scene()
    {
        UseDownloadServer(NoNetwork);
        var gm = StartGameManager();
        // Also drops the base class's scene recorder, so scenes really load from here on and the
        // game scene must be registered to be found.
        GameManager.ResetHooks();
        GameScene.Register(engine.Scenes);
        gm.PlaySong(1); // a shipped song: loads from the package
        Assert.True(Logged("Life - 1 (no profile yet)"));
        Assert.True(Logged("Load song NEON BLOOM - Sparkle Step.mp3"));
        // No frame has run since PlaySong, so the load finished inside that call; the scene itself
        // becomes active only with the next frame.
        Assert.Equal(1, successPosts);
        host.Frame();
        Assert.Equal(GameScene.INDEX, engine.Scenes.activeScene.buildIndex);
    }

    [Fact]
    public void ReloadGame_reinitialises_the_quests_records_the_sign_in_and_opens_home()
    {
        // The hooks set after Start are in time here, because ReloadGame reads them when it is
        // called. The sign-in is recorded because isSocialLoggedIn answers true.
        var gm = Start();
        GameManager.reinitAchievements = () => calls.Add("achievements");
        GameManager.isSocialLoggedIn = () => true;
        GameManager.recordSignInAchievement = () => calls.Add("signed in");
        gm.ReloadGame();
        Assert.Equal(new[] { "achievements", "signed in", "scene 1 none False, music False" }, calls);
        Assert.True(Logged("Reload Game!!!") && Logged("FacebookLogged: True"));
    }

    [Fact]
    public void Rate_and_more_games_open_the_configured_pages()
    {
        var gm = Start();
        GameManager.markRated = () => calls.Add("rated");
        GameManager.openUrl = u => calls.Add("open " + u);
        gm.OpenRate();
        gm.OpenMoregame();
        // The rating is marked before its page opens; the second page marks nothing.
        Assert.Equal(new[] { "rated", "open https://lanternkeys.example/store", "open https://lanternkeys.example/more-games" }, calls);
    }

    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(10, 10)]
    [InlineData(100000, null)]
    public void Level_rows_are_looked_up_with_levels_below_2_as_1(int level, int? found)
    {
        // -3 and 0 are raised to 1 and find row 1. There is no such limit at the top: 100000 finds
        // no row and gives null, not the last row.
        var gm = Start();
        Assert.Equal(found, gm.GetConfigUserByLevel(level)?.level);
    }

    [Fact]
    public void Start_up_reads_the_listen_mode_schedules_the_reminder_and_applies_the_remote_flag()
    {
        // The preference and the remote hooks must be in place before Start, since the values
        // checked below are read during start-up.
        PlayerPrefs.SetInt(PlayerPrefDefine.LISTEN_MODE, 1);
        GameManager.remoteBool = k => k == "update_new_game";
        GameManager.remoteString = k => k == "link_new_game" ? "https://new.example" : "";
        var gm = Start();
        Assert.Equal(ListenMode.Normal, gm.ListenMode);
        Assert.Equal(ListenMode.Normal, RunEnvironment.ListenMode);
        Assert.Equal("https://new.example", gm.URL_NEW_GAME);
        Assert.True(Logged("URL NEW Game: https://new.example"));
        Assert.True(Logged("notification scheduled in 24 h on channel_id: Lantern Keys - Play and become the best Pianist!"));
        // The event manager must get the very object the game manager holds, not an equal one.
        Assert.Same(gm.GameConfigData, GameEventManager.configProvider());
    }

    [Fact]
    public void The_back_stack_runs_the_newest_action_first_and_is_emptied_by_a_scene_load()
    {
        var gm = Start();
        void A() => calls.Add("A");
        void B() => calls.Add("B");
        void C() => calls.Add("C");
        gm.AddButtonBackAction(A);
        gm.AddButtonBackAction(B);
        gm.AddButtonBackAction(C);
        Assert.True(Logged("Add action " + ((Action)C).Method.Name));
        // Escape, the direct call and Backspace each take one action off the stack, giving C, B,
        // A.
        host.PressKey(KeyCode.Escape);
        gm.ExcuteButtonBackAction();
        host.PressKey(KeyCode.Backspace);
        host.PressKey(KeyCode.Escape); // empty: nothing happens
        Assert.Equal(new[] { "C", "B", "A" }, calls);
        Assert.Contains(log, l => l.text.StartsWith("excute action ") && l.text.Contains(nameof(A)));

        gm.AddButtonBackAction(A);
        gm.AddButtonBackAction(B);
        gm.AddButtonBackAction(A);
        gm.RemoveButtonBackAction(A); // the topmost A
        // The stack lists its newest entry first. After adding A, B, A, removing the topmost A
        // leaves B above the older A.
        Assert.Equal(new Action[] { B, A }, gm._executionQueue);
        gm.RemoveButtonBackAction();  // the top
        Assert.Equal(new Action[] { A }, gm._executionQueue);
        gm.RemoveButtonBackAction(C); // not held: nothing
        Assert.Single(gm._executionQueue);

        RunEnvironment.ClearBackActions();
        Assert.Empty(gm._executionQueue);
        // Filled again first, so that the empty stack below can only be the work of the scene
        // load.
        gm.AddButtonBackAction(A);
        OpenScene("Other", 7);
        Assert.Empty(gm._executionQueue);
    }
}
