using System.Numerics;

namespace Quorvia.Engine.Hosting;

/// <summary>
/// The game without a window: a manual clock, scripted touches and a renderer that only counts.
/// Tests and the command-line tool drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IScriptHost
{
    public readonly Engine engine;
    public readonly RecordingRenderer renderer = new();
    public double clock { get; private set; }
    public float defaultStep = 1f / 60f;
    public readonly List<string> screenshots = new();

    public HeadlessHost(string dataFolder, string? contentRoot = null)
    {
        engine = new Engine(dataFolder, contentRoot);
    }

    /// <summary>A fresh data folder under the temp folder, for tests.</summary>
    public static string NewTempDataFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "lk-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>One displayed frame of <paramref name="dt"/> seconds: step, draw, end of frame.</summary>
    public void Frame(float? dt = null)
    {
        engine.MakeCurrent();
        float step = dt ?? defaultStep;
        clock += step;
        engine.Step(step, clock);
        engine.Render(renderer);
        // The desktop renderer loads prefetched pictures as it draws; with nothing to load, the
        // requests are dropped here, or the queue grows with every scene load.
        while (engine.Textures.NextPrefetch() != null) { }
        engine.EndFrame();
    }

    public void RunFrames(int count, float? dt = null) { for (int i = 0; i < count; i++) Frame(dt); }

    public void RunFor(float seconds, float? dt = null)
    {
        double end = clock + seconds - 1e-9;
        while (clock < end) Frame(dt);
    }

    /// <summary>Steps until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f, float? dt = null)
    {
        double end = clock + timeoutSeconds;
        while (!condition())
        {
            if (clock >= end) return false;
            Frame(dt);
        }
        return true;
    }

    /// <summary>A press and release at a canvas point, held two frames like a real tap.</summary>
    public void Tap(Vector2 canvasPoint, int finger = 0)
    {
        engine.Input.PointerDown(finger, canvasPoint);
        RunFrames(2);
        engine.Input.PointerUp(finger, canvasPoint);
        Frame();
    }

    public void PressKey(KeyCode key)
    {
        engine.Input.KeyDown(key);
        RunFrames(2);
        engine.Input.KeyUp(key);
        Frame();
    }

    /// <summary>Clicks the visible widget of that name; false when there is none.</summary>
    public bool Click(string name)
    {
        var found = SceneQuery.FindVisible(engine, name);
        if (found == null) return false;
        Tap(found.Value.rect.center);
        return true;
    }

    /// <summary>Runs a whole script on the manual clock; returns the failure, or null when it ran to the end or quit.</summary>
    public ScriptFailure? RunScript(string text, float maxSeconds = 600)
    {
        try
        {
            var runner = new ScriptRunner(engine, this, text);
            double end = clock + maxSeconds;
            while (!engine.App.quitRequested && !runner.IsFinished && clock < end)
            {
                runner.Tick();
                Frame();
            }
            return null;
        }
        catch (ScriptFailure f) { return f; }
    }

    public void Screenshot(string path) => screenshots.Add(path);
}
