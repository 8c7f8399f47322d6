/*
 * Holds the layout, countdown and closing shared by the interstitial and the rewarded video. A
 * subclass's Create calls Build, which lays out the widgets, lets OnBuilt add more and claims the
 * back key; it then calls PrepareCountdown, which needs the duration Build has set. From there
 * Update advances elapsed and calls OnCountdownFinished on the frame that reaches the duration.
 * Close ends the card and hands the result to the closed callback, which SimulatedAdsKit sets
 * after Create has returned.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.Ads;

/// <summary>
/// A full-screen house-advert card on its own canvas above everything: our backdrop, the
/// advertised song's disc or theme picture, its title, a countdown and the close button
/// "btnCloseAds". The countdown runs on unscaled frame time, so a paused game does not stop it.
/// </summary>
public abstract class UIAdsCard : MonoBehaviour
{
    /// <summary>
    /// Also used by the banner strip, which runs this pair in the opposite order.
    /// </summary>
    public static readonly Color DeepTop = Color.FromHex("#120A2A"), DeepBottom = Color.FromHex("#2A0F4F");
    public static readonly Color Pink = Color.FromHex("#FF3FA4"), Cyan = Color.FromHex("#3FE0FF"), Gold = Color.FromHex("#FFC83F");
    public static readonly Color TextSecondary = Color.FromHex("#C9B8F0");

    public HouseAdvert advert = null!;
    public Image imgAds = null!;
    public Text txtAdsTitle = null!, txtAdsSubtitle = null!, txtAdsCaption = null!, txtAdsCountdown = null!;
    public GameObject btnCloseAds = null!;

    /// <summary>Seconds the countdown runs.</summary>
    public float duration;
    /// <summary>Seconds shown so far.</summary>
    public float elapsed { get; private set; }
    /// <summary>
    /// Already true on a new card whose duration is 0.
    /// </summary>
    public bool countdownFinished => elapsed >= duration;

    /// <summary>Told once when the card closes, with whether its countdown had finished.</summary>
    public Action<bool>? closed;

    /// <summary>
    /// Indexed by whole seconds left, and empty until PrepareCountdown runs.
    /// </summary>
    private string[] m_countdownTexts = Array.Empty<string>();
    /// <summary>
    /// Starts at -1, which no countdown reaches, so the first ShowSecond after preparation sets a
    /// text.
    /// </summary>
    private int m_shownSecond = -1;
    /// <summary>
    /// The delegate given to the back-key hooks, kept so that OnBack can register it again and
    /// Close can remove it.
    /// </summary>
    private Action? m_back;

    /// <summary>Whether the device's back key closes the card now.</summary>
    protected virtual bool closesOnBack => true;

    protected static T Build<T>(string name, HouseAdvert advert, float duration) where T : UIAdsCard, new()
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().sortingOrder = SimulatedAdsKit.CARD_SORTING_ORDER;
        GameObject.DontDestroyOnLoad(root);
        var card = root.AddComponent<T>();
        card.advert = advert;
        // A negative duration becomes 0, which keeps the array size in PrepareCountdown at one or
        // more.
        card.duration = MathF.Max(0, duration);
        var t = root.transform;

        var bg = Panel(t, "imgAdsBackground", new Vector2(540, 960), new Vector2(1080, 1920), DeepTop, 0);
        var bgImage = bg.GetComponent<Image>()!;
        bgImage.gradientBottom = DeepBottom;

        var tag = Label(t, "txtAdsTag", new Vector2(150, 110), new Vector2(200, 70), 34, TextSecondary);
        tag.text = Lang.Get("ADS_HOUSE_TAG");

        card.txtAdsCaption = Label(t, "txtAdsCaption", new Vector2(540, 330), new Vector2(960, 90), 64, Cyan);
        // Song and Game adverts share the song caption.
        card.txtAdsCaption.text = Lang.Get(advert.kind == HouseAdvertKind.Theme ? "ADS_HOUSE_THEME" : "ADS_HOUSE_SONG");

        // A radius of half the size makes this a circle, reaching 50 units past the picture's box
        // on each side; it takes no taps.
        var glow = Panel(t, "imgAdsGlow", new Vector2(540, 820), new Vector2(720, 720), Pink.WithAlpha(0.25f), 360);
        glow.GetComponent<Image>()!.raycastTarget = false;
        card.imgAds = Picture(t, "imgAds", new Vector2(540, 820), new Vector2(620, 620), advert.picture);
        card.imgAds.preserveAspect = true;

        card.txtAdsTitle = Label(t, "txtAdsTitle", new Vector2(540, 1260), new Vector2(1000, 130), 96, Color.white);
        card.txtAdsTitle.text = advert.Title;
        card.txtAdsTitle.outline = 4; card.txtAdsTitle.outlineColor = Pink;
        card.txtAdsSubtitle = Label(t, "txtAdsSubtitle", new Vector2(540, 1370), new Vector2(1000, 70), 44, TextSecondary);
        card.txtAdsSubtitle.text = advert.subtitle;

        card.txtAdsCountdown = Label(t, "txtAdsCountdown", new Vector2(540, 1600), new Vector2(1000, 80), 52, Gold);

        card.btnCloseAds = Panel(t, "btnCloseAds", new Vector2(960, 120), new Vector2(120, 120), DeepBottom.WithAlpha(0.9f), 60);
        card.btnCloseAds.AddComponent<Button>().onClick += card.Close;
        Picture(card.btnCloseAds.transform, "icon", Vector2.Zero, new Vector2(80, 80), "UI/close").raycastTarget = false;

        // Runs once advert, duration and the shared widgets are set, but before the countdown
        // texts exist.
        card.OnBuilt(t);
        // While the card is up, the back key belongs to it, not to the screen underneath.
        card.m_back = card.OnBack;
        FlowHooks.AddButtonBackAction(card.m_back);
        return card;
    }

    /// <summary>Adds the card's own widgets.</summary>
    protected virtual void OnBuilt(Transform root) { }

    /// <summary>Texts of the countdown for each whole second left, made once.</summary>
    protected void PrepareCountdown(string term)
    {
        // Rounds up so that a part second has a text: 4.5 seconds gives 5, hence six texts for 5
        // down to 0.
        int seconds = (int)MathF.Ceiling(duration);
        m_countdownTexts = new string[seconds + 1];
        for (int i = 0; i <= seconds; i++) m_countdownTexts[i] = Lang.Format(term, i);
        ShowSecond();
    }

    protected internal override void Update()
    {
        // Stops the finish call from repeating, and also means that a duration of 0 never triggers
        // it here; each Create deals with that case itself.
        if (elapsed >= duration) return;
        elapsed = MathF.Min(duration, elapsed + Time.unscaledDeltaTime);
        // Comes before the finish call, so a text set by OnCountdownFinished replaces the one for
        // 0 seconds.
        ShowSecond();
        if (elapsed >= duration) OnCountdownFinished();
    }

    private void ShowSecond()
    {
        // Rounding up keeps a number on screen for its full second: with duration 5 and elapsed
        // 0.3 it shows 5, and 0 appears only at the end.
        int left = (int)MathF.Ceiling(duration - elapsed);
        // Skips frames in which the whole second has not changed, and does not record the second
        // while there are no texts to show.
        if (left == m_shownSecond || m_countdownTexts.Length == 0) return;
        m_shownSecond = left;
        txtAdsCountdown.text = m_countdownTexts[Math.Clamp(left, 0, m_countdownTexts.Length - 1)];
    }

    protected virtual void OnCountdownFinished() { }

    private void OnBack()
    {
        // A press that may not close the card registers the action again, so the card goes on
        // receiving the back key.
        if (closesOnBack) Close();
        else if (IsAlive) FlowHooks.AddButtonBackAction(m_back!);
    }

    /// <summary>Closes the card and reports whether its countdown had finished.</summary>
    public void Close()
    {
        if (!IsAlive) return;
        if (m_back != null) FlowHooks.RemoveButtonBackAction(m_back);
        // Read before the card is destroyed; closing at 12 of 15 seconds gives false.
        bool finished = countdownFinished;
        var report = closed;
        // Cleared before the call, so a repeated Close cannot report twice. The report comes last,
        // when the card has already given up the back key, so the callback may open another card.
        closed = null;
        GameObject.Destroy(gameObject);
        report?.Invoke(finished);
    }

    // ---- widget helpers ----

    protected static GameObject Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color, float radius)
    {
        // Takes taps by default, which lets the backdrop and the close button catch them;
        // decorative panels switch this off after the call.
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius; img.raycastTarget = true;
        return go;
    }

    protected static Image Picture(Transform parent, string name, Vector2 pos, Vector2 size, string sprite)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    protected static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize; t.color = color;
        return t;
    }
}
