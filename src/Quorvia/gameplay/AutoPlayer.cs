using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// A player that taps every tile through the same touch routing as a finger: the first-play tip, the start tile,
/// each tile low enough for top points, both tiles of a dual pair, long tiles held to their top,
/// big tiles as many times as they have notes, and gifts.
/// </summary>
public sealed class AutoPlayer : MonoBehaviour
{
    private const int FINGER_BASE = 30;
    /// <summary>A tile is tapped once its bottom is this far above the bottom edge.</summary>
    public float tapHeight = 3.2f;
    public int taps { get; private set; }

    private readonly NoteSimple?[] m_heldBy = new NoteSimple?[8];
    private readonly bool[] m_down = new bool[8];
    private readonly Vector2[] m_at = new Vector2[8];
    private int m_bigFinger, m_tipFrame;

    protected internal override void LateUpdate()
    {
        var run = QuorviaGamePlay.Instance;
        if (run == null) return;
        var input = Engine.Engine.Current.Input;
        var cam = Engine.Engine.Current.Camera;

        // Lift fingers that are done: quick taps after one frame, holds when the tile is complete.
        for (int f = 0; f < m_down.Length; f++)
        {
            if (!m_down[f]) continue;
            var held = m_heldBy[f];
            bool done = held is not NoteMulti m || m.isMoveComplete || !run.listNoteActive.Contains(held) || run.CurrentGameStage != QuorviaGamePlay.GameStage.Playing;
            if (done) { input.PointerUp(FINGER_BASE + f, m_at[f]); m_down[f] = false; m_heldBy[f] = null; }
        }

        if (QuorviaGamePlay.IsTipOpen)
        {
            // The first-play tip takes whole taps (down one frame, up the next) until it closes.
            if (!m_down[0] && (m_tipFrame++ & 1) == 0) Press(0, UIPopUpFirstPlayTip.StartTilePoint(), null);
            return;
        }
        if (run.CurrentGameStage == QuorviaGamePlay.GameStage.Initialized && run.noteStart != null && run.noteStart.gameObject.activeSelf)
        {
            var s = run.noteStart;
            Press(0, cam.WorldToScreenPoint(s.transform.position + new Vector2(0, s.heightInUnit / 2)), null);
            return;
        }
        if (run.CurrentGameStage != QuorviaGamePlay.GameStage.Playing) return;

        float bottom = run.bottomOfScreenPosition.Y;
        for (int i = 0; i < run.listNoteBonus.Count; i++)
        {
            var b = run.listNoteBonus[i];
            if (b.isClickable && b.GetBottomPosition() <= bottom + tapHeight && FreeFinger() is int bf)
                Press(bf, PointOn(b, bottom, cam), null);
        }

        var first = run.FirstClickable();
        if (first == null || first.GetBottomPosition() > bottom + tapHeight) return;
        if (first is NoteBig big)
        {
            // One tap every other frame on the big tile, with a finger of its own.
            int f = 7;
            if (!m_down[f] && (m_bigFinger++ & 1) == 0) Press(f, PointOn(big, bottom, cam), null);
            return;
        }
        if (IsHeld(first)) return;
        if (FreeFinger() is int finger) Press(finger, PointOn(first, bottom, cam), first);
        if (first.tileData.subType == Charts.TileType.Dual)
        {
            int idx = run.listNoteActive.IndexOf(first);
            for (int j = idx - 1; j <= idx + 1; j += 2)
            {
                if (j < 0 || j >= run.listNoteActive.Count) continue;
                var partner = run.listNoteActive[j];
                if (partner.isClickable && partner.tileData.subType == Charts.TileType.Dual && run.CanTouchNote(partner) && !IsHeld(partner)
                    && FreeFinger() is int pf)
                    Press(pf, PointOn(partner, bottom, cam), partner);
            }
        }
    }

    /// <summary>A point inside the tile, low on screen for the top points, and never below the screen.</summary>
    private static Vector2 PointOn(NoteSimple t, float bottom, BoardCamera cam)
    {
        float y = MathF.Max(t.GetBottomPosition() + MathF.Min(1.6f, t.heightInUnit * 0.4f), bottom + 0.3f);
        return cam.WorldToScreenPoint(new Vector2(t.transform.position.X, y));
    }

    private bool IsHeld(NoteSimple t)
    {
        for (int f = 0; f < m_heldBy.Length; f++) if (m_down[f] && m_heldBy[f] == t) return true;
        return false;
    }

    private int? FreeFinger()
    {
        for (int f = 0; f < 7; f++) if (!m_down[f]) return f;
        return null;
    }

    private void Press(int f, Vector2 canvas, NoteSimple? tile)
    {
        Engine.Engine.Current.Input.PointerDown(FINGER_BASE + f, canvas);
        m_down[f] = true;
        m_at[f] = canvas;
        m_heldBy[f] = tile;
        taps++;
    }
}
