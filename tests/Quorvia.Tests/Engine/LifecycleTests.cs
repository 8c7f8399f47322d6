/*
 * Fixes the order in which the engine calls its behaviours and resumes their routines.
 * LifecycleTests logs callbacks by object name in one static list, which its constructor replaces
 * before opening the scene, and compares that list after stepping frames. It also covers when
 * destruction and scene changes take effect. CoroutineTests lets a Runner log frame numbers and
 * times from inside its routines and checks them against the step length.
 */
using System.Collections;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Engine;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Writes one entry per callback, so the list shows order across objects as well as within one.
    /// </summary>
    public sealed class Recorder : MonoBehaviour
    {
        public static List<string> calls = new();
        protected override void Awake() => calls.Add($"{name}.Awake");
        protected override void OnEnable() => calls.Add($"{name}.OnEnable");
        protected override void Start() => calls.Add($"{name}.Start");
        protected internal override void Update() => calls.Add($"{name}.Update");
        protected override void OnDisable() => calls.Add($"{name}.OnDisable");
        protected override void OnDestroy() => calls.Add($"{name}.OnDestroy");
    }

    /// <summary>
    /// The list is static and would carry entries over from the test before, so it is renewed
    /// first.
    /// </summary>
    public LifecycleTests() { Recorder.calls = new(); OpenScene("Test"); }

    [Fact]
    public void Awake_and_OnEnable_run_at_once_Start_before_the_first_Update()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.calls);
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, Recorder.calls);
    }

    /// <summary>
    /// Under an inactive parent even Awake is held back. The child is switched off again before any
    /// frame runs, so neither Start nor Update is ever logged.
    /// </summary>
    [Fact]
    public void An_inactive_object_wakes_when_activated_and_a_parent_switch_reaches_children()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.calls);
        Recorder.calls.Clear();
        parent.SetActive(false);
        host.Frame();
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.calls);
    }

    /// <summary>
    /// IsAlive turns false at once, while the callbacks wait for the next frame. No Update is
    /// logged in that frame, as the object already counts as dead.
    /// </summary>
    [Fact]
    public void Destroy_is_carried_out_at_the_end_of_the_update_phase()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        host.Frame();
        Recorder.calls.Clear();
        GameObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.Empty(Recorder.calls);
        host.Frame();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Recorder.calls);
    }

    [Fact]
    public void A_scene_change_destroys_the_old_scene_but_keeps_persistent_objects()
    {
        var gone = new GameObject("gone");
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        // The callback builds the new scene's content, so finding fresh later proves that it ran.
        engine.Scenes.Register(5, "Next", s => new GameObject("fresh"));
        SceneManager.LoadScene(5);
        Assert.True(gone.IsAlive); // not until the end of the frame
        host.Frame();
        Assert.False(gone.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("fresh"));
    }

    /// <summary>
    /// Withholding activation keeps the old scene active however many frames pass; once it is
    /// allowed, a single frame completes the load.
    /// </summary>
    [Fact]
    public void A_background_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        engine.Scenes.Register(6, "Later", _ => { });
        var op = SceneManager.LoadSceneAsync("Later");
        op.allowSceneActivation = false;
        host.RunFrames(5);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("Test", SceneManager.GetActiveScene().name);
        op.allowSceneActivation = true;
        host.Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Later", SceneManager.GetActiveScene().name);
    }

    /// <summary>Switches other objects on or off from its Update.</summary>
    public sealed class Switcher : MonoBehaviour
    {
        public GameObject? on, off;
        /// <summary>
        /// Logs to the same list as Recorder, then clears both fields so that a switch happens in
        /// one frame only.
        /// </summary>
        protected internal override void Update()
        {
            Recorder.calls.Add($"{name}.Update");
            on?.SetActive(true);
            off?.SetActive(false);
            on = off = null;
        }
    }

    /// <summary>
    /// Drops the wake, enable and disable entries, leaving only the steps made by the frame's walk.
    /// </summary>
    private static string[] Steps() => Recorder.calls.Where(c => c.EndsWith(".Update") || c.EndsWith(".Start")).ToArray();

    /// <summary>
    /// The Switcher on a was added first, so what it switches in its Update always lies ahead of
    /// the walk.
    /// </summary>
    [Fact]
    public void The_frame_walks_only_active_behaviours_in_the_order_added_and_follows_switches_made_during_it()
    {
        var a = new GameObject("a"); var s = a.AddComponent<Switcher>();
        var b = new GameObject("b"); b.AddComponent<Recorder>();
        var c = new GameObject("c"); c.AddComponent<Recorder>();
        var hidden = new GameObject("hidden");
        for (int i = 0; i < 1000; i++) new GameObject("row" + i, hidden.transform).AddComponent<Recorder>();
        hidden.SetActive(false);
        host.Frame();
        // One behaviour each on a, b and c.
        Assert.Equal(3, engine.behavioursWalked); // the thousand switched-off rows are not visited

        // Off, then back on: it keeps its place between a and c.
        b.SetActive(false);
        b.SetActive(true);
        Recorder.calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, Steps());

        // Switched off ahead of the walk: skipped this frame; switched on ahead of it: run this frame.
        s.off = b;
        Recorder.calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a.Update", "c.Update" }, Steps());
        s.on = b;
        Recorder.calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, Steps());

        // One row shown for the first time: it starts, then updates in its place (added last).
        hidden.SetActive(true);
        // All thousand rows come on and all but row5 go off again before a frame runs, so only
        // row5 still has a Start to come.
        for (int i = 0; i < 1000; i++) if (i != 5) hidden.transform.GetChild(i).gameObject.SetActive(false);
        Recorder.calls.Clear();
        host.Frame();
        // Pending Starts run before the first Update of the frame, so row5 starts ahead of a but
        // updates last.
        Assert.Equal(new[] { "row5.Start", "a.Update", "b.Update", "c.Update", "row5.Update" }, Steps());
        Assert.Equal(4, engine.behavioursWalked);
    }
}

public class CoroutineTests : EngineTest
{
    public sealed class Runner : MonoBehaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Seconds()
        {
            log.Add("start@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add($"after@{Time.time:0.000}");
            // Yields the enumerator itself, without StartCoroutine, so the inner routine runs as
            // part of this one.
            yield return Inner();
            log.Add("inner done@" + Time.frameCount);
            yield return new WaitForEndOfFrame();
            log.Add("end of frame@" + Time.frameCount);
        }
        private IEnumerator Inner() { yield return null; log.Add("inner@" + Time.frameCount); }
        public IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }
    }

    public CoroutineTests() => OpenScene("Test");

    /// <summary>
    /// The steps include one that does not divide half a second: at 0.0373, 13 frames give 0.485
    /// and 14 give 0.522, so the wait ends up to one step late. The extra 1e-3 covers the three
    /// logged decimals.
    /// </summary>
    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 100)]
    [InlineData(0.0373f)]
    public void A_wait_for_seconds_resumes_on_the_first_frame_at_or_past_its_time(float dt)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        double started = engine.Time.timeAsDouble;
        r.StartCoroutine(r.Seconds());
        host.RunFor(1f, dt);
        var after = r.log.Single(l => l.StartsWith("after@"));
        // Cuts off the six characters of the label; the longer one below has eleven.
        double t = double.Parse(after[6..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(t - started, 0.5 - 1e-3, 0.5 + dt + 1e-3);
        int innerFrame = int.Parse(r.log.Single(l => l.StartsWith("inner@"))[6..]);
        int doneFrame = int.Parse(r.log.Single(l => l.StartsWith("inner done@"))[11..]);
        Assert.Equal(innerFrame, doneFrame); // a finished nested routine hands back in the same frame
        Assert.Contains(r.log, l => l.StartsWith("end of frame@"));
    }

    /// <summary>
    /// Covers both ways a routine dies: its object being switched off and its scene being replaced.
    /// </summary>
    [Fact]
    public void Routines_stop_when_their_object_is_disabled_or_their_scene_ends()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Forever());
        host.RunFrames(3);
        int ticks = r.log.Count;
        r.gameObject.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(ticks, r.log.Count);

        r.gameObject.SetActive(true);
        r.StartCoroutine(r.Forever());
        // Switching the object back on does not revive the old routine, so only the newly started
        // one is counted.
        Assert.Equal(1, engine.Coroutines.Count);
        OpenScene("Other", 2);
        host.Frame();
        Assert.Equal(0, engine.Coroutines.Count);
    }
}
