namespace Quorvia.Engine;

/// <summary>The frame clock: one step per displayed frame with the time since the last one.</summary>
public sealed class FrameClock
{
    /// <summary>Longest step the game sees; a longer hitch is cut so nothing leaps.</summary>
    public float maximumDeltaTime = 1f / 3f;
    public float timeScale = 1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>The raw step the host measured, uncut.</summary>
    public float rawDeltaTime { get; private set; }
    /// <summary>An exponentially smoothed <see cref="deltaTime"/>.</summary>
    public float smoothDeltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    /// <summary>Host time since the process started; the manual clock on the headless host.</summary>
    public double realtimeSinceStartup { get; internal set; }
    public int frameCount { get; private set; }

    internal void Advance(float rawDt)
    {
        if (!(rawDt >= 0) || float.IsInfinity(rawDt)) rawDt = 0;
        rawDeltaTime = rawDt;
        unscaledDeltaTime = MathF.Min(rawDt, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaledDeltaTime;
        frameCount++;
    }
}
