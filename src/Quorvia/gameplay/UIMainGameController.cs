/*
 * Builds the overlay drawn above the board during a run and animates it without tweens. Build
 * creates the widgets once, with the ones for later use switched off; Awake, OnEnable and Start
 * then claim the scene slot and connect the handlers, and OnDisable and OnDestroy undo that.
 * Handlers mostly set an age field to 0 and switch widgets on. Update adds the frame time to each
 * running age, works out scale, place and alpha from it, and sets the field back to -1 when its
 * time is up. Score and star level are not pushed by events but read every frame.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay;

/// <summary>
/// The in-game HUD: the status bar (song name and best score) until play starts, the score in
/// digit pictures with its punch, the quality label of each tap, the star and crown animation
/// with the endless banner, the gift panel, the star row, the exit and listen buttons, the theme
/// selector slot, and a panel for messages and the end of a run. Per-tap animations run on their
/// own timers, so steady play allocates nothing.
/// </summary>
public sealed class UIMainGameController : MonoBehaviour
{
    /// <summary>
    /// Awake takes the scene slot that this reads and OnDestroy releases it; the result is
    /// nullable, so callers must allow for no controller.
    /// </summary>
    public static UIMainGameController? Instance => SceneSlot.Find<UIMainGameController>();

    private static readonly Color s_gold = Color.FromHex("#FFC83F"), s_pink = Color.FromHex("#FF3FA4"), s_cyan = Color.FromHex("#3FE0FF");
    /// <summary>
    /// Best first, in the same order as s_qualityColours and qualityLabels: one index serves all
    /// three arrays.
    /// </summary>
    private static readonly string[] s_qualityTerms = { "PERFECT", "GREAT", "GOOD" };
    private static readonly Color[] s_qualityColours = { Color.FromHex("#FFC83F"), Color.FromHex("#3FE0FF"), Color.FromHex("#C9B8F0") };

    public GameObject statusBar = null!, btnExit = null!, btnListen = null!, panelMessage = null!, themeSelector = null!;
    public Text txtSongName = null!, txtHighScore = null!, txtMessage = null!;
    public ScoreToSprite score = null!;
    public UIStarDisplay starRow = null!;
    public readonly Text[] qualityLabels = new Text[3];
    public Image lineEffect = null!;
    public readonly Image[] stars = new Image[3], crowns = new Image[3];
    public GameObject endlessBanner = null!, giftPanel = null!;
    public Text txtGiftCount = null!;
    private readonly Image[] m_flyingGifts = new Image[4];
    private readonly Vector2[] m_giftFrom = new Vector2[4];
    /// <summary>
    /// Slot i of m_flyingGifts, m_giftFrom and m_giftAge describes one flying icon. An age below 0
    /// marks the slot as free; otherwise it is the seconds since take-off. The initialiser needs
    /// one -1 per icon, or a slot would start out in flight.
    /// </summary>
    private readonly float[] m_giftAge = { -1, -1, -1, -1 };

    /// <summary>
    /// The ages hold seconds since their animation began, with -1 for idle. m_giftPanelLeft works
    /// the other way round: it counts down and is idle at 0 or below.
    /// </summary>
    private float m_punch = -1, m_labelAge = -1, m_lineAge = -1, m_starAge = -1, m_bannerAge = -1, m_giftPanelLeft;
    /// <summary>
    /// m_shownLevel starts at -1, a level the run does not report at its start, so the first Update
    /// fills the star row even for level 0.
    /// </summary>
    private int m_label, m_starLevel, m_shownLevel = -1;
    private bool m_starForced;
    /// <summary>
    /// The handlers are kept in fields so that the very same delegates are passed when registering
    /// and when removing, and so that no new ones are made for it.
    /// </summary>
    private readonly Action<object?> m_onScore, m_onGameOver;
    private readonly Action m_onPlay;
    private readonly Action<int, bool> m_onLevel;
    private readonly Action<Vector2> m_onGift;
    /// <summary>
    /// Ready-made texts, so showing a gift count creates no string during play.
    /// </summary>
    private static readonly string[] s_counts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public UIMainGameController()
    {
        m_onScore = OnIncreaseScore;
        m_onGameOver = static _ => { }; // the continue popup takes the game over
        m_onPlay = OnPlayStarted;
        m_onLevel = (level, forced) => ProcessShowStar(level, forced);
        m_onGift = TakeBonusBox;
    }

    /// <summary>
    /// Call once per scene. The component is added before its widgets exist, so Awake and OnEnable
    /// must not touch the widget fields; Start is the first callback here that does.
    /// </summary>
    public static UIMainGameController Build()
    {
        var root = new GameObject("UIMainGameController");
        root.AddComponent<Canvas>().sortingOrder = 1;
        var ui = root.AddComponent<UIMainGameController>();
        var t = root.transform;

        ui.statusBar = Panel(t, "statusBar", new Vector2(BoardUnits.CANVAS_WIDTH / 2, 80), new Vector2(BoardUnits.CANVAS_WIDTH, 160), Color.FromHex("#120A2A").WithAlpha(0.8f), 0);
        var bar = ui.statusBar.GetComponent<Image>()!;
        bar.gradientBottom = Color.FromHex("#120A2A").WithAlpha(0.0f);
        bar.raycastTarget = false; // it only informs: taps go through to the board
        ui.txtSongName = Label(ui.statusBar.transform, "txtSongName", new Vector2(0, -22), new Vector2(1000, 64), 52, Color.white);
        ui.txtHighScore = Label(ui.statusBar.transform, "txtHighScore", new Vector2(0, 34), new Vector2(1000, 44), 36, Color.FromHex("#C9B8F0"));

        var scoreGo = new GameObject("txtScore", t);
        scoreGo.transform.localPosition = new Vector2(540, 270);
        ui.score = scoreGo.AddComponent<ScoreToSprite>();
        ui.score.DisplayScore(0);

        ui.starRow = UIStarDisplay.Create(t, "starRow", new Vector2(540, 390), 64, 14);

        // The three labels lie on the same spot and get their text only here. OnIncreaseScore
        // keeps one of them active at a time, so a tap costs no text change.
        for (int i = 0; i < 3; i++)
        {
            var q = Label(t, "imgQuality" + i, new Vector2(540, 520), new Vector2(700, 140), 110, s_qualityColours[i]);
            q.text = Lang.Get(s_qualityTerms[i]);
            q.outline = 5; q.outlineColor = Color.FromHex("#2A0F4F");
            q.gameObject.SetActive(false);
            ui.qualityLabels[i] = q;
        }
        ui.lineEffect = Picture(t, "lineEffect", new Vector2(540, 520), new Vector2(1000, 160), "UI/Fx/glow", s_gold);
        ui.lineEffect.gameObject.SetActive(false);

        // Stars and crowns all start at the same centre point; AnimateStars moves the second and
        // third aside and picks which set to show.
        for (int i = 0; i < 3; i++)
        {
            ui.stars[i] = Picture(t, "star" + i, new Vector2(540, 760), new Vector2(260, 260), "UI/star", Color.white);
            ui.crowns[i] = Picture(t, "crown" + i, new Vector2(540, 760), new Vector2(280, 280), "UI/crown", Color.white);
            ui.stars[i].gameObject.SetActive(false);
            ui.crowns[i].gameObject.SetActive(false);
        }
        ui.endlessBanner = Panel(t, "endlessBanner", new Vector2(540, 1060), new Vector2(760, 150), s_pink.WithAlpha(0.92f), 75);
        Label(ui.endlessBanner.transform, "txtEndless", Vector2.Zero, new Vector2(740, 140), 72, Color.white).text = Lang.Get("ENDLESS_MODE");
        // The banner and the gift panel only inform: taps on them go through to the board (the
        // banner crosses the middle of the board, often over the start tile or the next tile).
        ui.endlessBanner.GetComponent<Image>()!.raycastTarget = false;
        ui.endlessBanner.SetActive(false);

        ui.giftPanel = Panel(t, "giftPanel", new Vector2(930, 390), new Vector2(220, 110), Color.FromHex("#1E1240").WithAlpha(0.85f), 55);
        Picture(ui.giftPanel.transform, "imgGift", new Vector2(-50, 0), new Vector2(90, 90), "UI/gift", Color.white);
        ui.txtGiftCount = Label(ui.giftPanel.transform, "txtGiftCount", new Vector2(45, 0), new Vector2(90, 90), 64, s_gold);
        ui.giftPanel.GetComponent<Image>()!.raycastTarget = false;
        ui.giftPanel.SetActive(false);
        for (int i = 0; i < ui.m_flyingGifts.Length; i++)
        {
            ui.m_flyingGifts[i] = Picture(t, "flyingGift", Vector2.Zero, new Vector2(130, 130), "UI/gift", Color.white);
            ui.m_flyingGifts[i].gameObject.SetActive(false);
        }

        ui.btnExit = IconButton(t, "btnExit", new Vector2(110, 1810), "UI/back", () => RunEnvironment.ReturnHome());
        ui.btnListen = IconButton(t, "btnListen", new Vector2(970, 1810), "UI/music_note", () => QuorviaGamePlay.Instance?.StartListening());
        // The theme picker sits between the two buttons; the themes fill it.
        ui.themeSelector = new GameObject("themeSelector", t);
        ui.themeSelector.transform.localPosition = new Vector2(540, 1810);
        ui.themeSelector.transform.size = new Vector2(600, 140);

        // Unlike the banner and the gift panel, this one keeps the raycastTarget that Panel sets,
        // so a press on it counts as a press on a widget and TouchRouter does not pass it on to
        // the board.
        ui.panelMessage = Panel(t, "panelMessage", new Vector2(540, 960), new Vector2(900, 600), Color.white, 0);
        var card = ui.panelMessage.GetComponent<Image>()!;
        card.sprite = "UI/Buttons/card_popup"; card.slice = 64;
        ui.txtMessage = Label(ui.panelMessage.transform, "txtMessage", new Vector2(0, -110), new Vector2(800, 260), 56, Color.white);
        ui.txtMessage.wrap = true;
        TextButton(ui.panelMessage.transform, "btnRetry", new Vector2(-190, 170), "UI/Buttons/btn_pink", Lang.Get("RETRY"),
            () => Engine.Engine.Current.Scenes.LoadScene(GameScene.INDEX));
        TextButton(ui.panelMessage.transform, "btnHome", new Vector2(190, 170), "UI/Buttons/btn_cyan", Lang.Get("HOME"), () => RunEnvironment.ReturnHome());
        ui.panelMessage.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Takes presses by default, which the buttons built on it need. A panel that only informs must
    /// have raycastTarget turned off by its creator, as Build does for the status bar, the banner
    /// and the gift panel.
    /// </summary>
    private static GameObject Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var img = UIKit.Panel(parent, name, pos, size, color, radius);
        img.raycastTarget = true;
        return img.gameObject;
    }

    private static Image Picture(Transform parent, string name, Vector2 pos, Vector2 size, string sprite, Color tint)
    {
        var img = UIKit.Picture(parent, name, pos, size, sprite);
        img.color = tint;
        return img;
    }

    private static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color) =>
        UIKit.Label(parent, name, pos, size, "", fontSize, color);

    private static GameObject IconButton(Transform parent, string name, Vector2 pos, string icon, Action onClick)
    {
        var go = Panel(parent, name, pos, new Vector2(140, 140), Color.FromHex("#2A1A5A").WithAlpha(0.85f), 70);
        go.AddComponent<Button>().onClick += onClick;
        Picture(go.transform, "icon", Vector2.Zero, new Vector2(96, 96), icon, Color.white);
        return go;
    }

    private static GameObject TextButton(Transform parent, string name, Vector2 pos, string picture, string label, Action onClick)
    {
        var go = Panel(parent, name, pos, new Vector2(340, 130), Color.white, 0);
        var img = go.GetComponent<Image>()!;
        img.sprite = picture; img.slice = 64;
        go.AddComponent<Button>().onClick += onClick;
        Label(go.transform, "txt" + name, Vector2.Zero, new Vector2(320, 120), 54, Color.white).text = label;
        return go;
    }

    protected override void Awake() => SceneSlot.Take(this);

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.OnIncreaseScore, m_onScore);
        this.RegisterListener(EventID.OnGameOver, m_onGameOver);
    }

    protected override void OnDisable()
    {
        this.RemoveListener(EventID.OnIncreaseScore, m_onScore);
        this.RemoveListener(EventID.OnGameOver, m_onGameOver);
    }

    protected override void Start()
    {
        var song = RunEnvironment.CurrentSong;
        // An uploaded song's run has a fresh, nameless catalogue entry: it shows its own file's name.
        txtSongName.text = RunEnvironment.PlayMode == PlayMode.SongUpload && Upload.SongUploader.HasInstance
            ? Upload.SongUploader.Instance.currentSong?.songName ?? "" : song?.Name ?? "";
        // Uploaded songs show their own name and no best score.
        txtHighScore.text = RunEnvironment.PlayMode == PlayMode.SongUpload || song == null ? ""
            : Lang.Format("HIGHEST_SCORE", HighScoreManager.GetHighScore(song.Name, ScoreType.Score));
        // This is the only place that subscribes, and it runs once: a run or speed controller that
        // is absent now sends nothing to this HUD later.
        var run = QuorviaGamePlay.Instance;
        if (run != null) { run.PlayStarted += m_onPlay; run.GiftTaken += m_onGift; }
        if (SpeedGameController.Instance != null) SpeedGameController.Instance.OnLevelReached += m_onLevel;
    }

    /// <summary>
    /// The instances are looked up again because either may be gone by now. Removing a handler that
    /// was never added does nothing, so this also holds when Start did not subscribe.
    /// </summary>
    protected override void OnDestroy()
    {
        SceneSlot.Release(this);
        var run = QuorviaGamePlay.Instance;
        if (run != null) { run.PlayStarted -= m_onPlay; run.GiftTaken -= m_onGift; }
        if (SpeedGameController.Instance != null) SpeedGameController.Instance.OnLevelReached -= m_onLevel;
    }

    private void OnPlayStarted()
    {
        statusBar.SetActive(false);
        btnExit.SetActive(false);
        btnListen.SetActive(false);
        themeSelector.SetActive(false);
    }

    /// <summary>
    /// Each scoring event restarts the punch from 0, even one still running. Only an int payload
    /// from 1 to 3 also brings up a quality label; null or another value leaves the label as it is.
    /// </summary>
    private void OnIncreaseScore(object? payload)
    {
        m_punch = 0;
        if (payload is int p && p is >= 1 and <= 3)
        {
            // A higher payload is a better tap while the labels run best first: 3 gives index 0
            // (PERFECT), 2 gives GREAT and 1 gives GOOD.
            m_label = 3 - p;
            m_labelAge = 0;
            // Switching the other two off matters when taps come quickly: Update only fades and
            // hides the label at m_label, so an earlier one would stay on screen.
            for (int i = 0; i < 3; i++) qualityLabels[i].gameObject.SetActive(i == m_label);
            if (m_label == 0) { m_lineAge = 0; lineEffect.gameObject.SetActive(true); }
        }
    }

    /// <summary>Stars for levels 1–3, crowns for 4–6; the endless banner on the third star.</summary>
    public void ProcessShowStar(int level, bool forceShowStar)
    {
        // Only the state is set here; AnimateStars draws it from the next time Update reaches it.
        // A new level during a running animation takes over and starts again from 0.
        m_starLevel = level;
        m_starAge = 0;
        m_starForced = forceShowStar;
        if (level == 3)
        {
            m_bannerAge = 0;
            endlessBanner.SetActive(true);
            // A forced third star shows the banner without a sound; the other levels play theirs
            // whether forced or not.
            if (!forceShowStar) RunEnvironment.PlayEffect("HANDCLAP");
        }
        else RunEnvironment.PlayEffect("STAR");
    }

    /// <summary>A gift was taken at a board point: it flies to the panel, which counts it on arrival.</summary>
    public void TakeBonusBox(Vector2 boardPos)
    {
        giftPanel.SetActive(true);
        // Each gift sets the time back to a full 3 s. A flight lasts 0.75 s, so the panel is
        // normally still open when the icon lands.
        m_giftPanelLeft = 3f;
        for (int i = 0; i < m_flyingGifts.Length; i++)
        {
            if (m_giftAge[i] >= 0) continue;
            m_giftAge[i] = 0;
            // The start is turned into a canvas point once, so the flight does not shift if the
            // camera's view changes meanwhile.
            m_giftFrom[i] = Engine.Engine.Current.Camera.WorldToScreenPoint(boardPos);
            m_flyingGifts[i].gameObject.SetActive(true);
            return;
        }
        CounterGame.AddValue(KeyCounter.Gift, 1); // every icon is in flight: count it at once
    }

    /// <summary>A message with the retry and home buttons (a chart that cannot be played).</summary>
    public void ShowMessage(string text) => Show(text, withButtons: true);

    private void Show(string text, bool withButtons)
    {
        panelMessage.SetActive(true);
        txtMessage.text = text;
        for (int i = 0; i < panelMessage.transform.childCount; i++)
        {
            var child = panelMessage.transform.GetChild(i).gameObject;
            // Only children with a Button are switched; the message text is a child too and must
            // stay visible.
            if (child.GetComponent<Button>() != null) child.SetActive(withButtons);
        }
    }

    /// <summary>The end of the run: a short notice while the game moves on to what follows.</summary>
    private void ShowGameOver()
    {
        if (panelMessage.activeSelf) return;
        Show(Lang.Get("GAME_OVER"), withButtons: false);
    }

    /// <summary>
    /// The score is read every frame, which is cheap because DisplayScore returns at once for an
    /// unchanged number. The star row is guarded by m_shownLevel in the same way. Without a run the
    /// level counts as 0.
    /// </summary>
    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        score.DisplayScore(CounterGame.GetValue(KeyCounter.Score));
        int level = QuorviaGamePlay.Instance?.currentNumStar ?? 0;
        if (level != m_shownLevel) { m_shownLevel = level; starRow.DisplayStar(level); }

        if (m_punch >= 0)
        {
            // Score punch: up by 0.1 and back in 0.2 s.
            m_punch += dt;
            // The clamp makes the last step land on k = 1 however long the frame was, so the sine
            // is back at about 0 and the score rests at its normal size before the timer stops.
            // The peak of 1.1 comes at 0.1 s.
            float k = Mathf.Clamp01(m_punch / 0.2f);
            score.transform.localScale = new Vector2(1 + 0.1f * MathF.Sin(k * MathF.PI));
            if (k >= 1) m_punch = -1;
        }
        if (m_labelAge >= 0)
        {
            // Quality label: grows to 0.65 in 0.35 s, shrinks to 0.15 over the next 0.4 s, drifting down.
            m_labelAge += dt;
            var lbl = qualityLabels[m_label].transform;
            float s = m_labelAge < 0.35f ? Mathf.Lerp(0.3f, 0.65f, Easing.Evaluate(Ease.OutBack, m_labelAge / 0.35f))
                : Mathf.Lerp(0.65f, 0.15f, (m_labelAge - 0.35f) / 0.4f);
            // The factor 1.6 applies on top of the curve: at 0.55 s the shrink is half done, s is
            // 0.4, the drawn scale is 0.64 and the label sits at y 525.
            lbl.localScale = new Vector2(s * 1.6f);
            lbl.localPosition = new Vector2(540, 520 + 10 * Mathf.Clamp01((m_labelAge - 0.35f) / 0.4f));
            if (m_labelAge >= 0.75f) { lbl.gameObject.SetActive(false); m_labelAge = -1; }
        }
        if (m_lineAge >= 0)
        {
            m_lineAge += dt;
            float k = Mathf.Clamp01(m_lineAge / 0.4f);
            // The glow fades while it widens: at 0.2 s k is 0.5, so alpha is 0.4 and the width
            // scale 0.9. With reduced flashing the alpha is multiplied by a further constant.
            lineEffect.color = s_gold with { a = 0.8f * (1 - k) * (RunEnvironment.ReducedFlashing ? Quorvia.Settings.DesktopSettings.REDUCED_FLASH_ALPHA : 1f) };
            lineEffect.transform.localScale = new Vector2(0.6f + 0.6f * k, 1);
            if (k >= 1) { lineEffect.gameObject.SetActive(false); m_lineAge = -1; }
        }
        AnimateStars(dt);
        AnimateGifts(dt);
    }

    private void AnimateStars(float dt)
    {
        if (m_starAge >= 0)
        {
            m_starAge += dt;
            // The stars stand in for the score for a moment; the endless jump keeps it, since the
            // run starts from the score of three stars and the banner already says what happened.
            score.gameObject.SetActive(m_starAge >= 1.5f || m_starForced);
            // Levels 1 to 3 light that many stars; above 3 the crowns take over and 3 is taken
            // off, so level 5 shows two crowns.
            bool crownsShown = m_starLevel > 3;
            int count = crownsShown ? m_starLevel - 3 : m_starLevel;
            var set = crownsShown ? crowns : stars;
            var other = crownsShown ? stars : crowns;
            for (int i = 0; i < 3; i++)
            {
                // Hiding the other set each frame clears stars left over when level 4 arrives
                // while the animation of level 3 is still running.
                other[i].gameObject.SetActive(false);
                var img = set[i];
                // The icons end at 0.9 s, but the timer runs on to 1.5 s because it also decides
                // how long the score stays hidden.
                bool on = i < count && m_starAge < 0.9f;
                img.gameObject.SetActive(on);
                if (!on) continue;
                float a = m_starAge;
                // Grow to 1.2 in 0.2 s, shrink to 0.7 by 0.6 s, fade out by 0.9 s; the 2nd and 3rd slide aside.
                float s = a < 0.2f ? Mathf.Lerp(0.2f, 1.2f, a / 0.2f) : Mathf.Lerp(1.2f, 0.7f, (a - 0.2f) / 0.4f);
                img.transform.localScale = new Vector2(s);
                // The first icon stays at x 540; the second goes to 340 and the third to 740, both
                // arriving at 0.3 s.
                float side = i == 0 ? 0 : (i == 1 ? -1 : 1) * 200 * Mathf.Clamp01(a / 0.3f);
                img.transform.localPosition = new Vector2(540 + side, 760);
                img.color = Color.white with { a = a < 0.6f ? 1 : 1 - (a - 0.6f) / 0.3f };
            }
            // The score was already switched back on above in this same frame, so stopping the
            // timer cannot leave it hidden.
            if (m_starAge >= 1.5f) m_starAge = -1;
        }
        if (m_bannerAge >= 0)
        {
            m_bannerAge += dt;
            float k = Mathf.Clamp01(m_bannerAge / 0.5f);
            // One swell to 1.15 at 0.25 s, back to normal size at 0.5 s; the banner then stands
            // still until it is hidden at 1.6 s.
            endlessBanner.transform.localScale = new Vector2(1 + 0.15f * MathF.Sin(k * MathF.PI));
            if (m_bannerAge >= 1.6f) { endlessBanner.SetActive(false); m_bannerAge = -1; }
        }
    }

    private void AnimateGifts(float dt)
    {
        // The gift picture's place inside the panel, here (880, 390). Adding local positions works
        // because the panel and the flying icons share one parent; the offset must match the one
        // given to imgGift in Build.
        var target = giftPanel.transform.localPosition + new Vector2(-50, 0);
        for (int i = 0; i < m_flyingGifts.Length; i++)
        {
            if (m_giftAge[i] < 0) continue;
            m_giftAge[i] += dt;
            float k = Mathf.Clamp01(m_giftAge[i] / 0.75f);
            var img = m_flyingGifts[i];
            // The path eases in and out, while size and alpha fall evenly to one half at landing.
            img.transform.localPosition = Vector2.Lerp(m_giftFrom[i], target, Easing.Evaluate(Ease.InOutQuad, k));
            img.transform.localScale = new Vector2(1 - 0.5f * k);
            img.color = Color.white with { a = 1 - 0.5f * k };
            if (k >= 1)
            {
                // Frees the slot for the next TakeBonusBox.
                m_giftAge[i] = -1;
                img.gameObject.SetActive(false);
                // A gift is counted either here on landing or in TakeBonusBox when no slot was
                // free, not in both; counting at take-off as well would double it.
                int gifts = CounterGame.AddValue(KeyCounter.Gift, 1);
                if (gifts <= 9) txtGiftCount.text = s_counts[gifts];
            }
        }
        if (m_giftPanelLeft > 0)
        {
            m_giftPanelLeft -= dt;
            if (m_giftPanelLeft <= 0) giftPanel.SetActive(false);
        }
    }
}
