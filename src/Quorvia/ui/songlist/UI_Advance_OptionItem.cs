using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.SongList;

/// <summary>
/// The special row of the shop list: an offer to play the player's own music, with an upload
/// button. Panel 0 is the short form, panel 1 the banner.
/// </summary>
public sealed class UI_Advance_OptionItem : MonoBehaviour
{
    public readonly GameObject[] boardItem = new GameObject[2];
    public int Id_Item;
    public Button btnUpload = null!;

    public static UI_Advance_OptionItem Create(Transform parent, string name)
    {
        var go = UIKit.Node(parent, name, Vector2.Zero, new Vector2(SongRowLook.WIDTH, SongRowLook.HEIGHT));
        var item = go.AddComponent<UI_Advance_OptionItem>();
        var t = go.transform;

        // Short form: one wide button.
        var small = UIKit.Node(t, "boardItem0", Vector2.Zero, new Vector2(SongRowLook.WIDTH, SongRowLook.HEIGHT));
        var wide = UIKit.TextButton(small.transform, "btnUploadOwnSong", Vector2.Zero, new Vector2(SongRowLook.WIDTH - 40, 140),
            "+ " + Lang.Get("UPLOAD_SONG"), UIKit.Pink, item.OnButtonUpload, 48);
        wide.playSound = false; // the upload handler plays it
        if (wide.transform.Find("txtbtnUploadOwnSong")?.gameObject.GetComponent<Text>() is { } wideLabel)
            LocalizedText.Bind(wideLabel, static () => "+ " + Lang.Get("UPLOAD_SONG"));
        item.boardItem[0] = small;

        // Banner: a neon card with a note, a line of text and the upload button.
        var banner = UIKit.Node(t, "boardItem1", Vector2.Zero, new Vector2(SongRowLook.WIDTH, SongRowLook.HEIGHT));
        var edge = UIKit.Panel(banner.transform, "imgEdge", Vector2.Zero, new Vector2(SongRowLook.WIDTH - 8, SongRowLook.HEIGHT - 8), UIKit.Pink, 44, UIKit.Cyan);
        edge.raycastTarget = true; // a press on the banner starts a drag, not a click through
        UIKit.Panel(banner.transform, "imgCard", Vector2.Zero, new Vector2(SongRowLook.WIDTH - 18, SongRowLook.HEIGHT - 18), Color.FromHex("#3A1670"), 40, Color.FromHex("#1B1040"));
        var glow = UIKit.Picture(banner.transform, "imgGlow", new Vector2(-370, 0), new Vector2(220), "UI/Fx/glow");
        glow.color = UIKit.Pink.WithAlpha(0.7f);
        UIKit.Picture(banner.transform, "imgNote", new Vector2(-370, 0), new Vector2(120), "UI/music_note");
        var title = UIKit.Label(banner.transform, "txtTitle", new Vector2(-50, -36), new Vector2(380, 60), "", 44, Color.white, TextAlign.MiddleLeft);
        title.outline = 2; title.outlineColor = UIKit.BackTop;
        LocalizedText.BindFitted(title, static () => Lang.Get("UPLOAD_OWN_MUSIC"), 30);
        LocalizedText.Label(banner.transform, "txtText", new Vector2(-50, 30), new Vector2(380, 70), "UPLOAD_OWN_MUSIC_TEXT", 30, UIKit.Text2, TextAlign.MiddleLeft, wrap: true);
        item.btnUpload = LocalizedText.TextButton(banner.transform, "btnUploadOwnSong", new Vector2(330, 0), new Vector2(240, 110), "UPLOAD", UIKit.Pink, item.OnButtonUpload, 42);
        item.btnUpload.playSound = false;
        item.boardItem[1] = banner;
        item.SetUp(0);
        return item;
    }

    /// <summary>Position 4 shows the short form, every other position the banner.</summary>
    public void SetUp(int index)
    {
        Id_Item = index == 4 ? 0 : 1;
        for (int i = 0; i < boardItem.Length; i++) boardItem[i].SetActive(i == Id_Item);
    }

    public void OnButtonUpload()
    {
        if (GetComponentInParent<RecycledListView>() is { dragged: true }) return;
        SongListHooks.UploadSong();
    }
}
