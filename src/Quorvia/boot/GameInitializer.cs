using System.Collections;
using System.Diagnostics;
using Debug = Quorvia.Engine.Debug;
using System.Globalization;
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.UI;
using Quorvia.Core;

namespace Quorvia.Boot;

/// <summary>One service the start-up brings up, in its place, with the loading bar's value after it.</summary>
public sealed record StartupService(string name, float barAfter, Action Initialize);

/// <summary>
/// The start-up scene: copies the shipped songs to the data folder, brings the services up in
/// their order behind a loading bar, asks the terms question once per installation, and then
/// opens the home scene, or on the very first start plays the default song at once.
/// </summary>
public sealed class GameInitializer : MonoBehaviour
{
    public const int INDEX = 0;
    public const string NAME = "Startup";
    /// <summary>A step that takes this long gives the frame a chance to end before the next one.</summary>
    public const float LONG_STEP_SECONDS = 4.0f;
    public const string MUSIC_FOLDER = "Music";

    // Each game brings up its own services with its own clock.
    private sealed class State
    {
        public bool m_isInit;
        public Func<double> m_clock = ProcessClock.Seconds;
        public bool m_keepLogOn;
        public readonly List<StartupService> m_services = DefaultServices();
        public GameInitializer? m_instance;
    }

    private static State S => Engine.Engine.Current.Service<State>();

    /// <summary>The services have been brought up in this run of the game.</summary>
    public static bool isInit { get => S.m_isInit; set => S.m_isInit = value; }

    /// <summary>Seconds since the process started (tests put their own clock here).</summary>
    public static Func<double> Clock { get => S.m_clock; set => S.m_clock = value; }

    /// <summary>Whether the log stays on after start-up (the host asked for it).</summary>
    public static bool keepLogOn { get => S.m_keepLogOn; set => S.m_keepLogOn = value; }

    /// <summary>The services after the game manager, in order. Later work puts its Initialize in its entry.</summary>
    public static List<StartupService> services => S.m_services;

    public static GameInitializer? Instance { get => S.m_instance; private set => S.m_instance = value; }

    public float m_lastTime;
    public Transform m_canvas = null!;
    public Image m_loadingBar = null!;
    public UIPopupGameTerm? termPopup { get; private set; }

    public static List<StartupService> DefaultServices() => new()
    {
        new("GameAnalyser", 0.15f, static () => { }),
        new("SongUploader", 0.2f, static () => { }),
        new("SoundManager", 0.25f, static () => { }),
        new("ProfileManager", 0.35f, static () => { }),
        new("AchievementHelper", 0.4f, static () => { }),
        new("LifeManager", 0.45f, static () => { }),
        new("AdsController", 0.5f, static () => { }),
        new("ThemesManager", 0.55f, static () => { }),
        new("DataMusicBand", 0.6f, static () => { }),
    };

    /// <summary>Puts a service's Initialize in its entry.</summary>
    public static void SetService(string name, Action initialize)
    {
        int i = services.FindIndex(s => s.name == name);
        if (i < 0) throw new ArgumentException("No start-up service " + name);
        services[i] = services[i] with { Initialize = initialize };
    }

    public static void ResetServices()
    {
        services.Clear();
        services.AddRange(DefaultServices());
    }

    public float loadingBar
    {
        get => m_loadingBar.fillAmount;
        set => m_loadingBar.fillAmount = value;
    }

    public static void Register(SceneDirector scenes) => scenes.Register(INDEX, NAME, Build);

    public static void Build(Scene scene)
    {
        var canvas = UIKit.CanvasRoot("Canvas", 0);
        var c = canvas.transform;
        UIKit.Background(c, HomeScreen.BACKGROUND);
        var title = UIKit.Label(c, "txtTitle", new Vector2(540, 620), new Vector2(1000, 160), "Lantern Keys", 120, Color.white);
        title.outline = 4; title.outlineColor = UIKit.Pink;
        UIKit.Label(c, "txtSubtitle", new Vector2(540, 760), new Vector2(1000, 80), "랜턴 키즈 · K-pop rhythm", 52, UIKit.Text2);
        UIKit.Picture(c, "imgBarBack", new Vector2(540, 1640), new Vector2(760, 48), "UI/Buttons/bar_bg");
        var bar = UIKit.Picture(c, "imgLoadingBar", new Vector2(540, 1640), new Vector2(740, 36), "UI/Buttons/bar_fill");
        bar.filled = true;
        bar.fillAmount = 0;
        UIKit.Label(c, "txtLoading", new Vector2(540, 1720), new Vector2(800, 70), GameText.Get("LOADING"), 40, UIKit.Text2);
        var popups = UIKit.CanvasRoot("PopUpCanvas", UIPopUpManager.SORTING_ORDER);
        var init = UIKit.Node(c, "GameInitializer", new Vector2(540, 960), Vector2.Zero).AddComponent<GameInitializer>();
        init.m_canvas = popups.transform;
        init.m_loadingBar = bar;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        if (!keepLogOn) GameLog.Enabled = false;
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        yield return InitializeRoutine();
        yield return EnterGameWhenReady();
        yield return new WaitForEndOfFrame();
    }

    private float Now => (float)Clock();

    private bool TookLong => Now - m_lastTime >= LONG_STEP_SECONDS;

    private IEnumerator InitializeRoutine()
    {
        if (isInit) yield break;
        CopyLocalSongs();
        loadingBar = 0;
        m_lastTime = Now;
        Debug.Log(m_lastTime.ToString(CultureInfo.InvariantCulture));

        EventDispatcher.Instance.Initialize();
        _ = MainThreadDispatcher.Instance;
        Debug.Log("EventDispatcher" + Elapsed());

        StorageManager.Instance.Initialize();
        FlowHooks.InitializeGameManager();
        loadingBar = 0.1f;
        Debug.Log("GameManager: " + Elapsed());
        if (TookLong) yield return new WaitForEndOfFrame();

        foreach (var service in services.ToArray())
        {
            m_lastTime = Now;
            try { service.Initialize(); }
            catch (Exception e) { Debug.LogError(service.name + " failed to start: " + e); }
            loadingBar = service.barAfter;
            Debug.Log(service.name + Elapsed());
            if (TookLong) yield return new WaitForEndOfFrame();
        }
        Debug.Log("Initialize Game completed");
        isInit = true;
    }

    private string Elapsed() => (Now - m_lastTime).ToString("0.000", CultureInfo.InvariantCulture);

    private IEnumerator EnterGameWhenReady()
    {
        FlowHooks.EnsureSoundManager();
        do yield return new WaitForEndOfFrame();
        while (!FlowHooks.SoundIsInitialized());
        loadingBar = 0.6f;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS) == 0)
        {
            termPopup = UIPopupGameTerm.Create(m_canvas);
            while (!UIPopupGameTerm.IsAnswer) yield return null;
        }
        yield return StartTheGame();
    }

    private IEnumerator StartTheGame()
    {
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME) == 0)
        {
            loadingBar = 0.9f;
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
            Debug.Log("Chơi thẳng game");
            PlayDefaultSong();
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(HomeScreen.INDEX);
        op.allowSceneActivation = false;
        while (op.progress < 0.9f) yield return null;
        loadingBar = 0.9f;
        op.allowSceneActivation = true;
    }

    /// <summary>The second shipped song, made on the spot, started in normal mode.</summary>
    public static SongDataModel DefaultSong()
    {
        var songs = ORV.StaticsString.LOCAL_SONGs;
        var entry = songs.Count > 1 ? songs[1] : songs.Count > 0 ? songs[0] : " - ";
        int cut = entry.IndexOf(" - ", StringComparison.Ordinal);
        string author = cut >= 0 ? entry[..cut] : "", name = cut >= 0 ? entry[(cut + 3)..] : entry;
        return new SongDataModel
        {
            Author = author, Name = name, ID = 0, Type = 2, IsMusic = true, LvToUnlock = 1, FavoriteRate = 1,
            DurationNote = 1, TextColor = 0, HasBackground = false, BackgroundID = 0, UnlockByAds = false,
        };
    }

    public static void PlayDefaultSong()
    {
        RunEnvironment.PlayMode = PlayMode.Normal;
        FlowHooks.PlaySong(DefaultSong());
    }

    /// <summary>Copies each shipped song's audio and chart to the data folder's Music folder, once.</summary>
    public static void CopyLocalSongs()
    {
        var folder = Path.Combine(Application.persistentDataPath, MUSIC_FOLDER);
        foreach (var song in ORV.StaticsString.LOCAL_SONGs)
            foreach (var ext in new[] { ".mp3", ".json" })
            {
                var fileName = song + ext;
                // The list ships with the game, but a name is still only ever a file inside the folder.
                if (Path.GetFileName(fileName) != fileName || fileName.StartsWith("..", StringComparison.Ordinal)) continue;
                Directory.CreateDirectory(folder);
                var target = Path.Combine(folder, fileName);
                if (File.Exists(target)) continue;
                Debug.Log("Copy file from streaming to persistent: " + fileName);
                byte[]? bytes;
                try { bytes = Resources.LoadBytes("music/" + fileName); }
                catch (IOException e) { Debug.LogError("Cant read shipped song " + fileName + ": " + e.Message); continue; }
                if (bytes == null) continue; // tried again at the next start
                // Whole or not at all: a half-written file would be skipped at every later start.
                AtomicFile.WriteAllBytes(target, bytes);
                Debug.Log("Copy file from streammingassets to persistenPath");
            }
    }
}
