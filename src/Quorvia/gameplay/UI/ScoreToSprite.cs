/*
 * Draws a whole number as a centred row of Image objects, one per decimal digit. DisplayScore
 * splits the number, adds digit objects when m_digits is too short, then sets pictures and places.
 * The list only grows: objects past the current length are switched off, not destroyed.
 */
using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>A number drawn with digit pictures, centred; spare digit objects hide.</summary>
public sealed class ScoreToSprite : MonoBehaviour, Engine.Hosting.IDumpText
{
    public string? DumpText => shown < 0 ? null : shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const string DIGIT_FOLDER = "UI/Digits/";
    private static readonly string[] s_digitNames = Enumerable.Range(0, 10).Select(i => DIGIT_FOLDER + i).ToArray();
    public float padding = 5;
    public Vector2 digitSize = new(100, 136);
    private readonly List<Image> m_digits = new();
    /// <summary>
    /// Digits are stored lowest first; a positive int has at most ten, so twelve places are enough.
    /// </summary>
    private readonly int[] m_scratch = new int[12];
    /// <summary>
    /// Starts at -1, which differs from 0, so a first DisplayScore(0) still draws.
    /// </summary>
    public int shown { get; private set; } = -1;

    /// <summary>Makes the digit objects up front, so a longer number never builds one mid-run.</summary>
    protected override void Awake()
    {
        for (int i = 0; i < 7; i++)
        {
            var go = new GameObject("Digit", transform);
            go.transform.size = digitSize;
            m_digits.Add(go.AddComponent<Image>());
            go.SetActive(false);
        }
    }

    public void DisplayScore(int n)
    {
        if (n == shown) return;
        shown = n;
        int c = 0;
        if (n <= 0) m_scratch[c++] = 0;
        else for (long v = n; v > 0 && c < m_scratch.Length; v /= 10) m_scratch[c++] = (int)(v % 10);
        while (m_digits.Count < c)
        {
            var go = new GameObject("Digit", transform);
            go.transform.size = digitSize;
            var img = go.AddComponent<Image>();
            m_digits.Add(img);
        }
        for (int i = 0; i < c; i++)
        {
            var img = m_digits[i];
            img.gameObject.SetActive(true);
            // The row is filled from the left but m_scratch is read from its end: 305 is stored as
            // 5, 0, 3 and, at the default sizes, drawn at x -105, 0 and 105.
            img.sprite = s_digitNames[m_scratch[c - 1 - i]];
            img.transform.localPosition = new Vector2((digitSize.X + padding) * (i - (c - 1) / 2f), 0);
        }
        for (int i = c; i < m_digits.Count; i++) m_digits[i].gameObject.SetActive(false);
    }
}
