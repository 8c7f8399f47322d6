using Quorvia.Settings;
using System.Collections;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// How a run fails: a wrong tap (a pale copy of the next tile blinks in the tapped column) or a
/// missed tile (the board slides back to show it, and it blinks); then the game over is posted.
/// </summary>
public sealed class RunEnding
{
    /// <summary>Length of the fail blink, either way it is shown.</summary>
    public const float FAIL_BLINK_SECONDS = 0.8f;

    private readonly QuorviaGamePlay m_run;
    private readonly RunContext m_env;

    public RunEnding(QuorviaGamePlay run, RunContext env)
    {
        m_run = run;
        m_env = env;
    }

    public void EndGameByPressWrong(Vector2 pos)
    {
        if (m_env.PlaysRealAudio) m_env.Transport.Pause();
        m_env.ReportQuest("MISS_TILE");
        m_run.StartCoroutine(PressWrongSequence(pos));
    }

    private IEnumerator PressWrongSequence(Vector2 pos)
    {
        var run = m_run;
        run.CurrentGameStage = QuorviaGamePlay.GameStage.GameOver;
        int fi = Math.Max(0, run.touches.FirstClickableIndex());
        var tile = run.listNoteActive.Count > fi ? run.listNoteActive[fi] : null;
        float x = 0;
        for (int c = 0; c < 4; c++)
            if (pos.X <= (c - 1) * QuorviaGamePlay.OFFSET_POSITION) { x = (c - 1.5f) * QuorviaGamePlay.OFFSET_POSITION; break; }
        m_env.PlayEffect("ERROR_PIANO");
        NoteSimple? ghost = null;
        if (tile != null)
        {
            ghost = MakeWrongGhost(tile, x);
            run.wrongTile = ghost;
        }
        if (ghost != null) yield return FailBlink(ghost);
        else yield return new WaitForSeconds(FAIL_BLINK_SECONDS);
        if (ghost != null) GameObject.Destroy(ghost.gameObject);
        run.CurrentGameStage = QuorviaGamePlay.GameStage.GameOver;
        run.PostEvent(EventID.OnGameOver);
    }

    /// <summary>A copy of the next tile, in the column that was tapped, tinted white at 40 %.</summary>
    private NoteSimple MakeWrongGhost(NoteSimple tile, float x)
    {
        var go = new GameObject("NoteWrong", m_run.board);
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
        m_env.ReportQuest("MISS_TILE");
        m_env.PlayEffect("ERROR_PIANO");
        if (m_env.PlaysRealAudio) m_env.Transport.Pause();
        m_run.StartCoroutine(MissSequence(t));
    }

    private IEnumerator MissSequence(NoteSimple t)
    {
        var run = m_run;
        var board = run.board;
        run.CurrentGameStage = QuorviaGamePlay.GameStage.GameOver;
        float targetY = board.localPosition.Y + (run.bottomOfScreenPosition.Y - t.GetBottomPosition() + 0.5f * BoardUnits.TILE_HEIGHT);
        Tween.MoveLocal(board, new Vector2(board.localPosition.X, targetY), 0.3f).SetEase(Ease.OutQuad);
        t.TintBody(Color.white with { a = 0.4f });
        run.wrongTile = t;
        yield return FailBlink(t);
        run.CurrentGameStage = QuorviaGamePlay.GameStage.GameOver;
        run.PostEvent(EventID.OnGameOver);
    }

    /// <summary>
    /// The failed tile blinks five times (hidden 0.08 s, shown 0.08 s). With reduced flashing it
    /// stays shown and dims gently twice instead, in the same time.
    /// </summary>
    private IEnumerator FailBlink(NoteSimple t)
    {
        if (!m_env.ReducedFlashing)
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
        float depth = DesktopSettings.REDUCED_FLASH_ALPHA;
        for (float at = 0; at < FAIL_BLINK_SECONDS; at += Time.deltaTime)
        {
            if (!t.IsAlive) yield break;
            t.transform.alpha = 1 - depth * 0.5f * (1 - MathF.Cos(at / (FAIL_BLINK_SECONDS / 2) * 2 * MathF.PI));
            yield return null;
        }
        if (t.IsAlive) t.transform.alpha = 1;
    }

    /// <summary>Ends the run at once (no blink).</summary>
    public void ProcessEndGame()
    {
        m_run.CurrentGameStage = QuorviaGamePlay.GameStage.GameOver;
        m_run.PostEvent(EventID.OnGameOver);
    }
}
