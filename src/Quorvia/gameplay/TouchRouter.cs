using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// Routes every touch of a frame to what is under the finger: the start tile, a gift, the next
/// tile to play (or its dual partner), a held long tile; a press on empty board next to the next
/// tile ends the run. Also says where a column key presses.
/// </summary>
public sealed class TouchRouter
{
    private readonly QuorviaGamePlay m_run;
    private readonly Stack<TouchCover> m_freeCovers = new(16);

    public TouchRouter(QuorviaGamePlay run) => m_run = run;

    /// <summary>
    /// Where a column key presses: in its column, at the height of the next tile to play (a little
    /// above its bottom, never below the screen), or of the start tile while it shows.
    /// </summary>
    public Vector2 ColumnTouchPoint(int column)
    {
        float x = (column - 1.5f) * QuorviaGamePlay.OFFSET_POSITION;
        float bottom = m_run.bottomOfScreenPosition.Y;
        float y = bottom + BoardUnits.TILE_HEIGHT;
        var noteStart = m_run.noteStart;
        if (noteStart != null && noteStart.gameObject.activeSelf && noteStart.isClickable)
            y = noteStart.GetBottomPosition() + noteStart.heightInUnit / 2;
        else if (FirstClickable() is { } next)
            y = MathF.Max(next.GetBottomPosition() + MathF.Min(1.2f, next.heightInUnit / 2), bottom + 0.2f);
        return Engine.Engine.Current.Camera.WorldToScreenPoint(new Vector2(x, y));
    }

    /// <summary>Canvas point → board point.</summary>
    public static Vector2 ScreenToBoard(Vector2 canvas) => Engine.Engine.Current.Camera.ScreenToWorldPoint(canvas);

    public void ProcessTouches()
    {
        var covers = m_run.dicTouchCover;
        var touches = Engine.Engine.Current.Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!covers.TryGetValue(touch.fingerId, out var cover))
            {
                // Covers are kept for reuse: steady play makes no garbage.
                cover = m_freeCovers.Count > 0 ? m_freeCovers.Pop() : new TouchCover();
                cover.fingerId = touch.fingerId;
                covers[touch.fingerId] = cover;
            }
            cover.position = touch.position;
            cover.phase = touch.phase;
            ProcessControlTouch(cover);
        }
        if (touches.Count == 0 && !covers.ContainsKey(0)) covers[0] = new TouchCover { fingerId = 0 };
    }

    private void ProcessControlTouch(TouchCover cover)
    {
        var run = m_run;
        if (run.isTipOpen) return;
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
        float k = Mathf.Clamp01((run.RunSpeed - run.startSpeedToOverlap) / (run.maxSpeedOverlapRect - run.startSpeedToOverlap));
        float l = Mathf.Lerp(0, run.maxRectTouch, k);
        var hit = FindTouchable(a.X, a.X + 0.001f, a.Y - l, a.Y);
        if (hit != null)
        {
            // A gift keeps a record of its own with no song time: resume at the next tile, as for a big tile.
            if (run.CurrentGameStage == QuorviaGamePlay.GameStage.Continue)
                run.StartGame(hit is NoteBig or NoteBonus ? -1 : hit.tileData.startTime);
            if (run.CurrentGameStage == QuorviaGamePlay.GameStage.Playing)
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
        if (run.CurrentGameStage == QuorviaGamePlay.GameStage.Playing && CheckGameOver(cover)) run.ending.EndGameByPressWrong(a);
        if (run.CurrentGameStage == QuorviaGamePlay.GameStage.Continue) run.StartGame(-1);
    }

    /// <summary>
    /// The touchable object under the touch area: the start tile while it shows, else the first
    /// clickable live tile (bottom first) or bonus tile, else any live tile there (so a tap on a
    /// finished tile is ignored rather than taken for a wrong press).
    /// </summary>
    private NoteSimple? FindTouchable(float x0, float x1, float y0, float y1)
    {
        var noteStart = m_run.noteStart;
        if (noteStart != null && noteStart.gameObject.activeSelf && noteStart.isClickable && noteStart.TouchOverlaps(x0, x1, y0, y1))
            return noteStart;
        var bonuses = m_run.listNoteBonus;
        for (int i = 0; i < bonuses.Count; i++)
            if (bonuses[i].isClickable && bonuses[i].TouchOverlaps(x0, x1, y0, y1)) return bonuses[i];
        NoteSimple? any = null;
        var active = m_run.listNoteActive;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.TouchOverlaps(x0, x1, y0, y1)) continue;
            if (t.isClickable) return t;
            any ??= t;
        }
        return any;
    }

    private void Hold(TouchCover cover)
    {
        if (!m_run.dicTouch.TryGetValue(cover.fingerId, out var held)) return;
        if (held.isMoveComplete)
        {
            Release(cover);
            return;
        }
        held.OnKeepTouch();
        held.IncreaseActiveHeight(m_run.cacheDeltaMove.Y);
    }

    private void Release(TouchCover cover)
    {
        if (m_run.dicTouch.Remove(cover.fingerId, out var held)) held.OnKeepTouchEnd();
        if (m_run.dicTouchCover.Remove(cover.fingerId)) m_freeCovers.Push(cover);
    }

    public void CacheTouchForNote(TouchCover cover, NoteMulti note) => m_run.dicTouch[cover.fingerId] = note;

    public int FirstClickableIndex()
    {
        var active = m_run.listNoteActive;
        for (int i = 0; i < active.Count; i++) if (active[i].isClickable) return i;
        return -1;
    }

    public NoteSimple? FirstClickable() { int i = FirstClickableIndex(); return i < 0 ? null : m_run.listNoteActive[i]; }

    public bool CanTouchNote(NoteSimple note)
    {
        var active = m_run.listNoteActive;
        int fi = FirstClickableIndex();
        if (fi < 0) return false;
        var f = active[fi];
        if (note == f) return true;
        if (f.tileData.subType != TileType.Dual) return false;
        // Partners share a row; a neighbour in another row (the tile after a half-done pair) is a later tile.
        if (note.tileData.subType != TileType.Dual || MathF.Abs(note.GetBottomPosition() - f.GetBottomPosition()) > 0.01f) return false;
        // The partner of a dual pair: the second tile when F is first, the one before when F is
        // last, otherwise the one before or the one after.
        if (fi == 0) return active.Count > 1 && note == active[1];
        if (fi == active.Count - 1) return note == active[fi - 1];
        return note == active[fi - 1] || note == active[fi + 1];
    }

    public bool CheckGameOver(TouchCover cover)
    {
        var f = FirstClickable();
        if (f == null) return false;
        float y = ScreenToBoard(cover.position).Y;
        return f.GetBottomPosition() <= y && y <= f.GetTopPosition();
    }
}
