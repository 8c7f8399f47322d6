using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Boot;

namespace Quorvia.Tests.TestSupport;

/// <summary>A fresh headless engine with its own temp data folder and a captured log.</summary>
public class EngineTest : IDisposable
{
    // Not readonly: a test that starts the game again carries on with the new one.
    protected HeadlessHost host;
    protected readonly LogLines log = new();
    private readonly Action<LogLevel, string> m_sink;

    protected EngineTest()
    {
        host = new HeadlessHost(HeadlessHost.NewTempDataFolder());
        m_sink = (l, t) => log.Add((l, t));
        CaptureLog(host);
    }

    /// <summary>A game on a data folder (a restart, or a second game) whose log lines the test reads too.</summary>
    protected HeadlessHost NewGame(string dataFolder, string? contentRoot = null)
    {
        var game = new HeadlessHost(dataFolder, contentRoot);
        CaptureLog(game);
        return game;
    }

    private void CaptureLog(HeadlessHost game)
    {
        game.engine.Log.Enabled = true;
        game.engine.Log.AddSink(m_sink);
    }

    protected Quorvia.Engine.Engine engine => host.engine;
    protected string dataFolder => host.engine.App.persistentDataPath;

    /// <summary>Makes an empty scene current, registered under the name.</summary>
    protected void OpenScene(string name, int index = 1, Action<Scene>? build = null)
    {
        engine.Scenes.Register(index, name, build ?? (_ => { }));
        engine.Scenes.LoadScene(name);
        host.Frame();
    }

    public virtual void Dispose()
    {
        GameLog.RemoveSink(m_sink);
        GameLog.Enabled = false;
        try { Directory.Delete(dataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
