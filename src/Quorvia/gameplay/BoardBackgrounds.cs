/*
 * Subscribes to the run's BackgroundStep from Start until OnDestroy; an accepted step turns its
 * background on and records the one before, which Update then fades and switches off.
 */
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>The three board backgrounds: each step shows the next and fades the one before over 2 s.</summary>
public sealed class BoardBackgrounds : MonoBehaviour
{
    public SpriteRenderer[] backgrounds = Array.Empty<SpriteRenderer>();
    /// <summary>
    /// Index of the background fading out; -1 means none, so Update has nothing to do.
    /// </summary>
    private int m_fading = -1;
    private float m_fadeAge;
    private readonly Action<int> m_onStep;

    public BoardBackgrounds() { m_onStep = ChangeBackground; }

    protected override void Start()
    {
        if (QuorviaGamePlay.Instance != null) QuorviaGamePlay.Instance.BackgroundStep += m_onStep;
    }

    protected override void OnDestroy()
    {
        if (QuorviaGamePlay.Instance != null) QuorviaGamePlay.Instance.BackgroundStep -= m_onStep;
    }

    public void ChangeBackground(int targetIndex)
    {
        // Index 0 has no predecessor to fade, and with the default empty array every step is
        // ignored.
        if (targetIndex <= 0 || targetIndex >= backgrounds.Length) return;
        var shown = backgrounds[targetIndex];
        shown.gameObject.SetActive(true);
        shown.color = shown.color with { a = 1 };
        m_fading = targetIndex - 1;
        m_fadeAge = 0;
    }

    protected internal override void Update()
    {
        if (m_fading < 0) return;
        m_fadeAge += Time.deltaTime;
        var bg = backgrounds[m_fading];
        // Linear in scaled game time: 0.5 s in, alpha is 0.75.
        bg.color = bg.color with { a = Mathf.Clamp01(1 - m_fadeAge / 2f) };
        if (m_fadeAge >= 2f) { bg.gameObject.SetActive(false); bg.color = bg.color with { a = 1 }; m_fading = -1; }
    }
}
