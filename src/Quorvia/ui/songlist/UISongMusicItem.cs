using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression;

namespace Quorvia.UI.SongList;

/// <summary>
/// The row of the song lists: the artist's disc, play, favourite and stars when owned; a price
/// chip or a free-with-advert button when not (250 coins when no advert is ready).
/// </summary>
public sealed class UISongMusicItem : UISongListItem
{
    public const int FALLBACK_COINS = 250;

    public override void SetUp(SongDataModel? song, int index)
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
        if (!IsLockSong())
        {
            ShowOwned(true);
            lvRequired.SetActive(false);
            imgFavorite.sprite = sprBtnFavorite[ProfileManager.Instance.IsFavoriteSong(song) ? 1 : 0];
            SetUpStar();
            SetBackground(sprBackground[1], false);
            SetStatus(-1);
            return;
        }
        ShowOwned(false);
        SetBackground(sprBackground[0], false);
        if (IsLevelSong(song))
        {
            ShowLevelLock(song);
            SetStatus(2);
            return;
        }
        lvRequired.SetActive(false);
        SetStatus(5);
        ShowUnlockWay(song, FALLBACK_COINS);
    }

    /// <summary>Locked unless the profile owns the song; the parts are set by <see cref="SetUp"/>.</summary>
    public override bool IsLockSong() => !IsOwnSong();

    public void SetUpStar() => uiStar.DisplayStar(UIStarDisplay.ValueFor(songDataModel));

    protected override void OnWatchVideoButton()
    {
        if (Dragged) return;
        OnButtonTrial();
    }

    /// <summary>Plays the song for a watched advert; playing keeps it unlocked.</summary>
    public void OnButtonTrial()
    {
        Debug.Log("btnTrial Click");
        var song = songDataModel;
        if (song == null) return;
        SongListHooks.ShowRewardedVideo(() =>
        {
            SongListHooks.LogAnalytics(AnalyticsEventID.VIEW_ADS_TO_TRIAL_SONG, song.Name);
            OnSongItemClicked();
        }, null);
    }
}
