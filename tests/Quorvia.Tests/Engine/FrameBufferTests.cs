/*
 * Pins what a frame does when game code changes objects, waits or input while the engine is
 * working through them. Probe logs its callbacks to a shared static list and then runs a hook,
 * which lets a test make changes in the middle of a walk. The other tests step the host frame by
 * frame and compare frame numbers, the hovered widget or the touch list. Tests that read the Probe
 * log replace it first, since it outlives a single test.
 */
using System.Collections;
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Engine;

/// <summary>
/// The frame reuses its buffers; these pin the behaviour that reuse must not change: snapshots
/// while game code changes what is being walked, every kind of routine wait, touches by finger id.
/// </summary>
public class FrameBufferTests : EngineTest
{
    public FrameBufferTests() => OpenScene("Test");

    /// <summary>
    /// Each callback logs before it runs its hook, so calls caused by the hook appear after the one
    /// that triggered them.
    /// </summary>
    public sealed class Probe : MonoBehaviour
    {
        public static List<string> calls = new();
        public Action<Probe>? onEnable, onDisable, onUpdate;
        protected override void OnEnable() { calls.Add(name + ".OnEnable"); onEnable?.Invoke(this); }
        protected override void OnDisable() { calls.Add(name + ".OnDisable"); onDisable?.Invoke(this); }
        protected internal override void Update() { calls.Add(name + ".Update"); onUpdate?.Invoke(this); }
    }

    /// <summary>
    /// The expected lists show nested switches finishing inside the callback that made them, before
    /// the walk moves on to the next sibling.
    /// </summary>
    [Fact]
    public void Switching_objects_from_inside_enable_and_disable_sees_the_hierarchy_as_it_was()
    {
        Probe.calls = new();
        var parent = new GameObject("p");
        var a = new GameObject("a", parent.transform).AddComponent<Probe>();
        var b = new GameObject("b", parent.transform).AddComponent<Probe>();
        var other = new GameObject("other").AddComponent<Probe>();
        // a's disable switches another tree and grows its own parent; b's disable adds a component.
        a.onDisable = _ => { other.gameObject.SetActive(false); new GameObject("late", parent.transform).AddComponent<Probe>(); };
        // Added while b is being switched off, this second Probe logs nothing until the parent
        // comes back on; it is the reason b.OnEnable then appears twice.
        b.onDisable = _ => b.gameObject.AddComponent<Probe>();
        Probe.calls.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable", "other.OnDisable", "b.OnDisable" }, Probe.calls);

        Probe.calls.Clear();
        a.onDisable = b.onDisable = null;
        a.onEnable = _ => other.gameObject.SetActive(true);
        parent.SetActive(true);
        Assert.Equal(new[] { "a.OnEnable", "other.OnEnable", "b.OnEnable", "b.OnEnable", "late.OnEnable" }, Probe.calls);
    }

    /// <summary>
    /// The two cases differ: c is enabled at once but first updates in the next frame, while b,
    /// destroyed before its turn, already misses its Update in the same frame.
    /// </summary>
    [Fact]
    public void Behaviours_added_or_destroyed_during_update_take_effect_the_next_frame()
    {
        Probe.calls = new();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        host.Frame();
        // The hook clears itself first, so it acts in one frame only.
        a.onUpdate = p => { p.onUpdate = null; new GameObject("c").AddComponent<Probe>(); GameObject.Destroy(b.gameObject); };
        Probe.calls.Clear();
        host.Frame();
        host.Frame();
        // b.OnDisable is filtered out, so the test leaves open when it arrives.
        Assert.Equal(new[] { "a.Update", "c.OnEnable", "a.Update", "c.Update" }, Probe.calls.Where(c => c != "b.OnDisable"));
    }

    /// <summary>
    /// Logs the frame number after each wait and compares it with f0, the frame in which the
    /// routine started. StartCoroutine runs the body up to its first yield at once, so the start
    /// entry carries f0 itself.
    /// </summary>
    [Fact]
    public void Each_kind_of_wait_resumes_its_routine_when_it_is_over()
    {
        var r = new GameObject("r").AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(r.gameObject); // it waits for a scene load too
        var log = new List<string>();
        bool go = false, hold = true;
        int F() => Time.frameCount;
        IEnumerator Child() { yield return new WaitForFrames(2); log.Add("child " + F()); }
        IEnumerator Main()
        {
            log.Add("start " + F());
            yield return new WaitForFrames(3);
            log.Add("frames " + F());
            yield return new WaitUntil(() => go);
            log.Add("until " + F());
            yield return new WaitWhile(() => hold);
            log.Add("while " + F());
            yield return new WaitUntil(() => true); // already true: goes straight on
            Time.timeScale = 0;
            // Game time stands still here, so only real time can end the wait; it takes three
            // frames, from f0 + 8 to f0 + 11.
            yield return new WaitForSecondsRealtime(0.05f);
            log.Add("realtime " + F());
            Time.timeScale = 1;
            yield return r.StartCoroutine(Child());
            log.Add("after child " + F());
            engine.Scenes.Register(9, "Next", _ => { });
            var op = SceneManager.LoadSceneAsync("Next");
            yield return op;
            log.Add("loaded " + F() + " " + SceneManager.GetActiveScene().name);
        }
        r.StartCoroutine(Main());
        int f0 = Time.frameCount;
        host.RunFrames(5);
        // Set after five frames, so the next frame, f0 + 6, is the first that can see it. In the
        // same way hold falls after f0 + 7 and shows at f0 + 8.
        go = true;
        host.RunFrames(2);
        hold = false;
        host.RunFrames(12);

        Assert.Equal(new[]
        {
            $"start {f0}", $"frames {f0 + 3}", $"until {f0 + 6}", $"while {f0 + 8}", $"realtime {f0 + 11}",
            $"child {f0 + 13}", $"after child {f0 + 14}",
        }, log.Take(7));
        Assert.StartsWith("loaded ", log[7]);
        Assert.EndsWith(" Next", log[7]);
    }

    /// <summary>
    /// The pointer is placed once and never moved again, so hover must be worked out anew each
    /// frame. At y 300 the button spans 250 to 350 and no longer covers 960.
    /// </summary>
    [Fact]
    public void Hover_follows_widgets_that_move_under_a_resting_pointer()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("btn", canvas.transform);
        go.transform.localPosition = new Vector2(540, 960);
        go.transform.size = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        engine.Input.pointerPosition = new Vector2(540, 960);
        host.Frame();
        Assert.Same(button, engine.UI.hovered);
        go.transform.localPosition = new Vector2(540, 300);
        host.Frame();
        Assert.Null(engine.UI.hovered);
        Assert.False(button.isHovered);
        go.transform.localPosition = new Vector2(540, 960);
        host.Frame();
        Assert.True(button.isHovered);
    }

    /// <summary>
    /// Fingers go down out of order, 5, 2, F, 0, yet are listed by ascending id; the F key's finger
    /// has id 11.
    /// </summary>
    [Fact]
    public void Touches_are_listed_by_finger_id_as_fingers_come_and_go()
    {
        int[] Ids() => engine.Input.touches.Select(t => t.fingerId).ToArray();
        engine.Input.PointerDown(5, new Vector2(10, 10));
        engine.Input.PointerDown(2, new Vector2(20, 10));
        engine.Input.KeyDown(KeyCode.F);
        engine.Input.PointerDown(0, new Vector2(30, 10));
        host.Frame();
        Assert.Equal(new[] { 0, 2, 5, 11 }, Ids());
        engine.Input.PointerUp(2, new Vector2(20, 10));
        host.Frame();
        // A lifted finger stays in the list for one frame as Ended, so indices shift only in the
        // frame after.
        Assert.Equal(new[] { 0, 2, 5, 11 }, Ids());
        Assert.Equal(TouchPhase.Ended, engine.Input.GetTouch(1).phase);
        engine.Input.PointerDown(7, new Vector2(40, 10));
        host.Frame();
        Assert.Equal(new[] { 0, 5, 7, 11 }, Ids());
        Assert.Equal(new Vector2(40, 10), engine.Input.GetTouch(2).position);
        Assert.Equal(TouchPhase.Began, engine.Input.GetTouch(2).phase);
        // A finger lifted and pressed again in one frame starts afresh.
        engine.Input.PointerUp(5, new Vector2(10, 10));
        host.Frame();
        engine.Input.PointerDown(5, new Vector2(50, 60));
        host.Frame();
        var again = engine.Input.touches.Single(t => t.fingerId == 5);
        Assert.Equal(TouchPhase.Began, again.phase);
        // The new touch is 40 and 50 units away from the old one, yet reports no movement: nothing
        // carries over from the earlier press with the same id.
        Assert.Equal(Vector2.Zero, again.deltaPosition);
        Assert.Equal(new Vector2(50, 60), again.position);
    }
}
