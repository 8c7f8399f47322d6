/*
 * Carries one animation from its delay to its completion callbacks, driven by repeated calls to
 * Tick. The first Tick past the delay runs Begin, which captures the start value; each Tick then
 * eases the elapsed share of the duration and hands it to the apply step. Finish and Kill both
 * clear IsActive, after which Tick and Kill do nothing.
 */
using System.Numerics;

namespace Quorvia.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A value animated over time on the frame clock. Built by <see cref="Tween"/>'s helpers and
/// configured fluently; killed with its target object.
/// </summary>
public sealed class Tweener
{
    internal readonly object? target;
    private readonly Action<float> m_apply;
    private readonly Action? m_capture;
    internal float duration, elapsed, delay;
    internal Ease ease = Ease.OutQuad;
    /// <summary>
    /// Negative loops repeat until killed if the duration is above zero; 0 plays one pass, as 1
    /// does.
    /// </summary>
    internal int loops = 1, loopsDone;
    internal LoopType loopType;
    internal bool unscaled, started;
    private Action? m_onComplete, m_onStart;
    private Action<float>? m_onUpdate;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }

    internal Tweener(object? target, float duration, Action<float> apply, Action? capture)
    {
        this.target = target;
        this.duration = MathF.Max(0, duration);
        m_apply = apply;
        m_capture = capture;
    }

    public Tweener SetEase(Ease e) { ease = e; return this; }
    public Tweener SetDelay(float seconds) { delay = seconds; return this; }
    public Tweener SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }
    /// <summary>Runs on unscaled time (keeps going while the game is paused).</summary>
    public Tweener SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }
    public Tweener OnComplete(Action a) { m_onComplete += a; return this; }
    public Tweener OnStart(Action a) { m_onStart += a; return this; }
    public Tweener OnUpdate(Action<float> a) { m_onUpdate += a; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        // Begin comes first because a tween still in its delay has not captured its start value,
        // which the apply step may read.
        if (complete) { Begin(); m_apply(1f); Finish(); }
        IsActive = false;
    }

    private void Begin()
    {
        if (started) return;
        started = true;
        m_capture?.Invoke();
        m_onStart?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        m_onComplete?.Invoke();
    }

    internal void Tick(float dt)
    {
        if (!IsActive) return;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            // Time beyond the delay counts as animation: a delay of 0.1 and a step of 0.3 leave
            // 0.2.
            dt = -delay;
            delay = 0;
        }
        Begin();
        elapsed += dt;
        while (true)
        {
            float t = duration <= 0 ? 1 : MathF.Min(1, elapsed / duration);
            bool backwards = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
            float eased = Easing.Evaluate(ease, backwards ? 1 - t : t);
            m_apply(eased);
            m_onUpdate?.Invoke(eased);
            // The callbacks above may have killed this tween; going on could complete it a second
            // time.
            if (!IsActive) return;
            if (t < 1) return;
            loopsDone++;
            if (loops >= 0 && loopsDone >= loops) { Finish(); return; }
            elapsed -= duration;
            // An endless loop of zero length would never leave this while, so it ends after one
            // pass.
            if (duration <= 0) { Finish(); return; }
        }
    }
}
