using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using static Quorvia.UI.TopBar.TopBarUi;

namespace Quorvia.UI.TopBar;

/// <summary>The level popup: level, experience towards the next level, and that level's coins and first three songs.</summary>
public sealed class UIPopUpLevel : TopBarPopUp
{
    public Text txtLevel = null!, txtExp = null!, txtRewardCoin = null!;
    public Image sliderExp = null!;
    public readonly Text[] txtSongs = new Text[3];

    public static UIPopUpLevel Create()
    {
        var (root, card) = PopupFrame("UIPopUpLevel", new Vector2(900, 1000));
        var ui = root.AddComponent<UIPopUpLevel>();
        ui.card = card;
        var c = card.transform;
        Label(c, "txtTitle", new Vector2(0, -400), new Vector2(800, 100), 72, Gold, Lang.Get("LEVEL"));
        ui.txtLevel = Label(c, "txtLevel", new Vector2(0, -290), new Vector2(800, 110), 96, Color.white);
        var track = Panel(c, "sliderTrack", new Vector2(0, -170), new Vector2(700, 44), Color.FromHex("#3A2A6A"), 22, false);
        ui.sliderExp = Panel(track.transform, "sliderExp", Vector2.Zero, new Vector2(700, 44), Cyan, 22, false).GetComponent<Image>()!;
        ui.sliderExp.filled = true; ui.sliderExp.fillAmount = 0;
        ui.txtExp = Label(c, "txtExp", new Vector2(0, -100), new Vector2(700, 70), 48, Lilac);
        Label(c, "txtNextReward", new Vector2(0, -10), new Vector2(800, 70), 48, Color.white, Lang.Get("NEXT_LEVEL_REWARD"));
        Picture(c, "imgCoin", new Vector2(-90, 80), new Vector2(90, 90), "UI/coin");
        ui.txtRewardCoin = Label(c, "txtRewardCoin", new Vector2(60, 80), new Vector2(240, 90), 56, Gold);
        for (int i = 0; i < 3; i++) ui.txtSongs[i] = Label(c, "txtSong" + i, new Vector2(0, 170 + 60 * i), new Vector2(800, 56), 42, Color.white);
        TextButton(c, "btnClosePopUp", new Vector2(0, 400), "UI/Buttons/btn_cyan", Lang.Get("CLOSE"), () => ui.RequestClose());
        return ui;
    }

    protected override void OnOpened() => Redraw();

    public void Redraw()
    {
        var profile = ProfileManager.Instance;
        var gm = GameManager.Instance;
        txtLevel.text = profile.Level.ToString();
        var row = gm.GetConfigUserByLevel(profile.Level + 1);
        if (row == null) return;
        int exp = profile.Exp, need = row.ExpNeedtoNextLevel;
        txtExp.text = exp + "/" + need;
        sliderExp.fillAmount = need > 0 ? (float)exp / need : 1f;
        txtRewardCoin.text = row.RewardCoin.ToString();
        var songs = row.SongReward ?? new List<int>();
        for (int i = 0; i < txtSongs.Length && i < songs.Count; i++)
            txtSongs[i].text = gm.StoreData.GetSongInformationByStoreID(songs[i])?.Name ?? "";
    }
}
