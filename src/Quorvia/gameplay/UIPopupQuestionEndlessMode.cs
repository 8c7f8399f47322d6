/*
 * Runs a timed choice whose outcome reaches the run through QuorviaGamePlay.ChangeModeGame: 0 from
 * the normal button, 1 from the endless one once its lives are paid. Build fills the fields that
 * Show draws on, so it has to come first. UpdateView rewinds the clock, Update advances it, and
 * both redraw through Show. A timeout just closes the popup without a mode call, leaving the run's
 * mode as it was.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay;

/// <summary>
/// Before a run of a song already at three stars: play on for crowns in endless mode for three
/// lives, or play normally. Left alone for 5 s, the run stays normal.
/// </summary>
public sealed class UIPopupQuestionEndlessMode : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopupQuestionEndlessMode", Build);
    public const float TIME = 5f;
    public const int LIFE_COST = 3;

    public float timeCount;
    public Image imgCountdown = null!;
    public Text txtCountdown = null!;
    /// <summary>
    /// The digit last written, so the label's text is set only when it changes; -1 matches no digit
    /// and forces the next write.
    /// </summary>
    private int m_shownSecond = -1;
    private static readonly string[] s_seconds = { "0", "1", "2", "3", "4", "5" };

    public static UIPopUp Build(Transform parent)
    {
        var (p, card) = BuildFrame<UIPopupQuestionEndlessMode>(parent, "UIPopupQuestionEndlessMode", new Vector2(880, 900), Lang.Get("ENDLESS_MODE"), closeButton: false);
        UIKit.Label(card, "txtQuestion", new Vector2(0, -200), new Vector2(780, 120), Lang.Get("ENDLESS_QUESTION"), 46, Color.white, TextAlign.MiddleCenter, wrap: true);
        UIKit.Panel(card, "imgCountdownTrack", new Vector2(0, -20), new Vector2(200, 200), UIKit.Violet, 100);
        p.imgCountdown = UIKit.Panel(card, "imgCountdown", new Vector2(0, -20), new Vector2(200, 200), UIKit.Cyan, 100);
        p.imgCountdown.filled = true;
        p.imgCountdown.fillMethod = FillMethod.Radial360;
        UIKit.Panel(card, "imgCountdownHole", new Vector2(0, -20), new Vector2(156, 156), UIKit.CardBottom, 78);
        p.txtCountdown = UIKit.Label(card, "txtCountdown", new Vector2(0, -20), new Vector2(150, 120), "5", 72, Color.white);
        var endless = UIKit.TextButton(card, "btnEndlessMode", new Vector2(0, 170), new Vector2(620, 140), Lang.Get("ENDLESS_MODE"), UIKit.Pink, p.OnButtonEndlessMode, 54);
        endless.transform.Find("txtbtnEndlessMode")!.localPosition = new Vector2(-50, 0);
        UIKit.Picture(endless.transform, "imgLife", new Vector2(200, 0), new Vector2(64, 64), "UI/life");
        UIKit.Label(endless.transform, "txtLifeCost", new Vector2(262, 0), new Vector2(60, 80), LIFE_COST.ToString(System.Globalization.CultureInfo.InvariantCulture), 50, Color.white);
        UIKit.TextButton(card, "btnNormalMode", new Vector2(0, 335), new Vector2(480, 120), Lang.Get("PLAY_NORMAL"), UIKit.Violet, p.OnButtonNormalMode, 48);
        return p;
    }

    public override void UpdateView()
    {
        timeCount = 0;
        m_shownSecond = -1;
        Show();
    }

    protected internal override void Update()
    {
        timeCount += Time.deltaTime;
        Show();
        if (timeCount >= TIME) ClosePopUp(false, false);
    }

    private void Show()
    {
        imgCountdown.fillAmount = Mathf.Clamp01(timeCount / TIME);
        // The cast drops the fraction: at 0.5 s, 4.5 gives "4", and the last second reads "0". The
        // clamp keeps the index inside s_seconds when a long frame carries timeCount past TIME.
        int left = Math.Clamp((int)(TIME - timeCount), 0, 5);
        if (left == m_shownSecond) return;
        m_shownSecond = left;
        txtCountdown.text = s_seconds[left];
    }

    public void OnButtonNormalMode()
    {
        QuorviaGamePlay.Instance?.ChangeModeGame(0);
        ClosePopUp(true, false);
    }

    public void OnButtonEndlessMode()
    {
        var profile = ProfileManager.Instance;
        // Closes before the lives are checked, so with too few the question is already gone when
        // the notice appears, and the run's mode is untouched.
        ClosePopUp(true, false);
        // Exactly 3 lives are enough and leave 0; with 2 nothing is taken.
        if (profile.Life > LIFE_COST - 1)
        {
            profile.Life -= LIFE_COST;
            GameAnalyser.Instance.LogEvent(AnalyticsEventID.PLAY_ENDLESS_MODE);
            QuorviaGamePlay.Instance?.ChangeModeGame(1);
        }
        else UIPopUpManager.Instance.CreateNotificationPopUp(Lang.Get("PLAY_FAILED"), Lang.Get("NOT_ENOUGHT_LIFE"), null, false);
    }
}
