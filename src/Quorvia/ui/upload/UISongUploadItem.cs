using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Upload;

namespace Quorvia.UI.Upload;

/// <summary>
/// One row of the player's songs: title, artist, a play (or, in the music browser, upload)
/// button and, for registered songs, a delete button that asks first.
/// </summary>
public sealed class UISongUploadItem : MonoBehaviour
{
    public const float HEIGHT = 180;

    public SongUploadDataModel? SongData;
    /// <summary>The place in its list of the song the row shows (rows are reused as the list scrolls).</summary>
    public int index;
    public UISongUploadList? SongUploadController;
    public Text txtSongName = null!, txtAuthor = null!, txtPlay = null!;
    public Button btnDelete = null!, btnUpload = null!;

    /// <summary>A row under a parent; its buttons carry names of their own so scripts can find them.</summary>
    public static UISongUploadItem Build(Transform parent, string name, string playButton, string deleteButton, float y)
    {
        var size = new Vector2(900, HEIGHT - 16);
        var go = UIKit.Node(parent, name, new Vector2(0, y), size);
        var bg = go.AddComponent<Image>();
        bg.color = UIKit.Violet; bg.cornerRadius = 36; bg.gradientBottom = UIKit.CardBottom;
        var item = go.AddComponent<UISongUploadItem>();
        item.txtSongName = UIKit.Label(go.transform, "txtSongName", new Vector2(-150, -28), new Vector2(560, 64), "", 46, Color.white, TextAlign.MiddleLeft);
        item.txtAuthor = UIKit.Label(go.transform, "txtAuthor", new Vector2(-150, 36), new Vector2(560, 50), "", 34, UIKit.Text2, TextAlign.MiddleLeft);
        item.btnUpload = UIKit.TextButton(go.transform, playButton, new Vector2(250, 0), new Vector2(200, 100), "", UIKit.Pink, item.OnButtonPlay, 40);
        item.txtPlay = item.btnUpload.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        item.btnDelete = UIKit.IconButton(go.transform, deleteButton, new Vector2(400, 0), 90, "UI/close", UIKit.BackTop, item.OnButtonDelete);
        return item;
    }

    /// <summary>Gives the row and its buttons the names of the song it now shows.</summary>
    public void Name(int index, string row, string playButton, string deleteButton)
    {
        this.index = index;
        gameObject.name = row;
        btnUpload.gameObject.name = playButton;
        btnDelete.gameObject.name = deleteButton;
    }

    /// <summary>A registered song: play and delete.</summary>
    public void SetUp(SongUploadDataModel song)
    {
        SongData = song;
        txtPlay.text = Lang.Get("PLAY");
        txtSongName.text = song.songName;
        txtAuthor.text = song.author;
        btnDelete.gameObject.SetActive(true);
    }

    /// <summary>A song found in the music browser: upload, no delete; the browser binds the button.</summary>
    public void SetUp(string songName, string author)
    {
        SongData = null;
        txtPlay.text = Lang.Get("UPLOAD");
        txtSongName.text = songName;
        txtAuthor.text = author;
        btnDelete.gameObject.SetActive(false);
    }

    public void OnButtonPlay()
    {
        if (SongUploadController != null && SongUploadController.list.dragged) return; // the press was a scroll
        if (SongData != null && SongUploader.HasInstance) SongUploader.Instance.OnSongSelected(SongData);
    }

    /// <summary>Asks before the song and its analysis go; the file on disk stays.</summary>
    public void OnButtonDelete()
    {
        var song = SongData;
        if (song == null) return;
        UIPopUpConfirm.Ask(Lang.Get("DELETE"), Lang.Format("UPLOAD_DELETE_QUESTION", song.songName), () =>
        {
            SongUploader.Instance.RemoveSong(song);
            SongUploadController?.RefreshUI(null);
        });
    }
}
