using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Runs the tweens once per frame, after the coroutines.</summary>
public sealed class TweenManager
{
    private readonly List<Tweener> m_tweens = new();
    // Snapshots for the loops that call back into game code (which may add or kill tweens).
    private readonly ScratchStack<Tweener> m_scratch = new();
    internal TweenManager(Engine engine) { }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in m_tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>True while a tween that comes to an end (not an endless loop) is running or waiting on its delay.</summary>
    internal bool AnyEnding
    {
        get
        {
            foreach (var t in m_tweens) if (t.IsActive && t.loops >= 0) return true;
            return false;
        }
    }

    internal Tweener Add(Tweener t) { m_tweens.Add(t); return t; }

    internal void Tick(float dt, float unscaledDt)
    {
        int start = m_scratch.Push(m_tweens), end = m_scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var t = m_scratch[i];
                if (t.target is GameObject go && !go.IsAlive) t.IsActive = false;
                else if (t.target is Component c && !c.IsAlive) t.IsActive = false;
                t.Tick(t.unscaled ? unscaledDt : dt);
            }
        }
        finally { m_scratch.PopTo(start); }
        m_tweens.RemoveAll(t => !t.IsActive);
    }

    internal void KillTarget(GameObject go)
    {
        foreach (var t in m_tweens)
            if (ReferenceEquals(t.target, go) || (t.target is Component c && c.m_destroyed)) t.IsActive = false;
    }

    public void Kill(object target, bool complete = false)
    {
        int start = m_scratch.Push(m_tweens), end = m_scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var t = m_scratch[i];
                if (ReferenceEquals(t.target, target)) t.Kill(complete);
            }
        }
        finally { m_scratch.PopTo(start); }
    }
}
