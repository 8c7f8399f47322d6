/*
 * Shows the player's level, progress towards the next one and what reaching it gives. Build lays
 * out the frame with empty labels and a bar at zero, and UpdateView fills them from the profile
 * and from the config row of the level after the current one. Nothing here subscribes to change
 * events, so the figures are those read at the last UpdateView call.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.TopBar;

/// <summary>The level popup: level, experience towards the next level, and that level's coins and first three songs.</summary>
public sealed class UIPopUpLevel : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Level", Build);

    public Text txtLevel = null!, txtExp = null!, txtRewardCoin = null!;
    public Image sliderExp = null!;
    public readonly Text[] txtSongs = new Text[3];

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpLevel>(parent, Template.name, new Vector2(900, 1000), Lang.Get("LEVEL"), true);
        ui.txtLevel = UIKit.Label(c, "txtLevel", new Vector2(0, -290), new Vector2(800, 110), "", 96, Color.white);
        UIKit.Panel(c, "sliderTrack", new Vector2(0, -170), new Vector2(700, 44), UIKit.Violet, 22);
        ui.sliderExp = UIKit.Panel(c, "sliderExp", new Vector2(0, -170), new Vector2(700, 44), UIKit.Cyan, 22);
        ui.sliderExp.filled = true; ui.sliderExp.fillAmount = 0;
        ui.txtExp = UIKit.Label(c, "txtExp", new Vector2(0, -100), new Vector2(700, 70), "", 48, UIKit.Text2);
        UIKit.Label(c, "txtNextReward", new Vector2(0, -10), new Vector2(800, 70), Lang.Get("NEXT_LEVEL_REWARD"), 48, Color.white);
        UIKit.Picture(c, "imgCoin", new Vector2(-90, 80), new Vector2(90, 90), "UI/coin");
        ui.txtRewardCoin = UIKit.Label(c, "txtRewardCoin", new Vector2(60, 80), new Vector2(240, 90), "", 56, UIKit.Gold);
        // The three song lines sit at y 170, 230 and 290; the step of 60 exceeds their height of
        // 56, so they do not overlap.
        for (int i = 0; i < 3; i++) ui.txtSongs[i] = UIKit.Label(c, "txtSong" + i, new Vector2(0, 170 + 60 * i), new Vector2(800, 56), "", 42, Color.white);
        return ui;
    }

    public override void UpdateView()
    {
        var profile = ProfileManager.Instance;
        var gm = GameManager.Instance;
        txtLevel.text = profile.Level.ToString();
        // The row describes the level being worked towards: a player at level 4 sees the
        // experience needed and the rewards of row 5. With no such row, only the level number is
        // written.
        var row = gm.GetConfigUserByLevel(profile.Level + 1);
        if (row == null) return;
        int exp = profile.Exp, need = row.ExpNeedtoNextLevel;
        txtExp.text = exp + "/" + need;
        // The cast keeps the fraction, so 30 of 120 fills 0.25 where integer division would give
        // 0. A need of zero shows a full bar instead of dividing by it.
        sliderExp.fillAmount = need > 0 ? (float)exp / need : 1f;
        txtRewardCoin.text = row.RewardCoin.ToString();
        var songs = row.SongReward ?? new List<int>();
        for (int i = 0; i < txtSongs.Length && i < songs.Count; i++)
            txtSongs[i].text = gm.StoreData.GetSongInformationByStoreID(songs[i])?.Name ?? "";
    }
}
