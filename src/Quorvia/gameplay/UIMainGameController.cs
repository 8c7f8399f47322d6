using System.Globalization;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// The in-game HUD: status bar (song name, best score) until play starts, the score, the star
/// row, the exit and listen buttons, and a panel for messages and the end of a run.
/// </summary>
public sealed class UIMainGameController : MonoBehaviour
{
    public static UIMainGameController? Instance { get; private set; }

    private static readonly Color Gold = Color.FromHex("#FFC83F"), Pink = Color.FromHex("#FF3FA4"), Grey = Color.FromHex("#5A4C7A");

    public GameObject statusBar = null!, btnExit = null!, btnListen = null!, panelMessage = null!;
    public Text txtSongName = null!, txtHighScore = null!, txtScore = null!, txtMessage = null!;
    public readonly Text[] stars = new Text[3];
    private int m_shownScore = -1, m_shownStars = -1;
    private float m_punch;
    private readonly Action<object?> m_onScore, m_onGameOver;
    private readonly Action m_onPlay;
    private static readonly string[] s_digits = Enumerable.Range(0, 10000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public UIMainGameController()
    {
        m_onScore = _ => m_punch = 0.2f;
        m_onGameOver = _ => ShowGameOver();
        m_onPlay = OnPlayStarted;
    }

    public static UIMainGameController Build()
    {
        var root = new GameObject("UIMainGameController");
        root.AddComponent<Canvas>().sortingOrder = 1;
        var ui = root.AddComponent<UIMainGameController>();

        ui.statusBar = Panel(root.transform, "statusBar", new Vector2(540, 90), new Vector2(1080, 150), Color.FromHex("#120A2A").WithAlpha(0.75f), 0);
        ui.txtSongName = Label(ui.statusBar.transform, "txtSongName", new Vector2(0, -22), new Vector2(1000, 60), 50, Color.white);
        ui.txtHighScore = Label(ui.statusBar.transform, "txtHighScore", new Vector2(0, 34), new Vector2(1000, 44), 34, Color.FromHex("#C9B8F0"));

        ui.txtScore = Label(root.transform, "txtScore", new Vector2(540, 250), new Vector2(600, 140), 120, Gold);
        ui.txtScore.outline = 5; ui.txtScore.outlineColor = Color.FromHex("#5A2A00");
        for (int i = 0; i < 3; i++)
        {
            ui.stars[i] = Label(root.transform, "imgStar" + i, new Vector2(80 + 80 * i, 200), new Vector2(80, 80), 72, Grey);
            ui.stars[i].text = "★";
        }

        ui.btnExit = MakeButton(root.transform, "btnExit", new Vector2(110, 1820), new Vector2(180, 110), "✕", Color.FromHex("#3A2A6A"), () => RunEnvironment.ReturnHome());
        ui.btnListen = MakeButton(root.transform, "btnListen", new Vector2(970, 1820), new Vector2(180, 110), "♪", Color.FromHex("#3A2A6A"), () => QuorviaGamePlay.Instance?.StartListening());

        ui.panelMessage = Panel(root.transform, "panelMessage", new Vector2(540, 960), new Vector2(900, 560), Color.FromHex("#1E1240").WithAlpha(0.94f), 40);
        ui.txtMessage = Label(ui.panelMessage.transform, "txtMessage", new Vector2(0, -100), new Vector2(820, 260), 52, Color.white);
        ui.txtMessage.wrap = true;
        MakeButton(ui.panelMessage.transform, "btnRetry", new Vector2(-190, 170), new Vector2(340, 130), "RETRY", Pink,
            () => Engine.Engine.Current.Scenes.LoadScene(GameScene.INDEX));
        MakeButton(ui.panelMessage.transform, "btnHome", new Vector2(190, 170), new Vector2(340, 130), "HOME", Color.FromHex("#3A2A6A"),
            () => RunEnvironment.ReturnHome());
        ui.panelMessage.SetActive(false);
        return ui;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius; img.raycastTarget = true;
        return go;
    }

    private static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize; t.color = color;
        return t;
    }

    private static GameObject MakeButton(Transform parent, string name, Vector2 pos, Vector2 size, string label, Color color, Action onClick)
    {
        var go = Panel(parent, name, pos, size, color, size.Y / 2);
        go.AddComponent<Button>().onClick += onClick;
        Label(go.transform, "txt" + name, Vector2.Zero, size, 52, Color.white).text = label;
        return go;
    }

    protected override void Awake() => Instance = this;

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
        txtSongName.text = song?.Name ?? "";
        int best = RunEnvironment.BestScoreOfSong(song);
        txtHighScore.text = RunEnvironment.PlayMode == PlayMode.SongUpload ? "" : "Best: " + best.ToString(CultureInfo.InvariantCulture);
        if (QuorviaGamePlay.Instance != null) QuorviaGamePlay.Instance.PlayStarted += m_onPlay;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (QuorviaGamePlay.Instance != null) QuorviaGamePlay.Instance.PlayStarted -= m_onPlay;
    }

    private void OnPlayStarted()
    {
        statusBar.SetActive(false);
        btnExit.SetActive(false);
        btnListen.SetActive(false);
    }

    public void ShowMessage(string text)
    {
        panelMessage.SetActive(true);
        txtMessage.text = text;
    }

    private void ShowGameOver()
    {
        if (panelMessage.activeSelf) return;
        ShowMessage("Game over\nScore " + CounterGame.GetValue(KeyCounter.Score).ToString(CultureInfo.InvariantCulture));
    }

    protected internal override void Update()
    {
        int score = CounterGame.GetValue(KeyCounter.Score);
        if (score != m_shownScore)
        {
            m_shownScore = score;
            txtScore.text = score >= 0 && score < s_digits.Length ? s_digits[score] : score.ToString(CultureInfo.InvariantCulture);
        }
        int level = QuorviaGamePlay.Instance?.currentNumStar ?? 0;
        if (level != m_shownStars)
        {
            m_shownStars = level;
            for (int i = 0; i < 3; i++)
            {
                bool crowns = level > 3;
                bool lit = crowns ? i < level - 3 : i < level;
                stars[i].text = crowns ? "♛" : "★";
                stars[i].color = lit ? Gold : Grey;
            }
        }
        if (m_punch > 0)
        {
            m_punch = MathF.Max(0, m_punch - Time.deltaTime);
            float s = 1 + 0.1f * (m_punch / 0.2f);
            txtScore.transform.localScale = new Vector2(s);
        }
    }
}
