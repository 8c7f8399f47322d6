/*
 * Shows and edits what DesktopSettings holds. The handlers added in Start call its setters, and
 * while the popup is enabled its Changed event runs UpdateView, which redraws all controls from
 * the stored values. Binding a key is a small state machine around captureSlot: BeginCapture
 * stores the slot and claims the keyboard, Update waits for a key from the next frame on, and
 * EndCapture returns to -1 and releases the keyboard. Disabling or closing the popup ends a
 * pending capture too.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Settings;

namespace Quorvia.UI.Settings;

/// <summary>
/// The desktop options: music and effect volumes, the audio offset with its calibration, key
/// bindings for the four columns and back, windowed or full screen, and reduced flashing. Every
/// change is stored and applied at once. A key button waits for the next key (Escape cancels,
/// a press elsewhere too); while it waits the keyboard belongs to it.
/// </summary>
public sealed class UIPopUpDesktopSettings : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpDesktopSettings", Build);

    public Slider sliderMusic = null!, sliderEffects = null!, sliderOffset = null!;
    public Text txtMusicValue = null!, txtEffectsValue = null!, txtOffsetValue = null!, txtStatus = null!;
    public Button btnCalibrate = null!, btnKeyBack = null!, btnResetKeys = null!, btnDisplayMode = null!, btnReducedFlashing = null!;
    public readonly Button[] btnKey = new Button[4];

    /// <summary>The binding slot waiting for a key (0..3 columns, 4 back), or -1.</summary>
    public int captureSlot { get; private set; } = -1;
    private int m_captureFrame;
    /// <summary>
    /// Kept in a field so that OnEnable and OnDisable add and remove the same delegate.
    /// </summary>
    private readonly Action m_onSettingsChanged;

    /// <summary>
    /// Listed once, because Enum.GetValues builds a new array at each call and Update scans the
    /// keys on each frame while waiting.
    /// </summary>
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>();

    public UIPopUpDesktopSettings() { m_onSettingsChanged = UpdateView; }

    /// <summary>Opens the popup over the current screen.</summary>
    public static void Open() =>
        UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);

    private static UIPopUp Build(Transform parent)
    {
        var size = new Vector2(980, 1560);
        var (popup, card) = BuildFrame<UIPopUpDesktopSettings>(parent, "UIPopUpDesktopSettings", size, "", closeButton: true);
        LocalizedText.Bind(card.Find("txtTitle")!.gameObject.GetComponent<Text>()!, "DESKTOP_SETTINGS");
        // The running height of the rows, growing downwards. The additions inside the calls below
        // move it on, so the order of the statements is the order on screen, and changing one step
        // shifts whatever follows. It goes from -550 for music to 700 for the status line.
        float y = -550;
        popup.sliderMusic = SliderRow(card, "sliderMusic", "MUSIC_VOLUME", y, 0, 1, 0.05f, out popup.txtMusicValue);
        popup.sliderEffects = SliderRow(card, "sliderEffects", "EFFECT_VOLUME", y += 140, 0, 1, 0.05f, out popup.txtEffectsValue);
        popup.sliderOffset = SliderRow(card, "sliderOffset", "AUDIO_OFFSET", y += 140, DesktopSettings.MIN_OFFSET_MS, DesktopSettings.MAX_OFFSET_MS, 5, out popup.txtOffsetValue);
        popup.sliderOffset.wholeNumbers = true;
        popup.btnCalibrate = LocalizedText.TextButton(card, "btnCalibrate", new Vector2(0, y += 150), new Vector2(640, 120), "CALIBRATE", UIKit.Pink, static () => { }, 48);

        LocalizedText.Label(card, "txtKeys", new Vector2(0, y += 115), new Vector2(880, 70), "KEY_BINDINGS", 48, UIKit.Text2);
        y += 135; // clear of the heading: the lane names sit above the key buttons
        for (int c = 0; c < 4; c++)
        {
            // Gives -330, -110, 110 and 330, which centres the four buttons on the card.
            float x = -330 + 220 * c;
            // A new variable in each pass, because the label's lambda keeps it; c is shared by the
            // whole loop and would read 4 later.
            int lane = c + 1;
            LocalizedText.Bind(UIKit.Label(card, "txtKeyColumn" + c, new Vector2(x, y - 82), new Vector2(200, 44), "", 34, UIKit.Text2), () => Lang.Format("KEY_COLUMN", lane));
            popup.btnKey[c] = UIKit.TextButton(card, "btnKey_" + c, new Vector2(x, y), new Vector2(190, 120), "", UIKit.Violet, static () => { }, 44);
        }
        y += 150;
        LocalizedText.Label(card, "txtKeyBack", new Vector2(-330, y), new Vector2(200, 60), "BACK", 40, Color.white, TextAlign.MiddleLeft);
        popup.btnKeyBack = UIKit.TextButton(card, "btnKeyBack", new Vector2(-20, y), new Vector2(300, 120), "", UIKit.Violet, static () => { }, 40);
        popup.btnResetKeys = LocalizedText.TextButton(card, "btnResetKeys", new Vector2(300, y), new Vector2(280, 120), "RESET_KEYS", UIKit.Violet, static () => { }, 38);

        popup.btnDisplayMode = ToggleRow(card, "btnDisplayMode", "DISPLAY_MODE", y += 150);
        popup.btnReducedFlashing = ToggleRow(card, "btnReducedFlashing", "REDUCED_FLASHING", y += 150);
        popup.txtStatus = UIKit.Label(card, "txtStatus", new Vector2(0, y += 120), new Vector2(880, 70), "", 36, UIKit.Gold);
        return popup;
    }

    private static Slider SliderRow(Transform card, string name, string term, float y, float min, float max, float step, out Text value)
    {
        LocalizedText.Label(card, "txt" + name, new Vector2(-310, y), new Vector2(280, 70), term, 40, Color.white, TextAlign.MiddleLeft);
        // Starts at its minimum only as a placeholder; UpdateView puts the stored value in.
        var s = Slider.Create(card, name, new Vector2(70, y), new Vector2(460, 120), min, max, min, UIKit.Cyan);
        s.step = step;
        value = UIKit.Label(card, "txt" + name + "Value", new Vector2(380, y), new Vector2(160, 70), "", 38, UIKit.Text2, TextAlign.MiddleRight);
        return s;
    }

    private static Button ToggleRow(Transform card, string name, string term, float y)
    {
        LocalizedText.Label(card, "txt" + name, new Vector2(-230, y), new Vector2(440, 70), term, 40, Color.white, TextAlign.MiddleLeft);
        // The caption stays empty here, since it shows the current state and UpdateView writes it.
        // The handler is added in Start.
        return UIKit.TextButton(card, name, new Vector2(250, y), new Vector2(360, 120), "", UIKit.Violet, static () => { }, 42);
    }

    protected override void Start()
    {
        base.Start();
        sliderMusic.onValueChanged += static v => DesktopSettings.SetMusicVolume(v);
        sliderEffects.onValueChanged += static v => DesktopSettings.SetEffectVolume(v);
        sliderOffset.onValueChanged += static v => DesktopSettings.SetAudioOffsetMs((int)MathF.Round(v));
        btnCalibrate.onClick += static () => UIPopUpCalibration.Open();
        for (int c = 0; c < 4; c++)
        {
            // Copied for the same reason as lane in Build: the handler must keep its own slot
            // number.
            int slot = c;
            btnKey[c].onClick += () => BeginCapture(slot);
        }
        btnKeyBack.onClick += () => BeginCapture(DesktopSettings.BACK_SLOT);
        // A waiting capture ends first, so the next key press cannot overwrite the bindings just
        // reset.
        btnResetKeys.onClick += () => { EndCapture(); DesktopSettings.ResetKeys(); };
        btnDisplayMode.onClick += static () => DesktopSettings.SetFullscreen(!DesktopSettings.IsFullscreenNow);
        btnReducedFlashing.onClick += static () => DesktopSettings.SetReducedFlashing(!DesktopSettings.ReducedFlashing);
    }

    protected override void OnEnable()
    {
        DesktopSettings.Changed += m_onSettingsChanged;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        // Changed is static and would otherwise keep a reference to this popup and go on redrawing
        // it after it was disabled.
        DesktopSettings.Changed -= m_onSettingsChanged;
        EndCapture();
    }

    public override void UpdateView()
    {
        // Nothing to redraw until Build has assigned the controls, the music slider being the
        // first of them.
        if (sliderMusic == null) return;
        // Set without notifying, because onValueChanged would write the value back to the settings
        // that are being shown.
        sliderMusic.SetValueWithoutNotify(DesktopSettings.MusicVolume);
        sliderEffects.SetValueWithoutNotify(DesktopSettings.EffectVolume);
        sliderOffset.SetValueWithoutNotify(DesktopSettings.AudioOffsetMs);
        txtMusicValue.text = Percent(DesktopSettings.MusicVolume);
        txtEffectsValue.text = Percent(DesktopSettings.EffectVolume);
        txtOffsetValue.text = OffsetText(DesktopSettings.AudioOffsetMs);
        for (int s = 0; s < DesktopSettings.SLOT_COUNT; s++)
        {
            // Slots 0 to 3 index btnKey; the back slot has a button of its own and no entry in
            // that array.
            var b = s == DesktopSettings.BACK_SLOT ? btnKeyBack : btnKey[s];
            bool waiting = captureSlot == s;
            SetLabel(b, waiting ? "..." : KeyName(DesktopSettings.KeyOf(s)));
            b.SetBaseColor(waiting ? UIKit.Pink : UIKit.Violet);
        }
        SetLabel(btnDisplayMode, GameText.Get(DesktopSettings.IsFullscreenNow ? "FULLSCREEN" : "WINDOWED"));
        SetLabel(btnReducedFlashing, GameText.Get(DesktopSettings.ReducedFlashing ? "ON" : "OFF"));
        txtStatus.text = captureSlot >= 0 ? GameText.Get("PRESS_A_KEY") : "";
    }

    private static string Percent(float v) => $"{(int)MathF.Round(v * 100)} %";

    /// <summary>
    /// Puts a plus sign before positive values only: 40 gives +40, -15 stays -15 and 0 stays 0.
    /// </summary>
    public static string OffsetText(int ms) => GameText.Format("OFFSET_MS", ms > 0 ? "+" + ms : ms.ToString());

    private static void SetLabel(Button b, string text)
    {
        var t = b.GetComponentInChildren<Text>();
        if (t != null) t.text = text;
    }

    /// <summary>How a key reads on its button.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(),
        KeyCode.LeftShift => "L-Shift",
        KeyCode.RightShift => "R-Shift",
        _ => k.ToString(),
    };

    // ---- key binding ----

    public void BeginCapture(int slot)
    {
        if (captureSlot >= 0) return; // the button's own Space or Enter while waiting
        captureSlot = slot;
        // Update skips this frame, otherwise the Space or Enter that pressed the button would be
        // taken as the new key at once.
        m_captureFrame = Time.frameCount;
        // Nothing else takes keys meanwhile: no column presses, no back, no focus moves.
        m_engine.Input.textEditing = true;
        UpdateView();
    }

    public void EndCapture()
    {
        // Does nothing when no capture is pending, so callers need not check. It also leaves
        // textEditing alone then, which matters when another popup, such as the calibration, has
        // claimed the keyboard.
        if (captureSlot < 0) return;
        captureSlot = -1;
        m_engine.Input.textEditing = false;
        if (sliderMusic != null) UpdateView();
    }

    protected internal override void Update()
    {
        if (captureSlot < 0 || Time.frameCount <= m_captureFrame) return;
        var input = m_engine.Input;
        // Claimed again on each waiting frame, so the capture holds even if something else has
        // cleared the flag.
        input.textEditing = true;
        // Tested before the scan below, so Escape cancels and is never bound.
        if (input.GetKeyDown(KeyCode.Escape)) { EndCapture(); return; }
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            // Only touches that are not column keys cancel; a column key has to reach the scan
            // below, as it may be the key wanted.
            if (t.phase == TouchPhase.Began && t.fingerId < TouchInput.COLUMN_FINGER_BASE) { EndCapture(); return; }
        }
        foreach (var k in s_keys)
        {
            // Keys that cannot be bound are passed over and the wait goes on. If several are
            // pressed in one frame, the first in enum order wins.
            if (!input.GetKeyDown(k) || !DesktopSettings.IsBindable(k)) continue;
            // Saved before EndCapture resets captureSlot to -1. The capture ends before Bind, so a
            // redraw caused by the new binding shows the key name and not the waiting dots.
            int slot = captureSlot;
            EndCapture();
            DesktopSettings.Bind(slot, k);
            return;
        }
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        // Gives the keyboard back if the popup closes while a button still waits for its key.
        EndCapture();
        base.ClosePopUp(hasSound, closeByButtonBack);
    }
}
