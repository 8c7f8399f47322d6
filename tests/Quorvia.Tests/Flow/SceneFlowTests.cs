/*
 * Checks how the game moves between scenes, what the loading scene does on the way, and how long
 * the loading spinner stays. SceneHelper.LoadScene goes straight to the target when its last
 * argument is true; otherwise it enters the loading scene, which runs the given action and waits
 * for a success or failure event before it loads the target. With no action it goes on by itself.
 * The static flag isFirstTimeLoading decides whether the loading scene must last two seconds, so
 * tests that depend on timing set it first.
 */
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Tests.Flow;

public class SceneFlowTests : FlowTest
{
    public SceneFlowTests()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
        // Forgets the start-up scenes, so that the lists compared below hold only what the test
        // itself loaded.
        scenesLoaded.Clear();
    }

    private LoadingSceneController Loading => LoadingSceneController.Instance!;

    /// <summary>
    /// The loading scene is never the one remembered. Home to Result remembers Home; Result through
    /// the loading scene to Home remembers Result, already while loading; going back then opens
    /// Result and remembers Home again.
    /// </summary>
    [Fact]
    public void Direct_and_through_the_loading_scene_both_remember_the_scene_they_left()
    {
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, null, true);
        host.Frame();
        Assert.Equal("Result", ActiveScene);
        Assert.Equal(HomeScreen.INDEX, SceneHelper.Instance.m_lastScene);

        LoadingSceneController.isFirstTimeLoading = true; // not the first loading of the process
        SceneHelper.Instance.LoadScene(HomeScreen.INDEX, null, false);
        host.Frame();
        Assert.Equal("LoadingScene", ActiveScene);
        Assert.Equal(HomeScreen.INDEX, LoadingSceneController.SceneTarget);
        Assert.Equal(ResultScreen.INDEX, SceneHelper.Instance.m_lastScene);
        RunUntilScene("Home", 1);

        // Back to the scene before the loading scene, directly.
        SceneHelper.Instance.LoadLastScene();
        host.Frame();
        Assert.Equal("Result", ActiveScene);
        Assert.Equal(HomeScreen.INDEX, SceneHelper.Instance.m_lastScene);
    }

    /// <summary>
    /// The flag reads the other way round from its name: false means the two-second loading is
    /// still to come, true that it has been done. Either way it is true afterwards. The 0.1 seconds
    /// of slack cover the frames spent on switching.
    /// </summary>
    [Theory]
    [InlineData(false, 2.0f)]
    [InlineData(true, 0f)]
    public void Only_the_first_loading_scene_of_the_process_lasts_two_seconds(bool loadedBefore, float minimum)
    {
        LoadingSceneController.isFirstTimeLoading = loadedBefore;
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, null, false);
        host.Frame();
        double start = host.clock;
        RunUntilScene("Result", 5);
        double took = host.clock - start;
        Assert.InRange(took, minimum, minimum + 0.1);
        Assert.True(LoadingSceneController.isFirstTimeLoading);
    }

    [Fact]
    public void The_loading_scene_waits_for_its_action_and_then_lets_the_scene_appear()
    {
        LoadingSceneController.isFirstTimeLoading = true;
        int runs = 0;
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, () => runs++, false);
        // Eight seconds is well past the two-second minimum, so only the missing event can be
        // holding the scene back. The action has still run just once.
        host.RunFor(8);
        Assert.Equal("LoadingScene", ActiveScene);
        Assert.Equal(1, runs);
        Assert.True(Loading.waitLoadingAction);
        Assert.Null(Loading.operation); // the scene load has not even started

        // The loading piece turns at 100 degrees a second.
        float before = Loading.loadingPiece.localRotation;
        // Ten steps of 0.1 seconds, so the turn must follow elapsed time and not the number of
        // frames. The angle isn't wrapped at 360, which makes the plain difference valid.
        host.RunFor(1, 0.1f);
        Assert.Equal(-100f, Loading.loadingPiece.localRotation - before, 2);

        EventDispatcher.Instance.PostEvent(EventID.LoadSongSucess);
        // True without a frame in between, because the event reaches its listeners during the post
        // itself. The scene change follows in later frames.
        Assert.True(Loading.loadingDone);
        RunUntilScene("Result", 0.2f);
        Assert.Equal(new[] { "LoadingScene", "Result" }, scenesLoaded);
    }

    [Fact]
    public void A_failed_load_shows_the_panel_and_a_retry_that_succeeds_lets_the_waiting_scene_appear()
    {
        LoadingSceneController.isFirstTimeLoading = true;
        int runs = 0;
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, () =>
        {
            runs++;
            // The first run reports failure and the second success, both from inside the action,
            // so the events arrive before the action has returned.
            EventDispatcher.Instance.PostEvent(runs == 1 ? EventID.LoadSongFailed : EventID.LoadSongSucess);
        }, false);
        host.RunFor(3);
        Assert.Equal("LoadingScene", ActiveScene);
        Assert.True(Visible("loadingFailObj"));
        Assert.False(Visible("loadingIcon"));
        Assert.False(Visible("loadingPiece"));
        Assert.False(Visible("txtDownloading"));
        Assert.False(Visible("btnCancelDownload"));

        // Runs the same action again within the same loading scene: the count goes to 2, yet
        // LoadingScene appears only once among the loaded scenes.
        Click("btnReload");
        RunUntilScene("Result", 0.5f);
        Assert.Equal(2, runs);
        Assert.Equal(new[] { "LoadingScene", "Result" }, scenesLoaded);

        // The loading scene stopped listening when it went.
        Assert.Equal(0, Listeners(EventID.LoadSongFailed));
        Assert.Equal(0, Listeners(EventID.LoadSongSucess));
    }

    /// <summary>
    /// Reads the dispatcher's private map by reflection and counts the delegates joined under one
    /// event. A missing key or a null list counts as 0. Renaming the field m_listeners breaks this
    /// at run time, not at compile time.
    /// </summary>
    private static int Listeners(EventID id)
    {
        var field = typeof(EventDispatcher).GetField("m_listeners", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var map = (Dictionary<EventID, Action<object?>?>)field.GetValue(EventDispatcher.Instance)!;
        return map.TryGetValue(id, out var list) && list != null ? list.GetInvocationList().Length : 0;
    }

    [Fact]
    public void Back_on_the_failure_panel_goes_home()
    {
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, () => EventDispatcher.Instance.PostEvent(EventID.LoadSongFailed), false);
        host.RunFrames(3);
        Click("btnBack");
        // One frame is enough, so the way home is direct and doesn't go through the loading scene.
        host.Frame();
        Assert.Equal("Home", ActiveScene);
    }

    /// <summary>
    /// The loader posts no event here; the exception alone must bring up the same panel as
    /// LoadSongFailed, or the player would wait for ever.
    /// </summary>
    [Fact]
    public void A_loader_that_throws_counts_as_a_failed_load()
    {
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, () => throw new IOException("disk"), false);
        host.RunFrames(3);
        Assert.True(Visible("loadingFailObj"));
    }

    [Fact]
    public void A_download_shows_its_percentage_and_cancelling_returns_to_the_scene_before()
    {
        float progress = 0.42f;
        // The loading scene asks for the value in each frame, so changing the captured variable
        // moves the label from 42% to 100%. The label stays hidden until ShowDownloadPercent is
        // called.
        FlowHooks.SongDownloadProgress = () => progress;
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, () => { }, false);
        host.RunFrames(2);
        Assert.False(Visible("txtDownloading"));
        Loading.ShowDownloadPercent();
        host.Frame();
        Assert.Equal("42%", Loading.txtDownloading.text);
        progress = 1f;
        host.Frame();
        Assert.Equal("100%", Loading.txtDownloading.text);

        // Needed before the click, as the cancel flag is set on the storage controller that this
        // creates.
        StorageManager.Instance.Initialize();
        Click("btnCancelDownload");
        var controller = Assert.IsType<AmazonStorageController>(StorageManager.Instance.storageController);
        Assert.True(controller.isCancelDownload);
        // The download service answers a cancel by asking for the scene before the loading scene.
        StorageManager.loadLastScene();
        host.Frame();
        Assert.Equal("Home", ActiveScene);
    }

    [Fact]
    public void Success_hides_the_cancel_button()
    {
        LoadingSceneController.isFirstTimeLoading = true;
        // The action does nothing, so the loading scene stays up with its button until the test
        // posts the success itself.
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, () => { }, false);
        host.RunFrames(2);
        Loading.ShowDownloadPercent();
        host.Frame();
        Assert.True(Visible("btnCancelDownload"));
        EventDispatcher.Instance.PostEvent(EventID.LoadSongSucess);
        host.Frame();
        Assert.False(Visible("btnCancelDownload"));
    }

    [Fact]
    public void The_loading_scene_shows_one_of_the_first_three_tips()
    {
        SceneHelper.Instance.LoadScene(ResultScreen.INDEX, () => { }, false);
        host.RunFrames(2);
        Assert.Single(Loading.tip, t => t.activeSelf);
        // One draw could land among the first three by luck, so it is repeated. A tip picked from
        // beyond them would leave none of the three active and fail the check.
        for (int i = 0; i < 20; i++)
        {
            Loading.RandomTip();
            Assert.Single(Loading.tip.Take(3), t => t.activeSelf);
        }
    }

    [Fact]
    public void The_game_manager_scene_hook_is_the_scene_helper()
    {
        Action<int, Action?, bool>? installed = null;
        // Set before the start, which hands its scene-loading function to this hook. Calling that
        // function later must behave like SceneHelper.LoadScene with the same arguments.
        FlowHooks.InstallLoadSceneHook = h => installed = h;
        GameBoot.Start(engine, new GameOptions(dataFolder));
        Assert.NotNull(installed);
        LoadingSceneController.isFirstTimeLoading = true;
        host.RunFrames(3);
        installed!(ResultScreen.INDEX, null, false);
        host.Frame();
        Assert.Equal("LoadingScene", ActiveScene);
    }

    [Fact]
    public void Back_runs_the_newest_action_first_and_a_scene_change_empties_the_stack()
    {
        Open(ResultScreen.INDEX); // its own back entry goes home
        FlowHooks.ClearButtonBackAction();
        var ran = new List<string>();
        FlowHooks.AddButtonBackAction(() => ran.Add("A"));
        FlowHooks.AddButtonBackAction(() => ran.Add("B"));
        FlowHooks.AddButtonBackAction(() => ran.Add("C"));
        // Three actions and four Backs: the last one finds the stack empty and must do nothing.
        Back(); Back(); Back(); Back();
        Assert.Equal(new[] { "C", "B", "A" }, ran);

        FlowHooks.AddButtonBackAction(() => ran.Add("D"));
        Open(ResultScreen.INDEX);
        // Takes off the newest entry. Had D survived the scene change, one entry would still be
        // left and the count below would be 1.
        FlowHooks.RemoveButtonBackAction(null); // the result screen's own entry
        Assert.Equal(0, FlowHooks.BackActionCount());
    }
}

/// <summary>
/// Covers the spinner shown over the scenes. It ends by a call, by its time limit or, in the short
/// form without actions, by a scene load.
/// </summary>
public class LoadingScreenTests : FlowTest
{
    public LoadingScreenTests()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
    }

    private static LoadingScreen Spinner => LoadingScreen.Instance;

    /// <summary>
    /// Checks both sides of the limit: for 10 seconds the spinner is still on at 9.8 and off at
    /// 10.2. More than 900 degrees in 9.8 seconds also proves that the circle kept turning. Without
    /// actions, giving up runs nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 30f)]
    public void The_spinner_gives_up_after_its_limit_and_runs_the_failure_action(bool withActions, float limit)
    {
        int failed = 0, succeeded = 0;
        if (withActions) Spinner.OnLoadingScreen(() => succeeded++, () => failed++);
        else Spinner.OnLoadingScreen(false);
        Assert.True(Visible("LoadingObj"));
        host.RunFor(limit - 0.2f, 0.1f);
        Assert.True(Spinner.isLoading);
        Assert.True(Spinner.m_loadingCircle.localRotation < -900);
        host.RunFor(0.4f, 0.1f);
        Assert.False(Spinner.isLoading);
        Assert.False(Visible("LoadingObj"));
        Assert.Equal((withActions ? 1 : 0, 0), (failed, succeeded));
        if (withActions) Assert.Contains(log, l => l.text == "Raise loading failed acctions!");
    }

    /// <summary>
    /// The same call with false gives up after 10 seconds; true raises the limit to 30, so it is on
    /// at 29 and off at 30.5.
    /// </summary>
    [Fact]
    public void Keep_loading_without_actions_lasts_thirty_seconds()
    {
        Spinner.OnLoadingScreen(true);
        host.RunFor(29, 0.25f);
        Assert.True(Spinner.isLoading);
        host.RunFor(1.5f, 0.25f);
        Assert.False(Spinner.isLoading);
    }

    [Fact]
    public void Ending_with_success_runs_only_the_success_action_once()
    {
        int failed = 0, succeeded = 0;
        Spinner.OnLoadingScreen(() => succeeded++, () => failed++);
        Spinner.OffLoadingScreen(true, true);
        // A second end must find no action left to run, otherwise the success would count twice.
        Spinner.OffLoadingScreen(true, true);
        Assert.Equal((0, 1), (failed, succeeded));
    }

    [Fact]
    public void A_scene_load_hides_a_short_spinner_with_no_action_but_keeps_a_long_one()
    {
        int failed = 0;
        Spinner.OnLoadingScreen(false);
        Open(ResultScreen.INDEX);
        Assert.False(Spinner.isLoading);

        // A failure action alone, with null for success, is enough to make this the long kind. It
        // outlives the scene load, and the load doesn't count as a failure.
        Spinner.OnLoadingScreen(null, () => failed++);
        Open(HomeScreen.INDEX);
        Assert.True(Spinner.isLoading);
        Assert.Equal(0, failed);
    }
}
