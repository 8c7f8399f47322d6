using System.Collections;
using System.Numerics;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// The run of one song: spawns tiles from the tile list into four columns, scrolls them, routes
/// every touch to the tile under the finger, and ends the run on a wrong tap or a missed tile.
/// </summary>
public partial class QuorviaGamePlay : MonoBehaviour
{
    public enum GameStage { None = 0, Initialized = 1, Playing = 2, Listening = 3, Continue = 4, AutoPlay = 5, GameOver = 6 }

    public static QuorviaGamePlay? Instance { get; private set; }
    public static bool IsEndGame;
    public static NoteSimple? noteWrong;
    /// <summary>Raised by the first-play tip while it is open: touches are ignored.</summary>
    public static bool IsTipOpen;

    public float maxRectTouch = 4.8f;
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

    /// <summary>Background steps and in-game effects, by the star count just reached (the theme controller listens).</summary>
    public event Action<int>? BackgroundStep;
    /// <summary>A gift was taken at this board point (the score display flies it to its panel).</summary>
    public event Action<Vector2>? GiftTaken;
    /// <summary>Play started: the status bar, theme picker and exit button hide.</summary>
    public event Action? PlayStarted;

    private readonly Action<object?> m_onLoadSong, m_onGameOver;
    private readonly List<NoteSimple> m_recycle = new();
    private readonly Stack<TouchCover> m_freeCovers = new(16);
    private static readonly object[] s_boxedPoints = { 0, 1, 2, 3 };
    private bool m_effectsCreated;

    public QuorviaGamePlay()
    {
        m_onLoadSong = _ => PrepareNewGame();
        m_onGameOver = _ => IsEndGame = true;
        m_columnTouch = ColumnTouchPoint;
    }

    private readonly Func<int, Vector2> m_columnTouch;
    private Func<int, Vector2>? m_previousColumnTouch;

    /// <summary>
    /// Where a column key presses: in its column, at the height of the next tile to play (a little
    /// above its bottom, never below the screen), or of the start tile while it shows.
    /// </summary>
    public Vector2 ColumnTouchPoint(int column)
    {
        float x = (column - 1.5f) * OFFSET_POSITION;
        float bottom = bottomOfScreenPosition.Y;
        float y = bottom + 4.8f;
        if (noteStart != null && noteStart.gameObject.activeSelf && noteStart.isClickable)
            y = noteStart.GetBottomPosition() + noteStart.heightInUnit / 2;
        else if (FirstClickable() is { } next)
            y = MathF.Max(next.GetBottomPosition() + MathF.Min(1.2f, next.heightInUnit / 2), bottom + 0.2f);
        return Engine.Engine.Current.Camera.WorldToScreenPoint(new Vector2(x, y));
    }

    public float BoardScaleY => board != null ? board.localScale.Y : 1f;

    protected override void Awake()
    {
        Instance = this;
        IsEndGame = false;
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
        if (Instance == this) Instance = null;
        RunEnvironment.Transport.Stop();
    }

    protected override void Start()
    {
        float h = Engine.Engine.Current.Camera.orthographicSize;
        bottomOfScreenPosition = new Vector3(0, -h, 10);
        posYPlayAuto = RunEnvironment.PlaysRealAudio ? -h + 4.8f * 1.5f : -h + 4.8f;
    }

    // ---- Preparing ----

    public void PrepareNewGame()
    {
        ResetGame();
        RunEnvironment.ReportQuest("PLAY_SONG");
        SpeedGameController.Instance?.PrepareNewGame();
        if (listTilesData.Count == 0) return;
        for (int i = 0; i < 10; i++) GenerateNextTile();
        if (noteStart != null && listNoteActive.Count > 0)
        {
            // The start tile waits in the first tile's column, just below it, and always fully on screen.
            var first = listNoteActive[0];
            float h = Engine.Engine.Current.Camera.orthographicSize;
            float y = Math.Clamp(first.transform.localPosition.Y - 4.8f, -h + 2.4f, h - 4.8f - 2.0f);
            noteStart.Show(new Vector2(first.transform.localPosition.X, y), 4.8f);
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

    // ---- Spawning ----

    public NoteSimple? GetLastNoteGenerate()
    {
        if (listNoteActive.Count == 0)
        {
            Debug.LogWarning("Could return last generated note, returning null");
            return null;
        }
        return listNoteActive[^1];
    }

    public void GenerateNextTile()
    {
        int size = listTilesData.Count;
        if (size == 0) return;
        int n = Math.Max(0, numTileGenerated);
        int index = n % size;
        var item = listTilesData[index];
        float height = item.duration;
        int column;
        // The tile's place on the board (see NoteSimple.boardY), not on screen.
        double y;
        if (n == 0)
        {
            column = 0;
            y = totalScroll + height * DEFAULT_SIZE_TILE_Y * DEFAULT_SCALE_NOTE;
        }
        else
        {
            var last = GetLastNoteGenerate();
            bool lastDual = last != null && last.tileData.subType == TileType.Dual;
            bool itemDual = item.subType == TileType.Dual;
            double lastY = last?.boardY ?? totalScroll;
            // With real audio a row is a moment of the song: two dual tiles share a row only when
            // they fall at the same time (a chart's duet). Adjacent onset beats of an analysed song
            // are both dual but a beat apart; one row would pull every later tile ahead of the music.
            bool sameMoment = !RunEnvironment.PlaysRealAudio || last == null || MathF.Abs(item.startTime - last.tileData.startTime) < 0.001f;
            if (lastDual && itemDual && n - lastDualTileIndex > 1 && sameMoment)
            {
                // Second tile of a dual pair: two columns away, same row.
                lastDualTileIndex = n;
                column = (lastGeneratedTileColumn + 2) % 4;
                y = lastY;
            }
            else
            {
                if (!lastDual && !itemDual)
                {
                    column = ColumnRandom(0, 4);
                    if (column == lastGeneratedTileColumn) column = (column + ColumnRandom(1, 3)) % 4;
                }
                else column = ColumnRandom(0, 2) == 0 ? (lastGeneratedTileColumn + 1) % 4 : (lastGeneratedTileColumn + 3) % 4;

                double u;
                if (RunEnvironment.PlaysRealAudio && last != null)
                {
                    // In double: the gaps of a whole song add up to its start times exactly.
                    u = ((double)item.startTime - last.tileData.startTime) * UnitsPerSongSecond;
                    if (u <= 0) u = last.heightInUnit;
                    if (last.tileData.type == TileType.Big) u = 2 * 4.8 * DEFAULT_SCALE_NOTE;
                }
                else u = last?.heightInUnit ?? 0;
                y = lastY + u * DEFAULT_SCALE_NOTE;
            }
        }
        lastGeneratedTileColumn = column;
        item.score = item.type == TileType.LongNote ? (int)MathF.Round(2 * item.duration, MidpointRounding.ToEven) : 1;

        bool withBonus = CurrentGameStage == GameStage.Playing && n > size && item.subType != TileType.Dual
            && bonusDropped < RunEnvironment.MaxBonusPerGame && CounterGame.GetValue(KeyCounter.Score) >= RunEnvironment.ScoreToDropBonus
            && CurrentGameStage != GameStage.Listening && RunEnvironment.BonusChance >= RandomExtension.GetRandomNumber(0, 100);
        if (withBonus) bonusDropped++;

        numTileGenerated++;
        double extra = index == 0 && n != 0 ? 60 : 0;
        PlaceNewNote(item, y + extra, column, height, withBonus, index == 0, index == size - 1 && index != 0);
    }

    /// <summary>Board units per second of song at the board's own pace (4.8 · 1.2 / seconds per tile).</summary>
    public static double UnitsPerSongSecond => DEFAULT_SIZE_TILE_Y * 1.2 / SECOND_PER_TILE;

    /// <summary>The column generator: an integer in [min, max).</summary>
    private static int ColumnRandom(int min, int max) => RandomExtension.GetRandomNumber(min, max);

    public NoteSimple? CreateNewNote(TileData data, Vector2 spawnPos, int column, float height, bool withBonusTile, bool isFirstNote, bool isLastNote) =>
        PlaceNewNote(data, totalScroll + spawnPos.Y, column, height, withBonusTile, isFirstNote, isLastNote);

    /// <summary>Spawns a tile whose bottom sits at <paramref name="boardY"/> on the board (its screen place follows the scroll).</summary>
    private NoteSimple? PlaceNewNote(TileData data, double boardY, int column, float height, bool withBonusTile, bool isFirstNote, bool isLastNote)
    {
        var spawnPos = new Vector2(0, (float)(boardY - totalScroll));
        string? pool = data.type switch
        {
            TileType.Normal => NOTE_NORMAL,
            TileType.Big => NOTE_BIG,
            TileType.LongNote => NOTE_LONG,
            _ => null,
        };
        if (pool == null) return null;
        var go = Engine.Engine.Current.Pools.Spawn(pool, board);
        if (go == null) return null;
        go.transform.localScale = Vector2.One;
        var note = go.GetComponent<NoteSimple>()!;
        note.SetUp(data, spawnPos, column, height);
        note.boardY = boardY;
        listNoteActive.Remove(note);
        listNoteActive.Add(note);
        note.isFirstNote = isFirstNote;
        note.isLastNote = isLastNote;
        if (withBonusTile)
        {
            var bonus = CreateBonusTile(BonusType.Gift);
            if (bonus != null)
            {
                int col = column - 2 < 0 ? column + 2 : column - 2;
                bonus.SetUp(data, spawnPos, col, height);
                bonus.boardY = boardY;
                listNoteBonus.Add(bonus);
            }
        }
        return note;
    }

    public NoteBonus? CreateBonusTile(BonusType type)
    {
        var go = Engine.Engine.Current.Pools.Spawn(NOTE_BONUS, board);
        if (go == null) return null;
        go.transform.localScale = Vector2.One;
        var bonus = go.GetComponent<NoteBonus>()!;
        bonus.SetTypeNote(TileType.Bonus);
        bonus.bonusType = type;
        return bonus;
    }

    public void RemoveNoteBonus(NoteBonus note) => listNoteBonus.Remove(note);

    // ---- The frame step ----

    protected internal override void Update()
    {
        ProcessTouches();
        if (CurrentGameStage is not (GameStage.Playing or GameStage.Listening))
        {
            // The board stands still, so a held long tile must not keep growing.
            cacheDeltaMove = Vector2.Zero;
            return;
        }

        float dt = Time.smoothDeltaTime;
        float speed = SpeedGameController.CurrentRunSpeed;
        double scroll = musicLock.Step(this, (double)speed * dt * 1.2, speed);
        cacheDeltaMove = new Vector2(0, (float)(scroll / (SpeedGameController.Instance?.speedFactor ?? 1f)));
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
            EndGameByMissing(t);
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
            GenerateNextTile();
        }

        if (RunEnvironment.ListenMode == ListenMode.Auto)
        {
            for (int i = 0; i < listNoteActive.Count; i++)
            {
                var t = listNoteActive[i];
                if (!t.isPlaySound && t.GetBottomPosition() <= posYPlayAuto) { t.PlaySound(); break; }
            }
        }
    }

    // ---- Touches ----

    private void ProcessTouches()
    {
        var touches = Engine.Engine.Current.Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!dicTouchCover.TryGetValue(touch.fingerId, out var cover))
            {
                // Covers are kept for reuse: steady play makes no garbage.
                cover = m_freeCovers.Count > 0 ? m_freeCovers.Pop() : new TouchCover();
                cover.fingerId = touch.fingerId;
                dicTouchCover[touch.fingerId] = cover;
            }
            cover.position = touch.position;
            cover.phase = touch.phase;
            ProcessControlTouch(cover);
        }
        if (touches.Count == 0 && !dicTouchCover.ContainsKey(0)) dicTouchCover[0] = new TouchCover { fingerId = 0 };
    }

    /// <summary>Canvas point → board point.</summary>
    public Vector2 ScreenToBoard(Vector2 canvas) => Engine.Engine.Current.Camera.ScreenToWorldPoint(canvas);

    private void ProcessControlTouch(TouchCover cover)
    {
        if (IsTipOpen) return;
        switch (cover.phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Hold(cover);
                return;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Release(cover);
                return;
        }
        // A press on a widget (popups, buttons) is not a press on the board.
        if (Engine.Engine.Current.UI.IsPointerOverUI(cover.fingerId)) return;

        var a = ScreenToBoard(cover.position);
        float k = Mathf.Clamp01((SpeedGameController.CurrentRunSpeed - startSpeedToOverlap) / (maxSpeedOverlapRect - startSpeedToOverlap));
        float l = Mathf.Lerp(0, maxRectTouch, k);
        var hit = FindTouchable(a.X, a.X + 0.001f, a.Y - l, a.Y);
        if (hit != null)
        {
            // A gift keeps a record of its own with no song time: resume at the next tile, as for a big tile.
            if (CurrentGameStage == GameStage.Continue)
                StartGame(hit is NoteBig or NoteBonus ? -1 : hit.tileData.startTime);
            if (CurrentGameStage == GameStage.Playing)
            {
                switch (hit)
                {
                    case NoteStart: break;
                    case NoteBonus bonus: bonus.OnPress(null, null); break;
                    case NoteBig big: if (CanTouchNote(big)) big.OnPress(cover, null); break;
                    case NoteMulti multi:
                        if (CanTouchNote(multi)) { multi.OnPress(cover, a); multi.OnShowUIWhenPress(a); }
                        break;
                    default: if (CanTouchNote(hit)) hit.OnPress(cover, a); break;
                }
            }
            else if (hit is NoteStart start) start.OnPress(cover, null);
            return;
        }
        if (CurrentGameStage == GameStage.Playing && CheckGameOver(cover)) EndGameByPressWrong(a);
        if (CurrentGameStage == GameStage.Continue) StartGame(-1);
    }

    /// <summary>
    /// The touchable object under the touch area: the start tile while it shows, else the first
    /// clickable live tile (bottom first) or bonus tile, else any live tile there (so a tap on a
    /// finished tile is ignored rather than taken for a wrong press).
    /// </summary>
    private NoteSimple? FindTouchable(float x0, float x1, float y0, float y1)
    {
        if (noteStart != null && noteStart.gameObject.activeSelf && noteStart.isClickable && noteStart.TouchOverlaps(x0, x1, y0, y1))
            return noteStart;
        for (int i = 0; i < listNoteBonus.Count; i++)
            if (listNoteBonus[i].isClickable && listNoteBonus[i].TouchOverlaps(x0, x1, y0, y1)) return listNoteBonus[i];
        NoteSimple? any = null;
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            if (!t.TouchOverlaps(x0, x1, y0, y1)) continue;
            if (t.isClickable) return t;
            any ??= t;
        }
        return any;
    }

    private void Hold(TouchCover cover)
    {
        if (!dicTouch.TryGetValue(cover.fingerId, out var held)) return;
        if (held.isMoveComplete)
        {
            Release(cover);
            return;
        }
        held.OnKeepTouch();
        held.IncreaseActiveHeight(cacheDeltaMove.Y);
    }

    private void Release(TouchCover cover)
    {
        if (dicTouch.Remove(cover.fingerId, out var held)) held.OnKeepTouchEnd();
        if (dicTouchCover.Remove(cover.fingerId)) m_freeCovers.Push(cover);
    }

    public void CacheTouchForNote(TouchCover cover, NoteMulti note) => dicTouch[cover.fingerId] = note;

    private int FirstClickableIndex()
    {
        for (int i = 0; i < listNoteActive.Count; i++) if (listNoteActive[i].isClickable) return i;
        return -1;
    }

    public NoteSimple? FirstClickable() { int i = FirstClickableIndex(); return i < 0 ? null : listNoteActive[i]; }

    public bool CanTouchNote(NoteSimple note)
    {
        int fi = FirstClickableIndex();
        if (fi < 0) return false;
        var f = listNoteActive[fi];
        if (note == f) return true;
        if (f.tileData.subType != TileType.Dual) return false;
        // Partners share a row; a neighbour in another row (the tile after a half-done pair) is a later tile.
        if (note.tileData.subType != TileType.Dual || MathF.Abs(note.GetBottomPosition() - f.GetBottomPosition()) > 0.01f) return false;
        // The partner of a dual pair: the second tile when F is first, the one before when F is
        // last, otherwise the one before or the one after.
        if (fi == 0) return listNoteActive.Count > 1 && note == listNoteActive[1];
        if (fi == listNoteActive.Count - 1) return note == listNoteActive[fi - 1];
        return note == listNoteActive[fi - 1] || note == listNoteActive[fi + 1];
    }

    public bool CheckGameOver(TouchCover cover)
    {
        var f = FirstClickable();
        if (f == null) return false;
        float y = ScreenToBoard(cover.position).Y;
        return f.GetBottomPosition() <= y && y <= f.GetTopPosition();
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
        y <= bottomEdge + 1.5f * 4.8f ? 3 : y <= bottomEdge + 2.5f * 4.8f ? 2 : 1;

    public void StartGame(float startTime)
    {
        if (RunEnvironment.PlaysRealAudio && CurrentGameStage == GameStage.Continue)
        {
            var f = FirstClickable();
            if (f != null && f is not NoteBig)
            {
                float at = startTime != -1 ? startTime : f.tileData.startTime;
                RunEnvironment.Transport.Resume(at);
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
        RunEnvironment.ClearBackActions();
        if (RunEnvironment.PlaysRealAudio)
        {
            RunEnvironment.Transport.Play(start, RunEnvironment.IsPlayMusic);
            musicLock.Anchor(this, start);
        }
    }

    /// <summary>
    /// How far the board has scrolled since the run was prepared: every tile shows at its board
    /// place less this (the music lock's reference too).
    /// </summary>
    public double totalScroll { get; internal set; }

    // ---- Ending ----

    public void EndGameByPressWrong(Vector2 pos)
    {
        if (RunEnvironment.PlaysRealAudio) RunEnvironment.Transport.Pause();
        RunEnvironment.ReportQuest("MISS_TILE");
        StartCoroutine(PressWrongSequence(pos));
    }

    private IEnumerator PressWrongSequence(Vector2 pos)
    {
        CurrentGameStage = GameStage.GameOver;
        int fi = Math.Max(0, FirstClickableIndex());
        var tile = listNoteActive.Count > fi ? listNoteActive[fi] : null;
        float x = 0;
        for (int c = 0; c < 4; c++)
            if (pos.X <= (c - 1) * OFFSET_POSITION) { x = (c - 1.5f) * OFFSET_POSITION; break; }
        RunEnvironment.PlayEffect("ERROR_PIANO");
        NoteSimple? ghost = null;
        if (tile != null)
        {
            ghost = MakeWrongGhost(tile, x);
            noteWrong = ghost;
        }
        if (ghost != null) yield return FailBlink(ghost);
        else yield return new WaitForSeconds(FAIL_BLINK_SECONDS);
        if (ghost != null) GameObject.Destroy(ghost.gameObject);
        CurrentGameStage = GameStage.GameOver;
        this.PostEvent(EventID.OnGameOver);
    }

    /// <summary>A copy of the next tile, in the column that was tapped, tinted white at 40 %.</summary>
    private NoteSimple MakeWrongGhost(NoteSimple tile, float x)
    {
        var go = new GameObject("NoteWrong", board);
        NoteSimple ghost = tile switch
        {
            NoteBig => go.AddComponent<NoteBig>(),
            NoteMulti => go.AddComponent<NoteMulti>(),
            _ => go.AddComponent<NoteSimple>(),
        };
        ghost.Build();
        ghost.SetUp(tile.tileData, tile.transform.localPosition, tile.indexColumn, tile.height);
        ghost.transform.localPosition = new Vector2(tile is NoteBig ? 0 : x, tile.transform.localPosition.Y);
        ghost.isClickable = false;
        ghost.TintBody(Color.white with { a = 0.4f });
        return ghost;
    }

    public void EndGameByMissing(NoteSimple t)
    {
        RunEnvironment.ReportQuest("MISS_TILE");
        RunEnvironment.PlayEffect("ERROR_PIANO");
        if (RunEnvironment.PlaysRealAudio) RunEnvironment.Transport.Pause();
        StartCoroutine(MissSequence(t));
    }

    private IEnumerator MissSequence(NoteSimple t)
    {
        CurrentGameStage = GameStage.GameOver;
        float targetY = board.localPosition.Y + (bottomOfScreenPosition.Y - t.GetBottomPosition() + 0.5f * 4.8f);
        Tween.MoveLocal(board, new Vector2(board.localPosition.X, targetY), 0.3f).SetEase(Ease.OutQuad);
        t.TintBody(Color.white with { a = 0.4f });
        noteWrong = t;
        yield return FailBlink(t);
        CurrentGameStage = GameStage.GameOver;
        this.PostEvent(EventID.OnGameOver);
    }

    /// <summary>Length of the fail blink, either way it is shown.</summary>
    public const float FAIL_BLINK_SECONDS = 0.8f;

    /// <summary>
    /// The failed tile blinks five times (hidden 0.08 s, shown 0.08 s). With reduced flashing it
    /// stays shown and dims gently twice instead, in the same time.
    /// </summary>
    private IEnumerator FailBlink(NoteSimple t)
    {
        if (!RunEnvironment.ReducedFlashing)
        {
            for (int i = 0; i < 5; i++)
            {
                t.gameObject.SetActive(false);
                yield return new WaitForSeconds(0.08f);
                t.gameObject.SetActive(true);
                yield return new WaitForSeconds(0.08f);
            }
            yield break;
        }
        float depth = Quorvia.Settings.DesktopSettings.REDUCED_FLASH_ALPHA;
        for (float at = 0; at < FAIL_BLINK_SECONDS; at += Time.deltaTime)
        {
            if (!t.IsAlive) yield break;
            t.transform.alpha = 1 - depth * 0.5f * (1 - MathF.Cos(at / (FAIL_BLINK_SECONDS / 2) * 2 * MathF.PI));
            yield return null;
        }
        if (t.IsAlive) t.transform.alpha = 1;
    }

    public void ProcessEndGame()
    {
        CurrentGameStage = GameStage.GameOver;
        this.PostEvent(EventID.OnGameOver);
    }

    public void ContinueGame()
    {
        CurrentGameStage = GameStage.Continue;
        numContinue++;
        if (FirstClickable() is NoteBig big) big.SetUpContinue();
        // The tile that failed shows normally again.
        if (noteWrong != null && noteWrong.IsAlive && listNoteActive.Contains(noteWrong)) noteWrong.RestoreBody();
    }

    public int DiamondCostContinue() => numContinue == 0 ? 1 : numContinue == 1 ? 2 : 4;

    public void ChangeModeGame(int mode)
    {
        if (mode != 1) return;
        isEndlessMode = true;
        noteStart?.ChangeEndlessNote();
        SpeedGameController.Instance?.SkipStar();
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
        if (RunEnvironment.PlaysRealAudio)
        {
            if (paused)
            {
                if (CurrentGameStage == GameStage.Playing)
                {
                    CurrentGameStage = GameStage.Continue;
                    timeBetweenPause = Time.realtimeSinceStartup;
                }
                RunEnvironment.Transport.Pause();
            }
            else if (CurrentGameStage == GameStage.Continue && Time.realtimeSinceStartup - timeBetweenPause < 0.1)
            {
                // A blink of focus does not stop play: the song goes on from where it paused.
                CurrentGameStage = GameStage.Playing;
                RunEnvironment.Transport.Resume((float)RunEnvironment.Transport.SongTime);
            }
        }
        else if (paused && CurrentGameStage == GameStage.Playing) CurrentGameStage = GameStage.Continue;
    }
}
