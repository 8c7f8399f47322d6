/*
 * Covers the screen with a spinner and blocks taps until the wait ends. Either OnLoadingScreen
 * overload starts a wait through Show; the caller then ends it with OffLoadingScreen, or Update
 * does so as a failure when time runs out. The success and failure actions belong to one wait and
 * are cleared as it ends. A loaded scene also ends the wait, unless it was asked to keep loading.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.UI;

/// <summary>
/// The overlay spinner shown while something is awaited. It gives up after 10 seconds (30 when
/// asked to keep loading), which counts as a failure for whoever passed a failure action.
/// </summary>
public sealed class LoadingScreen : SingletonMono<LoadingScreen>
{
    public const float MAX_TIME_LOADING = 10f;
    public const float MAX_TIME_KEEP_LOADING = 30f;
    public const int SORTING_ORDER = 300;
    private const float TURN_SPEED = -100f;

    public bool isLoading, keepLoading;
    public float totalTimeWait;
    private Action? m_loadingSuccess, m_loadingFailed;
    public GameObject loadingObj = null!;
    public Transform m_loadingCircle = null!;
    private bool m_initialized;
    private readonly Action<Scene> m_onSceneLoaded;

    public LoadingScreen() { m_onSceneLoaded = OnSceneLoaded; }

    protected override void Awake()
    {
        // A spinner that can't register as the single instance builds nothing.
        if (!RegisterInstance()) return;
        gameObject.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        var dim = UIKit.Panel(transform, "LoadingObj", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.02f, 0f, 0.06f, 0.55f));
        dim.raycastTarget = true; // nothing underneath takes taps while it waits
        loadingObj = dim.gameObject;
        UIKit.Panel(loadingObj.transform, "imgLoadingFrame", Vector2.Zero, new Vector2(200), UIKit.Violet.WithAlpha(0.9f), 100);
        var circle = UIKit.Node(loadingObj.transform, "imgLoadingCircle", Vector2.Zero, new Vector2(150));
        var ring = circle.AddComponent<Image>();
        ring.color = UIKit.Pink;
        ring.filled = true;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.75f;
        ring.ringThickness = 16;
        m_loadingCircle = circle.transform;
        loadingObj.SetActive(false);
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        // A second call must not subscribe again, or each scene load would be handled twice.
        if (m_initialized) return;
        m_initialized = true;
        isLoading = false;
        m_engine.Scenes.sceneLoaded += m_onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (m_initialized) m_engine.Scenes.sceneLoaded -= m_onSceneLoaded;
    }

    public void OnLoadingScreen(bool keepLoading)
    {
        Show(keepLoading);
        m_loadingSuccess = null;
        m_loadingFailed = null;
    }

    public void OnLoadingScreen(Action? loadingSuccess, Action? loadingFailed)
    {
        // Waits with actions use the long limit and so also outlast scene loads.
        Show(true);
        m_loadingSuccess = loadingSuccess;
        m_loadingFailed = loadingFailed;
    }

    private void Show(bool keep)
    {
        loadingObj.SetActive(true);
        isLoading = true;
        keepLoading = keep;
        // Reopening during a wait restarts the clock at zero.
        totalTimeWait = 0;
    }

    public void OffLoadingScreen(bool hasActionLoading, bool resultAction)
    {
        Debug.Log("hide loading");
        loadingObj.SetActive(false);
        isLoading = false;
        Debug.Log("OffLoadingScreen: m_loadingFailed ");
        // Taken out and cleared before either is called, so an action that opens the spinner again
        // keeps the actions it passes in.
        var success = m_loadingSuccess;
        var failed = m_loadingFailed;
        m_loadingSuccess = null;
        m_loadingFailed = null;
        // With hasActionLoading false both actions are dropped unrun.
        if (!hasActionLoading) return;
        if (resultAction) success?.Invoke();
        else
        {
            Debug.Log("Raise loading failed acctions!");
            failed?.Invoke();
        }
    }

    protected internal override void Update()
    {
        // A hidden spinner neither turns nor counts time, so a finished wait can't time out later.
        if (!isLoading) return;
        // Real time: the wait runs out even while the game clock is paused.
        totalTimeWait += Time.unscaledDeltaTime;
        m_loadingCircle.localRotation += TURN_SPEED * Time.unscaledDeltaTime;
        // Ends with (true, false), so the failure action runs, if there is one.
        if (totalTimeWait >= (keepLoading ? MAX_TIME_KEEP_LOADING : MAX_TIME_LOADING)) OffLoadingScreen(true, false);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (isLoading && !keepLoading) OffLoadingScreen(false, false);
    }
}
