/*
 * Takes the shared flags --json and --data-dir out of the arguments, then hands the rest to the
 * verb that stands first. The script verb is carried out here; the others get their remaining
 * arguments, the console writers and whichever shared settings they take. The integer returned is
 * the process exit code: 64 for bad usage, 66 for a missing script, 3 for a script that failed, 0
 * for success or requested help, and otherwise whatever the verb returns.
 */
using System.Text.Json;
using Quorvia.Cli;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Boot;

// The headless command-line tool: the game without a window, for tests, benchmarks and reviews.
const string usage = """
    Usage: lk VERB [ARGS] [--json] [--data-dir DIR]
      script FILE     run a test script on the headless host (manual clock, 60 fps)
      tiles CHART     the tile list built from a chart (.json), with the run's seconds-per-tile
      tiles AUDIO     the same from the analysis of a song file (.mp3, .wav, .ogg)
      analyse AUDIO   beats, tempo, onsets and loudness frames of a song file, and the time taken
      play CHART|AUDIO --autoplay [--passes K] [--fps F] [--jitter MS] [--seed S] [--no-music] [--audio FILE]
                      a whole run with a player that taps every tile, and its figures
      profile show|export FILE|import FILE   the saved profile as JSON, a backup of it, or a backup restored
      profile savestorm [--saves N] [--pad K]   save the profile and settings over and over (for kill tests)
      soak --runs N [--fail-every K] [--print-every M]   N runs home to results in one process, and what grew
    """;

var rest = args.ToList();
bool json = rest.Remove("--json");
string dataDir = Path.Combine(Path.GetTempPath(), "lantern-keys-cli");
// The flag and its folder are cut out wherever they stand: "play a.json --data-dir d --fps 30"
// leaves "play a.json --fps 30". di keeps its index after the cut and later tells whether a folder
// was given.
int di = rest.IndexOf("--data-dir");
if (di >= 0)
{
    if (di + 1 >= rest.Count) { Console.Error.WriteLine("--data-dir needs a folder"); return 64; }
    dataDir = rest[di + 1];
    rest.RemoveRange(di, 2);
}
if (rest.Count == 0 || rest[0] is "-h" or "--help") { Console.WriteLine(usage); return rest.Count == 0 ? 64 : 0; }

switch (rest[0])
{
    case "script" when rest.Count == 2:
        {
            if (!File.Exists(rest[1])) { Console.Error.WriteLine($"lk: no such script: {rest[1]}"); return 66; }
            var host = new HeadlessHost(dataDir);
            GameBoot.Start(host.engine, new GameOptions(dataDir));
            var failure = host.RunScript(File.ReadAllText(rest[1]));
            var result = new { ok = failure == null, error = failure?.Message, frames = host.engine.Time.frameCount, seconds = host.clock };
            if (json) Console.WriteLine(JsonSerializer.Serialize(result));
            else Console.WriteLine(failure == null ? $"ok: {result.frames} frames, {result.seconds:0.00} s" : $"script {rest[1]} {failure.Message}");
            return failure == null ? 0 : 3;
        }
    case "play":
        return PlayVerb.Run(rest.Skip(1).ToList(), json, dataDir, Console.Out, Console.Error);
    case "soak":
        // Without --data-dir a soak gets a new temporary folder and profile gets the default data
        // folder, while script and play use the fixed folder under the temp path.
        return SoakVerb.Run(rest.Skip(1).ToList(), json, di >= 0 ? dataDir : HeadlessHost.NewTempDataFolder(), Console.Out, Console.Error);
    case "profile": return ProfileVerb.Run(rest.Skip(1).ToList(), di >= 0 ? dataDir : Quorvia.Engine.Application.DefaultDataFolder(), Console.Out, Console.Error);
    // Must stand before the plain tiles case below, which accepts the same argument count and
    // would read a song file as a chart.
    case "tiles" when rest.Count == 2 && AnalyseVerb.IsAudio(rest[1]):
        return AnalyseVerb.RunTiles(rest[1], json, Console.Out, Console.Error);
    case "analyse" when rest.Count == 2:
        return AnalyseVerb.RunAnalyse(rest[1], json, Console.Out, Console.Error);
    case "tiles" when rest.Count == 2:
        return TilesVerb.Run(rest[1], json, Console.Out, Console.Error);
    default:
        Console.Error.WriteLine($"lk: unknown verb or arguments: {string.Join(' ', rest)}");
        Console.Error.WriteLine(usage);
        return 64;
}
