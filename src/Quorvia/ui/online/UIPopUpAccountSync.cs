/*
 * Shows the device profile and the cloud profile side by side and makes the chosen one the active
 * profile. The opener creates the popup, assigns currentUserData and newUserData, then calls SetUp
 * to fill the two columns that Build laid out. A button leads to OnButtonChoose, which stamps the
 * social id on the chosen model and hands it to ProfileManager; only the device choice also
 * uploads. Meanwhile IgnoreBack keeps an entry on the back-key actions for as long as the popup is
 * active.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.UI.Online;

/// <summary>
/// The choice after a sign-in that found a cloud profile: keep this device's progress (it then
/// overwrites the cloud copy) or take the cloud's (nothing is written). The popup is only left by
/// choosing: the backdrop and the back key do nothing.
/// </summary>
public sealed class UIPopUpAccountSync : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_AccountSync", Build);
    public const int KEEP_DEVICE = 1, TAKE_CLOUD = 2;

    /// <summary>
    /// The empty models only keep the fields non-null until the opener assigns the real ones.
    /// OnButtonChoose changes and passes on these same objects, so they are not throwaway copies.
    /// </summary>
    public UserDataModel currentUserData = new(), newUserData = new();
    public Text txtCurrentLevel = null!, txtCurrentSongUnlocked = null!, txtCurrentDiamond = null!, txtCurrentCoin = null!;
    public Text txtNewLevel = null!, txtNewSongUnlocked = null!, txtNewDiamond = null!, txtNewCoin = null!;
    public Button btnDevice = null!, btnCloud = null!;
    private readonly Action m_ignoreBack;
    /// <summary>
    /// True while m_ignoreBack is among the back-key actions; it stops a second OnEnable from
    /// adding the action twice.
    /// </summary>
    private bool m_backPushed;

    public UIPopUpAccountSync() => m_ignoreBack = IgnoreBack;

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpAccountSync>(parent, Template.name, new Vector2(960, 1200), Lang.Get("ACCOUNT_SYNC"), false);
        UIKit.Label(c, "txtSyncText", new Vector2(0, -400), new Vector2(860, 110), Lang.Get("ACCOUNT_SYNC_TEXT"), 42, UIKit.Text2, wrap: true);
        (ui.txtCurrentLevel, ui.txtCurrentCoin, ui.txtCurrentDiamond, ui.txtCurrentSongUnlocked) = Column(c, "Current", -230, Lang.Get("SYNC_THIS_DEVICE"), UIKit.Cyan);
        (ui.txtNewLevel, ui.txtNewCoin, ui.txtNewDiamond, ui.txtNewSongUnlocked) = Column(c, "New", 230, Lang.Get("SYNC_CLOUD"), UIKit.Pink);
        ui.btnDevice = UIKit.TextButton(c, "btnKeepDevice", new Vector2(-230, 440), new Vector2(400, 130), Lang.Get("SYNC_KEEP_DEVICE"), UIKit.Violet, () => ui.OnButtonChoose(KEEP_DEVICE), 44);
        ui.btnCloud = UIKit.TextButton(c, "btnTakeCloud", new Vector2(230, 440), new Vector2(400, 130), Lang.Get("SYNC_TAKE_CLOUD"), UIKit.Pink, () => ui.OnButtonChoose(TAKE_CLOUD), 44);
        return ui;
    }

    /// <summary>
    /// Creates one column and returns its four value labels, left blank for Fill. The caller
    /// unpacks them by position, and since all are Text, a changed order would still compile and
    /// put coins under diamonds. With x at -230 and 230 and a width of 420, the boxes end at -20
    /// and 20, leaving a gap of 40.
    /// </summary>
    private static (Text level, Text coin, Text diamond, Text songs) Column(Transform card, string name, float x, string title, Color accent)
    {
        var box = UIKit.Panel(card, "img" + name + "Copy", new Vector2(x, 30), new Vector2(420, 620), UIKit.Violet.WithAlpha(0.75f), 36).transform;
        UIKit.Panel(box, "img" + name + "Accent", new Vector2(0, -300), new Vector2(420, 12), accent, 6);
        UIKit.Label(box, "txt" + name + "Title", new Vector2(0, -230), new Vector2(380, 80), title, 48, accent);
        UIKit.Label(box, "txt" + name + "LevelLabel", new Vector2(0, -130), new Vector2(380, 50), Lang.Get("LEVEL"), 34, UIKit.Text2);
        var level = UIKit.Label(box, "txt" + name + "Level", new Vector2(0, -75), new Vector2(380, 70), "", 60, Color.white);
        UIKit.Picture(box, "img" + name + "Coin", new Vector2(-120, 30), new Vector2(70, 70), "UI/coin");
        var coin = UIKit.Label(box, "txt" + name + "Coin", new Vector2(40, 30), new Vector2(240, 70), "", 50, UIKit.Gold, TextAlign.MiddleLeft);
        UIKit.Picture(box, "img" + name + "Diamond", new Vector2(-120, 120), new Vector2(70, 70), "UI/diamond");
        var diamond = UIKit.Label(box, "txt" + name + "Diamond", new Vector2(40, 120), new Vector2(240, 70), "", 50, UIKit.Cyan, TextAlign.MiddleLeft);
        var songs = UIKit.Label(box, "txt" + name + "SongUnlocked", new Vector2(0, 230), new Vector2(390, 70), "", 36, Color.white);
        return (level, coin, diamond, songs);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!m_backPushed) { FlowHooks.AddButtonBackAction(m_ignoreBack); m_backPushed = true; }
    }

    // The back key finds this on top and puts it back: nothing below is reached while the choice is open.
    private void IgnoreBack()
    {
        // The key press has used up the entry, so the flag is cleared first. If the popup is
        // inactive it stays cleared, and the next OnEnable adds the action again.
        m_backPushed = false;
        if (gameObject.activeInHierarchy) { FlowHooks.AddButtonBackAction(m_ignoreBack); m_backPushed = true; }
    }

    public void SetUp()
    {
        // The argument order here follows Fill's parameters (level, coin, diamond, songs), which
        // differs from the order in which the label fields are declared.
        Fill(currentUserData, txtCurrentLevel, txtCurrentCoin, txtCurrentDiamond, txtCurrentSongUnlocked);
        Fill(newUserData, txtNewLevel, txtNewCoin, txtNewDiamond, txtNewSongUnlocked);
    }

    private static void Fill(UserDataModel m, Text level, Text coin, Text diamond, Text songs)
    {
        level.text = m.level.ToString();
        coin.text = m.coin.ToString();
        diamond.text = m.diamond.ToString();
        // Shows how many songs are in the bought list, not their names.
        songs.text = Lang.Get("SONG_UNLOCKED") + ": " + m.listSongBought.Count;
    }

    /// <summary>1 keeps the device copy and writes it to the cloud; any other index takes the cloud copy.</summary>
    public void OnButtonChoose(int index)
    {
        LoadingScreen.Instance.OnLoadingScreen(false);
        // Either copy becomes this account's profile from now on, and is kept current in the cloud.
        var socialId = FacebookController.Instance.UserID;
        if (index == KEEP_DEVICE)
        {
            var device = currentUserData;
            // Without a social id the model keeps the ID it already has, so an empty one does not
            // overwrite it.
            if (socialId.Length > 0) device.ID = socialId;
            ProfileManager.Instance.SyncData(device);
            // Must follow SyncData: the upload serialises ProfileManager's current model, not the
            // local variable, so it sends the profile as it stands after the sync.
            FirebaseController.Instance.SaveUserData(ProfileStore.ToJson(ProfileManager.UserDataModel));
        }
        else
        {
            // The cloud copy gets the same id rule, but no upload follows in this branch.
            if (socialId.Length > 0) newUserData.ID = socialId;
            ProfileManager.Instance.SyncData(newUserData);
        }
    }

    /// <summary>
    /// The base method is deliberately not called, so a close request made through this method ends
    /// here and leaves the popup open.
    /// </summary>
    public override void ClosePopUp(bool hasSound, bool closeByButtonBack) { }
}
