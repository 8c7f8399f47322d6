/*
 * Drives the settings popup with simulated clicks, keys, drags and wheel steps, then checks where
 * a change has to arrive: the control's label or value, live state such as TouchInput.ColumnKeys
 * or AudioServices.MusicVolume, and the text stored in PlayerPrefs. Tests call Open to get the
 * popup, and anything its first labels must show is set before that call. DesktopSettings is
 * static and shared, so Dispose resets its hooks after each test.
 */
using System.Numerics;
using Quorvia.Audio;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Tests.TestSupport;
using Quorvia.UI.Settings;
using Quorvia.Settings;

namespace Quorvia.Tests.Settings;

/// <summary>The desktop settings popup driven by mouse and keyboard on the headless host.</summary>
public class SettingsPopupTests : EngineTest
{
    /// <summary>
    /// The engine is made current first, so the hooks are reset with this test's engine in place
    /// and before the base class tears down.
    /// </summary>
    public override void Dispose()
    {
        engine.MakeCurrent();
        DesktopSettings.ResetHooks();
        base.Dispose();
    }

    private UIPopUpDesktopSettings Open()
    {
        OpenScene("Menu");
        UIPopUpDesktopSettings.Open();
        host.RunFrames(30); // past the opening animation
        return GameObject.FindObjectOfType<UIPopUpDesktopSettings>()!;
    }

    /// <summary>
    /// Throws when no visible object has this name, because the lookup then gives null and Value
    /// has nothing to return.
    /// </summary>
    private Rect RectOf(string name) => SceneQuery.FindVisible(engine, name)!.Value.rect;

    private static string Label(Button b) => b.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void Every_named_control_is_on_screen_and_the_labels_show_the_stored_values()
    {
        DesktopSettings.Bind(1, KeyCode.Alpha3);
        DesktopSettings.SetAudioOffsetMs(25);
        var p = Open();
        foreach (var name in new[] { "sliderMusic", "sliderEffects", "sliderOffset", "btnCalibrate", "btnKey_0", "btnKey_1", "btnKey_2",
                     "btnKey_3", "btnKeyBack", "btnDisplayMode", "btnReducedFlashing", "btnClosePopUp" })
            Assert.True(SceneQuery.FindVisible(engine, name) != null, name + " is not shown");
        // Alpha3 is labelled 3, not by its enum name. Only slot 1 was bound, so the other lanes
        // show D, J and K.
        Assert.Equal(new[] { "D", "3", "J", "K" }, p.btnKey.Select(Label));
        Assert.Equal("Backspace", Label(p.btnKeyBack));
        Assert.Equal("+25 ms", p.txtOffsetValue.text);
        Assert.Equal(25, p.sliderOffset.value);
    }

    [Fact]
    public void A_key_button_takes_the_next_key_and_a_taken_key_swaps()
    {
        var p = Open();
        host.Click("btnKey_0");
        // captureSlot is the index of the slot waiting for a key, and -1 when none waits.
        Assert.Equal(0, p.captureSlot);
        Assert.Equal("...", Label(p.btnKey[0]));

        // K already belongs to lane 3, so the two lanes trade keys: D F J K becomes K F J D and no
        // key sits on two lanes. Both changed lanes must be stored.
        host.PressKey(KeyCode.K);
        Assert.Equal(-1, p.captureSlot);
        Assert.Equal(new[] { KeyCode.K, KeyCode.F, KeyCode.J, KeyCode.D }, TouchInput.ColumnKeys);
        Assert.Equal(new[] { "K", "F", "J", "D" }, p.btnKey.Select(Label));
        Assert.Equal("K", PlayerPrefs.GetString(DesktopSettings.KEY_COLUMN + 0));
        Assert.Equal("D", PlayerPrefs.GetString(DesktopSettings.KEY_COLUMN + 3));
    }

    [Fact]
    public void The_keyboard_alone_rebinds_a_key_and_the_space_that_starts_waiting_is_not_taken()
    {
        var p = Open();
        engine.UI.SetFocus(p.btnKey[3]);
        // Space presses the focused button and starts the wait. The same press must not count as
        // the answer, so lane 3 still holds K here.
        host.PressKey(KeyCode.Space);
        Assert.Equal(3, p.captureSlot);
        Assert.Equal(KeyCode.K, TouchInput.ColumnKeys[3]);

        host.PressKey(KeyCode.Tab);        // not a key a lane can take: still waiting
        Assert.Equal(3, p.captureSlot);
        host.PressKey(KeyCode.Space);
        Assert.Equal(-1, p.captureSlot);
        Assert.Equal(KeyCode.Space, TouchInput.ColumnKeys[3]);
        // Focus has stayed on the button: the Tab pressed during the wait did not move it on.
        Assert.Same(p.btnKey[3], engine.UI.focused);
    }

    [Fact]
    public void Escape_cancels_a_binding_without_closing_the_popup_and_keys_do_nothing_else_meanwhile()
    {
        var p = Open();
        host.Click("btnKeyBack");
        Assert.Equal(DesktopSettings.BACK_SLOT, p.captureSlot);

        // While waiting, a column key presses no column.
        engine.Input.KeyDown(KeyCode.D);
        host.Frame();
        Assert.Empty(engine.Input.touches);
        // D went to the back slot as the awaited key, while the empty touch list shows that it did
        // not also press its lane.
        Assert.Equal(KeyCode.D, DesktopSettings.KeyOf(DesktopSettings.BACK_SLOT));
        engine.Input.KeyUp(KeyCode.D);
        host.Frame();
        // The comparison with the default lane keys further down holds only if lane 0 has D again,
        // so this has to run first.
        DesktopSettings.Bind(DesktopSettings.BACK_SLOT, KeyCode.Backspace); // undo what D did

        host.Click("btnKey_2");
        host.PressKey(KeyCode.Escape);
        Assert.Equal(-1, p.captureSlot);
        Assert.True(p.gameObject.activeSelf);
        Assert.Equal(DesktopSettings.DefaultColumnKeys, TouchInput.ColumnKeys);
        // A cancelled wait stores nothing: slot 2 has no entry at all, not even its old key.
        Assert.False(PlayerPrefs.HasKey(DesktopSettings.KEY_COLUMN + 2));
        Assert.False(engine.Input.textEditing);

        // A click elsewhere cancels too.
        host.Click("btnKey_1");
        host.Click("btnReducedFlashing");
        Assert.Equal(-1, p.captureSlot);
    }

    [Fact]
    public void Sliders_jump_to_a_click_follow_a_drag_and_take_the_wheel_and_the_arrows()
    {
        var p = Open();
        var track = RectOf("imgTrack"); // the music slider's, the first one
        var y = RectOf("sliderMusic").center.Y;

        host.Tap(new Vector2(track.x + 0.25f * track.width, y));
        Assert.Equal(0.25f, p.sliderMusic.value, 2);
        Assert.Equal(0.25f, AudioServices.MusicVolume, 2);
        Assert.Equal("25 %", p.txtMusicValue.text);

        engine.Input.PointerDown(0, new Vector2(track.x + 0.5f * track.width, y));
        host.Frame();
        // Only x counts once the drag has begun: 0.8 of the track width gives 0.8, although the
        // pointer is 200 units away vertically.
        engine.Input.PointerMove(0, new Vector2(track.x + 0.8f * track.width, y + 200)); // off the slider, still dragging
        host.Frame();
        engine.Input.PointerUp(0, new Vector2(track.x + 0.8f * track.width, y + 200));
        host.Frame();
        Assert.Equal(0.8f, p.sliderMusic.value, 2);
        Assert.Equal("0.8", PlayerPrefs.GetString(DesktopSettings.MUSIC_VOLUME));

        // The wheel acts on the slider under the pointer, so the position is set before the scroll
        // and cleared after it.
        engine.Input.pointerPosition = RectOf("sliderEffects").center;
        engine.Input.Scroll(-2);
        host.Frame();
        Assert.Equal(0.9f, DesktopSettings.EffectVolume, 3);
        engine.Input.pointerPosition = null;
        host.Frame();

        engine.UI.SetFocus(p.sliderOffset);
        // Two steps right and three left leave one step left, which is 5 ms below zero.
        host.PressKey(KeyCode.Right);
        host.PressKey(KeyCode.Right);
        host.PressKey(KeyCode.Left);
        host.PressKey(KeyCode.Left);
        host.PressKey(KeyCode.Left);
        Assert.Equal(-5, DesktopSettings.AudioOffsetMs);
        Assert.Same(p.sliderOffset, engine.UI.focused); // the arrows moved the value, not the focus
        // The setting is in milliseconds and the run's offset in seconds: -5 / 1000 = -0.005.
        Assert.Equal(-0.005f, RunEnvironment.AudioOffset, 4);
    }

    [Fact]
    public void The_toggles_change_the_display_mode_and_reduced_flashing_at_once()
    {
        // The fake goes in before the popup opens, so the toggle acts on it and its state can be
        // read back.
        var display = new FakeDisplay();
        DesktopSettings.Display = display;
        var p = Open();
        Assert.Equal("Windowed", Label(p.btnDisplayMode));
        host.Click("btnDisplayMode");
        Assert.True(display.IsFullscreen);
        Assert.Equal(DesktopSettings.FULLSCREEN, PlayerPrefs.GetString(DesktopSettings.DISPLAY_MODE));
        Assert.Equal("Full screen", Label(p.btnDisplayMode));

        Assert.Equal("Off", Label(p.btnReducedFlashing));
        host.Click("btnReducedFlashing");
        Assert.True(RunEnvironment.ReducedFlashing);
        Assert.Equal("On", Label(p.btnReducedFlashing));

        host.Click("btnCalibrate");
        Assert.NotNull(SceneQuery.FindVisible(engine, "UIPopUpCalibration"));
    }
}
