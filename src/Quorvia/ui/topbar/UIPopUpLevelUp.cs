using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.UI.TopBar;

/// <summary>
/// The level-up popup: the new level and the coins, diamonds and song rewards of every level
/// reached. The profile pays them as the level is reached (in the same save); the popup shows
/// them and closes by its button or the back key; any other request to close (a tap beside it)
/// waits for that.
/// </summary>
public sealed class UIPopUpLevelUp : UIPopUp
{
    public const string SOUND_LEVEL_UP = "LEVEL_UP";
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_LevelUp", Build);

    public int diamondAdded, coinAdded, songRewards, newLevel;
    public bool rewardsTaken = true;
    public GameObject rewardBoard = null!, songList = null!;
    public Text txtLevel = null!, txtCoin = null!, txtDiamond = null!, txtSongReward = null!;
    private readonly List<int> m_levels = new();
    private readonly Action m_takeReward;
    private bool m_backPushed;

    public UIPopUpLevelUp() => m_takeReward = TakeRewardByBackKey;

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpLevelUp>(parent, Template.name, new Vector2(900, 1000), Lang.Get("LEVEL_UP"), false);
        ui.txtLevel = UIKit.Label(c, "txtLevel", new Vector2(0, -270), new Vector2(800, 100), "", 60, Color.white);
        ui.songList = UIKit.Node(c, "songList", Vector2.Zero, Vector2.Zero);
        ui.rewardBoard = UIKit.Node(c, "rewardBoard", Vector2.Zero, Vector2.Zero);
        var r = ui.rewardBoard.transform;
        UIKit.Picture(r, "imgCoin", new Vector2(-200, -100), new Vector2(110, 110), "UI/coin");
        ui.txtCoin = UIKit.Label(r, "txtCoin", new Vector2(-200, 10), new Vector2(300, 90), "", 64, UIKit.Gold);
        UIKit.Picture(r, "imgDiamond", new Vector2(200, -100), new Vector2(110, 110), "UI/diamond");
        ui.txtDiamond = UIKit.Label(r, "txtDiamond", new Vector2(200, 10), new Vector2(300, 90), "", 64, UIKit.Cyan);
        ui.txtSongReward = UIKit.Label(r, "txtSongReward", new Vector2(0, 140), new Vector2(800, 80), "", 50, UIKit.Text2);
        ui.rewardBoard.SetActive(false);
        var receive = UIKit.TextButton(c, "btnReceive", new Vector2(0, 360), new Vector2(420, 140), Lang.Get("RECEIVE"), UIKit.Pink, ui.OnButtonReceive, 60);
        receive.playSound = false; // the receive step plays it
        return ui;
    }

    /// <summary>Shows the rewards of these levels; the back key now takes them.</summary>
    public void SetUp(IReadOnlyList<int> levels)
    {
        // Levels not yet shown come again in the list (the bar keeps them), so the sums start afresh.
        rewardsTaken = false;
        m_levels.Clear();
        m_levels.AddRange(levels);
        if (!m_backPushed) { FlowHooks.AddButtonBackAction(m_takeReward); m_backPushed = true; }
        diamondAdded = coinAdded = songRewards = 0;
        if (m_levels.Count == 0) return;
        ProfileManager.PlaySound(SOUND_LEVEL_UP);
        rewardBoard.SetActive(true);
        songList.SetActive(false);
        var gm = GameManager.Instance;
        foreach (var level in m_levels)
        {
            var row = gm.GetConfigUserByLevel(level);
            if (row == null) continue;
            diamondAdded += row.RewardDiamond;
            coinAdded += row.RewardCoin;
            songRewards += row.SongReward?.Count ?? 0;
        }
        newLevel = m_levels[^1];
        txtSongReward.text = Lang.Format("SONG_REWARD_COUNT", songRewards);
        txtCoin.text = coinAdded.ToString();
        txtDiamond.text = diamondAdded.ToString();
        txtLevel.text = Lang.Format("LEVEL_UP_TEXT", newLevel);
    }

    private void Take()
    {
        rewardsTaken = true;
        UIUserDisplay.LevelUpUnshown = false;
    }

    private void TakeRewardByBackKey()
    {
        m_backPushed = false; // the stack has taken it off already
        OnButtonReceive();
    }

    /// <summary>The receive button and the back key: pay, then close.</summary>
    public void OnButtonReceive()
    {
        if (rewardsTaken) return;
        FlowHooks.PlayButtonSound();
        Take();
        rewardBoard.SetActive(false);
        if (m_backPushed) { FlowHooks.RemoveButtonBackAction(m_takeReward); m_backPushed = false; }
        base.ClosePopUp(false, false); // drops the manager's entry, now on top
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        if (!rewardsTaken) return; // the rewards are always taken first
        base.ClosePopUp(hasSound, closeByButtonBack);
    }
}
