/*
 * Drives an AudioCalibration run from the screen. Begin starts the run and claims the keyboard
 * through textEditing; each frame Update passes the time to Tick, plays a click when one is due,
 * and hands a press to Tap. When a run ends, Finished stores the measured offset or reports
 * failure, and gives the keyboard back. Closing or disabling the popup also stops the run and
 * releases the keyboard.
 */
using System.Numerics;
using Quorvia.Audio;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Settings;

namespace Quorvia.UI.Settings;

/// <summary>
/// The tap-along calibration: metronome clicks through the effect sounds, and the player taps
/// on each one with a column key, Space, or the mouse on the pad. At the end the measured
/// offset becomes the audio offset. While it runs the keyboard is the metronome's: Escape stops.
/// </summary>
public sealed class UIPopUpCalibration : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpCalibration", Build);
    public const string CLICK_SOUND = "event:/SoundFX/click";

    public Image imgPad = null!;
    public Text txtHint = null!, txtTaps = null!, txtResult = null!;
    public Button btnStopCalibration = null!, btnCalibrateAgain = null!;
    public readonly AudioCalibration calibration = new();

    // Where each game's calibration meets its sound and clock; tests replace them.
    private sealed class Hooks
    {
        public Action PlayClick = DefaultClick;
        public Func<double> Clock = static () => Engine.Engine.Current.Time.realtimeSinceStartup;
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Plays the metronome click (tests count the calls).</summary>
    public static Action PlayClick { get => H.PlayClick; set => H.PlayClick = value; }
    /// <summary>The time the calibration runs on: the host's clock, untouched by the game's time scale.</summary>
    public static Func<double> Clock { get => H.Clock; set => H.Clock = value; }

    private float m_padFlash;
    /// <summary>
    /// Fetched once per popup, so a run keeps the same hooks even if another engine becomes
    /// current. Replacing the click or the clock still takes effect, because the setters change
    /// this same object.
    /// </summary>
    private readonly Hooks m_hooks = H;

    private static void DefaultClick()
    {
        // Without a sound manager the click is silent, but the run goes on.
        if (SoundManager.HasInstance) SoundManager.Instance.PlaySound(CLICK_SOUND);
    }

    public static UIPopUpCalibration Open() =>
        (UIPopUpCalibration)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopUpCalibration>(parent, "UIPopUpCalibration", new Vector2(900, 1240), "", closeButton: true);
        LocalizedText.Bind(card.Find("txtTitle")!.gameObject.GetComponent<Text>()!, "CALIBRATION");
        popup.txtHint = LocalizedText.Label(card, "txtHint", new Vector2(0, -420), new Vector2(780, 150), "CALIBRATION_HINT", 40, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        popup.imgPad = UIKit.Panel(card, "imgPad", new Vector2(0, -40), new Vector2(440, 440), UIKit.Violet, 220);
        popup.imgPad.raycastTarget = true;
        popup.txtTaps = UIKit.Label(popup.imgPad.transform, "txtTaps", Vector2.Zero, new Vector2(400, 90), "", 52, Color.white);
        popup.txtResult = UIKit.Label(card, "txtResult", new Vector2(0, 270), new Vector2(780, 110), "", 44, UIKit.Gold, TextAlign.MiddleCenter, wrap: true);
        popup.btnCalibrateAgain = LocalizedText.TextButton(card, "btnCalibrateAgain", new Vector2(-200, 460), new Vector2(340, 120), "TRY_AGAIN", UIKit.Violet, static () => { }, 44);
        // Not bound to a term like its neighbour, because UpdateView switches the caption between
        // STOP and OK. The real handlers of both buttons are added in Start.
        popup.btnStopCalibration = UIKit.TextButton(card, "btnStopCalibration", new Vector2(200, 460), new Vector2(340, 120), GameText.Get("STOP"), UIKit.Pink, static () => { }, 44);
        return popup;
    }

    protected override void Start()
    {
        base.Start();
        btnStopCalibration.onClick += OnButtonStop;
        btnCalibrateAgain.onClick += Begin;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Begin();
    }

    protected override void OnDisable()
    {
        // Stop computes an estimate, but only Finished stores one, so disabling the popup in the
        // middle of a run leaves the audio offset as it was.
        calibration.Stop();
        m_engine.Input.textEditing = false;
    }

    /// <summary>Starts a new run of clicks.</summary>
    public void Begin()
    {
        calibration.Start(m_hooks.Clock());
        m_engine.Input.textEditing = true;
        // Space counts as a tap, so no button keeps the focus during a run.
        m_engine.UI.SetFocus(null);
        UpdateView();
    }

    private void OnButtonStop()
    {
        // One button with two roles: during a run it stops and evaluates the taps so far,
        // afterwards it closes the popup.
        if (calibration.IsRunning) { calibration.Stop(); Finished(); }
        else ClosePopUp(false, false);
    }

    public override void UpdateView()
    {
        // BuildFrame creates the component before Build assigns the labels, so there may be
        // nothing to draw yet.
        if (txtTaps == null) return;
        bool running = calibration.IsRunning;
        txtTaps.text = GameText.Format("CALIBRATION_TAPS", calibration.TapCount, AudioCalibration.MAX_TAPS);
        btnCalibrateAgain.gameObject.SetActive(!running);
        btnStopCalibration.transform.localPosition = new Vector2(running ? 0 : 200, 460);
        SetLabel(btnStopCalibration, GameText.Get(running ? "STOP" : "OK"));
        // Written only during a run; afterwards the text holds the outcome that Finished has just
        // set.
        if (running) txtResult.text = SoundManager.Volume == 0 ? GameText.Get("CALIBRATION_SOUND_OFF") : "";
    }

    private static void SetLabel(Button b, string text)
    {
        var t = b.GetComponentInChildren<Text>();
        if (t != null) t.text = text;
    }

    protected internal override void Update()
    {
        // One reading serves both Tick and Tap, and Tick goes first: a press in the same frame as
        // its click gives a difference of exactly zero.
        double now = m_hooks.Clock();
        if (calibration.IsRunning)
        {
            var input = m_engine.Input;
            // Escape also evaluates the run, so with at least eight agreeing taps the new offset
            // is stored before the popup closes.
            if (input.GetKeyDown(KeyCode.Escape)) { calibration.Stop(); Finished(); ClosePopUp(false, false); return; }
            if (calibration.Tick(now)) { m_hooks.PlayClick(); m_padFlash = 1; }
            if (TappedThisFrame(input) && calibration.Tap(now)) UpdateView();
            // A run ends by itself half a beat after the last click or at the sixteenth tap.
            // IsRunning is false from then on, so this is reached once per run.
            if (calibration.IsFinished) Finished();
        }
        if (m_padFlash > 0)
        {
            // Fades from 1 to 0 in a fifth of a second of unscaled time; FlashAlpha then limits
            // how far the pad's colour moves.
            m_padFlash = MathF.Max(0, m_padFlash - Time.unscaledDeltaTime * 5);
            float k = m_padFlash * DesktopSettings.FlashAlpha;
            imgPad.color = Color.Lerp(UIKit.Violet, UIKit.Pink, k);
        }
    }

    /// <summary>A column key, Space, or a press on the pad (column keys press no finger while the keyboard is ours).</summary>
    private bool TappedThisFrame(TouchInput input)
    {
        if (input.GetKeyDown(KeyCode.Space)) return true;
        foreach (var k in TouchInput.ColumnKeys) if (input.GetKeyDown(k)) return true;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            // Finger ids from COLUMN_FINGER_BASE up belong to column keys, which were checked
            // above, so only other touches are tested against the pad.
            if (t.phase == TouchPhase.Began && t.fingerId < TouchInput.COLUMN_FINGER_BASE && OnPad(t.position)) return true;
        }
        return false;
    }

    private bool OnPad(Vector2 p)
    {
        var c = imgPad.transform.position;
        // The pad is a circle: a 440 panel with a corner radius of 220. At scale 1 a press counts
        // up to 220 from its centre.
        var s = imgPad.transform.size * imgPad.transform.lossyScale;
        return Vector2.Distance(p, c) <= MathF.Min(s.X, s.Y) / 2;
    }

    private void Finished()
    {
        m_engine.Input.textEditing = false;
        // Null when fewer than eight taps agreed; the stored offset then stays unchanged.
        if (calibration.ResultMs is int ms)
        {
            DesktopSettings.SetAudioOffsetMs(ms);
            txtResult.text = GameText.Format("CALIBRATION_RESULT", UIPopUpDesktopSettings.OffsetText(ms));
        }
        else txtResult.text = GameText.Get("CALIBRATION_FAILED");
        UpdateView();
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        calibration.Stop();
        m_engine.Input.textEditing = false;
        base.ClosePopUp(hasSound, closeByButtonBack);
    }
}
