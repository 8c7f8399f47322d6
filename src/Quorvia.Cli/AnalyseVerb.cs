/*
 * Decodes a song file, finds its beats and prints either the analysis or the tiles made from it,
 * as text or JSON. RunAnalyse, RunTiles and AnalyseFile all go through Analyse, which writes the
 * reason for a failure to stderr and returns null; the two Run methods turn that null into an exit
 * code. PlayVerb uses IsAudio and AnalyseFile to play a song file directly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Desktop;
using Quorvia.Gameplay;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Cli;

/// <summary><c>lk analyse AUDIO</c> and <c>lk tiles AUDIO</c>: the analysis of a song file and the tiles it gives.</summary>
internal static class AnalyseVerb
{
    public const int EXIT_NOT_PLAYABLE = 65;
    public const int EXIT_NO_FILE = 66;

    /// <summary>
    /// Goes by the extension alone, in any letter case, without opening the file; PlayVerb reads
    /// whatever fails this test as a chart.
    /// </summary>
    public static bool IsAudio(string path) => Path.GetExtension(path).ToLowerInvariant() is ".mp3" or ".wav" or ".ogg";

    /// <summary>
    /// Decode and analyse (no cache: the command measures the work). A song the game would refuse
    /// (too short, no beat) is refused here too, with the game's reason.
    /// </summary>
    private static SongAnalysis? Analyse(string path, TextWriter stderr, out long elapsedMs)
    {
        elapsedMs = 0;
        if (!File.Exists(path)) { stderr.WriteLine($"lk: no such file: {path}"); return null; }
        // No game runs here: the command has its own decoder.
        var decoder = new AudioDecoderRaylib();
        // Set before decoding, because raylib's info messages go to standard output and would mix
        // with the JSON.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var sw = Stopwatch.StartNew();
        var audio = decoder.Decode(path, out var error);
        if (audio == null) { stderr.WriteLine($"lk: {path}: {error}"); return null; }
        // The length check needs only the decoded audio, so a refused song skips the analysis; the
        // beat check has to wait for its result.
        if (PlayableSong.Refusal(audio) is { } tooShort) { stderr.WriteLine($"lk: {path}: {tooShort}"); return null; }
        var a = BeatAnalyser.Analyse(audio);
        // Covers decoding and analysis together; on the earlier exits the value stays 0.
        elapsedMs = sw.ElapsedMilliseconds;
        if (PlayableSong.Refusal(a) is { } noBeat) { stderr.WriteLine($"lk: {path}: {noBeat}"); return null; }
        return a;
    }

    public static SongAnalysis? AnalyseFile(string path, TextWriter stderr) => Analyse(path, stderr, out _);

    public static int RunAnalyse(string path, bool json, TextWriter stdout, TextWriter stderr)
    {
        var a = Analyse(path, stderr, out long ms);
        // Null does not say what failed, so the file is looked up again to choose the code.
        if (a == null) return File.Exists(path) ? EXIT_NOT_PLAYABLE : EXIT_NO_FILE;
        if (json)
        {
            // Members listed without a name take their field's name as the JSON key, so renaming
            // such a field in SongAnalysis changes the output.
            stdout.WriteLine(JsonSerializer.Serialize(new
            {
                a.frameLength,
                a.bpm,
                beats = a.beats.Values.Select(b => new { b.index, b.length, b.bpm }),
                onsets = a.onsets,
                magnitudeFrames = a.magnitudes.Length,
                elapsedMs = ms,
            }));
            return 0;
        }
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Format(inv, "{0}: {1:0.0} bpm, {2} beats, {3} onsets, {4} frames of {5:0.0000} s, {6} ms",
            Path.GetFileName(path), a.bpm, a.beats.Count, a.onsets.Count, a.magnitudes.Length, a.frameLength, ms));
        // Beats are keyed by frame number: key 200 with frames of 0.01 s prints 2.000.
        stdout.WriteLine("beat times (s): " + string.Join(' ', a.beats.Keys.Select(k => (k * a.frameLength).ToString("0.000", inv))));
        return 0;
    }

    public static int RunTiles(string path, bool json, TextWriter stdout, TextWriter stderr)
    {
        var a = Analyse(path, stderr, out _);
        if (a == null) return File.Exists(path) ? EXIT_NOT_PLAYABLE : EXIT_NO_FILE;
        var song = new SongDataModel { Name = Path.GetFileNameWithoutExtension(path) };
        var tiles = LevelLoader.ParseSongToTile(a, out float minDuration);
        // The shortest tile sets the rate: a minDuration of 0.25 s gives 4 tiles per second.
        song.TilePerSecond[0] = 1 / minDuration;
        return TilesVerb.Print(song.Name, tiles, a.beats.Count, "beats", minDuration, song.TilePerSecond[0], json, stdout);
    }
}
