/*
 * Forwards each read to the FrameClock of the current engine, so callers need no engine reference.
 * The values live in that clock; only timeScale can be set from here.
 */
namespace Quorvia.Engine;

/// <summary>The running engine's clock, read the same way everywhere in a frame.</summary>
public static class Time
{
    /// <summary>
    /// Looked up on every access, so the properties follow Engine.Current when it changes.
    /// </summary>
    private static FrameClock C => Engine.Current.Time;
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float smoothDeltaTime => C.smoothDeltaTime;
    public static float rawDeltaTime => C.rawDeltaTime;
    public static float time => C.time;
    public static float unscaledTime => C.unscaledTime;
    public static double timeAsDouble => C.timeAsDouble;
    public static float realtimeSinceStartup => (float)C.realtimeSinceStartup;
    public static int frameCount => C.frameCount;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
}
