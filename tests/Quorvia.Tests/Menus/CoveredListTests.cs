/*
 * Runs the same checks on two list types, RecycledListView and RowScroller, which MakeList hides
 * behind a function that reads the scroll position. Wheel and Drag feed pointer input and then let
 * a second pass so that the movement can settle before the position is read. Both work at points
 * inside the area the test panel covers; the open part of the list is scrolled separately.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;
using Quorvia.UI.Upload;

namespace Quorvia.Tests.Menus;

/// <summary>Lists scroll by wheel and drag, but not while a panel or popup lies over them.</summary>
public class CoveredListTests : EngineTest
{
    private Transform m_canvas = null!;

    public CoveredListTests() => OpenScene("Lists", 1, _ =>
    {
        var c = new GameObject("Canvas");
        c.AddComponent<Canvas>();
        m_canvas = c.transform;
    });

    private static GameObject Row(string name = "row")
    {
        var go = new GameObject(name);
        go.transform.size = new Vector2(900, 90);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return go;
    }

    /// <summary>A list of 60 rows in the middle of the canvas, and a way to read its scroll.</summary>
    private Func<float> MakeList(string kind)
    {
        if (kind == "recycled")
        {
            var list = RecycledListView.Create(m_canvas, "List", new Vector2(540, 960), new Vector2(1000, 1000), 100);
            list.Setup(60, _ => Row(), null, static (i, row) => row.name = "row" + i);
            return () => list.scroll;
        }
        // RowScroller doesn't create its rows, so they are made here, parented to its content,
        // placed by RowY and added to its row list.
        var rows = RowScroller.Build(m_canvas, "List", new Vector2(540, 960), new Vector2(1000, 1000), 100);
        for (int i = 0; i < 60; i++)
        {
            var row = Row("row" + i);
            row.transform.SetParent(rows.content, false);
            row.transform.localPosition = new Vector2(0, rows.RowY(i));
            rows.rows.Add(row);
        }
        rows.ScrollTo(0);
        return () => rows.scroll;
    }

    private void Wheel(float notches)
    {
        engine.Input.pointerPosition = new Vector2(540, 960);
        engine.Input.Scroll(notches);
        host.RunFor(1f);
    }

    private void Drag(float dy)
    {
        // Starts at y 1200, inside the panel, which spans 900 to 1700. A dy of -400 ends at 800,
        // above the panel's edge, so a covered drag must stay ignored even after it leaves the
        // panel.
        var from = new Vector2(540, 1200);
        engine.Input.PointerDown(0, from);
        host.Frame();
        // Ten moves with a frame after each, 40 units at a time for a dy of 400, so the list sees
        // a gradual drag and not one jump.
        for (int i = 1; i <= 10; i++) { engine.Input.PointerMove(0, from + new Vector2(0, dy * i / 10)); host.Frame(); }
        engine.Input.PointerUp(0, from + new Vector2(0, dy));
        host.RunFor(1f);
    }

    public static TheoryData<string> Kinds => new() { "recycled", "rows" };

    [Theory, MemberData(nameof(Kinds))]
    public void A_covered_list_ignores_the_wheel_and_drags_and_scrolls_again_once_uncovered(string kind)
    {
        var scroll = MakeList(kind);
        // A panel over the lower half of the list, drawn after it (as a popup is).
        var panel = new GameObject("Panel", m_canvas);
        panel.transform.localPosition = new Vector2(540, 1300);
        panel.transform.size = new Vector2(1080, 800);
        // The panel has to be a raycast target, or the pointer would pass through it to the list.
        panel.AddComponent<Image>().raycastTarget = true;
        host.Frame();

        Wheel(-3);
        Assert.Equal(0, scroll());
        Drag(-400);
        Assert.Equal(0, scroll());

        // Uncovered parts of the list still scroll.
        engine.Input.pointerPosition = new Vector2(540, 600);
        engine.Input.Scroll(-2);
        host.RunFor(1f);
        // Kept as the starting point for the last check, since the list is no longer at 0 when the
        // panel closes.
        float byWheel = scroll();
        Assert.True(byWheel > 0, $"{kind}: the wheel over the open part did not scroll");

        panel.SetActive(false);
        host.Frame();
        Drag(-400);
        // Asks for 200 of the 400 units dragged, which leaves room for a drag threshold or easing.
        Assert.True(scroll() > byWheel + 200, $"{kind}: the drag did not scroll once the panel closed ({scroll()})");
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Quick_arrow_presses_walk_down_the_rows_and_never_jump_to_a_button_below_the_list(string kind)
    {
        MakeList(kind);
        var below = Row("btnBelow"); // a tab bar under the list
        below.transform.SetParent(m_canvas, false);
        below.transform.localPosition = new Vector2(540, 1600);
        host.Frame();
        host.PressKey(KeyCode.Tab);
        // Tab order may put other widgets first, so this tabs on until row0 has the focus, with a
        // limit so that a failure ends in the assertion and not in an endless loop.
        for (int i = 0; i < 12 && engine.UI.focused?.name != "row0"; i++) host.PressKey(KeyCode.Tab);
        Assert.Equal("row0", engine.UI.focused?.name);
        // Rows are 90 high in a list of 1000, so row 20 starts out of view. The list has to follow
        // the focus without skipping a row or picking the visible button below.
        for (int i = 1; i <= 20; i++)
        {
            // As fast as a held key repeats: one frame down, one up.
            engine.Input.KeyDown(KeyCode.Down);
            host.Frame();
            engine.Input.KeyUp(KeyCode.Down);
            host.Frame();
            Assert.Equal("row" + i, engine.UI.focused?.name);
        }
    }
}
