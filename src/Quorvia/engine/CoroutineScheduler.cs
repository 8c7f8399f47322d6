/*
 * Defines the values a coroutine can yield and the scheduler that acts on them. Start runs a
 * routine at once through Advance, which steps the top enumerator of its stack until SetWait
 * records a wait on the Coroutine itself. Each frame Tick, and after drawing TickEndOfFrame, go
 * through Resume, which asks WaitIsOver and calls Advance again for the routines that are due.
 * IsDone is the shared stop signal that these steps check.
 */
using System.Collections;

namespace Quorvia.Engine;

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Waits this many seconds of unscaled time (ignores <c>Time.timeScale</c>).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Waits this many frames; yielding <c>null</c> waits one.</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public readonly int frames = frames;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>
/// The predicate is tested once when yielded, and if it already holds the routine goes on without
/// waiting.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public readonly Func<bool> predicate = predicate;
}

public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    public readonly Func<bool> predicate = predicate;
}

/// <summary>
/// None means no condition is stored; an end-of-frame wait keeps it and relies on atEndOfFrame
/// alone.
/// </summary>
internal enum WaitKind : byte { None, Frame, ScaledTime, RealTime, Until, While, Routine, Operation }

/// <summary>Runs coroutines on the frame clock: after Update, and again after drawing for end-of-frame waits.</summary>
public sealed class CoroutineScheduler
{
    private readonly Engine m_engine;
    private readonly List<Coroutine> m_running = new();
    private readonly ScratchStack<Coroutine> m_scratch = new();

    internal CoroutineScheduler(Engine engine) { m_engine = engine; }

    public int Count => m_running.Count;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (!owner.isActiveAndEnabled)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            // Returned already done, so a routine that yields this one doesn't wait for it.
            c.IsDone = true;
            return c;
        }
        // Listed before the first step, so that a routine which ends within it is taken out again
        // by Stop.
        m_running.Add(c);
        Advance(c); // runs to its first yield at once, like a call
        return c;
    }

    internal void Stop(Coroutine c)
    {
        // Removal alone wouldn't halt a routine that is in a Resume snapshot or is executing now;
        // both look at this flag.
        c.IsDone = true;
        m_running.Remove(c);
    }

    internal void StopAll(MonoBehaviour owner)
    {
        // Backwards, so RemoveAt shifts only entries already checked.
        for (int i = m_running.Count - 1; i >= 0; i--)
            if (m_running[i].owner == owner) { m_running[i].IsDone = true; m_running.RemoveAt(i); }
    }

    /// <summary>Resumes every routine whose wait is over (once per frame, after Update).</summary>
    internal void Tick() => Resume(endOfFrame: false);

    internal void TickEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // A snapshot: routines started while resuming first run at their start, not again here.
        int start = m_scratch.Push(m_running), end = m_scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = m_scratch[i];
                // An earlier routine in this pass may have stopped this one, which the snapshot
                // still holds.
                if (c.IsDone || c.atEndOfFrame != endOfFrame) continue;
                if (!WaitIsOver(c)) continue;
                Advance(c);
            }
        }
        finally { m_scratch.PopTo(start); }
    }

    private bool WaitIsOver(Coroutine c)
    {
        var time = m_engine.Time;
        switch (c.waitKind)
        {
            case WaitKind.Frame: return time.frameCount >= c.waitFrame;
            // The margin absorbs rounding in the clock: a target of 1.0 is met at 0.9999999999
            // rather than a frame later.
            case WaitKind.ScaledTime: return time.timeAsDouble >= c.waitTime - 1e-9;
            case WaitKind.RealTime: return time.unscaledTimeAsDouble >= c.waitTime - 1e-9;
            case WaitKind.Until: return ((WaitUntil)c.waitOn!).predicate();
            case WaitKind.While: return !((WaitWhile)c.waitOn!).predicate();
            case WaitKind.Routine: return ((Coroutine)c.waitOn!).IsDone;
            case WaitKind.Operation: return ((AsyncOperation)c.waitOn!).isDone;
            default: return true;
        }
    }

    private static void WaitFrames(Coroutine c, int target) { c.waitKind = WaitKind.Frame; c.waitFrame = target; }
    private static void WaitOn(Coroutine c, WaitKind kind, object on) { c.waitKind = kind; c.waitOn = on; }

    private void Advance(Coroutine c)
    {
        // The old wait must go first: a leftover atEndOfFrame would keep the next wait out of the
        // normal Tick.
        c.waitKind = WaitKind.None;
        c.waitOn = null;
        c.atEndOfFrame = false;
        while (!c.IsDone)
        {
            // Checked before every step, so no more of the routine runs once its owner is
            // destroyed.
            if (!c.owner.IsAlive) { Stop(c); return; }
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"Coroutine of '{c.owner.name}' failed: {e}");
                Stop(c);
                return;
            }
            if (c.IsDone) return; // stopped from inside
            if (!moved)
            {
                // A nested enumerator ended, so the one that yielded it is on top again; an empty
                // stack means the whole routine is finished.
                c.stack.Pop();
                if (c.stack.Count == 0) { Stop(c); return; }
                continue; // the parent resumes in the same frame
            }
            if (SetWait(c, top.Current)) return;
        }
    }

    /// <summary>Turns a yielded value into the condition that resumes the routine; false to go on at once.</summary>
    private bool SetWait(Coroutine c, object? yielded)
    {
        var time = m_engine.Time;
        switch (yielded)
        {
            case null:
                // Yielded during Update of frame 10, the target is 11, so the Tick later in frame
                // 10 leaves it waiting.
                WaitFrames(c, time.frameCount + 1); return true;
            case WaitForSeconds w:
                // Stored as an absolute time: 0.5 seconds yielded at 12.0 resumes at the first
                // Tick that sees 12.5 or later.
                c.waitKind = WaitKind.ScaledTime; c.waitTime = time.timeAsDouble + w.seconds; return true;
            case WaitForSecondsRealtime w:
                c.waitKind = WaitKind.RealTime; c.waitTime = time.unscaledTimeAsDouble + w.seconds; return true;
            case WaitForFrames w:
                // Zero or negative counts act as one frame; 3 yielded at frame 10 gives 13.
                WaitFrames(c, time.frameCount + Math.Max(1, w.frames)); return true;
            case WaitForEndOfFrame:
                c.atEndOfFrame = true; return true;
            case WaitUntil w:
                if (w.predicate()) return false;
                WaitOn(c, WaitKind.Until, w); return true;
            case WaitWhile w:
                if (!w.predicate()) return false;
                WaitOn(c, WaitKind.While, w); return true;
            case Coroutine other:
                if (other.IsDone) return false;
                WaitOn(c, WaitKind.Routine, other); return true;
            case AsyncOperation op:
                if (op.isDone) return false;
                WaitOn(c, WaitKind.Operation, op); return true;
            case IEnumerator nested:
                // Returning false keeps Advance looping, so the nested enumerator runs to its own
                // first yield right away.
                c.stack.Push(nested); return false;
            default:
                // A yielded value of any other type waits one frame, like null.
                WaitFrames(c, time.frameCount + 1); return true;
        }
    }
}
