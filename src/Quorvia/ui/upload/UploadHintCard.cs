using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Upload;

namespace Quorvia.UI.Upload;

/// <summary>
/// The guide under the upload row while the player has no songs of their own: how songs get in
/// (the browser, or dropping files and folders on the window) and the music folders the browser
/// searches. It hides once the first song is in the list.
/// </summary>
public sealed class UploadHintCard : MonoBehaviour
{
    public const string NAME = "UploadHint";
    /// <summary>Folders listed by name; the rest are counted.</summary>
    public const int MAX_FOLDERS = 4;
    public const float HEIGHT = 560;

    public GameObject card = null!;
    public Text txtTitle = null!, txtText = null!, txtFoldersTitle = null!, txtFolders = null!;

    /// <summary>Adds the guide to a list's panel, its top edge at <paramref name="top"/> (local y).</summary>
    public static UploadHintCard Attach(Transform parent, float top, float width)
    {
        var holder = UIKit.Node(parent, NAME, new Vector2(0, top + HEIGHT / 2), new Vector2(width, HEIGHT));
        var hint = holder.AddComponent<UploadHintCard>();
        var back = UIKit.Panel(holder.transform, "imgUploadHint", Vector2.Zero, new Vector2(width, HEIGHT), UIKit.CardTop.WithAlpha(0.92f), 40, UIKit.CardBottom.WithAlpha(0.92f));
        hint.card = back.gameObject;
        var c = back.transform;
        float inner = width - 80;
        UIKit.Picture(c, "imgUploadHintIcon", new Vector2(0, -HEIGHT / 2 + 70), new Vector2(84), "UI/upload");
        hint.txtTitle = UIKit.Label(c, "txtUploadHintTitle", new Vector2(0, -HEIGHT / 2 + 150), new Vector2(inner, 60), "", 46, Color.white);
        hint.txtText = UIKit.Label(c, "txtUploadHintText", new Vector2(0, -HEIGHT / 2 + 250), new Vector2(inner, 140), "", 36, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        hint.txtFoldersTitle = UIKit.Label(c, "txtUploadHintFoldersTitle", new Vector2(0, -HEIGHT / 2 + 355), new Vector2(inner, 48), "", 34, UIKit.Cyan);
        hint.txtFolders = UIKit.Label(c, "txtUploadHintFolders", new Vector2(0, -HEIGHT / 2 + 460), new Vector2(inner, 160), "", 32, UIKit.Text2, TextAlign.UpperCenter);
        LocalizedText.Bind(hint.txtTitle, () => Lang.Get("UPLOAD_HINT_TITLE"));
        LocalizedText.Bind(hint.txtText, () => Lang.Get("UPLOAD_HINT_TEXT"));
        LocalizedText.Bind(hint.txtFoldersTitle, () => Lang.Get("UPLOAD_HINT_FOLDERS"));
        hint.Refresh();
        return hint;
    }

    private static int SongCount => SongUploader.HasInstance ? SongUploader.Instance.SongUploadList.Count : 0;

    // The folders are read again whenever the list is shown: a dropped folder joins them.
    protected override void OnEnable() => Refresh();

    protected internal override void Update()
    {
        bool empty = SongCount == 0;
        if (card.activeSelf != empty) card.SetActive(empty);
    }

    public void Refresh()
    {
        if (txtFolders == null) return;
        txtFolders.text = FolderLines(MusicScanner.Roots());
        card.SetActive(SongCount == 0);
    }

    /// <summary>The searched folders, one a line, the home folder written "~"; the rest counted.</summary>
    public static string FolderLines(IReadOnlyList<string> roots)
    {
        if (roots.Count == 0) return Lang.Get("UPLOAD_HINT_NO_FOLDERS");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var lines = new List<string>();
        for (int i = 0; i < roots.Count && i < MAX_FOLDERS; i++) lines.Add(Short(roots[i], home));
        if (roots.Count > MAX_FOLDERS) lines.Add(Lang.Format("UPLOAD_HINT_MORE_FOLDERS", roots.Count - MAX_FOLDERS));
        return string.Join('\n', lines);
    }

    private static string Short(string folder, string home)
    {
        if (home.Length > 1 && folder.StartsWith(home, StringComparison.Ordinal)
            && (folder.Length == home.Length || folder[home.Length] == Path.DirectorySeparatorChar))
            return "~" + folder[home.Length..];
        return folder;
    }
}
