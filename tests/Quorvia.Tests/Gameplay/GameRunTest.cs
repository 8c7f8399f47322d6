using System.Numerics;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Gameplay;

/// <summary>
/// A game run on the headless host: the game scene opened on a chart, touches at board points,
/// and the score and game-over events as they were posted.
/// </summary>
public abstract class GameRunTest : EngineTest
{
    protected QuorviaGamePlay run => QuorviaGamePlay.Instance!;
    protected SpeedGameController speed => SpeedGameController.Instance!;
    /// <summary>Payloads of every OnIncreaseScore (the tap points, or null for a plain add).</summary>
    protected readonly List<object?> scoreEvents = new();
    protected int gameOverPosts;
    protected float bottomEdge => run.bottomOfScreenPosition.Y;
    protected int score => CounterGame.GetValue(KeyCounter.Score);
    private bool m_listening;

    /// <summary>Opens the game scene on the chart; <paramref name="setup"/> runs after the defaults are back.</summary>
    protected void StartRun(SongMusicDataModel chart, bool streamed = false, int seed = 1, Action? setup = null, Action? beforeLoad = null)
    {
        RunEnvironment.ResetToDefaults();
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1); // no first-play tip over the board
        setup?.Invoke();
        RandomExtension.Seed(seed);
        if (!engine.Scenes.IsRegistered(GameScene.NAME)) GameScene.Register(engine.Scenes);
        if (!m_listening)
        {
            m_listening = true;
            EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, p => scoreEvents.Add(p));
            EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, _ => gameOverPosts++);
        }
        SongStart.PlayChart(chart, "Test", streamed);
        beforeLoad?.Invoke();
        host.Frame();
        host.Frame();
    }

    /// <summary>Opens the run and taps the start tile: the run is Playing (the board has scrolled for two frames).</summary>
    protected void StartPlaying(SongMusicDataModel chart, bool streamed = false, int seed = 1, Action? setup = null)
    {
        StartRun(chart, streamed, seed, setup);
        Assert.Equal(QuorviaGamePlay.GameStage.Initialized, run.CurrentGameStage);
        var s = run.noteStart!;
        host.Tap(Canvas(s.transform.position + new Vector2(0, s.heightInUnit / 2)));
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    /// <summary>What the continue popup does once paid: it closes (with the end-of-run panel) and the run continues.</summary>
    protected void BuyContinue()
    {
        UIMainGameController.Instance!.panelMessage.SetActive(false);
        var popup = Quorvia.Engine.GameObject.FindObjectOfType<UIPopUpContinue>();
        if (popup != null && popup.gameObject.activeSelf) popup.ContinueGame();
        else run.ContinueGame();
    }

    /// <summary>The run's process-wide values go back to their start-up state for the tests after this one.</summary>
    public override void Dispose()
    {
        RunEnvironment.ResetToDefaults();
        BoardTheme.Current = new BoardTheme();
        QuorviaGamePlay.noteWrong = null;
        SpeedGameController.CurrentRunSpeed = 0;
        CounterGame.Clear();
        base.Dispose();
    }

    /// <summary>Centre x of column c.</summary>
    protected static float Column(int c) => (c - 1.5f) * QuorviaGamePlay.OFFSET_POSITION;

    protected Vector2 Canvas(Vector2 board) => engine.Camera.WorldToScreenPoint(board);

    /// <summary>A finger goes down at the board point and the frame that judges it runs.</summary>
    protected void PressBoard(float x, float y, int finger = 0)
    {
        engine.Input.PointerDown(finger, Canvas(new Vector2(x, y)));
        host.Frame();
    }

    protected void ReleaseFinger(int finger = 0)
    {
        engine.Input.PointerUp(finger, Vector2.Zero);
        host.Frame();
    }

    /// <summary>A quick tap at the board point (judged against the board as it is now).</summary>
    protected void TapBoard(float x, float y, int finger = 0)
    {
        PressBoard(x, y, finger);
        ReleaseFinger(finger);
    }

    /// <summary>Taps a live tile at a height above its bottom edge.</summary>
    protected void TapTile(NoteSimple t, float above = 1f, int finger = 0) =>
        TapBoard(t.transform.position.X, t.GetBottomPosition() + above, finger);

    /// <summary>Holds the board still (the touch area is then a thin line under the finger).</summary>
    protected void FreezeBoard()
    {
        speed.isIncreasingSpeed = false;
        SpeedGameController.CurrentRunSpeed = 0;
    }

    /// <summary>Moves every live tile (and gift) by dy, as a scroll would.</summary>
    protected void ShiftBoard(float dy)
    {
        foreach (var t in run.listNoteActive) t.transform.localPosition += new Vector2(0, dy);
        foreach (var b in run.listNoteBonus) b.transform.localPosition += new Vector2(0, dy);
    }

    /// <summary>Moves the board so the tile's bottom edge is at the board height y.</summary>
    protected void PlaceBottomAt(NoteSimple t, float y) => ShiftBoard(y - t.GetBottomPosition());

    protected NoteSimple Live(int i) => run.listNoteActive[i];

    /// <summary>Columns of the live tiles in spawn order.</summary>
    protected int[] LiveColumns() => run.listNoteActive.Select(t => t.indexColumn).ToArray();
}

/// <summary>Charts for tests: events at a steady pace, one ordinary tile each unless told.</summary>
internal static class TestCharts
{
    public static EventNoteData Tap(float start, float d = 0.5f) => new() { StartTime = start, EndTime = start + d };
    public static EventNoteData Long(float start, float length) => new() { StartTime = start, EndTime = start + length };
    public static EventNoteData Duet(float start, float d = 0.5f) => new() { StartTime = start, EndTime = start + d, IsDuet = true };
    public static EventNoteData Big(float start, float length, int notes) => new() { StartTime = start, EndTime = start + length, IsBig = true, NoteCount = notes };

    public static SongMusicDataModel Chart(float d, params EventNoteData[] events) =>
        new() { SongName = "Test", DurationNote = d, eventList = events.ToList() };

    /// <summary>n ordinary tiles, one every d seconds from 1 s.</summary>
    public static SongMusicDataModel Taps(int n, float d = 0.5f) =>
        Chart(d, Enumerable.Range(0, n).Select(i => Tap(1 + i * d, d)).ToArray());
}
