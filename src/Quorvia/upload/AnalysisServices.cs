namespace Quorvia.Upload;

/// <summary>Where the current game finds its decoder and analyser.</summary>
public static class AnalysisServices
{
    private sealed class Services
    {
        public IAudioDecoder? Decoder;
        public ISongAnalyser Analyser = new Analysis.SongAnalyser();
    }

    private static Services S => Engine.Engine.Current.Service<Services>();

    /// <summary>No decoder until a host installs one.</summary>
    public static IAudioDecoder? Decoder { get => S.Decoder; set => S.Decoder = value; }

    /// <summary>The game's own analyser unless a test installs another.</summary>
    public static ISongAnalyser Analyser { get => S.Analyser; set => S.Analyser = value; }

    /// <summary>Why the analyser's last call gave null.</summary>
    public static string? LastError => Analyser.LastError;
}
