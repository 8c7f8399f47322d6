using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.UI.Online;

/// <summary>
/// One leaderboard row (also the pinned "Me" row): place or medal, picture, name, crowns, stars,
/// level. Rows are recycled, so a picture that arrives late is shown only if the row still
/// waits for that player.
/// </summary>
public sealed class UILeaderboardUser : MonoBehaviour
{
    public const float WIDTH = 860, HEIGHT = 132;

    public Text txtIndex = null!, txtName = null!, txtCrown = null!, txtStar = null!, txtLevel = null!;
    public Image imgInfo = null!;
    public string[] sprInfo = LeaderboardArt.MEDALS;
    public Image? avatar;
    public UILeaderboardViewController? leaderboarController;
    /// <summary>The social id whose picture this row waits for, or null.</summary>
    public string? UserID;

    private readonly Action<string?, string?> m_setAvatar;

    public UILeaderboardUser() => m_setAvatar = SetAvatar;

    public static UILeaderboardUser Build(Transform parent, string name, Color back)
    {
        var go = UIKit.Node(parent, name, Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        var bg = go.AddComponent<Image>();
        bg.color = back;
        bg.cornerRadius = 30;
        var t = go.transform;
        var row = go.AddComponent<UILeaderboardUser>();
        row.imgInfo = UIKit.Picture(t, "imgInfo", new Vector2(-370, 0), new Vector2(96, 96), LeaderboardArt.MEDALS[0]);
        row.txtIndex = UIKit.Label(t, "txtIndex", new Vector2(-370, 0), new Vector2(100, 80), "", 46, Color.white);
        row.txtIndex.outline = 3; row.txtIndex.outlineColor = UIKit.Violet;
        UIKit.Panel(t, "imgAvatarRing", new Vector2(-255, 0), new Vector2(108, 108), UIKit.Pink, 54, UIKit.Cyan);
        row.avatar = UIKit.Picture(t, "imgAvatar", new Vector2(-255, 0), new Vector2(100, 100), LeaderboardArt.DefaultAvatar());
        row.avatar.cornerRadius = 50;
        row.txtName = UIKit.Label(t, "txtName", new Vector2(-60, -22), new Vector2(260, 60), "", 40, Color.white, TextAlign.MiddleLeft);
        row.txtLevel = UIKit.Label(t, "txtLevel", new Vector2(-60, 28), new Vector2(260, 44), "", 32, UIKit.Text2, TextAlign.MiddleLeft);
        // Each icon keeps a small gap before its number, which reads from the left.
        UIKit.Picture(t, "imgCrown", new Vector2(118, 0), new Vector2(56, 56), "UI/crown");
        row.txtCrown = UIKit.Label(t, "txtCrown", new Vector2(208, 0), new Vector2(100, 60), "", 42, UIKit.Gold, TextAlign.MiddleLeft);
        UIKit.Picture(t, "imgStar", new Vector2(288, 0), new Vector2(50, 50), "UI/star");
        row.txtStar = UIKit.Label(t, "txtStar", new Vector2(370, 0), new Vector2(90, 60), "", 38, Color.white, TextAlign.MiddleLeft);
        return row;
    }

    /// <summary>Fills the row; <paramref name="AvatarURL"/> is the social id whose picture to fetch.</summary>
    public void SetUp(int index, string name, string crown, string star, string level, string? AvatarURL, string? picture, UILeaderboardViewController? list)
    {
        txtIndex.text = index <= 0 ? "..." : index.ToString();
        bool medal = index is >= 1 and <= 3;
        imgInfo.gameObject.SetActive(medal);
        if (medal) imgInfo.sprite = sprInfo[index - 1];
        // The medal stands for the number.
        txtIndex.gameObject.SetActive(!medal);
        txtName.text = name;
        txtCrown.text = crown;
        txtStar.text = star;
        txtLevel.text = Quorvia.UI.Localisation.Lang.Format("LEVEL_SHORT", level);
        leaderboarController = list ?? leaderboarController;
        UserID = null;
        if (index == -1) Debug.Log("Avatar exist: " + (picture != null));
        if (avatar == null) return;
        if (picture != null)
        {
            avatar.sprite = picture;
            return;
        }
        if (!string.IsNullOrEmpty(AvatarURL) && list != null)
        {
            UserID = AvatarURL;
            avatar.sprite = list.defaultAvatar;
            list.GetAvatar(AvatarURL, m_setAvatar);
        }
    }

    /// <summary>A picture arrived for <paramref name="id"/>; shown only while this row still waits for that id.</summary>
    public void SetAvatar(string? picture, string? id)
    {
        if (avatar == null) return;
        if (picture != null && UserID != null)
        {
            if (id == UserID) { avatar.sprite = picture; return; }
            CheckAvatarAgain();
            return;
        }
        avatar.sprite = leaderboarController?.defaultAvatar ?? LeaderboardArt.DefaultAvatar();
    }

    private void CheckAvatarAgain()
    {
        var cached = leaderboarController != null && UserID != null ? leaderboarController.CachedAvatar(UserID) : null;
        if (cached != null) SetAvatar(cached, UserID);
        else SetAvatar(null, null);
    }
}
