using Quorvia.Audio;
using Quorvia.Upload;
using Quorvia.Desktop;
using Quorvia.Upload.Analysis;

namespace Quorvia.Tests.TestSupport;

/// <summary>
/// Tests that analyse real audio: the desktop's decoder in place (the one a player's songs go
/// through), a private folder for their files, both put back afterwards.
/// </summary>
public abstract class RealDecoderTest : IDisposable
{
    protected readonly string m_dir;
    private readonly IAudioDecoder? m_savedDecoder = AnalysisServices.Decoder;

    protected RealDecoderTest(string folderPrefix)
    {
        m_dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        AnalysisServices.Decoder = new AudioDecoderRaylib();
    }

    public void Dispose()
    {
        AnalysisServices.Decoder = m_savedDecoder;
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
