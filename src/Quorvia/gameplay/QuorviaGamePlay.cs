using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using System.Numerics;

namespace Quorvia.Gameplay;

/// <summary>
/// The run of one song: its tiles and counters, the board's scroll on the song's clock, the
/// score, and the stages from start to game over. Spawning, touch routing and the run's end
/// are done by its <see cref="spawner"/>, <see cref="touches"/> and <see cref="ending"/>.
/// </summary>
public partial class QuorviaGamePlay : MonoBehaviour
{
    public enum GameStage { None = 0, Initialized = 1, Playing = 2, Listening = 3, Continue = 4, AutoPlay = 5, GameOver = 6 }

    /// <summary>The run of the current game's open game scene, or null.</summary>
    public static QuorviaGamePlay? Instance => SceneSlot.Find<QuorviaGamePlay>();
    /// <summary>The current run has posted its game over.</summary>
    public static bool IsEndGame { get => Instance?.isEndGame ?? false; set { if (Instance is { } run) run.isEndGame = value; } }
    /// <summary>The tile the current run failed on (or the pale copy of a wrong tap).</summary>
    public static NoteSimple? noteWrong { get => Instance?.wrongTile; set { if (Instance is { } run) run.wrongTile = value; } }
    /// <summary>Raised by the first-play tip while it is open: touches are ignored.</summary>
    public static bool IsTipOpen { get => Instance?.isTipOpen ?? false; set { if (Instance is { } run) run.isTipOpen = value; } }

    public bool isEndGame;
    public NoteSimple? wrongTile;
    public bool isTipOpen;

    /// <summary>Seconds of song per ordinary tile in this run; the loader sets it from the song.</summary>
    public float SECOND_PER_TILE = DEFAULT_SECOND_PER_TILE;

    public float maxRectTouch = BoardUnits.TILE_HEIGHT;
    public float startSpeedToOverlap = 10f;
    public float maxSpeedOverlapRect = 35f;

    public GameStage CurrentGameStage = GameStage.None;
    public List<TileData> listTilesData = new();
    public readonly List<NoteSimple> listNoteActive = new();
    public readonly List<NoteBonus> listNoteBonus = new();
    public readonly Dictionary<int, TouchCover> dicTouchCover = new(16);
    public readonly Dictionary<int, NoteMulti> dicTouch = new(16);
    public int numTileGenerated;
    public int lastGeneratedTileColumn;
    public int lastDualTileIndex = -1;
    public int bonusDropped;
    public int numTileConsumed;
    public int currentNumStar;
    public int numContinue;
    public bool isEndlessMode;
    public Vector2 cacheDeltaMove;
    public Vector3 bottomOfScreenPosition;
    public float posYPlayAuto;
    public double timeBetweenPause;

    /// <summary>The board container every tile lives under.</summary>
    public Transform board = null!;
    public NoteStart? noteStart;
    /// <summary>Keeps the board on the song's clock (see <see cref="MusicLock"/>).</summary>
    public readonly MusicLock musicLock = new();
    public readonly TileSpawner spawner;
    public readonly TouchRouter touches;
    public readonly RunEnding ending;

    /// <summary>Background steps and in-game effects, by the star count just reached (the theme controller listens).</summary>
    public event Action<int>? BackgroundStep;
    /// <summary>A gift was taken at this board point (the score display flies it to its panel).</summary>
    public event Action<Vector2>? GiftTaken;
    /// <summary>Play started: the status bar, theme picker and exit button hide.</summary>
    public event Action? PlayStarted;

    private readonly RunContext m_env;
    private SpeedGameController? m_speed;
    private readonly Action<object?> m_onLoadSong, m_onGameOver;
    private readonly List<NoteSimple> m_recycle = new();
    private static readonly object[] s_boxedPoints = { 0, 1, 2, 3 };
    private bool m_effectsCreated;
    private readonly Func<int, Vector2> m_columnTouch;
    private Func<int, Vector2>? m_previousColumnTouch;

    public QuorviaGamePlay()
    {
        m_env = RunEnvironment.Current;
        spawner = new TileSpawner(this, m_env);
        touches = new TouchRouter(this);
        ending = new RunEnding(this, m_env);
        m_onLoadSong = _ => PrepareNewGame();
        m_onGameOver = _ => isEndGame = true;
        m_columnTouch = touches.ColumnTouchPoint;
    }

    /// <summary>This run's speed controller (on the same object), looked up once.</summary>
    private SpeedGameController? Speed => m_speed != null && m_speed.IsAlive ? m_speed : m_speed = SpeedGameController.Instance;
    /// <summary>The board speed now.</summary>
    public float RunSpeed => Speed?.currentRunSpeed ?? 0;

    /// <summary>Board units per second of song at the board's own pace (tile height · scroll factor / seconds per tile).</summary>
    public double UnitsPerSongSecond => DEFAULT_SIZE_TILE_Y * BoardUnits.SCROLL_FACTOR / SECOND_PER_TILE;

    public float BoardScaleY => board != null ? board.localScale.Y : 1f;

    /// <summary>
    /// How far the board has scrolled since the run was prepared: every tile shows at its board
    /// place less this (the music lock's reference too).
    /// </summary>
    public double totalScroll { get; internal set; }

    protected override void Awake()
    {
        SceneSlot.Take(this);
        isEndGame = false;
    }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.OnLoadSongCompleted, m_onLoadSong);
        this.RegisterListener(EventID.OnGameOver, m_onGameOver);
        var input = Engine.Engine.Current.Input;
        m_previousColumnTouch = input.ColumnTouchPosition;
        input.ColumnTouchPosition = m_columnTouch;
    }

    protected override void OnDisable()
    {
        this.RemoveListener(EventID.OnLoadSongCompleted, m_onLoadSong);
        this.RemoveListener(EventID.OnGameOver, m_onGameOver);
        var input = Engine.Engine.Current.Input;
        if (input.ColumnTouchPosition == m_columnTouch && m_previousColumnTouch != null) input.ColumnTouchPosition = m_previousColumnTouch;
    }

    protected override void OnDestroy()
    {
        SceneSlot.Release(this);
        m_env.Transport.Stop();
    }

    protected override void Start()
    {
        float h = Engine.Engine.Current.Camera.orthographicSize;
        bottomOfScreenPosition = new Vector3(0, -h, 10);
        posYPlayAuto = m_env.PlaysRealAudio ? -h + BoardUnits.TILE_HEIGHT * 1.5f : -h + BoardUnits.TILE_HEIGHT;
    }

    // ---- Preparing ----

    public void PrepareNewGame()
    {
        ResetGame();
        m_env.ReportQuest("PLAY_SONG");
        Speed?.PrepareNewGame();
        if (listTilesData.Count == 0) return;
        for (int i = 0; i < 10; i++) spawner.GenerateNextTile();
        if (noteStart != null && listNoteActive.Count > 0)
        {
            // The start tile waits in the first tile's column, just below it, and always fully on screen.
            var first = listNoteActive[0];
            float h = Engine.Engine.Current.Camera.orthographicSize;
            float y = Math.Clamp(first.transform.localPosition.Y - BoardUnits.TILE_HEIGHT, -h + 2.4f, h - BoardUnits.TILE_HEIGHT - 2.0f);
            noteStart.Show(new Vector2(first.transform.localPosition.X, y), BoardUnits.TILE_HEIGHT);
        }
    }

    public void ResetGame()
    {
        CurrentGameStage = GameStage.Initialized;
        CounterGame.Clear();
        foreach (var n in listNoteActive) { n.Reset(); Engine.Engine.Current.Pools.Despawn(n.gameObject); }
        foreach (var b in listNoteBonus) Engine.Engine.Current.Pools.Despawn(b.gameObject);
        listNoteActive.Clear();
        listNoteBonus.Clear();
        dicTouchCover.Clear();
        dicTouch.Clear();
        numTileConsumed = 0;
        numTileGenerated = 0;
        numContinue = 0;
        bonusDropped = 0;
        currentNumStar = 0;
        isEndlessMode = false;
        m_effectsCreated = false;
        totalScroll = 0;
        musicLock.Reset();
    }

    // ---- Spawning, touches and the end, by their helpers ----

    public NoteSimple? GetLastNoteGenerate() => spawner.GetLastNoteGenerate();
    public void GenerateNextTile() => spawner.GenerateNextTile();
    public NoteSimple? CreateNewNote(TileData data, Vector2 spawnPos, int column, float height, bool withBonusTile, bool isFirstNote, bool isLastNote) =>
        spawner.CreateNewNote(data, spawnPos, column, height, withBonusTile, isFirstNote, isLastNote);
    public NoteBonus? CreateBonusTile(BonusType type) => spawner.CreateBonusTile(type);
    public void RemoveNoteBonus(NoteBonus note) => listNoteBonus.Remove(note);

    public Vector2 ColumnTouchPoint(int column) => touches.ColumnTouchPoint(column);
    /// <summary>Canvas point → board point.</summary>
    public Vector2 ScreenToBoard(Vector2 canvas) => TouchRouter.ScreenToBoard(canvas);
    public void CacheTouchForNote(TouchCover cover, NoteMulti note) => touches.CacheTouchForNote(cover, note);
    public NoteSimple? FirstClickable() => touches.FirstClickable();
    public bool CanTouchNote(NoteSimple note) => touches.CanTouchNote(note);
    public bool CheckGameOver(TouchCover cover) => touches.CheckGameOver(cover);

    /// <summary>Length of the fail blink, either way it is shown.</summary>
    public const float FAIL_BLINK_SECONDS = RunEnding.FAIL_BLINK_SECONDS;
    public void EndGameByPressWrong(Vector2 pos) => ending.EndGameByPressWrong(pos);
    public void EndGameByMissing(NoteSimple t) => ending.EndGameByMissing(t);
    public void ProcessEndGame() => ending.ProcessEndGame();

    // ---- The frame step ----

    protected internal override void Update()
    {
        touches.ProcessTouches();
        if (CurrentGameStage is not (GameStage.Playing or GameStage.Listening))
        {
            // The board stands still, so a held long tile must not keep growing.
            cacheDeltaMove = Vector2.Zero;
            return;
        }

        float dt = Time.smoothDeltaTime;
        var speedCtl = Speed;
        float speed = speedCtl?.currentRunSpeed ?? 0;
        double scroll = musicLock.Step(this, (double)speed * dt * BoardUnits.SCROLL_FACTOR, speed);
        cacheDeltaMove = new Vector2(0, (float)(scroll / (speedCtl?.speedFactor ?? 1f)));
        // Every tile is placed from the one scroll, so nothing adds up frame by frame.
        for (int i = 0; i < listNoteActive.Count; i++) listNoteActive[i].PlaceOnBoard(totalScroll);
        for (int i = 0; i < listNoteBonus.Count; i++) listNoteBonus[i].PlaceOnBoard(totalScroll);

        // Miss check: the first unfinished tile that has passed the pass line.
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            if (t.GetFinish()) continue;
            if (bottomOfScreenPosition.Y <= t.GetTopHeightForPass()) break;
            if (CurrentGameStage == GameStage.Listening)
            {
                dicTouchCover.TryGetValue(0, out var cover);
                t.OnPress(cover, null);
                if (t is NoteMulti m) m.OnShowUIWhenPress(new Vector2(0, t.GetTopHeightForPass()));
                continue;
            }
            ending.EndGameByMissing(t);
            return;
        }

        // Recycle one for one.
        m_recycle.Clear();
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            if (t.GetFinish() && t.GetTopHeightForReset() < bottomOfScreenPosition.Y) m_recycle.Add(t);
        }
        for (int i = 0; i < m_recycle.Count; i++)
        {
            var t = m_recycle[i];
            listNoteActive.Remove(t);
            t.Reset();
            Engine.Engine.Current.Pools.Despawn(t.gameObject);
            spawner.GenerateNextTile();
        }

        if (m_env.ListenMode == ListenMode.Auto)
        {
            for (int i = 0; i < listNoteActive.Count; i++)
            {
                var t = listNoteActive[i];
                if (!t.isPlaySound && t.GetBottomPosition() <= posYPlayAuto) { t.PlaySound(); break; }
            }
        }
    }

    // ---- Play and score ----

    public void TileFinished() => numTileConsumed++;

    public void IncreaseScore(int score)
    {
        if (score < 0 || CurrentGameStage == GameStage.Listening) return;
        CounterGame.AddValue(KeyCounter.Score, score);
        this.PostEvent(EventID.OnIncreaseScore);
    }

    /// <summary>Tap points by height: 3 in the lowest 7.2 units, 2 up to 12, 1 above.</summary>
    public void IncreaseScore(float posY)
    {
        if (CurrentGameStage == GameStage.Listening) return;
        int points = PointsForHeight(posY, bottomOfScreenPosition.Y);
        CounterGame.AddValue(KeyCounter.Score, points);
        this.PostEvent(EventID.OnIncreaseScore, s_boxedPoints[points]);
    }

    public static int PointsForHeight(float y, float bottomEdge) =>
        y <= bottomEdge + 1.5f * BoardUnits.TILE_HEIGHT ? 3 : y <= bottomEdge + 2.5f * BoardUnits.TILE_HEIGHT ? 2 : 1;

    public void StartGame(float startTime)
    {
        if (m_env.PlaysRealAudio && CurrentGameStage == GameStage.Continue)
        {
            var f = FirstClickable();
            if (f != null && f is not NoteBig)
            {
                float at = startTime != -1 ? startTime : f.tileData.startTime;
                m_env.Transport.Resume(at);
                musicLock.Anchor(this, at);
            }
        }
        if (noteStart != null) noteStart.gameObject.SetActive(false);
        if (CurrentGameStage != GameStage.Listening) CurrentGameStage = GameStage.Playing;
        PlayStarted?.Invoke();
    }

    /// <summary>Enters listen-only play: tiles tap themselves and nothing scores.</summary>
    public void StartListening()
    {
        CurrentGameStage = GameStage.Listening;
        StartGame(-1);
    }

    public void StartAutoPlayMusic(Vector2 pos)
    {
        float start = listTilesData.Count > 0 ? listTilesData[0].startTime : 0;
        Debug.Log($"Start auto play music {start}");
        m_env.ClearBackActions();
        if (m_env.PlaysRealAudio)
        {
            m_env.Transport.Play(start, m_env.IsPlayMusic);
            musicLock.Anchor(this, start);
        }
    }


    public void ContinueGame()
    {
        CurrentGameStage = GameStage.Continue;
        numContinue++;
        if (FirstClickable() is NoteBig big) big.SetUpContinue();
        // The tile that failed shows normally again.
        if (wrongTile != null && wrongTile.IsAlive && listNoteActive.Contains(wrongTile)) wrongTile.RestoreBody();
    }

    public int DiamondCostContinue() => numContinue == 0 ? 1 : numContinue == 1 ? 2 : 4;

    public void ChangeModeGame(int mode)
    {
        if (mode != 1) return;
        isEndlessMode = true;
        noteStart?.ChangeEndlessNote();
        Speed?.SkipStar();
        IncreaseScore(3 * listTilesData.Count);
    }

    public void CreateEffectIngame(int index)
    {
        switch (index)
        {
            case 0: case 4: BackgroundStep?.Invoke(1); break;
            case 2: case 5: BackgroundStep?.Invoke(2); break;
            case 3: BackgroundStep?.Invoke(0); break;
            case 1:
                if (!m_effectsCreated && BoardTheme.Current.effectHit != EffectHit.CircleHit) { m_effectsCreated = true; BackgroundStep?.Invoke(-1); }
                break;
        }
    }

    public void TakeBonusBox(Vector2 at) => GiftTaken?.Invoke(at);

    // ---- The app leaving and coming back ----

    protected internal override void OnApplicationPause(bool paused)
    {
        if (m_env.PlaysRealAudio)
        {
            if (paused)
            {
                if (CurrentGameStage == GameStage.Playing)
                {
                    CurrentGameStage = GameStage.Continue;
                    timeBetweenPause = Time.realtimeSinceStartup;
                }
                m_env.Transport.Pause();
            }
            else if (CurrentGameStage == GameStage.Continue && Time.realtimeSinceStartup - timeBetweenPause < 0.1)
            {
                // A blink of focus does not stop play: the song goes on from where it paused.
                CurrentGameStage = GameStage.Playing;
                m_env.Transport.Resume((float)m_env.Transport.SongTime);
            }
        }
        else if (paused && CurrentGameStage == GameStage.Playing) CurrentGameStage = GameStage.Continue;
    }
}
