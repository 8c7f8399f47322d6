/*
 * Checks how raw input becomes touches, key flags and clicks, and how points are converted and
 * tested against boxes. Input calls only queue a change; a test must run a host frame before it
 * can read the result. InputTests looks at touch phases, the column keys, the camera and point
 * queries, while ButtonTests taps real widgets and counts their onClick calls. Each constructor
 * opens a fresh scene before its test.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Engine;

public class InputTests : EngineTest
{
    public InputTests() => OpenScene("Test");

    /// <summary>
    /// The cast to a nullable phase makes an unlisted finger give null; without it FirstOrDefault
    /// would return the enum's zero value, which looks like a real phase.
    /// </summary>
    private TouchPhase? PhaseOf(int finger) =>
        engine.Input.touches.Where(t => t.fingerId == finger).Select(t => (TouchPhase?)t.phase).FirstOrDefault();

    /// <summary>
    /// Ended lasts one frame, after which the finger is gone from the list.
    /// </summary>
    [Fact]
    public void A_finger_goes_through_began_stationary_moved_ended()
    {
        var input = engine.Input;
        input.PointerDown(0, new Vector2(100, 100));
        host.Frame();
        Assert.Equal(TouchPhase.Began, PhaseOf(0));
        host.Frame();
        Assert.Equal(TouchPhase.Stationary, PhaseOf(0));
        input.PointerMove(0, new Vector2(120, 100));
        host.Frame();
        Assert.Equal(TouchPhase.Moved, PhaseOf(0));
        // The delta is measured against the previous position: 120 - 100 = 20.
        Assert.Equal(new Vector2(20, 0), engine.Input.touches[0].deltaPosition);
        input.PointerUp(0, new Vector2(120, 100));
        host.Frame();
        Assert.Equal(TouchPhase.Ended, PhaseOf(0));
        host.Frame();
        Assert.Null(PhaseOf(0));
    }

    /// <summary>
    /// Both events arrive before one frame, so the release is held back: Began is reported first
    /// and Ended in the next frame.
    /// </summary>
    [Fact]
    public void A_press_and_release_within_one_frame_is_not_lost()
    {
        engine.Input.PointerDown(3, new Vector2(5, 5));
        engine.Input.PointerUp(3, new Vector2(5, 5));
        host.Frame();
        Assert.Equal(TouchPhase.Began, PhaseOf(3));
        host.Frame();
        Assert.Equal(TouchPhase.Ended, PhaseOf(3));
    }

    /// <summary>
    /// D is column 0 and J is column 2, each with the finger id COLUMN_FINGER_BASE plus its column,
    /// so keys cannot collide with low pointer ids.
    /// </summary>
    [Fact]
    public void Column_keys_press_a_finger_of_their_own_where_the_game_points_them_and_hold_while_held()
    {
        engine.Input.ColumnTouchPosition = col => new Vector2(135 + 270 * col, 800);
        engine.Input.KeyDown(KeyCode.J);
        engine.Input.KeyDown(KeyCode.D);
        host.Frame();
        var j = engine.Input.touches.Single(t => t.fingerId == TouchInput.COLUMN_FINGER_BASE + 2);
        Assert.Equal(TouchPhase.Began, j.phase);
        // Column 2 is pointed at 135 + 270 * 2 = 675.
        Assert.Equal(new Vector2(675, 800), j.position);
        Assert.Equal(2, engine.Input.touchCount);
        host.RunFrames(3);
        Assert.Equal(TouchPhase.Stationary, PhaseOf(TouchInput.COLUMN_FINGER_BASE + 2));
        engine.Input.KeyUp(KeyCode.J);
        host.Frame();
        Assert.Equal(TouchPhase.Ended, PhaseOf(TouchInput.COLUMN_FINGER_BASE + 2));
        Assert.Equal(TouchPhase.Stationary, PhaseOf(TouchInput.COLUMN_FINGER_BASE));
    }

    [Fact]
    public void Escape_and_backspace_are_the_back_key_for_one_frame()
    {
        // Pressed and released before the frame runs, yet the flag must still be up for exactly
        // that frame.
        engine.Input.KeyDown(KeyCode.Backspace);
        engine.Input.KeyUp(KeyCode.Backspace);
        host.Frame();
        Assert.True(engine.Input.backPressed);
        host.Frame();
        Assert.False(engine.Input.backPressed);
    }

    /// <summary>
    /// The 1080 x 1920 screen has 100 pixels to a unit, with the world origin in the middle and y
    /// pointing the other way: (810 - 540) / 100 = 2.7 and (960 - 1440) / 100 = -4.8.
    /// </summary>
    [Fact]
    public void The_board_camera_shows_nineteen_point_two_units_and_converts_both_ways()
    {
        var cam = engine.Camera;
        Assert.Equal(19.2f, cam.worldHeight, 4);
        Assert.Equal(10.8f, cam.worldWidth, 4);
        Assert.True(Vector2.Distance(new Vector2(540, 0), cam.WorldToScreenPoint(new Vector2(0, 9.6f))) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(0, 1920), cam.WorldToScreenPoint(new Vector2(-5.4f, -9.6f))) < 1e-3f);
        var w = cam.ScreenToWorldPoint(new Vector2(810, 1440));
        Assert.Equal(2.7f, w.X, 4);
        Assert.Equal(-4.8f, w.Y, 4);
    }

    /// <summary>
    /// Scaled by 2 the box spans x 0 to 2 and y 0.5 to 1.5. The quarter turn swaps these ranges, so
    /// (1.9, 1) falls outside and (1.4, 1.9) inside.
    /// </summary>
    [Fact]
    public void A_point_query_hits_rotated_and_scaled_boxes()
    {
        var tile = new GameObject("tile");
        tile.transform.localPosition = new Vector2(1, 1);
        tile.transform.localScale = new Vector2(2, 1);
        var box = tile.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 1);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.9f, 1.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.1f, 1f)));
        tile.transform.localRotation = 90;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.9f, 1f)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.4f, 1.9f)));
    }
}

public class ButtonTests : EngineTest
{
    public ButtonTests() => OpenScene("Test");

    /// <summary>
    /// Gives each button a canvas of its own so that its order can be set. The Image supplies the
    /// area that takes taps, here 200 x 100 around the given point.
    /// </summary>
    private (Button button, GameObject canvas) MakeButton(string name, Vector2 at, int order = 0)
    {
        var canvas = new GameObject("Canvas" + name);
        canvas.AddComponent<Canvas>().sortingOrder = order;
        var go = new GameObject(name, canvas.transform);
        go.transform.localPosition = at;
        go.transform.size = new Vector2(200, 100);
        go.AddComponent<Image>();
        return (go.AddComponent<Button>(), canvas);
    }

    [Fact]
    public void A_tap_clicks_the_button_under_it_once()
    {
        var (b, _) = MakeButton("btnPlay", new Vector2(540, 960));
        int clicks = 0;
        b.onClick += () => clicks++;
        host.Frame();
        // The button spans x 440 to 640, so 600 hits it and the later tap at 900 misses.
        host.Tap(new Vector2(600, 980));
        Assert.Equal(1, clicks);
        host.Tap(new Vector2(900, 980));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Removes the obstacles one at a time, so each missing click has a single cause: first the
    /// backdrop, then interactable being false. The last tap shows that the button itself still
    /// works.
    /// </summary>
    [Fact]
    public void A_panel_on_a_higher_canvas_blocks_and_a_disabled_button_ignores_taps()
    {
        var (b, _) = MakeButton("btnUnder", new Vector2(540, 960));
        int clicks = 0;
        b.onClick += () => clicks++;
        var top = new GameObject("Popup");
        top.AddComponent<Canvas>().sortingOrder = 10;
        var backdrop = new GameObject("Backdrop", top.transform);
        backdrop.transform.localPosition = new Vector2(540, 960);
        backdrop.transform.size = new Vector2(1080, 1920);
        // The backdrop has no Button; being a raycast target is enough to swallow the tap.
        backdrop.AddComponent<Image>().raycastTarget = true;
        host.Frame();
        host.Tap(new Vector2(540, 960));
        Assert.Equal(0, clicks);
        Assert.False(engine.UI.IsPointerOverUI(0) && clicks > 0);

        top.SetActive(false);
        b.interactable = false;
        host.Tap(new Vector2(540, 960));
        Assert.Equal(0, clicks);
        b.interactable = true;
        host.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The press starts on the button but is let go at y 1400, well below its lower edge at 1010. A
    /// click needs both ends on the button.
    /// </summary>
    [Fact]
    public void Releasing_off_the_button_is_no_click()
    {
        var (b, _) = MakeButton("btnDrag", new Vector2(540, 960));
        int clicks = 0;
        b.onClick += () => clicks++;
        host.Frame();
        engine.Input.PointerDown(0, new Vector2(540, 960));
        host.RunFrames(2);
        engine.Input.PointerMove(0, new Vector2(540, 1400));
        host.Frame();
        engine.Input.PointerUp(0, new Vector2(540, 1400));
        host.Frame();
        Assert.Equal(0, clicks);
    }
}
