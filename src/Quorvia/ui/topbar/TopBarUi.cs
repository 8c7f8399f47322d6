/*
 * Makes top bar and popup elements in code, with no state beyond a fixed palette. Each builder
 * creates a new object under the given parent, places and sizes it, then adds its component, so
 * calling twice gives two objects. TextButton is put together from Panel and Label, so a change to
 * either also changes the buttons.
 */
using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.UI.TopBar;

/// <summary>Small builders for the top bar and its popups (the palette of the menus).</summary>
internal static class TopBarUi
{
    public static readonly Color Deep = Color.FromHex("#120A2A"), Card = Color.FromHex("#1E1240"),
        Pink = Color.FromHex("#FF3FA4"), Cyan = Color.FromHex("#3FE0FF"), Gold = Color.FromHex("#FFC83F"), Lilac = Color.FromHex("#C9B8F0");

    /// <summary>
    /// A null parent creates the object without one. Pass false for takesHits to stop the image
    /// being a raycast target.
    /// </summary>
    public static GameObject Panel(Transform? parent, string name, Vector2 pos, Vector2 size, Color color, float radius, bool takesHits = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius; img.raycastTarget = takesHits;
        return go;
    }

    public static Image Picture(Transform parent, string name, Vector2 pos, Vector2 size, string sprite)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.sprite = sprite; img.preserveAspect = true;
        return img;
    }

    public static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color, string text = "")
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize; t.color = color; t.text = text;
        return t;
    }

    public static Button TextButton(Transform parent, string name, Vector2 pos, string picture, string label, Action onClick)
    {
        var go = Panel(parent, name, pos, new Vector2(360, 130), Color.white, 0);
        // Panel has just added this Image, so the lookup cannot come back null.
        var img = go.GetComponent<Image>()!;
        img.sprite = picture; img.slice = 64;
        var b = go.AddComponent<Button>();
        b.onClick += onClick;
        // The 340 by 120 label is centred in the 360 by 130 button, leaving 10 units at each side
        // and 5 above and below.
        Label(go.transform, "txt" + name, Vector2.Zero, new Vector2(340, 120), 54, Color.white, label);
        return b;
    }
}
