using System.Collections;

namespace Quorvia.Engine;

/// <summary>Marker base of the things a coroutine may yield to wait.</summary>
public abstract class YieldInstruction { }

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

public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public readonly Func<bool> predicate = predicate;
}

public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    public readonly Func<bool> predicate = predicate;
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal Func<bool>? waitingOn;
    internal bool atEndOfFrame;
    public bool IsDone { get; internal set; }

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}

/// <summary>Runs coroutines on the frame clock: after Update, and again after drawing for end-of-frame waits.</summary>
public sealed class CoroutineScheduler
{
    private readonly Engine m_engine;
    private readonly List<Coroutine> m_running = new();

    internal CoroutineScheduler(Engine engine) { m_engine = engine; }

    public int Count => m_running.Count;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (!owner.isActiveAndEnabled)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            c.IsDone = true;
            return c;
        }
        m_running.Add(c);
        Advance(c); // runs to its first yield at once, like a call
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.IsDone = true;
        m_running.Remove(c);
    }

    internal void StopAll(MonoBehaviour owner)
    {
        for (int i = m_running.Count - 1; i >= 0; i--)
            if (m_running[i].owner == owner) { m_running[i].IsDone = true; m_running.RemoveAt(i); }
    }

    /// <summary>Resumes every routine whose wait is over (once per frame, after Update).</summary>
    internal void Tick() => Resume(endOfFrame: false);

    internal void TickEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        foreach (var c in m_running.ToArray())
        {
            if (c.IsDone || c.atEndOfFrame != endOfFrame) continue;
            if (c.waitingOn != null && !c.waitingOn()) continue;
            Advance(c);
        }
    }

    private void Advance(Coroutine c)
    {
        c.waitingOn = null;
        c.atEndOfFrame = false;
        while (!c.IsDone)
        {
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
                { int target = time.frameCount + 1; c.waitingOn = () => time.frameCount >= target; return true; }
            case WaitForSeconds w:
                { double target = time.timeAsDouble + w.seconds; c.waitingOn = () => time.timeAsDouble >= target - 1e-9; return true; }
            case WaitForSecondsRealtime w:
                { double target = time.unscaledTimeAsDouble + w.seconds; c.waitingOn = () => time.unscaledTimeAsDouble >= target - 1e-9; return true; }
            case WaitForFrames w:
                { int target = time.frameCount + Math.Max(1, w.frames); c.waitingOn = () => time.frameCount >= target; return true; }
            case WaitForEndOfFrame:
                c.atEndOfFrame = true; return true;
            case WaitUntil w:
                if (w.predicate()) return false;
                c.waitingOn = w.predicate; return true;
            case WaitWhile w:
                if (!w.predicate()) return false;
                c.waitingOn = () => !w.predicate(); return true;
            case Coroutine other:
                if (other.IsDone) return false;
                c.waitingOn = () => other.IsDone; return true;
            case AsyncOperation op:
                if (op.isDone) return false;
                c.waitingOn = () => op.isDone; return true;
            case IEnumerator nested:
                c.stack.Push(nested); return false;
            default:
                { int target = time.frameCount + 1; c.waitingOn = () => time.frameCount >= target; return true; }
        }
    }
}
