using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using static Quorvia.UI.TopBar.TopBarUi;

namespace Quorvia.UI.TopBar;

/// <summary>
/// The level-up popup: shows the new level and the coins, diamonds and song rewards of every
/// level reached, and hands them out before it closes (its button or the back key; any other
/// request to close waits for that).
/// </summary>
public sealed class UIPopUpLevelUp : TopBarPopUp
{
    public const string SOUND_LEVEL_UP = "LEVEL_UP";

    public int diamondAdded, coinAdded, songRewards, newLevel;
    public bool isTakeReward;
    public GameObject rewardBoard = null!, songList = null!;
    public Text txtLevel = null!, txtCoin = null!, txtDiamond = null!, txtSongReward = null!;
    private readonly List<int> m_levels = new();

    public static UIPopUpLevelUp Create(IReadOnlyList<int> levels)
    {
        var (root, card) = PopupFrame("UIPopUpLevelUp", new Vector2(900, 1000));
        var ui = root.AddComponent<UIPopUpLevelUp>();
        ui.card = card;
        ui.m_levels.AddRange(levels);
        var c = card.transform;
        Label(c, "txtTitle", new Vector2(0, -400), new Vector2(800, 110), 84, Gold, Lang.Get("LEVEL_UP")).outline = 4;
        ui.txtLevel = Label(c, "txtLevel", new Vector2(0, -270), new Vector2(800, 100), 60, Color.white);
        ui.songList = new GameObject("songList", c);
        ui.rewardBoard = new GameObject("rewardBoard", c);
        var r = ui.rewardBoard.transform;
        Picture(r, "imgCoin", new Vector2(-200, -100), new Vector2(110, 110), "UI/coin");
        ui.txtCoin = Label(r, "txtCoin", new Vector2(-200, 10), new Vector2(300, 90), 64, Gold);
        Picture(r, "imgDiamond", new Vector2(200, -100), new Vector2(110, 110), "UI/diamond");
        ui.txtDiamond = Label(r, "txtDiamond", new Vector2(200, 10), new Vector2(300, 90), 64, Cyan);
        ui.txtSongReward = Label(r, "txtSongReward", new Vector2(0, 140), new Vector2(800, 80), 50, Lilac);
        ui.rewardBoard.SetActive(false);
        TextButton(c, "btnReceive", new Vector2(0, 360), "UI/Buttons/btn_pink", Lang.Get("RECEIVE"), ui.OnButtonReceive).playSound = false;
        return ui;
    }

    protected override void OnOpened()
    {
        isTakeReward = false;
        if (m_levels.Count == 0) return;
        ProfileManager.PlaySound(SOUND_LEVEL_UP);
        rewardBoard.SetActive(true);
        songList.SetActive(false);
        var gm = GameManager.Instance;
        diamondAdded = coinAdded = songRewards = 0;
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

    /// <summary>The receive button and the back key: pay, then close.</summary>
    public void OnButtonReceive()
    {
        if (isTakeReward) return;
        ProfileManager.PlayButtonSound();
        var profile = ProfileManager.Instance;
        profile.AddDiamond(diamondAdded);
        profile.AddCoin(coinAdded);
        rewardBoard.SetActive(false);
        isTakeReward = true;
        UIUserDisplay.LevelUpUnpaid = false;
        CloseNow();
    }

    public override bool RequestClose()
    {
        if (!isTakeReward) return false; // the rewards are always taken first
        CloseNow();
        return true;
    }

    // The back key takes the reward (the stack has already dropped this entry).
    protected override void OnBackPopped() => OnButtonReceive();
}
