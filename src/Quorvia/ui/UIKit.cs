using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.UI;

/// <summary>Builders for the menu look: rounded cards, pink primary buttons, icon buttons and labels.</summary>
public static class UIKit
{
    public static readonly Color Pink = Color.FromHex("#FF3FA4"), Cyan = Color.FromHex("#3FE0FF"), Gold = Color.FromHex("#FFC83F");
    public static readonly Color Violet = Color.FromHex("#3A2A6A"), Text2 = Color.FromHex("#C9B8F0");
    public static readonly Color BackTop = Color.FromHex("#120A2A"), BackBottom = Color.FromHex("#2A0F4F");
    public static readonly Color CardTop = Color.FromHex("#2E1A5C"), CardBottom = Color.FromHex("#1B1040");

    public static GameObject Node(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        return go;
    }

    /// <summary>A canvas root covering the 1080×1920 screen.</summary>
    public static GameObject CanvasRoot(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color, float radius = 0, Color? bottom = null)
    {
        var img = Node(parent, name, pos, size).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.gradientBottom = bottom;
        return img;
    }

    public static Image Picture(Transform parent, string name, Vector2 pos, Vector2 size, string sprite)
    {
        var img = Node(parent, name, pos, size).AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    public static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool wrap = false)
    {
        var t = Node(parent, name, pos, size).AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = align; t.wrap = wrap;
        return t;
    }

    /// <summary>A rounded button with a centred label; pink is the screen's one primary action.</summary>
    public static Button TextButton(Transform parent, string name, Vector2 pos, Vector2 size, string label, Color color, Action onClick, float fontSize = 52)
    {
        var go = Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = MathF.Min(size.Y / 2, 60);
        var b = go.AddComponent<Button>();
        Label(go.transform, "txt" + name, Vector2.Zero, size - new Vector2(24, 8), label, fontSize, Color.white);
        b.onClick += onClick;
        return b;
    }

    /// <summary>
    /// Puts an icon at the left end of a text button and moves its label right of it: the video
    /// icon on a button that plays an advert, a coin on a price.
    /// </summary>
    public static Image WithIcon(Button button, string icon, float iconSize = 0)
    {
        var size = button.transform.size;
        float side = iconSize > 0 ? iconSize : size.Y * 0.62f;
        float left = -size.X / 2 + MathF.Min(size.Y / 2, 60) * 0.5f + 10;
        var img = Picture(button.transform, "imgIcon", new Vector2(left + side / 2, 0), new Vector2(side), icon);
        var label = button.transform.Find("txt" + button.gameObject.name);
        if (label != null)
        {
            float x0 = left + side + 8, x1 = size.X / 2 - 16;
            label.localPosition = new Vector2((x0 + x1) / 2, 0);
            label.size = new Vector2(x1 - x0, label.size.Y);
        }
        return img;
    }

    /// <summary>A round button showing one of the shipped icons.</summary>
    public static Button IconButton(Transform parent, string name, Vector2 pos, float diameter, string icon, Color baseColor, Action onClick)
    {
        var go = Node(parent, name, pos, new Vector2(diameter));
        var img = go.AddComponent<Image>();
        img.color = baseColor;
        img.cornerRadius = diameter / 2;
        var b = go.AddComponent<Button>();
        Picture(go.transform, "img" + name, Vector2.Zero, new Vector2(diameter * 0.62f), icon);
        b.onClick += onClick;
        return b;
    }

    /// <summary>The screen background: the theme picture when there is one, else the palette gradient.</summary>
    public static void Background(Transform parent, string? picture)
    {
        var bg = Panel(parent, "imgBackground", new Vector2(540, 960), new Vector2(1080, 1920), BackTop, 0, BackBottom);
        if (picture != null && Resources.Exists(picture, ".png"))
        {
            bg.sprite = picture;
            bg.color = Color.white;
            bg.gradientBottom = null;
        }
    }
}
