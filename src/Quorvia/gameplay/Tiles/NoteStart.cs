using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay;

/// <summary>The tile that begins a run: it pulses until tapped, then hides.</summary>
public sealed class NoteStart : NoteSimple
{
    private Text m_label = null!;
    private SpriteRenderer m_glow = null!;
    private bool m_endless;
    // Each game has its own hooks, starting from these defaults.
    private sealed class Hooks
    {
        public Func<bool> IsThemeOwned = static () => true;
        public Action OpenThemePurchase = static () => { };
        public Action OnStartChosen = static () => { };
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Whether the in-game theme in force may be played (bought or free); otherwise the start opens its purchase.</summary>
    public static Func<bool> IsThemeOwned { get => H.IsThemeOwned; set => H.IsThemeOwned = value; }
    public static Action OpenThemePurchase { get => H.OpenThemePurchase; set => H.OpenThemePurchase = value; }
    /// <summary>Run when START begins the run (the analytics of the theme it starts with).</summary>
    public static Action OnStartChosen { get => H.OnStartChosen; set => H.OnStartChosen = value; }

    public override void Build()
    {
        var theme = BoardTheme.Current;
        m_glow = TileArt.Rect(transform, "Glow", new Vector2(2.9f, 5.0f), new Vector2(0, 2.4f), theme.accent2.WithAlpha(0.35f), 0.3f, TileArt.ORDER_TILE);
        base.Build();
        m_body.color = theme.accent2;
        m_body.gradientBottom = Color.FromHex("#B02A8A");
        m_label = TileArt.Label(transform, "txtStart", new Vector2(2.6f, 1.2f), new Vector2(0, 2.4f), 0.62f, Color.white);
        LocalizedText.Bind(m_label, () => Caption(m_endless ? "ENDLESS" : "START"));
    }

    /// <summary>The tile's word in capitals ("START", "BẮT ĐẦU"; Korean has none).</summary>
    public static string Caption(string term) => Lang.Get(term).ToUpperInvariant();

    /// <summary>Shows the start tile in column 0 at the first tile's place, ready to be tapped.</summary>
    public void Show(Vector2 bottomLocal, float height)
    {
        gameObject.SetActive(true);
        transform.localPosition = bottomLocal;
        heightInUnit = height;
        isClickable = true;
        isFinish = false;
        LayoutBody(QuorviaGamePlay.DEFAULT_SIZE_TILE_X);
        var pics = BoardTheme.Current.pictures;
        ApplyLook(pics == null ? null : m_endless ? pics.NoteEndless : pics.NoteStart, BoardTheme.Current.accent);
        if (pics == null) { m_body.color = m_endless ? BoardTheme.Current.bigAccent : BoardTheme.Current.accent2; m_body.gradientBottom = Color.FromHex("#B02A8A"); }
        // Below the picture's play emblem when the theme has one.
        m_label.transform.localPosition = new Vector2(0, BoardTheme.Current.HasPictures ? 0.9f : height / 2);
        m_glow.transform.localPosition = new Vector2(0, height / 2);
        m_glow.transform.size = new Vector2(2.9f, height + 0.3f);
        m_label.GetComponent<LocalizedText>()?.Refresh();
    }

    public void ChangeEndlessNote()
    {
        m_endless = true;
        m_label.GetComponent<LocalizedText>()?.Refresh();
        if (BoardTheme.Current.pictures is { } pics) m_body.sprite = pics.NoteEndless;
        else m_body.color = BoardTheme.Current.bigAccent;
    }

    protected internal override void Update()
    {
        // A gentle pulse.
        float k = 0.5f + 0.5f * MathF.Sin(Time.time * 4);
        m_glow.color = m_glow.color with { a = 0.2f + 0.3f * k };
        m_glow.transform.localScale = new Vector2(1 + 0.04f * k, 1 + 0.02f * k);
    }

    public override void OnPress(TouchCover? touch, Vector2? pos = null)
    {
        if (!IsThemeOwned()) { OpenThemePurchase(); return; }
        if (RunEnvironment.IsNoticeOpen()) return;
        OnStartChosen();
        Run?.StartGame(-1);
        isClickable = false;
        gameObject.SetActive(false);
    }
}
