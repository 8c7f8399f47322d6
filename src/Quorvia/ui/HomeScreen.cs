using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.UI;

/// <summary>
/// The home scene for now: the title over the theme background and the catalogue as a list of
/// song buttons ("btnSong_&lt;ID&gt;") that start a run. The list scrolls by dragging or with
/// the arrow keys; a quit button and the back key ask whether to quit.
/// </summary>
public sealed class HomeScreen : MonoBehaviour
{
    public const int INDEX = 1;
    public const string NAME = "Home";
    public const string BACKGROUND = "Themes/Themes_Macdinh/BG";
    public const float ROW_HEIGHT = 200, ROW_GAP = 24;
    private const float VIEW_TOP = 560, VIEW_BOTTOM = 1880;
    private const float DRAG_SLOP = 24;

    public Transform content = null!;
    public readonly List<Button> songButtons = new();
    public float scroll { get; private set; }
    private float m_maxScroll, m_dragDistance;
    private bool m_dragged;
    private static bool s_reported;

    public static void Register(SceneDirector scenes) => scenes.Register(INDEX, NAME, Build);

    public static void Build(Scene scene)
    {
        var canvas = UIKit.CanvasRoot("Canvas", 0);
        var c = canvas.transform;
        UIKit.Background(c, BACKGROUND);
        var home = UIKit.Node(c, "HomeScreen", new Vector2(540, 960), Vector2.Zero).AddComponent<HomeScreen>();
        UIKit.Panel(c, "imgTopShade", new Vector2(540, 250), new Vector2(1080, 500), UIKit.BackTop.WithAlpha(0.75f), 0, UIKit.BackTop.WithAlpha(0f));
        // The top bar (level, lives, coins, diamonds) sits just under the advert banner.
        var topBar = TopBar.UIUserDisplay.Create(c);
        var fix = home.gameObject.AddComponent<Ads.AdsFixing>();
        if (topBar.transform.Find("bar") is { } bar) fix.rectsTofix.Add(new Ads.RectToFix(bar, 0));
        var title = UIKit.Label(c, "txtTitle", new Vector2(540, 330), new Vector2(760, 120), "Lantern Keys", 88, Color.white);
        title.outline = 4; title.outlineColor = UIKit.Pink;
        UIKit.Label(c, "txtSubtitle", new Vector2(540, 415), new Vector2(760, 60), GameText.Get("SONGS"), 42, UIKit.Text2);
        UIKit.IconButton(c, "btnQuit", new Vector2(985, 330), 110, "UI/close", UIKit.Violet, home.OnButtonQuit);
        // The daily gift, the wheel and the quests, until the full home screen gives them their places.
        UIKit.IconButton(c, "btnDailyGift", new Vector2(330, 500), 100, "UI/gift", UIKit.Violet, static () => Rewards.UIPopUpDailyReward.ShowDailyReward());
        UIKit.IconButton(c, "btnWheel", new Vector2(540, 500), 100, "UI/wheel_icon", UIKit.Violet, static () => Rewards.WheelOfFortuneManager.Open());
        UIKit.IconButton(c, "btnQuest", new Vector2(750, 500), 100, "UI/quest", UIKit.Violet, static () => Rewards.UIAchievementController.Open());
        UIKit.IconButton(c, "btnUpload", new Vector2(95, 330), 110, "UI/upload", UIKit.Pink, static () => Upload.UISongUploadList.Open());

        var view = UIKit.Node(c, "SongList", new Vector2(540, (VIEW_TOP + VIEW_BOTTOM) / 2), new Vector2(1080, VIEW_BOTTOM - VIEW_TOP));
        view.AddComponent<RectMask>();
        home.content = UIKit.Node(view.transform, "Content", Vector2.Zero, Vector2.Zero).transform;
        var songs = FlowHooks.ListAllSongs();
        float y = -(VIEW_BOTTOM - VIEW_TOP) / 2 + ROW_HEIGHT / 2 + 10;
        foreach (var song in songs)
        {
            home.songButtons.Add(SongRow(home, song, y));
            y += ROW_HEIGHT + ROW_GAP;
        }
        home.m_maxScroll = MathF.Max(0, songs.Count * (ROW_HEIGHT + ROW_GAP) + 20 - (VIEW_BOTTOM - VIEW_TOP));
    }

    private static Button SongRow(HomeScreen home, SongDataModel song, float y)
    {
        var size = new Vector2(960, ROW_HEIGHT);
        var row = UIKit.Node(home.content, "btnSong_" + song.ID, new Vector2(0, y), size);
        var img = row.AddComponent<Image>();
        img.sprite = "UI/SongBG/bg_" + Math.Abs(song.ID % 11);
        var b = row.AddComponent<Button>();
        var t = UIKit.Label(row.transform, "txtSongName", new Vector2(-90, -30), new Vector2(720, 70), song.Name, 52, Color.white, TextAlign.MiddleLeft);
        t.outline = 2; t.outlineColor = UIKit.BackTop;
        UIKit.Label(row.transform, "txtAuthor", new Vector2(-90, 40), new Vector2(720, 56), song.Author, 38, UIKit.Text2, TextAlign.MiddleLeft);
        var play = UIKit.Panel(row.transform, "imgPlay", new Vector2(380, 0), new Vector2(130), UIKit.Pink, 65);
        UIKit.Picture(play.transform, "imgPlayIcon", Vector2.Zero, new Vector2(80), "UI/play");
        b.onClick += () => home.OnSongClicked(song);
        return b;
    }

    protected override void Start()
    {
        if (!s_reported)
        {
            s_reported = true;
            Debug.Log("Home ready " + ProcessClock.Seconds().ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s after the process started");
        }
        ShowRowsInView();
        Ads.AdsController.Instance.ShowBanner();
        // With nothing else open, the back key asks whether to quit.
        FlowHooks.AddButtonBackAction(AskToQuit);
    }

    protected override void OnDestroy()
    {
        if (Ads.AdsController.HasInstance) Ads.AdsController.Instance.HideBanner();
    }

    private static void AskToQuit() => UIPopUpManager.Instance.CreatePopupQuitGame();

    public void OnButtonQuit() => UIPopUpManager.Instance.CreatePopupQuitGame();

    public void OnSongClicked(SongDataModel song)
    {
        if (m_dragged) return; // the press was a scroll
        FlowHooks.PlaySong(song);
    }

    public void ScrollTo(float value)
    {
        scroll = Mathf.Clamp(value, 0, m_maxScroll);
        content.localPosition = new Vector2(0, -scroll);
        ShowRowsInView();
    }

    /// <summary>Rows wholly outside the list are switched off: not drawn, not found, not clicked.</summary>
    private void ShowRowsInView()
    {
        float half = (VIEW_BOTTOM - VIEW_TOP) / 2;
        foreach (var b in songButtons)
        {
            float y = b.transform.localPosition.Y - scroll;
            b.gameObject.SetActive(y + ROW_HEIGHT / 2 > -half && y - ROW_HEIGHT / 2 < half);
        }
    }

    protected internal override void Update()
    {
        if (UIPopUpManager.HasInstance && UIPopUpManager.Instance.imgBlack.gameObject.activeSelf) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId != 0) continue;
            if (t.phase == TouchPhase.Began) { m_dragged = false; m_dragDistance = 0; }
            else if (t.phase == TouchPhase.Moved)
            {
                m_dragDistance += MathF.Abs(t.deltaPosition.Y);
                if (m_dragDistance > DRAG_SLOP) m_dragged = true;
                if (m_dragged) ScrollTo(scroll - t.deltaPosition.Y);
            }
        }
        if (Input.GetKeyDown(KeyCode.Down)) ScrollTo(scroll + ROW_HEIGHT + ROW_GAP);
        if (Input.GetKeyDown(KeyCode.Up)) ScrollTo(scroll - ROW_HEIGHT - ROW_GAP);
    }
}
