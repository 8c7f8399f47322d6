using System.Globalization;
using System.Text.Json;
using Quorvia.Audio;
using Quorvia.Charts;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;

namespace Quorvia.Cli;

/// <summary>
/// <c>lk play CHART --autoplay [--passes K] [--fps F] [--jitter MS] [--seed S] [--no-music] [--audio SONG] [--silent] [--json]</c>:
/// a whole run on the headless host with the auto-player, and its figures. A song file plays on
/// the sound server's device in real time when one answers (not with --silent); otherwise on
/// the silent player's clock, as fast as the machine goes.
/// </summary>
internal static class PlayVerb
{
    public static int Run(List<string> args, bool json, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        string? chartPath = null, audio = null;
        bool autoplay = false, noMusic = false, silent = false;
        int passes = 1, seed = 1;
        float fps = 60, jitter = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            float F(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new ArgumentException($"'{s}' is not a number");
            int I(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"'{s}' is not a whole number");
            try
            {
                switch (args[i])
                {
                    case "--autoplay": autoplay = true; break;
                    case "--passes": passes = Math.Max(1, I(Next())); break;
                    case "--fps": fps = F(Next()); if (fps < 5 || fps > 1000) throw new ArgumentException("--fps wants 5 to 1000"); break;
                    case "--jitter": jitter = Math.Max(0, F(Next())); break;
                    case "--seed": seed = I(Next()); break;
                    case "--no-music": noMusic = true; break;
                    case "--silent": silent = true; break;
                    case "--audio": audio = Next(); break;
                    default:
                        if (args[i].StartsWith("--")) throw new ArgumentException($"unknown option {args[i]}");
                        chartPath = args[i];
                        break;
                }
            }
            catch (ArgumentException e) { stderr.WriteLine("lk play: " + e.Message); return 64; }
        }
        if (chartPath == null || !autoplay) { stderr.WriteLine("lk play: usage: play CHART.json|AUDIO --autoplay [--passes K] [--fps F] [--jitter MS] [--seed S] [--no-music] [--audio FILE] [--silent] [--json]"); return 64; }
        if (!File.Exists(chartPath)) { stderr.WriteLine($"lk play: no such chart: {chartPath}"); return 66; }
        if (AnalyseVerb.IsAudio(chartPath)) return PlayAudio(chartPath, passes, fps, jitter, seed, silent, json, dataDir, stdout, stderr);
        var chart = SongMusicDataModel.FromJson(File.ReadAllText(chartPath));
        var (ok, message) = ChartValidator.Validate(chart);
        if (!ok) { stderr.WriteLine($"lk play: {chartPath}: {message}"); return 65; }

        var host = new HeadlessHost(dataDir);
        RunEnvironment.ResetToDefaults();
        SongClock? clock = null;
        if (audio != null)
        {
            // The song file itself sets the run's clock: its true length (decoder delay and padding
            // taken off) ends the song; on the sound server's device when there is one.
            if (!File.Exists(audio)) { stderr.WriteLine($"lk play: no such audio file: {audio}"); return 66; }
            if (Mp3Info.Read(audio) is not { AudioFrames: > 0 }) { stderr.WriteLine($"lk play: {audio}: not a song file this player can read"); return 65; }
            clock = SongClock.Open(audio, silent, stderr);
            if (clock == null) { stderr.WriteLine($"lk play: {audio}: not a song file this player can read"); return 65; }
        }
        using (clock)
        {
            var result = new AutoplayRun(host, new AutoplayRun.Options(passes, fps, jitter, seed, streamed: !noMusic, pace: clock?.pace))
                .Play(chart!, Path.GetFileNameWithoutExtension(chartPath));
            return Report(result, clock?.name, json, stdout, stderr);
        }
    }

    /// <summary>The song of a run and the clock it keeps: the sound device's, or the silent player's when no server answers.</summary>
    private sealed class SongClock : IDisposable
    {
        public string name = "silent player";
        public Func<float, float>? pace;
        private DeviceClock? m_device;

        /// <param name="silent">Keep the silent player's clock even with a sound server (fast runs for figures).</param>
        public static SongClock? Open(string path, bool silent, TextWriter stderr)
        {
            var clock = new SongClock();
            ISongPlayer player;
            if (!silent && DeviceClock.TryOpen(path) is { } device)
            {
                clock.m_device = device;
                clock.name = "sound device, in real time";
                clock.pace = device.Pace;
                player = device.player;
            }
            else
            {
                if (!silent) stderr.WriteLine("lk play: no sound server answered: the song runs on the silent player's clock, not a device's");
                var quiet = new SilentSongPlayer();
                if (!quiet.LoadSong(path)) return null;
                player = quiet;
            }
            RunEnvironment.Transport = AudioServices.SongPlayer = player;
            return clock;
        }

        public void Dispose() => m_device?.Dispose();
    }

    /// <summary>A song file: analysed as the player's own songs are, then played on its own clock.</summary>
    private static int PlayAudio(string path, int passes, float fps, float jitter, int seed, bool silent, bool json, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var analysis = AnalyseVerb.AnalyseFile(path, stderr);
        if (analysis == null) return AnalyseVerb.EXIT_NOT_PLAYABLE;
        var host = new HeadlessHost(dataDir);
        RunEnvironment.ResetToDefaults();
        using var clock = SongClock.Open(path, silent, stderr);
        if (clock == null) { stderr.WriteLine($"lk play: {path}: not a song file this player can read"); return 65; }
        var result = new AutoplayRun(host, new AutoplayRun.Options(passes, fps, jitter, seed, streamed: false, pace: clock.pace))
            .PlayAnalysed(analysis, Path.GetFileNameWithoutExtension(path));
        return Report(result, clock.name, json, stdout, stderr);
    }

    /// <param name="songClock">What kept the song's time, when a song file was played.</param>
    private static int Report(AutoplayRun.Result result, string? songClock, bool json, TextWriter stdout, TextWriter stderr)
    {
        if (result.refused != null) { stderr.WriteLine($"lk play: {result.refused}"); return 65; }
        if (json)
        {
            stdout.WriteLine(JsonSerializer.Serialize(new
            {
                result.score, result.star, result.crown, result.gift, result.tilesConsumed, result.tilesGenerated, result.stage,
                maxDriftMs = Math.Round(result.maxDriftMs, 3),
                allocatedBytesPerFrame = Math.Round(result.allocatedBytesPerFrame, 2),
                updateMicrosPerFrame = Math.Round(result.updateMicrosPerFrame, 2),
                result.frames,
                result.driftSamples,
                songClock,
            }));
        }
        else
        {
            stdout.WriteLine($"score {result.score}, stars {result.star}, crowns {result.crown}, gifts {result.gift}");
            stdout.WriteLine($"tiles consumed {result.tilesConsumed} of {result.tilesGenerated} generated; stage {result.stage}; {result.frames} frames");
            stdout.WriteLine($"max drift {result.maxDriftMs:0.###} ms over {result.driftSamples} tiles; {result.allocatedBytesPerFrame:0.##} bytes and {result.updateMicrosPerFrame:0.#} µs per frame");
            if (songClock != null) stdout.WriteLine($"song clock: {songClock}");
        }
        return 0;
    }
}
