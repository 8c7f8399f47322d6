using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Rewards;
using Quorvia.UI.Localisation;
using static Quorvia.UI.TopBar.TopBarUi;
using Quorvia.Boot;

namespace Quorvia.UI.TopBar;

/// <summary>
/// The top bar of every menu screen: level, experience towards the next level, lives, coins and
/// diamonds. It redraws a field on each change event while active, flies won experience, coins
/// and diamonds into their badges (crediting them on arrival), and opens the shop, lives and
/// level popups.
/// </summary>
public sealed class UIUserDisplay : MonoBehaviour
{
    public const float POPUP_TIME = 0.4f;
    public const float EXP_FLIGHT = 0.8f, COIN_FLIGHT = 0.8f, COIN_WAIT = 0.25f, DIAMOND_FLIGHT = 0.75f;

    // Each game has its own bar pointer, waiting level-up, popups and flight paths.
    private sealed class Shared
    {
        public UIUserDisplay? instance;
        public bool levelUpUnshown;
        public readonly UIPopUpTemplate?[] popupTemplates = new UIPopUpTemplate?[4];
        public readonly Random random = new();
    }

    private static Shared S => Engine.Engine.Current.Service<Shared>();

    /// <summary>The bar of the screen now shown, or null.</summary>
    public static UIUserDisplay? Instance
    {
        get
        {
            var bar = S.instance;
            return bar != null && bar.IsAlive ? bar : null;
        }
    }

    /// <summary>Levels reached (and paid) whose popup has not been closed yet (the bar went away first).</summary>
    internal static bool LevelUpUnshown { get => S.levelUpUnshown; set => S.levelUpUnshown = value; }

    public Text txtLevel = null!, txtLife = null!, txtCoin = null!, txtDiamond = null!;
    public Image expBar = null!;
    public Image expEffect = null!, coinEffect = null!, diamondEffect = null!;
    public Transform levelTarget = null!, coinTarget = null!, diamondTarget = null!;

    /// <summary>
    /// Popups 0 to 3 (profile panel, lives, coins, diamonds). The settings screens may install
    /// theirs; until then 0 is the level popup, and 2, 3 carry the exchange offers once the
    /// rewards are connected, or show the balance.
    /// </summary>
    public static UIPopUpTemplate?[] popupTemplates => S.popupTemplates;

    private readonly Action<object?> m_onLevel, m_onExp, m_onLife, m_onCoin, m_onDiamond;
    private Shared m_shared = null!;
    private TopBarCountUp m_countUp = null!;

    private enum Kind { Exp, Coin, Diamond }
    private sealed class Flight { public int amount; public GameObject effect = null!; }
    private readonly Flight?[] m_flights = new Flight?[3];

    public UIUserDisplay()
    {
        m_onLevel = _ => ShowLevel();
        m_onExp = _ => ShowEXP();
        m_onLife = _ => ShowLife();
        m_onCoin = _ => ShowCoin();
        m_onDiamond = _ => ShowDiamond();
    }

    /// <summary>Builds the bar across the top of a 1080 × 1920 canvas.</summary>
    public static UIUserDisplay Create(Transform? parent = null)
    {
        GameObject root;
        if (parent == null) { root = new GameObject("UIUserDisplay"); root.AddComponent<Canvas>().sortingOrder = 5; }
        else root = new GameObject("UIUserDisplay", parent);
        // Built while inactive, so the bar first draws once every field exists.
        root.SetActive(false);
        var ui = root.AddComponent<UIUserDisplay>();
        var bar = Panel(root.transform, "bar", new Vector2(540, 80), new Vector2(1080, 160), Deep.WithAlpha(0.85f), 0);
        var b = bar.transform;

        var level = Badge(b, "btnLevel", new Vector2(-430, 0), new Vector2(190, 120), "UI/level");
        ui.levelTarget = level.transform;
        ui.txtLevel = Label(level.transform, "txtLevel", new Vector2(30, 0), new Vector2(120, 100), 46, Color.white);
        level.GetComponent<Button>()!.onClick += () => ui.ShowPopUp(0);

        var track = Panel(b, "expTrack", new Vector2(-195, 0), new Vector2(240, 34), Color.FromHex("#3A2A6A"), 17, false);
        var fill = Panel(track.transform, "expBar", Vector2.Zero, new Vector2(240, 34), Cyan, 17, false).GetComponent<Image>()!;
        fill.filled = true; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0;
        ui.expBar = fill;

        var life = Badge(b, "btnLife", new Vector2(20, 0), new Vector2(170, 110), "UI/life");
        ui.txtLife = Label(life.transform, "txtLife", new Vector2(30, 0), new Vector2(110, 100), 46, Color.white);
        life.GetComponent<Button>()!.onClick += () => ui.ShowPopUp(1);

        var coin = Badge(b, "btnCoin", new Vector2(215, 0), new Vector2(200, 110), "UI/coin");
        ui.coinTarget = coin.transform;
        ui.txtCoin = Label(coin.transform, "txtCoin", new Vector2(30, 0), new Vector2(140, 100), 44, Gold);
        coin.GetComponent<Button>()!.onClick += () => ui.ShowPopUp(2);

        var diamond = Badge(b, "btnDiamond", new Vector2(425, 0), new Vector2(200, 110), "UI/diamond");
        ui.diamondTarget = diamond.transform;
        ui.txtDiamond = Label(diamond.transform, "txtDiamond", new Vector2(30, 0), new Vector2(140, 100), 44, Cyan);
        diamond.GetComponent<Button>()!.onClick += () => ui.ShowPopUp(3);

        ui.expEffect = Effect(root.transform, "expEffect", "UI/star");
        ui.coinEffect = Effect(root.transform, "coinEffect", "UI/coin");
        ui.diamondEffect = Effect(root.transform, "diamondEffect", "UI/diamond");
        root.SetActive(true);
        return ui;
    }

    private static GameObject Badge(Transform parent, string name, Vector2 pos, Vector2 size, string icon)
    {
        var go = Panel(parent, name, pos, size, Card, size.Y / 2);
        go.AddComponent<Button>().playSound = false; // ShowPopUp plays it
        Picture(go.transform, "icon", new Vector2(-size.X / 2 + 45, 0), new Vector2(72, 72), icon);
        return go;
    }

    private static Image Effect(Transform parent, string name, string sprite)
    {
        var img = Picture(parent, name, Vector2.Zero, new Vector2(90, 90), sprite);
        img.gameObject.SetActive(false);
        return img;
    }

    protected override void Awake()
    {
        m_shared = S;
        m_shared.instance = this;
        m_countUp = TopBarCountUp.Instance;
    }

    protected override void OnEnable()
    {
        DisplayUserInformation();
        this.RegisterListener(EventID.LevelChanged, m_onLevel);
        this.RegisterListener(EventID.ExpChanged, m_onExp);
        this.RegisterListener(EventID.LifeChanged, m_onLife);
        this.RegisterListener(EventID.CoinChanged, m_onCoin);
        this.RegisterListener(EventID.DiamondChanged, m_onDiamond);
        if (LevelUpUnshown) ShowLevelUpPopUp();
    }

    protected override void OnDisable()
    {
        this.RemoveListener(EventID.LevelChanged, m_onLevel);
        this.RemoveListener(EventID.ExpChanged, m_onExp);
        this.RemoveListener(EventID.LifeChanged, m_onLife);
        this.RemoveListener(EventID.CoinChanged, m_onCoin);
        this.RemoveListener(EventID.DiamondChanged, m_onDiamond);
        // Amounts still in the air are credited now rather than lost with the screen.
        for (int i = 0; i < m_flights.Length; i++) Land((Kind)i, leaving: true);
    }

    protected override void OnDestroy()
    {
        if (m_shared != null && m_shared.instance == this) m_shared.instance = null;
    }

    // ---- drawing ----

    private static ProfileManager P => ProfileManager.Instance;

    public void ShowLevel() => txtLevel.text = P.Level.ToString();
    public void ShowLife() => ShowLife(m_countUp.DisplayedLife);
    public void ShowCoin() => ShowCoin(m_countUp.DisplayedCoin);
    public void ShowDiamond() => ShowDiamond(m_countUp.DisplayedDiamond);
    public void ShowLife(int value) => txtLife.text = value.ToString();
    public void ShowCoin(int value) => txtCoin.text = value.ToString();
    public void ShowDiamond(int value) => txtDiamond.text = value.ToString();

    /// <summary>Experience against the next level's row; unchanged when there is none.</summary>
    public void ShowEXP()
    {
        var row = GameManager.Instance.GetConfigUserByLevel(P.Level + 1);
        if (row == null) return;
        Debug.Log($"ex {P.Exp} exlvl {row.ExpNeedtoNextLevel}");
        expBar.fillAmount = row.ExpNeedtoNextLevel > 0 ? (float)P.Exp / row.ExpNeedtoNextLevel : 1f;
        Debug.Log($"{expBar.fillAmount}");
    }

    public void DisplayUserInformation()
    {
        ShowLevel();
        ShowLife();
        ShowCoin();
        ShowDiamond();
        ShowEXP();
    }

    // ---- flights ----

    public void AnimationExpAdd(int expAdd, Vector2 startPos) => Fly(Kind.Exp, expAdd, startPos);
    public void AnimationCoinAdd(int coinAdd, Vector2 startPos) => Fly(Kind.Coin, coinAdd, startPos);
    public void AnimationDiamondAdd(int diamondAdd, Vector2 startPos) => Fly(Kind.Diamond, diamondAdd, startPos);

    public void DiamondAdd(int diamondAdd) => P.AddDiamond(diamondAdd);

    private void Fly(Kind kind, int amount, Vector2 startPos)
    {
        // One effect per kind: a flight still in the air lands at once, so its amount is kept.
        Land(kind, leaving: false);
        var effect = (kind switch { Kind.Exp => expEffect, Kind.Coin => coinEffect, _ => diamondEffect }).gameObject;
        var target = (kind switch { Kind.Exp => levelTarget, Kind.Coin => coinTarget, _ => diamondTarget }).position;
        var flight = new Flight { amount = amount, effect = effect };
        m_flights[(int)kind] = flight;
        effect.transform.position = startPos;
        effect.SetActive(true);
        float r1 = 1.5f + (float)m_shared.random.NextDouble(), r2 = 1.5f + (float)m_shared.random.NextDouble();
        var middle = new Vector2((startPos.X + target.X) / r2, (startPos.Y + target.Y) / r1);
        var t = effect.transform;
        switch (kind)
        {
            case Kind.Exp:
                Tween.Path(t, new[] { middle, target }, EXP_FLIGHT).SetEase(Ease.Linear).OnComplete(() => Arrive(kind, flight));
                break;
            case Kind.Coin:
                Tween.Path(t, new[] { middle, target }, COIN_FLIGHT).SetEase(Ease.Linear)
                    .OnComplete(() => Tween.Delay(COIN_WAIT, () => Arrive(kind, flight), effect));
                break;
            default:
                // A smooth curve through the three points: a quadratic through the middle at its half-way mark.
                var control = 2 * middle - (startPos + target) / 2;
                Tween.Value(0, 1, DIAMOND_FLIGHT, k =>
                {
                    float u = 1 - k;
                    t.position = u * u * startPos + 2 * u * k * control + k * k * target;
                }, effect).SetEase(Ease.Linear).OnComplete(() => Arrive(kind, flight));
                break;
        }
    }

    private void Arrive(Kind kind, Flight flight)
    {
        if (m_flights[(int)kind] != flight) return;
        Land(kind, leaving: false);
    }

    /// <summary>Ends the flight of a kind, if any, and credits its amount.</summary>
    private void Land(Kind kind, bool leaving)
    {
        var flight = m_flights[(int)kind];
        if (flight == null) return;
        m_flights[(int)kind] = null;
        Tween.Kill(flight.effect);
        if (flight.effect.IsAlive) flight.effect.SetActive(false);
        switch (kind)
        {
            case Kind.Exp:
                var gm = GameManager.Instance;
                var reached = P.AddExpForUser(flight.amount);
                // Levels whose popup is still waiting stay in the list, so it shows them too.
                if (LevelUpUnshown) reached.InsertRange(0, gm.ListLevelUp);
                gm.ListLevelUp = reached;
                if (gm.ListLevelUp.Count > 0)
                {
                    LevelUpUnshown = true;
                    if (!leaving) ShowLevelUpPopUp();
                }
                break;
            case Kind.Coin: P.AddCoin(flight.amount); break;
            default: P.AddDiamond(flight.amount); break;
        }
    }

    /// <summary>True while an amount is flying towards the bar.</summary>
    public bool IsFlying => m_flights[0] != null || m_flights[1] != null || m_flights[2] != null;

    // ---- popups ----

    public void ShowPopUp(int index) => OpenPopUp(index);

    /// <summary>Opens popup 0 to 3 with the button sound, over whatever screen is shown (a bar is not needed).</summary>
    public static void OpenPopUp(int index)
    {
        FlowHooks.PlayButtonSound();
        if (index < 0 || index > 3) return;
        var template = popupTemplates[index] ?? index switch
        {
            0 => UIPopUpLevel.Template,
            1 => UIPopUpLife.Template,
            2 => RewardServices.IsConnected ? UIPopUpCoin.Template : UIPopUpShop.CoinTemplate,
            _ => RewardServices.IsConnected ? UIPopUpDiamond.Template : UIPopUpShop.DiamondTemplate,
        };
        UIPopUpManager.Instance.CreatePopUp(template, PopUpAppearType.MoveDownToUp, POPUP_TIME, Vector2.Zero, false);
    }

    public void PopUpCantBoughtSong(int index) => ShowPopUp(index);

    public UIPopUpLevelUp ShowLevelUpPopUp()
    {
        // One already waiting takes the new list (which still holds its levels) rather than opening twice.
        var mgr = UIPopUpManager.Instance;
        var popup = mgr.listPopUp.Find(p => p is UIPopUpLevelUp && p.IsAlive && p.gameObject.activeSelf) as UIPopUpLevelUp
            ?? (UIPopUpLevelUp)mgr.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None, POPUP_TIME, Vector2.Zero, false);
        popup.SetUp(GameManager.Instance.ListLevelUp);
        return popup;
    }
}
