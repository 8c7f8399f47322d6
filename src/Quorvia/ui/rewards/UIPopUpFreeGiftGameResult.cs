/*
 * Offers a gift in exchange for a rewarded video. Open gets the popup from the manager and resets
 * it through SetUp; either button requests the video, and OnWatched then pays the gift and swaps
 * the buttons for the taken label. From then on Update counts the seconds and closes the popup by
 * itself. The flag rewardTaken links these steps: it blocks a second payment and starts the
 * countdown.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>The results screen's free gift: 2 diamonds and 200 coins for a watched video.</summary>
public sealed class UIPopUpFreeGiftGameResult : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_FreeGiftGameResult", Build);
    public const float CLOSE_AFTER_SECONDS = 5f;
    public int freeDiamond = 2, freeCoin = 200;
    public bool rewardTaken;
    public float secondsSinceTaken;
    public Button btnTake = null!, btnTakeVideo = null!;
    public GameObject takenView = null!;
    public Image imgDiamond = null!, imgCoin = null!;
    private bool m_closed;

    public static UIPopUpFreeGiftGameResult Open()
    {
        var p = (UIPopUpFreeGiftGameResult)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        p.SetUp();
        return p;
    }

    /// <summary>A popup the manager opens again starts untaken.</summary>
    public void SetUp()
    {
        // m_closed is cleared together with rewardTaken; left set, it would stop Update from
        // closing a reopened popup.
        rewardTaken = m_closed = false;
        secondsSinceTaken = 0;
        btnTake.gameObject.SetActive(true);
        btnTakeVideo.gameObject.SetActive(true);
        takenView.SetActive(false);
        // OnWatched slides both pictures away, so they go back to where Build put them; the two
        // sets of positions have to stay equal.
        imgDiamond.transform.localPosition = new Vector2(-150, -60);
        imgCoin.transform.localPosition = new Vector2(150, -60);
    }

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpFreeGiftGameResult>(parent, Template.name, new Vector2(900, 1000), Lang.Get("FREE_GIFT"), true);
        ui.btnClosePopUp!.onClick += () => ui.ClosePopUp(false, false);
        UIKit.Label(c, "txtText", new Vector2(0, -220), new Vector2(800, 80), Lang.Get("FREE_GIFT_TEXT"), 42, Color.white);
        ui.imgDiamond = UIKit.Picture(c, "imgDiamond", new Vector2(-150, -60), new Vector2(120, 120), "UI/diamond");
        ui.imgCoin = UIKit.Picture(c, "imgCoin", new Vector2(150, -60), new Vector2(120, 120), "UI/coin");
        ui.btnTake = UIKit.TextButton(c, "btnTake", new Vector2(0, 200), new Vector2(440, 130), Lang.Get("WATCH_VIDEO"), UIKit.Pink, ui.OnButtonTakeRewards);
        ui.btnTakeVideo = UIKit.IconButton(c, "btnTakeVideo", new Vector2(300, 200), 110, "UI/video", UIKit.Cyan, ui.OnButtonTakeRewards);
        ui.takenView = UIKit.Label(c, "txtTaken", new Vector2(0, 200), new Vector2(600, 80), Lang.Get("ADS_REWARD_EARNED"), 46, UIKit.Gold).gameObject;
        ui.takenView.SetActive(false);
        return ui;
    }

    public void OnButtonTakeRewards()
    {
        if (rewardTaken) return;
        RewardHooks.ShowRewardedVideo(OnWatched, () =>
        {
            ClosePopUp(false, false);
            RewardNotices.Show(Lang.Get("FAILED"), "Failed view ads to take the rewards!");
        });
    }

    private void OnWatched()
    {
        // Checked again because both buttons stay active until a video reports back: two requests
        // may be pending, and only the first callback pays.
        if (rewardTaken) return;
        btnTake.gameObject.SetActive(false);
        btnTakeVideo.gameObject.SetActive(false);
        RewardHooks.LogAnalytics(AnalyticsEventID.VIEW_ADS_TO_DOUBLE_GAMEOVER);
        rewardTaken = true;
        takenView.SetActive(true);
        Tween.MoveLocal(imgDiamond.transform, new Vector2(-330, -420), 0.5f);
        Tween.MoveLocal(imgCoin.transform, new Vector2(130, -420), 0.5f);
        RewardHooks.AddCoin(freeCoin);
        RewardHooks.AddDiamond(freeDiamond);
    }

    protected internal override void Update()
    {
        // Once the close has been requested, m_closed ends the counting, so later frames do not
        // ask for it again.
        if (!rewardTaken || m_closed) return;
        secondsSinceTaken += Time.deltaTime;
        if (secondsSinceTaken >= CLOSE_AFTER_SECONDS) { m_closed = true; ClosePopUp(false, false); }
    }
}
