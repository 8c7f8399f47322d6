using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay;

/// <summary>
/// After a failed run: revive for diamonds (1, 2, then 4) or for a watched advert, or let the
/// ring run out and go to the results. The tile that failed is shown above the buttons.
/// </summary>
public sealed class UIPopUpContinue : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpContinue", Build);
    public const float CARD_WIDTH = 880, ADS_BUTTON = 150, CARD_MARGIN = 40;

    public float timeClose = 3f;
    public float countdownTime;
    public bool m_isClosePopup;
    public NoteSimple? notWrong;

    public Image imgCountdown = null!, imgNoteWrong = null!;
    public Text txtCost = null!;
    public Button btnRevive = null!, btnReviveAds = null!;

    public static UIPopUp Build(Transform parent)
    {
        var root = new GameObject("UIPopUpContinue", parent);
        root.SetActive(false);
        root.transform.size = new Vector2(BoardUnits.CANVAS_WIDTH, BoardUnits.CANVAS_HEIGHT);
        var p = root.AddComponent<UIPopUpContinue>();
        var t = root.transform;
        // Catches stray taps of a player still hammering the board, so only the buttons act.
        UIKit.Panel(t, "imgBlocker", Vector2.Zero, new Vector2(BoardUnits.CANVAS_WIDTH, BoardUnits.CANVAS_HEIGHT), Color.black.WithAlpha(0.01f)).raycastTarget = true;
        UIKit.Panel(t, "imgCardEdge", new Vector2(0, -120), new Vector2(890, 1010), UIKit.Pink, 54, UIKit.Cyan);
        var card = UIKit.Panel(t, "imgCard", new Vector2(0, -120), new Vector2(CARD_WIDTH, 1000), UIKit.CardTop, 48, UIKit.CardBottom);
        card.raycastTarget = true;
        UIKit.Label(t, "txtTitle", new Vector2(0, -530), new Vector2(640, 110), Lang.Get("CONTINUE_TITLE"), 68, Color.white);
        UIKit.Label(t, "txtText", new Vector2(0, -440), new Vector2(760, 70), Lang.Get("CONTINUE_TEXT"), 42, UIKit.Text2);
        p.btnClosePopUp = UIKit.IconButton(t, "btnClosePopUp", new Vector2(360, -540), 110, "UI/close", UIKit.Violet, static () => { });

        var track = UIKit.Panel(t, "imgCountdownTrack", new Vector2(0, -190), new Vector2(300, 300), UIKit.Violet, 150);
        p.imgCountdown = UIKit.Panel(t, "imgCountdown", new Vector2(0, -190), new Vector2(300, 300), UIKit.Cyan, 150);
        p.imgCountdown.filled = true;
        p.imgCountdown.fillMethod = FillMethod.Radial360;
        p.imgCountdown.fillAmount = 0;
        UIKit.Panel(t, "imgCountdownHole", new Vector2(0, -190), new Vector2(240, 240), UIKit.CardBottom, 120);
        p.imgNoteWrong = UIKit.Panel(t, "imgNoteWrong", new Vector2(0, -190), new Vector2(110, 200), BoardTheme.Current.body, 12, BoardTheme.Current.bodyBottom);
        _ = track;

        p.btnRevive = UIKit.TextButton(t, "btnRevive", new Vector2(0, 90), new Vector2(600, 150), Lang.Get("REVIVE"), UIKit.Pink, p.OnButtonRevive, 56);
        UIKit.Picture(p.btnRevive.transform, "imgDiamond", new Vector2(180, 0), new Vector2(70, 70), "UI/diamond");
        p.txtCost = UIKit.Label(p.btnRevive.transform, "txtCost", new Vector2(250, 0), new Vector2(80, 90), "1", 52, UIKit.Cyan);
        p.btnRevive.transform.Find("txtbtnRevive")!.localPosition = new Vector2(-60, 0);
        p.btnReviveAds = UIKit.IconButton(t, "btnReviveAds", new Vector2(0, 280), ADS_BUTTON, "UI/video", UIKit.Violet, p.OnButtonReviveAds);
        return p;
    }

    /// <summary>Starts the countdown and shows the tile that ended the run.</summary>
    public void Open()
    {
        countdownTime = 0;
        m_isClosePopup = false;
        imgCountdown.fillAmount = 0;
        var run = QuorviaGamePlay.Instance;
        txtCost.text = (run?.DiamondCostContinue() ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        notWrong = QuorviaGamePlay.noteWrong;
        imgNoteWrong.gameObject.SetActive(notWrong != null);
        btnReviveAds.transform.localPosition = btnReviveAds.transform.localPosition with { X = 0 };
        if (notWrong != null)
        {
            if (BoardTheme.Current.pictures is { } pics) { imgNoteWrong.sprite = pics.NoteNormal; imgNoteWrong.color = Color.white; imgNoteWrong.gradientBottom = null; }
            var ads = btnReviveAds.transform;
            ads.localPosition = new Vector2(AdsButtonX(notWrong.indexColumn), ads.localPosition.Y);
        }
    }

    /// <summary>
    /// The advert button's x under the missed column (270 canvas pixels a column), held inside the
    /// card: the outer columns lie beyond its edge, so their button stops at the card's margin.
    /// </summary>
    public static float AdsButtonX(int column)
    {
        const float reach = CARD_WIDTH / 2 - CARD_MARGIN - ADS_BUTTON / 2;
        return Math.Clamp(column * 270f - 405f, -reach, reach);
    }

    protected internal override void Update()
    {
        if (m_isClosePopup) return;
        // An advert on screen holds the countdown, as the game would be paused behind it.
        if (AdsController.HasInstance && AdsController.Instance.kit.currentCard is { } card && card.IsAlive) return;
        countdownTime += Time.deltaTime;
        imgCountdown.fillAmount = Mathf.Clamp01(countdownTime / timeClose);
        if (countdownTime > timeClose) ClosePopUp(false, false);
    }

    public void OnButtonRevive()
    {
        var run = QuorviaGamePlay.Instance;
        if (run == null || m_isClosePopup) return;
        int price = run.DiamondCostContinue();
        var profile = ProfileManager.Instance;
        if (profile.Diamond < price)
        {
            UIPopUpManager.Instance.CreateNotificationPopUp(Lang.Get("BUY_FAILED"), Lang.Get("NOT_ENOUGHT_COIN"), null, false);
            return;
        }
        GameAnalyser.Instance.BuyToContinueGame(run.numContinue + 1);
        RunEnvironment.ReportQuest("CONTINUE_GAME");
        profile.Diamond -= price;
        ContinueGame();
    }

    public void OnButtonReviveAds()
    {
        if (m_isClosePopup) return;
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            if (m_isClosePopup || !IsAlive || !gameObject.activeSelf) return;
            ContinueGame();
            GameAnalyser.Instance.ViewAdsToContinue();
        }, null, true);
    }

    /// <summary>Back into the run: it resumes with the player's next tap.</summary>
    public void ContinueGame()
    {
        QuorviaGamePlay.Instance?.ContinueGame();
        m_isClosePopup = true;
        base.ClosePopUp(true, false);
    }

    /// <summary>Towards the results; only the first call acts.</summary>
    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        if (m_isClosePopup) return;
        m_isClosePopup = true;
        base.ClosePopUp(hasSound, closeByButtonBack);
        MainGameSceneManager.Instance?.EndGame();
    }
}
