using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay.BoardSkins;

/// <summary>
/// One entry of the in-game theme picker: the theme's name, a small board preview (its first
/// background with two of its tiles), and a chip with the price (coin icon), "Owned" or "In use".
/// </summary>
public sealed class UIThemeInGameItem : MonoBehaviour
{
    public ThemesInGameDataModel theme = new();
    public Button button = null!;
    public Image imgChip = null!, imgCoin = null!, imgLock = null!;
    public Text txtName = null!, txtChip = null!;

    public static UIThemeInGameItem Create(Transform parent, ThemesInGameDataModel theme, Vector2 pos, Vector2 size, Action onClick)
    {
        var go = UIKit.Node(parent, ThemesInGameController.ITEM_PREFIX + theme.Index, pos, size);
        var back = go.AddComponent<Image>();
        back.color = Color.FromHex("#2A1A5A");
        back.cornerRadius = 28;
        back.gradientBottom = Color.FromHex("#1B1040");
        var item = go.AddComponent<UIThemeInGameItem>();
        item.theme = theme;
        item.button = go.AddComponent<Button>();
        item.button.onClick += onClick;
        item.button.hoverTint = new Color(1.45f, 1.35f, 1.5f); // the dark card needs a stronger lift to show the hover
        var t = go.transform;

        item.txtName = UIKit.Label(t, "txtName", new Vector2(0, -size.Y / 2 + 30), new Vector2(size.X - 16, 44), "", 30, Color.white);
        LocalizedText.BindFitted(item.txtName, () => theme.DisplayName, 22);
        item.txtName.outline = 2; item.txtName.outlineColor = UIKit.BackTop;
        BuildPreview(t, theme, new Vector2(0, -6), new Vector2(size.X - 36, size.Y - 140));

        item.imgChip = UIKit.Panel(t, "imgChip", new Vector2(0, size.Y / 2 - 40), new Vector2(size.X - 30, 52), Color.FromHex("#120A2A").WithAlpha(0.85f), 26);
        item.imgCoin = UIKit.Picture(item.imgChip.transform, "imgCoin", new Vector2(-50, 0), new Vector2(42, 42), "UI/coin");
        item.txtChip = UIKit.Label(item.imgChip.transform, "txtChip", Vector2.Zero, new Vector2(size.X - 40, 48), "", 30, Color.white);
        item.imgLock = UIKit.Picture(t, "imgLock", new Vector2(size.X / 2 - 34, -size.Y / 2 + 78), new Vector2(44, 44), "UI/lock");
        return item;
    }

    /// <summary>A board in miniature: the theme's first background with a tap tile and a long tile.</summary>
    public static void BuildPreview(Transform parent, ThemesInGameDataModel theme, Vector2 pos, Vector2 size)
    {
        var frame = UIKit.Panel(parent, "imgPreview", pos, size, UIKit.BackTop, 16, UIKit.BackBottom);
        if (theme.BGInGame.Count > 0 && Resources.Exists(theme.BGInGame[0], ".png"))
        {
            frame.sprite = theme.BGInGame[0];
            frame.color = Color.white;
            frame.gradientBottom = null;
        }
        float col = size.X / 4;
        var tile = new Vector2(col - 4, col * 1.78f - 4);
        if (Resources.Exists(theme.NoteNormal, ".png"))
            UIKit.Picture(frame.transform, "imgNote", new Vector2(-col / 2 - col, size.Y / 2 - tile.Y / 2 - 10), tile, theme.NoteNormal);
        if (Resources.Exists(theme.NoteLong, ".png"))
        {
            var longTile = UIKit.Picture(frame.transform, "imgNoteLong", new Vector2(col / 2, -size.Y / 2 + tile.Y + 6), new Vector2(tile.X, tile.Y * 2), theme.NoteLong);
            longTile.slice = 24;
        }
        if (Resources.Exists(theme.NoteNormal, ".png"))
            UIKit.Picture(frame.transform, "imgNote2", new Vector2(col / 2 + col, -size.Y / 2 + tile.Y / 2 + 8), tile, theme.NoteNormal);
    }

    /// <summary>The chip: "In use" on the chosen theme, "Owned" on others the player has, else the price.</summary>
    public void ShowState(bool owned, bool inUse)
    {
        imgCoin.gameObject.SetActive(!owned);
        imgLock.gameObject.SetActive(!owned);
        txtChip.text = inUse && owned ? Lang.Get("IN_USE") : owned ? Lang.Get("OWNED") : theme.Price.ToString();
        txtChip.color = owned ? (inUse ? Color.FromHex("#3FE0FF") : Color.FromHex("#C9B8F0")) : Color.FromHex("#FFC83F");
        txtChip.transform.localPosition = owned ? Vector2.Zero : new Vector2(20, 0);
        imgChip.color = inUse ? Color.FromHex("#FF3FA4").WithAlpha(0.9f) : Color.FromHex("#120A2A").WithAlpha(0.85f);
        if (inUse && owned) txtChip.color = Color.white;
    }
}
