/*
 * Lays out one song card and keeps the pictures, colours and sizes that go with it. Build makes
 * the node tree, stores each part in a field of the row component, calls Wire, and returns a card
 * whose song texts are still blank. UISongList calls it when the view asks for a new row and later
 * fills that row through SetUp, so nothing here depends on a particular song. The picture and
 * difficulty tables are read by position, so reordering one changes what existing indexes mean.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.SongList;

/// <summary>The song card's layout, pictures and colours, shared by the list rows and the single row.</summary>
public static class SongRowLook
{
    /// <summary>
    /// The list spaces its rows by UISongList.ROW_HEIGHT, 204, so a height of 184 leaves a gap of
    /// 20 between cards; change the two together.
    /// </summary>
    public const float WIDTH = 960, HEIGHT = 184;
    public const float TITLE_SIZE = 48, TITLE_MIN_SIZE = 38, ARTIST_SIZE = 34, ARTIST_MIN_SIZE = 28;

    /// <summary>
    /// The numbered pictures start at element 2, so bg_n is element n + 2: bg_3 is element 5. Build
    /// puts element 1 on a fresh card and its disc.
    /// </summary>
    public static readonly string[] Backgrounds =
    {
        "UI/SongBG/locked", "UI/SongBG/unlocked",
        "UI/SongBG/bg_0", "UI/SongBG/bg_1", "UI/SongBG/bg_2", "UI/SongBG/bg_3", "UI/SongBG/bg_4", "UI/SongBG/bg_5",
        "UI/SongBG/bg_6", "UI/SongBG/bg_7", "UI/SongBG/bg_8", "UI/SongBG/bg_9", "UI/SongBG/bg_10",
    };

    /// <summary>
    /// The crown is at both 1 and 4 and the lock at both 2 and 5, so a picture's name does not
    /// identify its index.
    /// </summary>
    public static readonly string[] StatusPictures = { "UI/level", "UI/crown", "UI/lock", "UI/music_note", "UI/crown", "UI/lock" };

    /// <summary>Title colours by a song's <c>TextColor</c>; element 1 goes on the plain cards.</summary>
    public static readonly IReadOnlyList<Color> TextColors = new[]
    {
        Color.white, Color.FromHex("#F4EEFF"), Color.FromHex("#FFE79A"), Color.FromHex("#B4F2FF"),
        Color.FromHex("#FFC8EA"), Color.FromHex("#D8FFC4"),
    };

    /// <summary>
    /// Each chip colour pairs with a gradient bottom, so switching a chip between currencies means
    /// setting both.
    /// </summary>
    public static readonly Color CoinChip = Color.FromHex("#FFD45C"), CoinChipBottom = Color.FromHex("#F0A020");
    public static readonly Color DiamondChip = Color.FromHex("#9FE6FF"), DiamondChipBottom = Color.FromHex("#3FA8E8");
    public static readonly Color ChipText = Color.FromHex("#2A0F4F");
    public static readonly Color LockedDisc = new(0.55f, 0.52f, 0.62f);
    public static readonly Color Flash = Color.FromHex("#FFE9A8");

    /// <summary>The difficulty chip's colour by the catalogue's difficulty, easy to hard.</summary>
    public static readonly Color[] DifficultyChips = { Color.FromHex("#7CF2B4"), Color.FromHex("#FFD45C"), Color.FromHex("#FF7AB8") };
    /// <summary>
    /// Same order as DifficultyChips and DifficultyIndex: " Normal " is trimmed and lowered to give
    /// 1, the second chip and term. Check for -1 before indexing either table.
    /// </summary>
    public static readonly string[] DifficultyTerms = { "DIFFICULTY_EASY", "DIFFICULTY_NORMAL", "DIFFICULTY_HARD" };

    /// <summary>0 easy, 1 normal, 2 hard, or -1 for a song whose catalogue row names no difficulty.</summary>
    public static int DifficultyIndex(string? difficulty) => difficulty?.Trim().ToLowerInvariant() switch
    {
        "easy" => 0,
        "normal" => 1,
        "hard" => 2,
        _ => -1,
    };

    /// <summary>Builds a card (its parts named as the row fields) with component <typeparamref name="T"/>.</summary>
    public static T Build<T>(Transform parent, string name, Vector2 pos) where T : UISongListItem, new()
    {
        // Child positions are offsets from the card's centre, so x runs from -480 to 480 across
        // the width.
        var go = UIKit.Node(parent, name, pos, new Vector2(WIDTH, HEIGHT));
        var bg = go.AddComponent<Image>();
        bg.sprite = Backgrounds[1];
        var row = go.AddComponent<Button>();
        row.targetGraphic = bg;
        row.hoverTint = new Color(1.12f, 1.1f, 1.18f);
        var item = go.AddComponent<T>();
        item.imgBackground = bg;
        item.btnRow = row;
        var t = go.transform;

        // Disc on the left, with a small status badge.
        item.imgStatusSong = UIKit.Picture(t, "imgStatusSong", new Vector2(-382, 0), new Vector2(152), Backgrounds[1]);
        item.imgStatusBadge = UIKit.Picture(t, "imgStatusBadge", new Vector2(-330, 50), new Vector2(56), StatusPictures[2]);

        // The box ends at x = -52 + 234 = 182, just short of the favourite button's left edge at
        // 250 - 56 = 194; widening it would run titles under that button.
        item.txtSongName = UIKit.Label(t, "txtSongName", new Vector2(-52, -42), new Vector2(468, 62), "", TITLE_SIZE, Color.white, TextAlign.MiddleLeft);
        item.txtSongName.outline = 2;
        item.txtSongName.outlineColor = UIKit.BackTop.WithAlpha(0.8f);
        item.txtAuthor = UIKit.Label(t, "txtAuthor", new Vector2(-52, 8), new Vector2(468, 44), "", ARTIST_SIZE, UIKit.Text2, TextAlign.MiddleLeft);
        item.uiStar = UIStarDisplay.Create(t, "uiStar", new Vector2(-222, 56), 40, 6);
        // How hard the chart is, beside the stars.
        item.imgDifficulty = UIKit.Panel(t, "imgDifficulty", new Vector2(-62, 56), new Vector2(150, 42), DifficultyChips[0], 21);
        item.txtDifficulty = UIKit.Label(item.imgDifficulty.transform, "txtDifficulty", Vector2.Zero, new Vector2(140, 38), "", 26, ChipText);
        // The label is a child of the chip, so hiding the chip hides both. It starts hidden
        // because a song may name no difficulty.
        item.imgDifficulty.gameObject.SetActive(false);

        // Owned: favourite and play.
        item.btnFavorite = UIKit.IconButton(t, "btnFavorite", new Vector2(250, 0), 112, "UI/favorite_off", UIKit.BackTop.WithAlpha(0.45f), static () => { });
        // Takes the icon as the button's first child, so it relies on IconButton creating the icon
        // before any other child.
        item.imgFavorite = item.btnFavorite.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        item.btnPlay = UIKit.IconButton(t, "btnPlay", new Vector2(384, 0), 124, "UI/play", UIKit.Pink, static () => { });
        item.btnPlay.gameObject.GetComponent<Image>()!.gradientBottom = Color.FromHex("#C02A90");

        // Locked: a price chip, or the advert button, or the level it needs.
        var chip = UIKit.Node(t, "btnBoughtSong", new Vector2(318, 0), new Vector2(252, 100));
        // The price chip and the advert button have the same position and size, so only one of
        // them should be active at a time.
        item.imgPriceChip = chip.AddComponent<Image>();
        item.imgPriceChip.color = CoinChip;
        item.imgPriceChip.gradientBottom = CoinChipBottom;
        item.imgPriceChip.cornerRadius = 52;
        item.btnBoughtSong = chip.AddComponent<Button>();
        item.imgSourceToBought = UIKit.Picture(chip.transform, "imgSourceToBought", new Vector2(-78, 0), new Vector2(72), "UI/coin");
        item.txtPriceToBought = UIKit.Label(chip.transform, "txtPriceToBought", new Vector2(30, 0), new Vector2(150, 70), "", 46, ChipText, TextAlign.MiddleCenter);

        var ad = UIKit.Node(t, "btnWatchVideoUnlockSong", new Vector2(318, 0), new Vector2(252, 100));
        var adImg = ad.AddComponent<Image>();
        adImg.color = Color.FromHex("#A070FF");
        adImg.gradientBottom = Color.FromHex("#6A3CE0");
        adImg.cornerRadius = 52;
        item.btnWatchVideoUnlockSong = ad.AddComponent<Button>();
        UIKit.Picture(ad.transform, "imgVideo", new Vector2(-78, 0), new Vector2(70), "UI/video");
        UIKit.Label(ad.transform, "txtFree", new Vector2(30, 0), new Vector2(150, 70), Lang.Get("FREE"), 42, Color.white);

        var lv = UIKit.Panel(t, "LvRequired", new Vector2(300, 0), new Vector2(296, 92), UIKit.BackTop.WithAlpha(0.55f), 46);
        item.lvRequired = lv.gameObject;
        UIKit.Picture(lv.transform, "imgLvLock", new Vector2(-118, 0), new Vector2(56), "UI/lock");
        item.txtLvRequired = UIKit.Label(lv.transform, "txtLvRequired", new Vector2(26, 0), new Vector2(226, 80), "", 32, UIKit.Gold, TextAlign.MiddleCenter, wrap: true);

        // Starts both inactive and fully transparent, so showing the flash takes activating it and
        // raising its alpha. It is 16 smaller than the card each way, an inset of 8 per side.
        item.flash = UIKit.Panel(t, "imgUnlockFlash", Vector2.Zero, new Vector2(WIDTH - 16, HEIGHT - 16), Flash.WithAlpha(0), 40);
        item.flash.gameObject.SetActive(false);

        // Wire comes after every field above is assigned; a new part that it should handle must be
        // created and stored before this call.
        item.Wire();
        // With the three locked variants hidden, an unfilled card shows the owned layout of
        // favourite and play.
        chip.SetActive(false);
        ad.SetActive(false);
        lv.gameObject.SetActive(false);
        return item;
    }
}
