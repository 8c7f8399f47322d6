using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay.BoardSkins;

/// <summary>
/// The in-game theme of the game scene: the picker strip under the board (a preview of each
/// theme with its price, "Owned" or "In use"), the board backgrounds, tiles and effects of the
/// chosen theme, and buying a paid theme with coins. A theme not owned can be tried on, but the
/// start tile then offers it for sale instead of starting the run.
/// </summary>
public sealed class ThemesInGameController : MonoBehaviour
{
    public const string ITEM_PREFIX = "btnThemeInGame_";
    public const int COMPLETED_TOUCH_AHEAD = 1, COMPLETED_TOUCH_MAX = 50, EFFECT_AHEAD = 10, EFFECT_MAX = 100;
    public const float STRIP_WIDTH = 1000, ITEM_WIDTH = 210, ITEM_HEIGHT = 340, ITEM_GAP = 24;

    public static ThemesInGameController? Instance => SceneSlot.Find<ThemesInGameController>();
    /// <summary>The in-game theme in force.</summary>
    public static ThemesInGameDataModel? CurrentThemes { get => BoardSkinState.Current.currentThemes; set => BoardSkinState.Current.currentThemes = value; }
    /// <summary>Its index in the picker; -1 until first read in this game.</summary>
    public static int currentIndex { get => BoardSkinState.Current.currentIndex; set => BoardSkinState.Current.currentIndex = value; }

    public List<ThemesInGameDataModel> themeDataModels = new();
    public SpriteRenderer[] bg = Array.Empty<SpriteRenderer>();
    public BoardBackgrounds? backgrounds;
    public Transform strip = null!, content = null!;
    public Image imgSelected = null!;
    public Button buyThemes = null!;
    public Text txtPriceThemes = null!;
    public UIPopUpTemplate buyThemesPopUp = UIPopUpBuyThemesInGame.Template;
    public bool isShowBuyThemesPopUp;
    public GameObject? m_currentEffectStartGame;
    public readonly List<UIThemeInGameItem> items = new();

    private float m_minX, m_maxX;
    private bool m_dragging;

    public static bool IsBoughtThemes(ThemesInGameDataModel? themes) =>
        themes != null && (themes.IsFree || ProfileManager.UserDataModel.listThemesBought.Contains(themes.ID));

    /// <summary>
    /// The theme a game scene opens with: the last one chosen in this process (or the stored one),
    /// unless it is neither free nor bought, then the first.
    /// </summary>
    public static int SceneStartIndex(IReadOnlyList<ThemesInGameDataModel> themes)
    {
        if (currentIndex == -1) currentIndex = PlayerPrefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 0);
        int index = PlayerPrefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 0);
        bool usable = currentIndex >= 0 && currentIndex < themes.Count && IsBoughtThemes(themes[currentIndex]);
        if (!usable || index < 0 || index >= themes.Count) index = 0;
        return index;
    }

    /// <summary>Builds the picker in the HUD's theme slot and puts the scene's theme in force.</summary>
    public static ThemesInGameController Create(Transform slot, SpriteRenderer[] boardBackgrounds, BoardBackgrounds? steps)
    {
        var ctl = slot.gameObject.AddComponent<ThemesInGameController>();
        ctl.themeDataModels = ThemesInGameDataModel.LoadAll();
        ctl.bg = boardBackgrounds;
        ctl.backgrounds = steps;
        ctl.BuildPicker(slot);
        int index = SceneStartIndex(ctl.themeDataModels);
        if (ctl.themeDataModels.Count > 0)
        {
            ctl.ChangeThemes(index);
            if (index >= 4) ctl.ScrollTo(-ctl.items[index].transform.localPosition.X);
        }
        return ctl;
    }

    private void BuildPicker(Transform slot)
    {
        // The strip sits above the exit and listen buttons; the buy button takes the slot between them.
        var view = UIKit.Node(slot, "themeStrip", new Vector2(0, -250), new Vector2(STRIP_WIDTH, ITEM_HEIGHT + 40));
        view.AddComponent<RectMask>();
        strip = view.transform;
        content = UIKit.Node(strip, "Content", Vector2.Zero, Vector2.Zero).transform;
        imgSelected = UIKit.Panel(content, "imgSelected", Vector2.Zero, new Vector2(ITEM_WIDTH + 16, ITEM_HEIGHT + 16), UIKit.Pink, 34, UIKit.Cyan);
        float first = -(themeDataModels.Count - 1) * (ITEM_WIDTH + ITEM_GAP) / 2;
        for (int i = 0; i < themeDataModels.Count; i++)
        {
            int index = i;
            var item = UIThemeInGameItem.Create(content, themeDataModels[i], new Vector2(first + i * (ITEM_WIDTH + ITEM_GAP), 0),
                new Vector2(ITEM_WIDTH, ITEM_HEIGHT), () => ChangeThemesEvent(index));
            items.Add(item);
        }
        // Room to scroll only when the entries are wider than the strip.
        float half = MathF.Max(0, (themeDataModels.Count * (ITEM_WIDTH + ITEM_GAP) - ITEM_GAP - STRIP_WIDTH) / 2);
        m_minX = -half; m_maxX = half;

        var buy = UIKit.Node(slot, "btnBuyThemes", Vector2.Zero, new Vector2(380, 130));
        var img = buy.AddComponent<Image>();
        img.color = UIKit.Pink;
        img.cornerRadius = 65;
        img.gradientBottom = Color.FromHex("#C02A80");
        buyThemes = buy.AddComponent<Button>();
        buyThemes.onClick += OnBuyThemesPopUp;
        UIKit.Picture(buy.transform, "imgCoin", new Vector2(-120, 0), new Vector2(84, 84), "UI/coin");
        txtPriceThemes = UIKit.Label(buy.transform, "txtPriceThemes", new Vector2(40, 0), new Vector2(240, 110), "", 56, Color.white);
        txtPriceThemes.outline = 3; txtPriceThemes.outlineColor = Color.FromHex("#7A1050");
        buy.SetActive(false);
    }

    protected override void Awake() => SceneSlot.Take(this);

    protected override void OnEnable()
    {
        NoteStart.IsThemeOwned = IsCurrentOwned;
        NoteStart.OpenThemePurchase = OnBuyThemesPopUp;
    }

    protected override void OnDestroy()
    {
        SceneSlot.Release(this);
        if (Quorvia.Skins.ThemesManager.HasInstance && Quorvia.Skins.ThemesManager.Instance.CurrentThemes is { } home)
            m_engine.backdropPicture = home.BG;
        NoteStart.IsThemeOwned = static () => true;
        NoteStart.OpenThemePurchase = static () => { };
    }

    private static bool IsCurrentOwned() => CurrentThemes == null || IsBoughtThemes(CurrentThemes);

    /// <summary>A picker entry was chosen.</summary>
    public void ChangeThemesEvent(int index)
    {
        if (index < 0 || index >= themeDataModels.Count) return;
        ChangeThemes(index);
    }

    public void ChangeThemes(int index)
    {
        if (index < 0 || index >= themeDataModels.Count) return;
        var theme = themeDataModels[index];
        PlayerPrefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, index);
        CurrentThemes = theme;
        var look = BoardTheme.FromTable(themeDataModels, index);
        EnsureEffectPools(theme, look);
        BoardTheme.Current = look;
        for (int i = 0; i < bg.Length; i++)
            if (look.pictures != null && i < theme.BGInGame.Count) TileArt.Picture(bg[i], theme.BGInGame[i], Color.white);
        currentIndex = index;
        if (look.pictures != null && theme.BGInGame.Count > 0) m_engine.backdropPicture = theme.BGInGame[0];
        Prefetch(theme);

        ReskinTiles();

        for (int i = 0; i < items.Count; i++) items[i].ShowState(IsBoughtThemes(items[i].theme), i == index);
        if (index < items.Count)
        {
            imgSelected.gameObject.SetActive(true);
            imgSelected.transform.localPosition = items[index].transform.localPosition;
        }
        ShowBuyButton();

        if (m_currentEffectStartGame != null) GameObject.Destroy(m_currentEffectStartGame);
        m_currentEffectStartGame = ShowStartEffect(theme);

        QuorviaGamePlay.SIZE_TAIL_X = theme.SizeTailX;
    }

    private void ShowBuyButton()
    {
        bool owned = IsBoughtThemes(CurrentThemes);
        buyThemes.gameObject.SetActive(!owned);
        if (!owned) txtPriceThemes.text = CurrentThemes!.Price.ToString();
    }

    /// <summary>Tiles waiting on the board take the new look (the picker is only shown before play).</summary>
    private static void ReskinTiles()
    {
        var run = QuorviaGamePlay.Instance;
        if (run == null || run.CurrentGameStage == QuorviaGamePlay.GameStage.Playing) return;
        foreach (var t in run.listNoteActive)
            if (t.isClickable && !t.isFinish)
                t.SetUp(t.tileData, t.transform.localPosition, t.indexColumn, t.height);
        if (run.noteStart is { } start && start.gameObject.activeSelf && start.isClickable)
            start.Show(start.transform.localPosition, start.heightInUnit);
    }

    /// <summary>The theme's own effect pools in "NoteTiles", made once per scene; existing pools stay.</summary>
    private static void EnsureEffectPools(ThemesInGameDataModel theme, BoardTheme look)
    {
        // The objects keep the names of the effects they play, whichever theme's pool they are in.
        var (touchName, touchKind) = theme.EffectNoteNormal switch
        {
            EffectHit.MusicNote => (NoteSimple.EFFECT_MUSICNOTES, EffectLife.Kind.Notes),
            EffectHit.Broken => (TileEffects.BROKEN, EffectLife.Kind.Shards),
            _ => (TileEffects.CIRCLE_HIT, EffectLife.Kind.Ring),
        };
        look.poolTouchNormal = Pool(theme, nameof(theme.EffectTouchNoteNormal), touchName, touchKind, EFFECT_AHEAD, EFFECT_MAX);
        look.poolTouchLong = Pool(theme, nameof(theme.EffectTouchNoteLong), TileEffects.LONG_TAP, EffectLife.Kind.Ring, EFFECT_AHEAD, EFFECT_MAX);
        Pool(theme, nameof(theme.EffectKeepNoteLong), nameof(theme.EffectKeepNoteLong), EffectLife.Kind.Ring, EFFECT_AHEAD, EFFECT_MAX);
        look.poolCompletedLong = Pool(theme, nameof(theme.EffectCompletedNoteLong), TileEffects.COMPLETED_LONG, EffectLife.Kind.Burst, EFFECT_AHEAD, EFFECT_MAX);
        look.poolCompletedTouch = Pool(theme, nameof(theme.EffectCompletedTouch), TileEffects.COMPLETED_TOUCH, EffectLife.Kind.Burst, COMPLETED_TOUCH_AHEAD, COMPLETED_TOUCH_MAX);
    }

    /// <summary>The pool name of one of a theme's effects ("EffectTouchNoteLong_GoldenHall").</summary>
    public static string PoolName(ThemesInGameDataModel theme, string effect) =>
        effect + "_" + (theme.Name.Length > 0 ? theme.Name.Replace(" ", "") : theme.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static string Pool(ThemesInGameDataModel theme, string effect, string objectName, EffectLife.Kind kind, int ahead, int max)
    {
        var name = PoolName(theme, effect);
        Engine.Engine.Current.Pools.CreatePool(TileEffects.CATEGORY, name, () => TileEffects.Make(objectName, kind), ahead, max);
        return name;
    }

    /// <summary>The theme's start effect: a soft glow that breathes behind the start tile.</summary>
    private static GameObject? ShowStartEffect(ThemesInGameDataModel theme)
    {
        var start = QuorviaGamePlay.Instance?.noteStart;
        if (start == null || theme.EffectStartGame.Count == 0 || !Resources.Exists(theme.EffectStartGame[0], ".png")) return null;
        var fx = TileArt.Rect(start.transform, "EffectStartGame", new Vector2(4.6f, 4.6f), new Vector2(0, 2.4f), Color.white, 0, TileArt.ORDER_TILE - 1);
        TileArt.Picture(fx, theme.EffectStartGame[0], Color.white);
        fx.gameObject.AddComponent<StartEffectPulse>();
        return fx.gameObject;
    }

    private static void Prefetch(ThemesInGameDataModel p) =>
        Engine.Engine.Current.Textures.Prefetch(new[] { p.NoteStart, p.NoteEndless, p.NoteNormal, p.NoteNormalTapped, p.NoteLong,
                p.NoteLongHold, p.NoteLongTapped, p.HeadLong, p.TailLong, p.Line, p.Dot, p.NoteBig }
            .Concat(p.BGInGame).Concat(p.HoldAnimation).Concat(p.EffectTouchNoteNormal).Concat(p.EffectTouchNoteLong)
            .Concat(p.EffectCompletedNoteLong).Concat(p.EffectCompletedTouch).Concat(p.EffectStartGame).Concat(p.HitEffects.Values.SelectMany(v => v)));

    /// <summary>Shows board background <paramref name="targetIndex"/> and fades the one before it over 2 s.</summary>
    public void ChangeBackground(int targetIndex)
    {
        if (targetIndex <= 0) return;
        backgrounds?.ChangeBackground(targetIndex);
    }

    // ---- buying ----

    /// <summary>Offers the current theme for sale (the start tile and the buy button call this).</summary>
    public void OnBuyThemesPopUp()
    {
        if (isShowBuyThemesPopUp || UIPopUpManager.IsNoticeShown || CurrentThemes == null) return;
        isShowBuyThemesPopUp = true;
        var popup = (UIPopUpBuyThemesInGame)UIPopUpManager.Instance.CreatePopUp(buyThemesPopUp, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        popup.SetUp(this, CurrentThemes);
    }

    /// <summary>Buys the current theme with coins, or says the coins are not enough (and takes nothing).</summary>
    public void OnBoughtThemes()
    {
        var theme = CurrentThemes;
        if (theme == null || IsBoughtThemes(theme)) return;
        var profile = ProfileManager.Instance;
        if (profile.Coin < theme.Price)
        {
            UIPopUpManager.Instance.CreateNotificationPopUp(Lang.Get("BUY_FAILED"), Lang.Get("NOT_ENOUGHT_COIN"), null, false);
            return;
        }
        ProfileManager.PlaySound(ProfileManager.SOUND_COIN);
        // The list first: taking the coins saves the profile with the theme in it.
        profile.ListThemesBought = new List<int>(profile.ListThemesBought) { theme.ID };
        profile.AddCoin(-theme.Price);
        buyThemes.gameObject.SetActive(false);
        for (int i = 0; i < items.Count; i++) items[i].ShowState(IsBoughtThemes(items[i].theme), i == currentIndex);
    }

    // ---- the strip scrolls by drag and wheel when it is wider than the screen ----

    public void ScrollTo(float x) => content.localPosition = new Vector2(x, 0);

    protected internal override void Update()
    {
        if (m_minX >= m_maxX) return;
        var r = strip.position;
        var size = strip.size;
        bool Over(Vector2 p) => MathF.Abs(p.X - r.X) <= size.X / 2 && MathF.Abs(p.Y - r.Y) <= size.Y / 2;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId != 0) continue;
            if (t.phase == TouchPhase.Began) m_dragging = Over(t.position);
            else if (t.phase == TouchPhase.Moved && m_dragging) Scroll(t.deltaPosition.X);
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) m_dragging = false;
        }
        if (Input.mouseScrollDelta != 0 && Input.mousePosition is { } m && Over(m)) Scroll(Input.mouseScrollDelta * 120);
    }

    private void Scroll(float dx)
    {
        float x = content.localPosition.X + dx;
        ScrollTo(Mathf.Clamp(x, MathF.Min(m_minX, content.localPosition.X), MathF.Max(m_maxX, content.localPosition.X)));
    }
}
