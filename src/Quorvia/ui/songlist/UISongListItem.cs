using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.SongList;

/// <summary>
/// One song as a card: disc, title and artist, the best result, and either play and favourite
/// or the way to unlock it (a price chip, an advert, or the level it needs). The results screen
/// and the new-song popup show a single one; the lists use <see cref="UISongMusicItem"/>.
/// </summary>
public class UISongListItem : MonoBehaviour
{
    public const string SOUND_UNLOCK_SONG = "UNLOCK_SONG";
    /// <summary>Song backgrounds are taken modulo this many.</summary>
    public const int SONG_BACKGROUNDS = 11;
    /// <summary>The coin price an advert song takes in a single row when no advert is ready.</summary>
    public const int SINGLE_ROW_FALLBACK_COINS = 50;

    public SongDataModel? songDataModel;
    public int indexSong;
    /// <summary>The list that shows this row (its drags are not clicks), or null for a single row.</summary>
    public UISongList? songList;

    public Image imgBackground = null!;
    /// <summary>0 locked, 1 unlocked, then the song backgrounds.</summary>
    public string[] sprBackground = SongRowLook.Backgrounds;
    /// <summary>The artist's disc in the lists; in a single row it shows a status picture over it.</summary>
    public Image imgStatusSong = null!;
    public Image imgStatusBadge = null!;
    /// <summary>0 level song with stars, 1 level song with crowns, 2 level lock, 3 other song with stars, 4 with crowns, 5 price lock.</summary>
    public string[] sprStatusSong = SongRowLook.StatusPictures;
    public Button btnRow = null!, btnPlay = null!, btnFavorite = null!, btnBoughtSong = null!, btnWatchVideoUnlockSong = null!;
    public Image imgFavorite = null!;
    /// <summary>0 not favourite, 1 favourite.</summary>
    public string[] sprBtnFavorite = { "UI/favorite_off", "UI/favorite_on" };
    public Text txtSongName = null!, txtAuthor = null!, txtLvRequired = null!;
    public GameObject lvRequired = null!;
    public UIStarDisplay uiStar = null!;
    public Image imgSourceToBought = null!, imgPriceChip = null!;
    /// <summary>0 diamond, 1 coin.</summary>
    public string[] sprSourceToBought = { "UI/diamond", "UI/coin" };
    public Text txtPriceToBought = null!;
    /// <summary>The chart's difficulty chip (hidden when the catalogue row names none).</summary>
    public Image imgDifficulty = null!;
    public Text txtDifficulty = null!;

    private float m_nudge;

    /// <summary>A single row under a parent (results, new-song popup).</summary>
    public static UISongListItem Create(Transform parent, string name, Vector2 pos) =>
        SongRowLook.Build<UISongListItem>(parent, name, pos);

    // Rows are bound again as they scroll into view: their names and prices are made once per game.
    private sealed class RowTexts
    {
        public readonly Dictionary<int, string> names = new(), prices = new();
    }

    public static string RowName(int songId)
    {
        var names = Engine.Engine.Current.Service<RowTexts>().names;
        if (!names.TryGetValue(songId, out var name)) names[songId] = name = "btnSong_" + songId;
        return name;
    }

    private static string PriceText(int price)
    {
        var prices = Engine.Engine.Current.Service<RowTexts>().prices;
        if (!prices.TryGetValue(price, out var text)) prices[price] = text = "x" + price;
        return text;
    }

    /// <summary>True when the current press is a scroll of the list, not a click.</summary>
    protected bool Dragged => songList != null && songList.view.dragged && Input.touchCount > 0;

    // ---- set-up ----

    public virtual void SetUp(SongDataModel? song, int index)
    {
        if (song == null) return;
        songDataModel = song;
        indexSong = index;
        gameObject.name = RowName(song.ID);
        TextFit.Set(txtSongName, song.Name, SongRowLook.TITLE_SIZE, SongRowLook.TITLE_MIN_SIZE);
        TextFit.Set(txtAuthor, song.Author, SongRowLook.ARTIST_SIZE, SongRowLook.ARTIST_MIN_SIZE);
        ShowDifficulty(song);
        imgStatusSong.gameObject.SetActive(true);
        imgStatusSong.sprite = SongListHooks.LoadCD(song.Author);
        flash.gameObject.SetActive(false);
        hasOwnBackground = false;
        if (song.Type == 2 && song.HasBackground)
        {
            // The song's own background and text colour, in place of the disc.
            int k = song.BackgroundID % SONG_BACKGROUNDS;
            if (k < 0) k += SONG_BACKGROUNDS;
            int songBackgrounds = sprBackground.Length - 2;
            if (songBackgrounds > 0)
            {
                imgStatusSong.gameObject.SetActive(false);
                if (k >= songBackgrounds) k %= songBackgrounds;
                SetBackground(sprBackground[2 + k], true);
                hasOwnBackground = true;
            }
        }
        if (IsLockSong()) return;
        // The best result of every owned song; level and shipped songs also get their status picture.
        int crowns = HighScoreManager.GetHighScore(song.Name, ScoreType.Crown);
        int stars = HighScoreManager.GetHighScore(song.Name, ScoreType.Star);
        bool levelSong = song.Type == 1;
        if (crowns > 0) { uiStar.DisplayStar(crowns + 3); SetStatus(song.Type == 2 ? -1 : levelSong ? 1 : 4); }
        else { uiStar.DisplayStar(Math.Max(0, stars)); SetStatus(song.Type == 2 ? -1 : levelSong ? 0 : 3); }
    }

    /// <summary>The difficulty chip: easy, normal or hard in the current language, in its own colour.</summary>
    protected void ShowDifficulty(SongDataModel song)
    {
        int k = SongRowLook.DifficultyIndex(song.Difficulty);
        imgDifficulty.gameObject.SetActive(k >= 0);
        if (k < 0) return;
        imgDifficulty.color = SongRowLook.DifficultyChips[k];
        txtDifficulty.text = Lang.Get(SongRowLook.DifficultyTerms[k]);
    }

    /// <summary>The song's own background is shown (it stays whether the song is owned or not).</summary>
    protected bool hasOwnBackground;

    /// <summary>Shows status picture <paramref name="index"/> over the disc; −1 hides it.</summary>
    protected void SetStatus(int index)
    {
        bool show = index >= 0 && index < sprStatusSong.Length && imgStatusSong.gameObject.activeSelf;
        imgStatusBadge.gameObject.SetActive(show);
        if (show) imgStatusBadge.sprite = sprStatusSong[index];
    }

    /// <summary>The row's background and, on the home screen, the text colour that goes with it.</summary>
    public virtual void SetBackground(string? sprite, bool spriteExist)
    {
        if (imgBackground != null && sprite != null) imgBackground.sprite = sprite;
        var table = SongListHooks.HomeTextColors();
        if (table == null || table.Count == 0) return;
        int i = spriteExist && songDataModel != null ? songDataModel.TextColor : 1;
        var c = table[Math.Clamp(i, 0, table.Count - 1)];
        txtSongName.color = c;
        txtAuthor.color = c.WithAlpha(c.a * 0.82f);
    }

    public void RefreshView()
    {
        if (songDataModel != null) SetUp(songDataModel, -1);
    }

    public bool IsOwnSong() => songDataModel != null && ProfileManager.Instance.IsOwnSong(songDataModel);

    /// <summary>Shows the row's owned or locked parts; true when the player cannot play the song yet.</summary>
    public virtual bool IsLockSong()
    {
        var song = songDataModel!;
        if (IsOwnSong())
        {
            ShowOwned(true);
            lvRequired.SetActive(false);
            if (!hasOwnBackground) SetBackground(sprBackground[1], false);
            imgFavorite.sprite = sprBtnFavorite[ProfileManager.Instance.IsFavoriteSong(song) ? 1 : 0];
            return false;
        }
        ShowOwned(false);
        if (IsLevelSong(song))
        {
            SetBackground(sprBackground[0], false);
            ShowLevelLock(song);
            SetStatus(2);
            return true;
        }
        lvRequired.SetActive(false);
        if (!hasOwnBackground) SetBackground(sprBackground[0], false);
        SetStatus(5);
        ShowUnlockWay(song, SINGLE_ROW_FALLBACK_COINS);
        return true;
    }

    /// <summary>Songs that open with the player's level; no price buys them.</summary>
    protected static bool IsLevelSong(SongDataModel song) => song.Type == 1 || song.Type == 3;

    protected void ShowOwned(bool owned)
    {
        btnFavorite.gameObject.SetActive(owned);
        btnPlay.gameObject.SetActive(owned);
        uiStar.gameObject.SetActive(owned);
        if (owned)
        {
            btnBoughtSong.gameObject.SetActive(false);
            btnWatchVideoUnlockSong.gameObject.SetActive(false);
        }
        imgStatusSong.color = owned ? Color.white : SongRowLook.LockedDisc;
    }

    protected void ShowLevelLock(SongDataModel song)
    {
        lvRequired.SetActive(true);
        txtLvRequired.text = Lang.Format("LEVEL_REQUIRED", song.LvToUnlock);
        btnBoughtSong.gameObject.SetActive(false);
        btnWatchVideoUnlockSong.gameObject.SetActive(false);
    }

    /// <summary>
    /// A price, or an advert when one is ready; with no advert the song becomes a coin song at
    /// <paramref name="fallbackCoins"/> for the rest of the process.
    /// </summary>
    protected void ShowUnlockWay(SongDataModel song, int fallbackCoins)
    {
        bool byAdvert = false;
        if (song.PriceType is not ("Diamond" or "Coin"))
        {
            if (SongListHooks.HasRewardedVideo()) byAdvert = true;
            else
            {
                song.PriceType = "Coin";
                song.CoinToUnlock = fallbackCoins;
            }
        }
        btnBoughtSong.gameObject.SetActive(!byAdvert);
        btnWatchVideoUnlockSong.gameObject.SetActive(byAdvert);
        Debug.Log($"Coint to unlock {song.CoinToUnlock}");
        ShowPrice(song);
    }

    protected void ShowPrice(SongDataModel song)
    {
        bool diamonds = song.DiamondToUnlock > 0;
        txtPriceToBought.text = PriceText(diamonds ? song.DiamondToUnlock : song.CoinToUnlock);
        imgSourceToBought.sprite = sprSourceToBought[diamonds ? 0 : 1];
        var chip = diamonds ? SongRowLook.DiamondChip : SongRowLook.CoinChip;
        imgPriceChip.color = chip;
        imgPriceChip.gradientBottom = diamonds ? SongRowLook.DiamondChipBottom : SongRowLook.CoinChipBottom;
        btnBoughtSong.SetBaseColor(chip);
    }

    public void DisplayButton(bool isEnable)
    {
        btnRow.interactable = btnPlay.interactable = btnFavorite.interactable = isEnable;
        btnBoughtSong.interactable = btnWatchVideoUnlockSong.interactable = isEnable;
    }

    // ---- buttons ----

    /// <summary>A press on the card: plays an owned song; on a locked one it points at the way to unlock.</summary>
    public void OnRowClicked()
    {
        if (Dragged || songDataModel == null) return;
        if (btnPlay.gameObject.activeSelf) { OnSongItemClicked(); return; }
        m_nudge = 1f;
        SongListHooks.PlayButtonSound();
    }

    public void OnSongItemClicked()
    {
        if (Dragged) return;
        SongListHooks.PlayButtonSound();
        var song = songDataModel;
        if (song == null || !SongListHooks.CanPlaySong())
        {
            SongListHooks.ShowPopUp(1);
            return;
        }
        SongListHooks.PlaySong(song);
        ProfileManager.Instance.AddSongBought(song);
    }

    public void OnFavoriteSong()
    {
        if (Dragged || songDataModel == null) return;
        SongListHooks.PlayButtonSound();
        bool now = ProfileManager.Instance.AddSongFavorite(songDataModel);
        imgFavorite.sprite = sprBtnFavorite[now ? 1 : 0];
        m_favoritePop = 1f;
        if (MenuTabMusic.Instance is { IsAlive: true } tab) tab.RefreshUI();
    }

    private void OnBuyButton()
    {
        if (Dragged) return;
        OnBoughtSong();
    }

    public void OnBoughtSong()
    {
        var song = songDataModel;
        if (song == null) return;
        Debug.Log("CoinToUnlock " + song.CoinToUnlock);
        if (ProfileManager.Instance.BoughtSong(song))
        {
            SongListHooks.PlaySound(SOUND_UNLOCK_SONG);
            SetUp(song, indexSong);
            m_unlockFlash = 1f;
            return;
        }
        if (song.CoinToUnlock > 0)
        {
            Debug.Log("this.songDataModel.CoinToUnlock " + song.CoinToUnlock);
            SongListHooks.ShowPopUp(2);
        }
        else SongListHooks.ShowPopUp(3);
    }

    // ---- feedback ----

    private float m_favoritePop, m_unlockFlash;

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // The disc turns while the pointer rests on the card.
        if (btnRow.isHovered && imgStatusSong.gameObject.activeSelf) imgStatusSong.transform.localRotation += 45 * dt;
        if (m_nudge > 0)
        {
            m_nudge = MathF.Max(0, m_nudge - dt * 3.5f);
            float s = 1 + 0.12f * MathF.Sin(m_nudge * MathF.PI);
            var target = btnBoughtSong.gameObject.activeSelf ? btnBoughtSong.transform
                : btnWatchVideoUnlockSong.gameObject.activeSelf ? btnWatchVideoUnlockSong.transform : lvRequired.transform;
            target.localScale = new Vector2(s);
        }
        if (m_favoritePop > 0)
        {
            m_favoritePop = MathF.Max(0, m_favoritePop - dt * 4f);
            imgFavorite.transform.localScale = new Vector2(1 + 0.25f * MathF.Sin(m_favoritePop * MathF.PI));
        }
        if (m_unlockFlash > 0)
        {
            m_unlockFlash = MathF.Max(0, m_unlockFlash - dt * 1.6f);
            flash.color = SongRowLook.Flash.WithAlpha(0.55f * m_unlockFlash);
            flash.gameObject.SetActive(m_unlockFlash > 0);
        }
    }

    /// <summary>A glow over the card after an unlock.</summary>
    public Image flash = null!;

    internal void Wire()
    {
        btnRow.onClick += OnRowClicked;
        btnPlay.onClick += OnSongItemClicked;
        btnFavorite.onClick += OnFavoriteSong;
        btnBoughtSong.onClick += OnBuyButton;
        btnWatchVideoUnlockSong.onClick += OnWatchVideoButton;
        // The row plays its own sound (the play path plays it once).
        btnRow.playSound = btnPlay.playSound = btnFavorite.playSound = false;
    }

    protected virtual void OnWatchVideoButton() { }
}
