/*
 * Checks that nine static settings and hooks, among them the life hook, the decoder and the advert
 * time, are held per game rather than per process. Each case is a name that picks three delegates
 * from a table: one makes a value, one stores it and one reads it back. The test stores the value
 * in the first game, starts a second, then switches the current game back and forth, because the
 * static members answer for whichever engine is current.
 */
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload;

namespace Quorvia.Tests.Catalogue;

/// <summary>The catalogue's, the uploader's and the audio's settings and hooks belong to one game: a second game starts from the defaults and changes nothing in the first.</summary>
public class PerGameStateTests : EngineTest
{
    /// <summary>
    /// Exists only to be a distinct instance that the default decoder cannot equal; the test stores
    /// it and compares it but does not decode with it.
    /// </summary>
    private sealed class StandInDecoder : IAudioDecoder
    {
        public DecodedAudio? Decode(string path, out string? error) { error = "stand-in"; return null; }
    }

    private sealed class StandInAnalyser : ISongAnalyser
    {
        public string? LastError => null;
        public Task<SongAnalysis?> AnalyseAsync(string path, string cacheFolder, IProgress<float>? progress, CancellationToken ct) => Task.FromResult<SongAnalysis?>(null);
    }

    // What each case sets in the first game, and reads back: the first game's value, then the second's.
    public static TheoryData<string> Cases => new()
    {
        "life hook", "upload analyser", "music folder", "decoder", "song player", "effects device", "scan roots", "drop hook", "advert time",
    };

    /// <summary>
    /// Keyed by the names in Cases, so a new setting needs an entry in both: a name without an
    /// entry here throws on lookup, and an entry without a name is not run. Values are compared as
    /// objects, so 12.5f must differ from the default advert time for the case to prove anything.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> make, Action<object> set, Func<object?> get)> s_cases = new()
    {
        ["life hook"] = (() => new Action(() => { }), v => GameManager.takeLife = (Action)v, () => GameManager.takeLife),
        ["upload analyser"] = (() => new StandInAnalyser(), v => SongUploader.analyser = (ISongAnalyser)v, () => SongUploader.analyser),
        ["music folder"] = (() => "/first/Music", v => SongUploader.SONG_MP3_PATH = (string)v, () => SongUploader.SONG_MP3_PATH),
        ["decoder"] = (() => new StandInDecoder(), v => AnalysisServices.Decoder = (IAudioDecoder)v, () => AnalysisServices.Decoder),
        ["song player"] = (() => new SilentSongPlayer(), v => AudioServices.SongPlayer = (ISongPlayer)v, () => AudioServices.SongPlayer),
        ["effects device"] = (() => new NullAudioBackend(), v => SoundManager.Backend = (IAudioBackend)v, () => SoundManager.Backend),
        ["scan roots"] = (() => new Func<IReadOnlyList<string>>(() => new[] { "/first" }), v => MusicScanner.Roots = (Func<IReadOnlyList<string>>)v, () => MusicScanner.Roots),
        ["drop hook"] = (() => new Action<IReadOnlyList<string>>(_ => { }), v => MusicDrop.onDropped = (Action<IReadOnlyList<string>>)v, () => MusicDrop.onDropped),
        ["advert time"] = (() => 12.5f, v => GameConfig.ADS_SHOWTIME = (float)v, () => GameConfig.ADS_SHOWTIME),
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_value_set_in_one_game_is_not_seen_by_another(string name)
    {
        var (make, set, get) = s_cases[name];
        var value = make();
        set(value);

        var folder = HeadlessHost.NewTempDataFolder();
        try
        {
            // The second game must start after the value is set, since this order shows that a new
            // game does not inherit it.
            var second = NewGame(folder); // now the current game
            Assert.NotEqual(value, get());
            engine.MakeCurrent();
            Assert.Equal(value, get());
            second.engine.MakeCurrent();
            Assert.NotEqual(value, get());
        }
        finally
        {
            // The first engine is made current again even when an assertion fails, so that what
            // runs after the test does not act on the second game.
            engine.MakeCurrent();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
