/*
 * Bridges two scenes: it keeps a loading picture up while an optional action runs, then loads the
 * target scene and holds back its activation until the conditions are met. The caller sets the
 * static target and action before the scene opens; Start copies them, registers for the song
 * events and runs the action. Success or failure comes back through those events, which only flip
 * flags and widgets, while one coroutine polls the flags and does the scene load. After a failure
 * the coroutine keeps waiting, so a retry just runs the action again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.UI;

/// <summary>
/// The loading scene: runs the loading action (fetching a song) while a piece turns and a tip
/// shows, then lets the target scene appear. The first loading of the process lasts at least
/// 2 seconds. A failed action leaves a panel with reload and back; a download shows its
/// percentage and can be cancelled.
/// </summary>
public sealed class LoadingSceneController : MonoBehaviour
{
    public const int INDEX = 4;
    public const string NAME = SceneHelper.LOADING_SCENE;
    public const string PercentString = "%";
    private const float TURN_SPEED = -100f;
    /// <summary>
    /// Taken off the clock at the first loading, so it adds to the minimum: with a minimum of 0.5
    /// the first loading needs 2.5 seconds, later ones 0.5.
    /// </summary>
    private const float FIRST_LOADING_EXTRA = 2f;

    // What a game's loading scenes share: the target and action the scene helper writes just
    // before one opens, the shortest loading, whether the first loading has started, the live one.
    private sealed class Shared
    {
        public int SceneTarget;
        public Action? LoadingAction;
        public float minimumLoadingTime;
        public bool isFirstTimeLoading;
        public LoadingSceneController? instance;
    }

    private static Shared S => Engine.Engine.Current.Service<Shared>();

    public static int SceneTarget { get => S.SceneTarget; set => S.SceneTarget = value; }
    public static Action? LoadingAction { get => S.LoadingAction; set => S.LoadingAction = value; }
    /// <summary>Shortest loading of every loading scene after the first.</summary>
    public static float minimumLoadingTime { get => S.minimumLoadingTime; set => S.minimumLoadingTime = value; }

    /// <summary>Set once the first loading scene of this run of the game has started.</summary>
    public static bool isFirstTimeLoading { get => S.isFirstTimeLoading; set => S.isFirstTimeLoading = value; }

    public static LoadingSceneController? Instance => Engine.Engine.Current.FindService<Shared>()?.instance;

    public float timeLoading;
    public bool waitLoadingAction, loadingDone, isShowDownloadPercent;
    public readonly List<GameObject> tip = new();
    public Transform loadingPiece = null!;
    public GameObject loadingPieceFrame = null!, loadingIcon = null!, loadingFailObj = null!;
    public Text txtDownloading = null!;
    public Button btnCancelDownload = null!, btnReload = null!, btnBack = null!;
    /// <summary>The scene load, once started.</summary>
    public AsyncOperation? operation { get; private set; }

    private Action? m_action;
    private int m_target;
    /// <summary>
    /// Held from construction, so OnDestroy clears the same state Awake wrote, whichever engine is
    /// current by then.
    /// </summary>
    private readonly Shared m_shared = Engine.Engine.Current.Service<Shared>();
    private bool m_listening;
    /// <summary>
    /// Kept in fields so that OnDestroy can hand RemoveListener the very delegates Start
    /// registered.
    /// </summary>
    private readonly Action<object?> m_onSuccess, m_onFailed;

    public LoadingSceneController()
    {
        m_onSuccess = _ => OnLoadSongSucess();
        m_onFailed = _ => OnLoadSongFailed();
    }

    public static void Register(SceneDirector scenes) => scenes.Register(INDEX, NAME, Build);

    public static void Build(Scene scene)
    {
        var canvas = UIKit.CanvasRoot("Canvas", 0);
        var c = canvas.transform;
        UIKit.Background(c, HomeScreen.BACKGROUND);
        UIKit.Panel(c, "imgShade", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.03f, 0.01f, 0.09f, 0.72f));
        // Added before the widgets because the buttons below bind to its methods; the fields must
        // be filled before Start runs, as it picks a tip at once.
        var ctl = UIKit.Node(c, "LoadingSceneController", new Vector2(540, 960), Vector2.Zero).AddComponent<LoadingSceneController>();

        ctl.loadingPieceFrame = UIKit.Panel(c, "imgLoadingFrame", new Vector2(540, 820), new Vector2(300), UIKit.Violet.WithAlpha(0.85f), 150).gameObject;
        var piece = UIKit.Node(c, "loadingPiece", new Vector2(540, 820), new Vector2(250));
        var ring = piece.AddComponent<Image>();
        ring.color = UIKit.Pink; ring.filled = true; ring.fillMethod = FillMethod.Radial360; ring.fillAmount = 0.7f; ring.ringThickness = 22;
        ctl.loadingPiece = piece.transform;
        ctl.loadingIcon = UIKit.Picture(c, "loadingIcon", new Vector2(540, 820), new Vector2(130), "UI/music_note").gameObject;
        UIKit.Label(c, "txtLoading", new Vector2(540, 1040), new Vector2(900, 90), GameText.Get("LOADING"), 56, Color.white);

        ctl.txtDownloading = UIKit.Label(c, "txtDownloading", new Vector2(540, 1140), new Vector2(600, 80), "0" + PercentString, 52, UIKit.Gold);
        ctl.btnCancelDownload = UIKit.TextButton(c, "btnCancelDownload", new Vector2(540, 1280), new Vector2(380, 120), GameText.Get("CANCEL"), UIKit.Violet, ctl.OnButtonCancelDownload);
        ctl.txtDownloading.gameObject.SetActive(false);
        ctl.btnCancelDownload.gameObject.SetActive(false);

        // Children are placed from the panel's centre and y grows downwards, so the title at -220
        // sits at 740 on the canvas and the buttons at +190 sit at 1150.
        var fail = UIKit.Panel(c, "loadingFailObj", new Vector2(540, 960), new Vector2(880, 640), UIKit.CardTop, 48, UIKit.CardBottom);
        fail.raycastTarget = true;
        UIKit.Label(fail.transform, "txtTitle", new Vector2(0, -220), new Vector2(760, 100), GameText.Get("CANT_PLAY_SONG"), 60, Color.white);
        UIKit.Label(fail.transform, "txtDescription", new Vector2(0, -60), new Vector2(760, 200), GameText.Get("LOAD_SONG_FAILED"), 44, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        ctl.btnBack = UIKit.TextButton(fail.transform, "btnBack", new Vector2(-190, 190), new Vector2(330, 130), GameText.Get("BACK"), UIKit.Violet, ctl.OnButtonBack);
        ctl.btnReload = UIKit.TextButton(fail.transform, "btnReload", new Vector2(190, 190), new Vector2(330, 130), GameText.Get("RETRY"), UIKit.Pink, ctl.OnButtonReload);
        ctl.loadingFailObj = fail.gameObject;
        fail.gameObject.SetActive(false);

        var tips = new[] { "TIP_TAP", "TIP_HOLD", "TIP_BIG" };
        // The tips share one spot, so each starts hidden and RandomTip turns on a single one.
        for (int i = 0; i < tips.Length; i++)
        {
            var panel = UIKit.Panel(c, "tip" + i, new Vector2(540, 1620), new Vector2(940, 260), UIKit.CardTop.WithAlpha(0.9f), 40, UIKit.CardBottom.WithAlpha(0.9f));
            UIKit.Label(panel.transform, "txtTipTitle", new Vector2(0, -80), new Vector2(860, 70), GameText.Get("TIP_TITLE"), 44, UIKit.Cyan);
            UIKit.Label(panel.transform, "txtTip", new Vector2(0, 30), new Vector2(860, 140), GameText.Get(tips[i]), 40, Color.white, TextAlign.MiddleCenter, wrap: true);
            panel.gameObject.SetActive(false);
            ctl.tip.Add(panel.gameObject);
        }
    }

    protected override void Awake() => m_shared.instance = this;

    protected override void Start()
    {
        if (m_shared.isFirstTimeLoading) timeLoading = 0;
        else { timeLoading = -FIRST_LOADING_EXTRA; m_shared.isFirstTimeLoading = true; }
        // Copied so that a retry repeats this scene's own action even if the shared fields are
        // written again meanwhile.
        m_target = m_shared.SceneTarget;
        m_action = m_shared.LoadingAction;
        RandomTip();
        if (m_action != null)
        {
            // Listeners go in before the action runs, since an action that raises its event at
            // once would otherwise go unheard and the wait would never end.
            EventDispatcher.Instance.RegisterListener(EventID.LoadSongFailed, m_onFailed);
            EventDispatcher.Instance.RegisterListener(EventID.LoadSongSucess, m_onSuccess);
            m_listening = true;
            waitLoadingAction = true;
            RunAction();
        }
        StartCoroutine(LoadSceneRoutine());
    }

    /// <summary>
    /// Used by Start and by the retry button, both of which check first that there is an action.
    /// Returning normally proves nothing: only the success event marks the load as done.
    /// </summary>
    private void RunAction()
    {
        try { m_action!(); }
        catch (Exception e)
        {
            // A loader that throws is a failed load, not a stuck screen.
            Debug.LogError("Loading action failed: " + e);
            OnLoadSongFailed();
        }
    }

    /// <summary>
    /// Waits in two stages: first for the action, then for the scene load. With no action
    /// waitLoadingAction stays false and the first stage is skipped.
    /// </summary>
    private IEnumerator LoadSceneRoutine()
    {
        while (waitLoadingAction && !loadingDone) yield return null;
        operation = SceneManager.LoadSceneAsync(m_target);
        operation.allowSceneActivation = false;
        while (!operation.isDone)
        {
            // Counts only from here, so time spent in the action does not shorten the minimum.
            timeLoading += Time.deltaTime;
            // loadingDone is tested again because a failure event that comes after a success sets
            // it back to false, and activation must then wait.
            if (operation.progress >= 0.9f && timeLoading >= m_shared.minimumLoadingTime && (!waitLoadingAction || loadingDone))
                operation.allowSceneActivation = true;
            yield return null;
        }
    }

    protected internal override void Update()
    {
        loadingPiece.localRotation += TURN_SPEED * Time.deltaTime;
        if (isShowDownloadPercent)
        {
            // Clamping keeps the text within 0 to 100, and halves round to the even number: 0.456
            // shows 46%, 0.125 shows 12%.
            int percent = (int)MathF.Round(Mathf.Clamp01(FlowHooks.SongDownloadProgress()) * 100f);
            txtDownloading.text = percent.ToString(CultureInfo.InvariantCulture) + PercentString;
        }
    }

    protected override void OnDestroy()
    {
        if (m_shared.instance == this) m_shared.instance = null;
        if (m_listening)
        {
            EventDispatcher.Instance.RemoveListener(EventID.LoadSongFailed, m_onFailed);
            EventDispatcher.Instance.RemoveListener(EventID.LoadSongSucess, m_onSuccess);
            m_listening = false;
        }
    }

    /// <summary>The song loader started a download: show its percentage and the cancel button.</summary>
    public void ShowDownloadPercent()
    {
        // Not reset on failure, so a retry after a failed download brings the percentage and
        // cancel button back.
        isShowDownloadPercent = true;
        txtDownloading.gameObject.SetActive(true);
        btnCancelDownload.gameObject.SetActive(true);
    }

    /// <summary>Shows one of the first three tips at random.</summary>
    public void RandomTip()
    {
        if (tip.Count == 0) return;
        // Next excludes its upper bound: with three tips the pick is 0, 1 or 2, and with two it is
        // 0 or 1. The loop also turns off the tip shown before.
        int pick = Random.Shared.Next(Math.Min(3, tip.Count));
        for (int i = 0; i < tip.Count; i++) tip[i].SetActive(i == pick);
    }

    private void OnLoadSongSucess()
    {
        loadingDone = true;
        btnCancelDownload.gameObject.SetActive(false);
    }

    /// <summary>
    /// Reached from the failure event or from an action that throws. waitLoadingAction stays true,
    /// so the coroutine keeps yielding behind the panel.
    /// </summary>
    private void OnLoadSongFailed()
    {
        loadingDone = false;
        loadingIcon.SetActive(false);
        loadingPieceFrame.SetActive(false);
        loadingPiece.gameObject.SetActive(false);
        txtDownloading.gameObject.SetActive(false);
        loadingFailObj.SetActive(true);
        btnCancelDownload.gameObject.SetActive(false);
    }

    public void OnButtonReload()
    {
        if (m_action == null) return;
        loadingDone = false;
        loadingIcon.SetActive(true);
        loadingPieceFrame.SetActive(true);
        loadingPiece.gameObject.SetActive(true);
        loadingFailObj.SetActive(false);
        // The percentage and its cancel button only mean something while a download runs.
        txtDownloading.gameObject.SetActive(isShowDownloadPercent);
        btnCancelDownload.gameObject.SetActive(isShowDownloadPercent);
        // Runs last, because an action that fails at once must find the normal view restored
        // before it shows the fail panel again.
        RunAction();
    }

    public void OnButtonBack() => SceneHelper.Instance.LoadScene(HomeScreen.INDEX, null, true);

    /// <summary>
    /// Only passes the request on; the view changes when a load event arrives.
    /// </summary>
    public void OnButtonCancelDownload() => StorageManager.Instance.CancelDownloadFile();
}
