using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>Three icons: stars for up to three, then crowns for the levels beyond.</summary>
public sealed class UIStarDisplay : MonoBehaviour
{
    public readonly Image[] icons = new Image[3];
    public Image[] imgStar => icons;
    public string spriteStar = "UI/star", spriteStarGray = "UI/star_empty";
    public string spriteCrown = "UI/crown", spriteCrownGray = "UI/crown_empty";
    /// <summary>The size each picture is shown at (the shipped star and crown pictures are square).</summary>
    public Vector2 starSize, crownSize;
    /// <summary>The last value shown.</summary>
    public int shown { get; private set; }

    public static UIStarDisplay Create(Transform parent, string name, Vector2 pos, float size, float gap)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = new Vector2(3 * size + 2 * gap, size);
        var d = go.AddComponent<UIStarDisplay>();
        d.starSize = new Vector2(size);
        d.crownSize = new Vector2(size * 1.08f);
        for (int i = 0; i < 3; i++)
        {
            var icon = new GameObject("imgStar" + i, go.transform);
            icon.transform.size = new Vector2(size);
            icon.transform.localPosition = new Vector2((i - 1) * (size + gap), 0);
            d.icons[i] = icon.AddComponent<Image>();
        }
        d.DisplayStar(0);
        return d;
    }

    /// <summary>Up to 3: that many stars lit; above 3: n − 3 crowns lit; the rest grey.</summary>
    public void DisplayStar(int n)
    {
        shown = n;
        bool crowns = n > 3;
        int lit = crowns ? n - 3 : n;
        for (int i = 0; i < 3; i++)
        {
            icons[i].sprite = crowns ? (i < lit ? spriteCrown : spriteCrownGray) : (i < lit ? spriteStar : spriteStarGray);
            var size = crowns ? crownSize : starSize;
            if (size != Vector2.Zero) icons[i].transform.size = size;
        }
    }

    /// <summary>What a song's best record shows: its crowns (as 3 + crowns) when it has any, else its stars.</summary>
    public static int ValueFor(Catalogue.SongDataModel? song)
    {
        if (song == null) return 0;
        int crowns = HighScoreManager.GetHighScore(song.Name, ScoreType.Crown);
        return crowns > 0 ? crowns + 3 : HighScoreManager.GetHighScore(song.Name, ScoreType.Star);
    }

    /// <summary>A song's best record.</summary>
    public void DisplayStar(Catalogue.SongDataModel? song) => DisplayStar(ValueFor(song));
}
