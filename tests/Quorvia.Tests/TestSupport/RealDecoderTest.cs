using Quorvia.Engine.Hosting;
using Quorvia.Upload;
using Quorvia.Desktop;

namespace Quorvia.Tests.TestSupport;

/// <summary>
/// Tests that analyse real audio: a game of their own with the desktop's decoder in place (the
/// one a player's songs go through), and a private folder for their files, removed afterwards.
/// </summary>
public abstract class RealDecoderTest : IDisposable
{
    protected readonly string m_dir;
    private readonly HeadlessHost m_game;

    protected RealDecoderTest(string folderPrefix)
    {
        m_dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        m_game = new HeadlessHost(HeadlessHost.NewTempDataFolder());
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        AnalysisServices.Decoder = new AudioDecoderRaylib();
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
        try { Directory.Delete(m_game.engine.App.persistentDataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
