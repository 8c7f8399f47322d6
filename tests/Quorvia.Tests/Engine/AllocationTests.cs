/*
 * Checks two properties of the engine's frame: that it runs without managed allocation once warm,
 * and that drawing, taps and point queries agree on what lies on top. The allocation tests build
 * one busy scene, run warm-up frames through the host, then compare the thread's allocated byte
 * count before and after a long run. Counters kept by the scene's Board then prove that the
 * measured frames did real work. The order tests build small scenes with known overlaps and
 * compare the recorded draw calls, clicks or hits with an exact list.
 */
using System.Collections;
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Engine;

/// <summary>
/// Steady play allocates nothing per frame: a scrolling, recycled board, a routine, a looping
/// tween, a menu canvas, held fingers and keys, and a point query every frame.
/// </summary>
public class AllocationTests : EngineTest
{
    private const int TILES = 12;
    /// <summary>
    /// With TILES at 12 the rows start 24 / 12 = 2 units apart, and lifting a tile by the whole
    /// span puts it back one step above the highest one, so the spacing survives every wrap.
    /// </summary>
    private const float SPAN = 24f; // tiles wrap from the bottom back up by this much

    /// <summary>
    /// Drives the load from inside the engine's own frame: Start launches the routine, Update
    /// scrolls, recycles and queries. The public counters are never reset, so they include the
    /// warm-up frames.
    /// </summary>
    private sealed class Board : MonoBehaviour
    {
        public readonly List<GameObject> tiles = new(TILES);
        /// <summary>
        /// Handed to the query again every frame, so its storage is reused; the capacity is set up
        /// front to keep it from growing during play.
        /// </summary>
        public readonly List<BoxCollider2D> hits = new(TILES);
        /// <summary>
        /// Sits in the second tile column (x = -1.35). Tiles there are 8 units apart and 4.7 high,
        /// so the point is sometimes covered and sometimes in a gap.
        /// </summary>
        public Vector2 probe = new(-1.35f, -4f);
        public int recycled, hitTotal, pulses, nullSpawns;

        protected override void Start() => StartCoroutine(Pulse());

        private IEnumerator Pulse()
        {
            // Built once outside the loop and yielded again on each pass; a new wait per pulse
            // would show up in the byte count.
            var wait = new WaitForSeconds(0.1f);
            while (true)
            {
                // Each pass uses two kinds of wait, one frame and then a tenth of a second, so
                // both paths are measured.
                yield return null;
                pulses++;
                yield return wait;
            }
        }

        protected internal override void Update()
        {
            // At 6 units a second a tile needs 24 / 6 = 4 seconds to fall one span, so twelve
            // tiles give about three recyclings a second.
            float dy = 6f * Time.deltaTime;
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                var p = tile.transform.localPosition - new Vector2(0, dy);
                tile.transform.localPosition = p;
                if (p.Y >= -10f) continue;
                // Spawn first, then give the old one back, so the pool's spares rotate.
                var fresh = m_engine.Pools.Spawn("tile", transform);
                // With no spare the old tile stays in the list and keeps falling, and the spawn is
                // tried again next frame. The test requires that this never happens.
                if (fresh == null) { nullSpawns++; continue; }
                // Measured from p and not from a fixed top, so the overshoot is kept: a tile at
                // -10.05 comes back at 13.95.
                fresh.transform.localPosition = p + new Vector2(0, SPAN);
                m_engine.Pools.Despawn(tile);
                // Replacing the entry in place keeps the count at twelve, so the loop bounds hold
                // and the list never grows.
                tiles[i] = fresh;
                recycled++;
            }
            // Runs after the scroll, so the query sees this frame's positions.
            hitTotal += Physics2D.OverlapPointNonAlloc(probe, hits);
        }
    }

    /// <summary>
    /// The pool's factory for one tile: a sprite with a collider of the same size, plus two child
    /// sprites at y -0.5 and 0.5. Their sorting orders 1 and 2 put them above the tile's own
    /// sprite.
    /// </summary>
    private static GameObject MakeTile()
    {
        var tile = new GameObject("Tile");
        tile.transform.size = new Vector2(2.6f, 4.7f);
        tile.AddComponent<SpriteRenderer>().sprite = "tile_black";
        tile.AddComponent<BoxCollider2D>().size = new Vector2(2.6f, 4.7f);
        for (int k = 0; k < 2; k++)
        {
            var part = new GameObject("Part" + k, tile.transform);
            part.transform.size = new Vector2(2.2f, 1f);
            part.transform.localPosition = new Vector2(0, k - 0.5f);
            part.AddComponent<SpriteRenderer>().sortingOrder = 1 + k;
        }
        return tile;
    }

    /// <summary>
    /// Builds the shared scene and hands back the objects the tests inspect. The pool must exist
    /// before the first Spawn, and a scene must already be open.
    /// </summary>
    private (Board board, GameObject logo, List<Button> buttons) BuildScene()
    {
        // Both counts are 16, four above the twelve tiles in play, because Board spawns a
        // replacement before it gives the old tile back.
        engine.Pools.CreatePool("Tiles", "tile", MakeTile, TILES + 4, TILES + 4);
        var root = new GameObject("Board");
        var board = root.AddComponent<Board>();
        for (int i = 0; i < TILES; i++)
        {
            var tile = engine.Pools.Spawn("tile", root.transform)!;
            // Four columns at x -4.05, -1.35, 1.35 and 4.05, with each tile 2 units above the one
            // before: tile 0 starts at y -8 and tile 11 at 14.
            tile.transform.localPosition = new Vector2(i % 4 * 2.7f - 4.05f, -8f + i * SPAN / TILES);
            board.tiles.Add(tile);
        }
        var logo = new GameObject("Logo", root.transform);
        logo.transform.size = new Vector2(3, 1);
        logo.AddComponent<SpriteRenderer>();
        // An endless tween, half a second each way, so exactly one tween is alive however long the
        // test runs.
        Tween.Scale(logo.transform, 1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>().sortingOrder = 1;
        var buttons = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            var b = new GameObject("btn" + i, canvas.transform);
            // Centres run from y 120 to 670 in steps of 110. At 90 high the buttons leave gaps of
            // 20, so a point on one never touches its neighbour.
            b.transform.localPosition = new Vector2(540, 120 + 110 * i);
            b.transform.size = new Vector2(400, 90);
            b.AddComponent<Image>().cornerRadius = 12;
            buttons.Add(b.AddComponent<Button>());
            var label = new GameObject("txt", b.transform);
            label.transform.size = new Vector2(380, 80);
            label.AddComponent<Text>().text = "Button " + i;
        }
        // A slightly turned, masked panel with a filled bar and a few labels.
        var panel = new GameObject("Panel", canvas.transform);
        panel.transform.localPosition = new Vector2(540, 900);
        panel.transform.size = new Vector2(800, 300);
        panel.transform.localRotation = 3;
        panel.AddComponent<RectMask>();
        panel.AddComponent<Image>().gradientBottom = Color.black;
        var bar = new GameObject("Bar", panel.transform);
        bar.transform.size = new Vector2(700, 40);
        var fill = bar.AddComponent<Image>();
        fill.filled = true;
        fill.fillAmount = 0.4f;
        for (int i = 0; i < 4; i++)
        {
            var t = new GameObject("Label" + i, panel.transform);
            t.transform.localPosition = new Vector2(0, -120 + 60 * i);
            // The labels are 900 wide in a panel of 800, so they reach past the mask on both
            // sides.
            t.transform.size = new Vector2(900, 50);
            t.AddComponent<Text>().text = "Line " + i;
        }
        var ring = new GameObject("Ring", canvas.transform);
        ring.transform.localPosition = new Vector2(900, 1700);
        ring.transform.size = new Vector2(120, 120);
        var ri = ring.AddComponent<Image>();
        ri.filled = true;
        ri.fillMethod = FillMethod.Radial360;
        ri.fillAmount = 0.7f;
        ri.ringThickness = 10;
        return (board, logo, buttons);
    }

    /// <summary>
    /// Runs whole frames and returns the bytes this thread allocated meanwhile. The counter is per
    /// thread, so other threads do not disturb it, and it only grows, so a garbage collection
    /// cannot hide an allocation.
    /// </summary>
    private long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Holds all input still, so what is measured is the cost of frames alone. The asserts after
    /// the byte count guard against a zero that comes from a scene where nothing moves.
    /// </summary>
    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        OpenScene("Play", build: _ => { });
        // The renderer works inside the measured frames, so anything it allocates would be counted
        // too.
        host.renderer.recordDetails = false;
        var (board, logo, buttons) = BuildScene();
        engine.Input.PointerDown(0, new Vector2(300, 1500));
        engine.Input.KeyDown(KeyCode.F);
        engine.Input.pointerPosition = buttons[2].transform.position; // the desktop mouse rests on a button
        // Lets lists, pools and other first-use work settle before counting; without the warm-up
        // their one-time allocations would fail the test.
        host.RunFrames(300);

        long allocated = AllocatedOver(3000);

        Assert.Equal(0, allocated);
        // The frames did real work.
        Assert.True(board.recycled > 100, $"recycled {board.recycled}");
        Assert.Equal(0, board.nullSpawns);
        Assert.True(board.hitTotal > 0);
        Assert.True(board.pulses > 100);
        Assert.Equal(1, engine.Tweens.Count);
        Assert.Same(buttons[2], engine.UI.hovered);
        Assert.True(host.renderer.drawCalls > 50, $"draw calls {host.renderer.drawCalls}");
        host.RunFrames(10);
        // The lower bound of 1.01 rules out a logo resting at its starting scale, and 1.2 is the
        // tween's end value.
        Assert.InRange(logo.transform.localScale.X, 1.01f, 1.2f); // the yoyo is still going
        // Finger 0 and the finger pressed by the F key. The resting mouse adds none.
        Assert.Equal(2, engine.Input.touchCount);
        Assert.All(engine.Input.touches, t => Assert.Equal(TouchPhase.Stationary, t.phase));
    }

    /// <summary>
    /// Measures the input path as well: the presses, moves and releases happen inside the counted
    /// stretch, which is why the bytes are read around Play and not through AllocatedOver.
    /// </summary>
    [Fact]
    public void Taps_on_the_board_and_on_buttons_allocate_nothing_once_warm()
    {
        OpenScene("Play", build: _ => { });
        host.renderer.recordDetails = false;
        var (_, _, buttons) = BuildScene();
        int clicks = 0;
        buttons[1].onClick += () => clicks++;
        var onButton = buttons[1].transform.position;

        // Fingers come and go (a board finger, a button finger, a column key) on a fixed rhythm.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // One rhythm lasts 12 frames and has released every finger and key by step 8. Both
                // runs are multiples of 12, so the second starts with nothing held.
                switch (i % 12)
                {
                    case 0: engine.Input.PointerDown(1, new Vector2(400, 1400)); engine.Input.KeyDown(KeyCode.J); break;
                    case 2: engine.Input.PointerUp(1, new Vector2(410, 1400)); engine.Input.KeyUp(KeyCode.J); break;
                    case 5: engine.Input.PointerDown(2, onButton); break;
                    // Five units to the side stays well inside the 400-wide button, so the release
                    // at step 8 still counts as a click.
                    case 6: engine.Input.PointerMove(2, onButton + new Vector2(5, 0)); break;
                    case 8: engine.Input.PointerUp(2, onButton + new Vector2(5, 0)); break;
                }
                host.Frame();
            }
        }
        Play(360);
        int warmClicks = clicks;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 3000 frames / 12 per rhythm = 250 rounds with one click each; the board finger at y 1400
        // is below all the buttons and adds none.
        Assert.Equal(250, clicks - warmClicks);
    }
}

/// <summary>What the frame draws and hits, and in which order: board first, canvases by order, then sorting order, then hierarchy.</summary>
public class FrameOrderTests : EngineTest
{
    /// <summary>
    /// Turns each draw call into a short string, so that a whole frame can be compared as one list.
    /// Text and textures log their content, the rest a shape or position.
    /// </summary>
    private sealed class OrderRenderer : IRenderer
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Starting a frame empties the log, so it holds the latest render only.
        /// </summary>
        public void Clear(Color color) => calls.Clear();
        public void SetClip(Rect? clip) => calls.Add(clip is { } c ? $"clip {c.x:0},{c.y:0},{c.width:0},{c.height:0}" : "clip none");
        public void DrawRect(in Quad q, Color color, float cornerRadius) => calls.Add($"rect {q.center.X:0},{q.center.Y:0}");
        public void DrawGradient(in Quad q, Color top, Color bottom, float cornerRadius) => calls.Add("gradient");
        public void DrawTexture(in Quad q, string texture, Color tint, Rect? source) => calls.Add(texture);
        public void DrawTextureSliced(in Quad q, string texture, Color tint, float border) => calls.Add(texture);
        public void DrawRing(Vector2 center, float inner, float outer, float start, float end, Color color) => calls.Add("ring");
        public void DrawText(in Quad q, string text, float fontSize, Color color, TextAlign align, float outline, Color outlineColor, bool wrap) =>
            calls.Add(text);
    }

    public FrameOrderTests() => OpenScene("Test");

    private static GameObject Label(string text, Transform? parent, int order = 0)
    {
        var go = new GameObject(text, parent);
        go.transform.size = new Vector2(100, 40);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.sortingOrder = order;
        return go;
    }

    private static Transform NewCanvas(string name, int order)
    {
        var c = new GameObject(name);
        c.AddComponent<Canvas>().sortingOrder = order;
        return c.transform;
    }

    /// <summary>
    /// Objects are created in an order that differs from the expected one, so creation order alone
    /// cannot pass: C2 comes before C1, and board-top before board.
    /// </summary>
    [Fact]
    public void Draw_order_is_board_then_canvases_by_order_then_sorting_order_then_hierarchy_with_masks_clipping()
    {
        var c2 = NewCanvas("C2", 2);
        Label("c2-a", c2);
        Label("c2-b", c2, order: -1);
        var c1 = NewCanvas("C1", 1);
        var a = Label("c1-a", c1);
        Label("c1-a-child", a.transform);
        Label("c1-b", c1);
        Label("hidden", c1).SetActive(false);
        var mask = new GameObject("Mask", c1);
        mask.transform.localPosition = new Vector2(500, 500);
        mask.transform.size = new Vector2(200, 100);
        mask.AddComponent<RectMask>();
        Label("masked", mask.transform);
        var kept = NewCanvas("Kept", 1);
        Label("kept", kept);
        // Kept has the same order as C1, yet its content is expected after C1's, which pins how
        // persistent objects rank against those of the scene.
        GameObject.DontDestroyOnLoad(kept.gameObject);
        var board = new GameObject("Board");
        Label("board-top", board.transform, order: 3);
        Label("board", board.transform);
        var turned = new GameObject("Turned", c2);
        turned.transform.localPosition = new Vector2(100, 100);
        turned.transform.size = new Vector2(100, 50);
        // A quarter turn swaps the sides: 100 x 50 centred on (100, 100) becomes 50 x 100, so the
        // expected clip starts at (75, 50).
        turned.transform.localRotation = 90;
        turned.AddComponent<RectMask>();
        Label("in-turned", turned.transform);

        var r = new OrderRenderer();
        host.Frame();
        engine.Render(r);

        Assert.Equal(new[]
        {
            "clip none", "board", "board-top",
            "c1-a", "c1-a-child", "c1-b", "clip 400,450,200,100", "masked", "clip none", "kept",
            "c2-b", "c2-a", "clip 75,50,50,100", "in-turned", "clip none",
        }, r.calls);
    }

    /// <summary>
    /// Stacks widgets on one point and removes the winner after each tap, so the list of clicks
    /// spells out the ranking from the top down.
    /// </summary>
    [Fact]
    public void The_topmost_widget_takes_the_tap_higher_canvas_then_sorting_order_then_later_in_hierarchy()
    {
        var clicked = new List<string>();
        Button Make(Transform canvas, string name, int order, bool raycast = true)
        {
            var go = new GameObject(name, canvas);
            go.transform.localPosition = new Vector2(540, 960);
            go.transform.size = new Vector2(300, 300);
            var img = go.AddComponent<Image>();
            img.sortingOrder = order;
            var b = go.AddComponent<Button>();
            img.raycastTarget = raycast;
            b.onClick += () => clicked.Add(name);
            return b;
        }
        var low = NewCanvas("Low", 0);
        var under = Make(low, "under", 0);
        var sorted = Make(low, "sorted", 5);
        var later = Make(low, "later", 5);
        Make(low, "first", 0);
        var high = NewCanvas("High", 3);
        var masked = new GameObject("Mask", high);
        masked.transform.localPosition = new Vector2(100, 100);
        masked.transform.size = new Vector2(50, 50);
        masked.AddComponent<RectMask>();
        // Its centre is (640, 1060) and its 300-wide square covers the tapped point, on the
        // highest canvas too. Only the mask, which spans 75 to 125, keeps it from taking the taps.
        Make(masked.transform, "clipped-away", 0);
        host.Frame();

        var p = new Vector2(540, 960);
        host.Tap(p);
        later.gameObject.SetActive(false);
        host.Tap(p);
        sorted.gameObject.SetActive(false);
        host.Tap(p);

        // later beats sorted at equal order 5 by hierarchy; with both gone, first beats under in
        // the same way at order 0.
        Assert.Equal(new[] { "later", "sorted", "first" }, clicked);
        Assert.True(under.IsAlive);
    }

    /// <summary>
    /// Four boxes cover the point (0.1, 0.1). The others are each left out for one reason:
    /// distance, an inactive object, a disabled collider, or a canvas parent.
    /// </summary>
    [Fact]
    public void The_non_allocating_point_query_matches_the_listing_one_topmost_first()
    {
        GameObject Box(string name, Transform? parent, Vector2 at)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = at;
            go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
            return go;
        }
        var a = Box("a", null, Vector2.Zero);
        var a1 = Box("a1", a.transform, new Vector2(0.5f, 0));
        Box("a2", a.transform, new Vector2(5, 0)); // elsewhere
        Box("off", a.transform, Vector2.Zero).SetActive(false);
        Box("disabled", a.transform, Vector2.Zero).GetComponent<BoxCollider2D>()!.enabled = false;
        var b = Box("b", null, new Vector2(0.2f, 0.2f));
        var ui = NewCanvas("Ui", 0);
        Box("on-canvas", ui, Vector2.Zero);
        var kept = Box("kept", null, Vector2.Zero);
        GameObject.DontDestroyOnLoad(kept);

        var hits = new List<BoxCollider2D> { a.GetComponent<BoxCollider2D>()! }; // stale contents are replaced
        int n = Physics2D.OverlapPointNonAlloc(new Vector2(0.1f, 0.1f), hits);

        // Topmost first is the reverse of the hierarchy walk: the persistent object, then the
        // later root b, then the child a1 ahead of its parent a.
        var expected = new[] { kept, b, a1, a }.Select(g => g.GetComponent<BoxCollider2D>()!).ToList();
        Assert.Equal(4, n);
        Assert.Equal(expected, hits);
        Assert.Equal(expected, Physics2D.OverlapPointAll(new Vector2(0.1f, 0.1f)));
        Assert.Same(expected[0], Physics2D.OverlapPoint(new Vector2(0.1f, 0.1f)));
        // A miss must also empty the list, or a caller would read the previous hits.
        Assert.Equal(0, Physics2D.OverlapPointNonAlloc(new Vector2(50, 50), hits));
        Assert.Empty(hits);
    }
}
