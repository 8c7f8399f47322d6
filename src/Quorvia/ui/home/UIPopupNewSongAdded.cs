/*
 * Offers the newly added song held by GameManager and starts it on request. Build creates an empty
 * row, UpdateView fills it from the current song or schedules a close, and Start wires the play
 * button. The song field links the two halves: UpdateView sets it and OnButtonPlay reads it, so
 * the button plays the song the row was last filled with.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.UI.Home;

/// <summary>A song the downloaded catalogue added: one row to play it from; closes itself when there is none.</summary>
public sealed class UIPopupNewSongAdded : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopupNewSongAdded", Build);

    public Text txtSongName = null!, txtAuthor = null!;
    public Image imgDisc = null!;
    public Button btnPlay = null!;
    public SongDataModel? song;

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopupNewSongAdded>(parent, Template.name, new Vector2(900, 860), "", closeButton: true);
        LocalizedText.Bind(card.Find("txtTitle")!.gameObject.GetComponent<Text>()!, "NEW_SONG");
        LocalizedText.Label(card, "txtDescription", new Vector2(0, -180), new Vector2(760, 100), "NEW_SONG_TEXT", 40, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        var row = UIKit.Panel(card, "songMusicItem", new Vector2(0, 30), new Vector2(800, 220), UIKit.Violet, 40, UIKit.CardBottom);
        popup.imgDisc = UIKit.Picture(row.transform, "imgDisc", new Vector2(-300, 0), new Vector2(170), "UI/music_note");
        popup.txtSongName = UIKit.Label(row.transform, "txtSongName", new Vector2(60, -35), new Vector2(520, 70), "", 48, Color.white, TextAlign.MiddleLeft);
        popup.txtAuthor = UIKit.Label(row.transform, "txtAuthor", new Vector2(60, 40), new Vector2(520, 56), "", 36, UIKit.Text2, TextAlign.MiddleLeft);
        popup.btnPlay = LocalizedText.TextButton(card, "btnPlayNewSong", new Vector2(0, 270), new Vector2(460, 130), "PLAY", UIKit.Pink, static () => { });
        return popup;
    }

    protected override void Start()
    {
        base.Start();
        btnPlay.onClick += OnButtonPlay;
    }

    public override void UpdateView()
    {
        // HasInstance is checked first so that Instance is read only when a manager exists;
        // without one the popup takes the same path as having no song.
        song = GameManager.HasInstance ? GameManager.Instance.NewSongAdded : null;
        if (song == null)
        {
            // Closed a frame later: the opening is still under way and adds its back-key entry last.
            Invoke(() => ClosePopUp(true, false), 0f);
            return;
        }
        txtSongName.text = song.Name;
        txtAuthor.text = song.Author;
        // The author's name picks the picture: author "X" gives "Band/CD_music-band/X", used only
        // if a .png of it exists, else the music note.
        var disc = "Band/CD_music-band/" + song.Author;
        imgDisc.sprite = Resources.Exists(disc, ".png") ? disc : "UI/music_note";
    }

    public void OnButtonPlay()
    {
        // A click can arrive before the scheduled close has run, when there is no song.
        if (song == null) return;
        var s = song;
        ClosePopUp(false, false);
        FlowHooks.PlaySong(s);
    }
}
