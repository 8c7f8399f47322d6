using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>Builds the drawn parts of tiles and effects: rounded bodies with neon edges, glows and markers.</summary>
internal static class TileArt
{
    public const int ORDER_TILE = 10, ORDER_TILE_TOP = 12, ORDER_EFFECT = 20;

    public static SpriteRenderer Rect(Transform parent, string name, Vector2 size, Vector2 pos, Color color, float radius = 0.12f, int order = ORDER_TILE)
    {
        var go = new GameObject(name, parent);
        go.transform.size = size;
        go.transform.localPosition = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.color = color;
        sr.cornerRadius = radius;
        sr.sortingOrder = order;
        return sr;
    }

    public static Text Label(Transform parent, string name, Vector2 size, Vector2 pos, float fontSize, Color color, int order = ORDER_TILE_TOP)
    {
        var go = new GameObject(name, parent);
        go.transform.size = size;
        go.transform.localPosition = pos;
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = color;
        t.sortingOrder = order;
        return t;
    }

    /// <summary>Shows a theme picture when there is one, else a flat shape in the fallback colour.</summary>
    public static void Picture(SpriteRenderer sr, string? picture, Color fallback, float slice = 0)
    {
        if (!string.IsNullOrEmpty(picture))
        {
            sr.sprite = picture;
            sr.slice = slice;
            sr.color = Color.white;
            sr.gradientBottom = null;
        }
        else
        {
            sr.sprite = null;
            sr.color = fallback;
        }
    }

    /// <summary>Lays a body out from the tile's bottom edge up to <paramref name="height"/>.</summary>
    public static void Fit(SpriteRenderer sr, float width, float height, float inset = 0)
    {
        sr.transform.size = new Vector2(width - 2 * inset, MathF.Max(0.01f, height - 2 * inset));
        sr.transform.localPosition = new Vector2(sr.transform.localPosition.X, height / 2);
    }
}
