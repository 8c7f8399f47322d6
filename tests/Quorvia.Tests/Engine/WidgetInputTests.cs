/*
 * Feeds keys, typed text, wheel and pointer moves into the engine's input and checks how the
 * widgets answer. Input is queued first and takes effect when the host runs a frame, so each check
 * follows at least one frame. The constructor opens a scene whose callback builds the canvas that
 * the tests place their widgets on.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Engine;

/// <summary>Text fields, keyboard focus and the recycled list.</summary>
public class WidgetInputTests : EngineTest
{
    /// <summary>
    /// Set by the scene callback in the constructor, so it is filled before a test body runs.
    /// </summary>
    private Transform m_canvas = null!;

    public WidgetInputTests() => OpenScene("Widgets", 1, _ =>
    {
        var c = new GameObject("Canvas");
        c.AddComponent<Canvas>();
        m_canvas = c.transform;
    });

    /// <summary>
    /// Buttons are 200 by 100 and go on the shared canvas unless a parent is given. Centres 400
    /// apart therefore leave a gap between neighbours.
    /// </summary>
    private Button MakeButton(string name, Vector2 pos, Transform? parent = null, Action? onClick = null)
    {
        var go = new GameObject(name, parent ?? m_canvas);
        go.transform.localPosition = pos;
        go.transform.size = new Vector2(200, 100);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (onClick != null) b.onClick += onClick;
        return b;
    }

    [Fact]
    public void A_text_field_takes_typing_and_keeps_backspace_and_column_keys_from_the_game()
    {
        var field = InputField.Create(m_canvas, "inputSearch", new Vector2(540, 300), new Vector2(600, 100), 44, "Search");
        string? ended = null;
        field.onEndEdit += t => ended = t;
        host.Frame();
        // With nothing typed yet, the text component shows the hint passed to Create.
        Assert.Equal("Search", field.textComponent.text);

        host.Tap(new Vector2(540, 300));
        host.RunFrames(3);
        Assert.True(field.isFocused);
        engine.Input.TextInput("Neon 별");
        host.Frame();
        Assert.Equal("Neon 별", field.text);

        // Press and release both arrive before the next frame, and the key must still delete one
        // character.
        engine.Input.KeyDown(KeyCode.Backspace);
        engine.Input.KeyUp(KeyCode.Backspace);
        engine.Input.KeyDown(KeyCode.D);
        host.Frame();
        // Backspace must not count as the back key while the field is edited. D would otherwise
        // show up as a touch with a finger id from COLUMN_FINGER_BASE upwards.
        Assert.False(engine.Input.backPressed);
        Assert.DoesNotContain(engine.Input.touches, t => t.fingerId >= TouchInput.COLUMN_FINGER_BASE);
        // KeyDown alone types nothing, since letters come in through TextInput. Only the last
        // character is gone and the space before it stays.
        Assert.Equal("Neon ", field.text);
        engine.Input.KeyUp(KeyCode.D);

        engine.Input.KeyDown(KeyCode.Return);
        host.Frame();
        Assert.False(field.isFocused);
        Assert.Equal("Neon ", ended);
        engine.Input.KeyUp(KeyCode.Return);
        host.RunFrames(2);
        Assert.False(engine.Input.textEditing);
    }

    [Fact]
    public void Tab_and_arrows_move_the_focus_over_uncovered_buttons_and_enter_clicks()
    {
        int clicks = 0;
        // btnA and btnB share a row, and btnC lies straight below btnA. Tab follows reading order,
        // so it goes from btnB to btnC, while Up from btnC finds btnA in the same column.
        MakeButton("btnA", new Vector2(300, 300), onClick: () => clicks++);
        MakeButton("btnB", new Vector2(700, 300));
        MakeButton("btnC", new Vector2(300, 700));
        host.Frame();

        host.PressKey(KeyCode.Tab);
        Assert.Equal("btnA", engine.UI.focused?.name);
        Assert.True(engine.UI.focusVisible);
        host.PressKey(KeyCode.Right);
        Assert.Equal("btnB", engine.UI.focused?.name);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("btnC", engine.UI.focused?.name);
        host.PressKey(KeyCode.Up);
        Assert.Equal("btnA", engine.UI.focused?.name);
        host.PressKey(KeyCode.Return);
        Assert.Equal(1, clicks);

        // A popup on a higher canvas covers the screen: only its own button can be reached.
        var popup = new GameObject("Popup");
        popup.AddComponent<Canvas>().sortingOrder = 100;
        var shade = new GameObject("imgBlack", popup.transform);
        // Centred at (540, 960) with a size of 1080 by 1920, the shade spans 0 to 1080 and 0 to
        // 1920, which covers all three buttons.
        shade.transform.localPosition = new Vector2(540, 960);
        shade.transform.size = new Vector2(1080, 1920);
        shade.AddComponent<Image>().raycastTarget = true;
        MakeButton("btnOk", new Vector2(540, 1200), popup.transform);
        host.Frame();
        host.PressKey(KeyCode.Tab);
        Assert.Equal("btnOk", engine.UI.focused?.name);
        // With one reachable button, a further Tab comes back to it.
        host.PressKey(KeyCode.Tab);
        Assert.Equal("btnOk", engine.UI.focused?.name);
    }

    [Fact]
    public void A_recycled_list_of_many_rows_keeps_only_the_visible_ones_and_scrolls_by_wheel_and_drag()
    {
        var list = RecycledListView.Create(m_canvas, "List", new Vector2(540, 960), new Vector2(1000, 1000), 100);
        int made = 0;
        // Keeps the latest index bound to each row object. A reused row overwrites its entry, so
        // the map shows whether it was bound again for its new place.
        var bound = new Dictionary<GameObject, int>();
        list.Setup(500, _ => { made++; var go = new GameObject("row"); go.transform.size = new Vector2(900, 90); go.AddComponent<Image>(); return go; },
            null, (i, row) => bound[row] = i);
        host.Frame();
        // Ten rows of 100 fill the 1000 high view, and the range leaves room for up to two spares.
        Assert.InRange(made, 10, 12);
        Assert.Equal(0, bound[list.RowAt(0)!]);

        // The pointer is put over the middle of the list so that the wheel acts on it.
        engine.Input.pointerPosition = new Vector2(540, 960);
        engine.Input.Scroll(-5);
        host.RunFor(1f);
        // Five notches move the list by 600, or 120 each. At 100 a row, row 6 is then at the top
        // and row 0 has no object.
        Assert.Equal(600, list.scroll, 1);
        Assert.NotNull(list.RowAt(6));
        Assert.Null(list.RowAt(0));
        Assert.Equal(6, bound[list.RowAt(6)!]);

        engine.Input.PointerDown(0, new Vector2(540, 1200));
        host.Frame();
        // Ten moves of 40 drag the list by at most 400, from 600 to 1000. Passing 1000 below
        // therefore needs the glide after release.
        for (int i = 0; i < 10; i++) { engine.Input.PointerMove(0, new Vector2(540, 1200 - 40 * (i + 1))); host.Frame(); }
        engine.Input.PointerUp(0, new Vector2(540, 800));
        host.RunFor(2f);
        Assert.True(list.dragged);
        Assert.True(list.scroll > 1000);
        Assert.InRange(made, 10, 13); // rows were reused, not made again
        Assert.Equal(500, list.count);
        // A target far past the end is held at MaxScroll, where the last of the 500 rows must be
        // present.
        list.ScrollTo(1e9f);
        Assert.Equal(list.MaxScroll, list.scroll);
        Assert.NotNull(list.RowAt(499));
    }

    [Fact]
    public void A_colour_set_on_a_buttons_picture_stays_and_takes_the_hover_look_from_there()
    {
        var b = MakeButton("btnTab1", new Vector2(300, 300));
        var img = b.GetComponent<Image>()!;
        img.color = Color.FromHex("#3A2A6A");
        host.RunFrames(2);
        // The button has had frames to settle on the first colour, so this checks that it takes up
        // the new one instead of putting the old one back.
        img.color = Color.FromHex("#FF3FA4"); // the tab turns active
        host.RunFrames(2);
        Assert.Equal(Color.FromHex("#FF3FA4"), img.color);
        engine.Input.pointerPosition = new Vector2(300, 300);
        host.RunFrames(2);
        // Red is already at its top value, FF, and only must not drop. Green starts at 3F and has
        // room to rise, so it shows the lighter look.
        Assert.True(img.color.r >= Color.FromHex("#FF3FA4").r && img.color.g > Color.FromHex("#FF3FA4").g, $"hover {img.color}");
        // Without a pointer nothing is hovered, and the picture must return to exactly the colour
        // set last.
        engine.Input.pointerPosition = null;
        host.RunFrames(2);
        Assert.Equal(Color.FromHex("#FF3FA4"), img.color);
    }
}
