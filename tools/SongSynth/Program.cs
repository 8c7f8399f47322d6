/*
 * Composes the selected songs and renders them in parallel, then writes the MP3 and chart of each
 * one. Each worker goes from score to mix to WAV to MP3, then decodes that MP3 again, because the
 * chart is built from the attacks found in the encoded audio. Workers share only the rows array,
 * where each fills the slot of its own song. The catalogue files and the README table follow once
 * the loop has ended, and only on a run without --only. An unknown argument or title returns 2;
 * --check and --dump return before anything is rendered.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SongSynth;

// SongSynth: composes, renders and charts every song of the game.
//   dotnet run -c Release --project tools/SongSynth [-- --only "<title>"] [--wav-dir DIR] [--keep-wav]
// Writes content/music/*.mp3|json (shipped songs), storage/Music/*.mp3|json (catalogue),
// content/Database/SongMusic.json, storage/lanternkeyskpop/SongMusic.json, tools/SongSynth/local_songs.txt
// and the song table in tools/SongSynth/README.md. Needs `lame` on the PATH.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default set above covers new threads and this line the current one, so workers and the
// README table both print 0.85 with a point, whatever the system locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

string? only = null; string wavDir = Path.Combine(Path.GetTempPath(), "songsynth-wav"); bool keepWav = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only": only = args[++i]; break;
        case "--wav-dir": wavDir = args[++i]; break;
        case "--keep-wav": keepWav = true; break;
        case "--check":
            // the chart table of every song on disk, measured against its audio with aubioonset; non-zero exit on a miss
            return ChartCheck.Run(FindRepoRoot());
        case "--dump":
            // print the lead line of one song (time, beat, keys, length) for checking charts by ear or eye
            string dumpTitle = args[++i];
            // Composes the score without rendering audio; a title that matches no song throws
            // here. The section lookup below takes the last section starting at or before the
            // note, so it relies on sections in ascending order.
            var sc = new Composer(Songs.ALL.First(s => s.Title == dumpTitle)).Compose();
            foreach (var n in sc.Lead)
                Console.WriteLine($"{sc.SampleAt(n.Beat) / (double)StereoBuffer.SR,8:F3} beat {n.Beat,6:F1} {sc.Sections.Last(x => x.StartBeat <= n.Beat).Name,-10} keys {string.Join("+", n.Midi)} len {n.Len:F2}{(n.FillCount > 0 ? " fill " + n.FillCount : "")}");
            return 0;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}

string repo = FindRepoRoot();
string shippedDir = Path.Combine(repo, "content", "music");
string storageDir = Path.Combine(repo, "storage", "Music");
Directory.CreateDirectory(shippedDir); Directory.CreateDirectory(storageDir); Directory.CreateDirectory(wavDir);

// 112 kbit/s is 14,000 bytes a second, so a three-minute song takes about 2.5 MB.
const int BITRATE_KBPS = 112;
var songs = Songs.ALL;
var selected = songs.Where(s => only == null || s.Title == only).ToList();
if (selected.Count == 0) { Console.Error.WriteLine($"no song titled {only}"); return 2; }

// Sized for all songs and indexed by catalogue position, so the table keeps that order whichever
// worker finishes first. With --only, the other slots stay at their default values.
var rows = new (SongDef Song, double Seconds, Charter.Stats Stats, double RmsDb, double PeakDb)[songs.Length];
var sw = Stopwatch.StartNew();
Parallel.ForEach(selected, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, song =>
{
    var score = new Composer(song).Compose();
    var mix = Renderer.Render(song, score);
    string dir = song.Shipped ? shippedDir : storageDir;
    string wav = Path.Combine(wavDir, song.FileName + ".wav");
    WavWriter.Write(wav, mix);
    string mp3 = Path.Combine(dir, song.FileName + ".mp3");
    Encode(wav, mp3, song);
    // The decoded copy made next has its own name, so a WAV kept here is not overwritten.
    if (!keepWav) File.Delete(wav);
    // the chart keeps the events that are still heard as attacks in the encoded song
    var chart = Charter.Write(song, score, Onsets.Find(DecodeMono(mp3, Path.Combine(wavDir, song.FileName + ".decoded.wav"))));
    File.WriteAllBytes(Path.Combine(dir, song.FileName + ".json"), Charter.Json(song, chart));
    double rmsDb = 20 * Math.Log10(Dynamics.Rms(mix)), peakDb = 20 * Math.Log10(Dynamics.Peak(mix));
    // The index comes from the song, not from the loop, so no two workers write the same slot and
    // no lock is needed.
    rows[Array.IndexOf(songs, song)] = (song, mix.Length / (double)StereoBuffer.SR, Charter.StatsOf(song, chart), rmsDb, peakDb);
    Console.WriteLine($"{song.FileName}: {mix.Length / (double)StereoBuffer.SR:F1} s, rms {rmsDb:F1} dBFS, peak {peakDb:F2} dBFS");
});
Console.WriteLine($"rendered {selected.Count} songs in {sw.Elapsed.TotalSeconds:F0} s");

// A partial run must skip this block: the README table reads every row, and unselected songs have
// none.
if (only == null)
{
    var catalogue = Catalogue.SongMusicJson(songs);
    WriteFile(Path.Combine(repo, "content", "Database", "SongMusic.json"), catalogue);
    WriteFile(Path.Combine(repo, "storage", "lanternkeyskpop", "SongMusic.json"), catalogue);
    var local = songs.Where(s => s.Shipped).Select(s => s.FileName);
    WriteFile(Path.Combine(repo, "tools", "SongSynth", "local_songs.txt"), Encoding.UTF8.GetBytes(string.Join("\n", local) + "\n"));
    WriteReadmeTable(Path.Combine(repo, "tools", "SongSynth", "README.md"), rows);
}
return 0;

static void Encode(string wav, string mp3, SongDef song)
{
    // constant bitrate keeps the whole catalogue inside the size budget
    var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
    // Each list entry reaches lame as one argument, so spaces in titles and paths need no quoting.
    foreach (var a in new[] { "--quiet", "-b", BITRATE_KBPS.ToString(), "-q", "2", "--tt", song.Title, "--ta", song.Author, "--tl", "Lantern Keys", wav, mp3 })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Read to the end before waiting: if the error pipe filled up while nobody read it, lame would
    // block and the wait would not return.
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"lame failed for {song.FileName}: {err}");
}

// Has lame write the decoded audio to the given WAV path, reads that as mono samples and deletes
// it. The path must be unique to the song, since workers decode at the same time.
static float[] DecodeMono(string mp3, string wav)
{
    // lame's decoder takes off the encoder and decoder delay: sample i of its output is sample i of the source
    var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in new[] { "--quiet", "--decode", mp3, wav }) psi.ArgumentList.Add(a);
    using (var p = Process.Start(psi)!)
    {
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"lame --decode failed for {mp3}: {err}");
    }
    var x = WavReader.ReadMono(wav);
    File.Delete(wav);
    return x;
}

static void WriteFile(string path, byte[] bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}

// Rebuilds the table between the two marker lines and leaves the text around them as it was, so
// hand-written README text belongs outside the markers.
static void WriteReadmeTable(string readme, (SongDef Song, double Seconds, Charter.Stats Stats, double RmsDb, double PeakDb)[] rows)
{
    const string BEGIN = "<!-- songs:begin -->", END = "<!-- songs:end -->";
    var sb = new StringBuilder();
    sb.AppendLine(BEGIN);
    sb.AppendLine("| # | Artist | Title | Where | Level | BPM | Length | Difficulty | Form | DurationNote | Events | Events/s | Tiles | Long | Dual | Big | From drums | Offer |");
    sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
    for (int i = 0; i < rows.Length; i++)
    {
        var (s, sec, st, _, _) = rows[i];
        var o = Catalogue.OFFERS[s.Title];
        // Types other than 3 and 1 are described by their price, and a price type that is neither
        // Coin nor Diamond is shown as an advert.
        string offer = o.Type switch
        {
            3 => "shipped (Type 3)",
            1 => $"level {o.LevelRequired} (Type 1)",
            _ => o.PriceType == "Coin" ? $"{o.Price} x 50 coins" : o.PriceType == "Diamond" ? $"{o.Price} diamonds" : "advert",
        };
        // The cast binds before the division, so 187.9 s becomes 187 and prints as 3:07.
        sb.AppendLine($"| {i + 1} | {s.Author} | {s.Title} | {(s.Shipped ? "content/music" : "storage/Music")} | {s.Level} | {s.Bpm:0} | {(int)sec / 60}:{(int)sec % 60:00} | {s.Difficulty.ToString().ToLowerInvariant()} | {s.Form} | {Composer.DurationNoteFor(s):0.000} | {st.Events} | {st.Events / sec:0.00} | {st.Tiles} | {st.Long} | {st.Dual} | {st.Big} | {st.FromDrums} | {offer} |");
    }
    sb.AppendLine(END);
    // A missing README starts as an empty marker pair, so it takes the same replace path as an
    // existing one.
    string text = File.Exists(readme) ? File.ReadAllText(readme) : BEGIN + "\n" + END + "\n";
    int a = text.IndexOf(BEGIN, StringComparison.Ordinal), b = text.IndexOf(END, StringComparison.Ordinal);
    // Without both markers the table goes at the end. Otherwise the final newline of the new table
    // is trimmed, because the text kept after END brings its own.
    if (a < 0 || b < 0) text = text.TrimEnd() + "\n\n" + sb;
    else text = text[..a] + sb.ToString().TrimEnd('\n') + text[(b + END.Length)..];
    File.WriteAllText(readme, text);
}

static string FindRepoRoot()
{
    // Climbs from the program's own folder first, so the tool works from any current directory
    // while its build output lies inside the repository; the current folder is the fallback.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx"))) return d.FullName;
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx"))) return d.FullName;
    throw new InvalidOperationException("LanternKeys.slnx not found above the tool or the current folder");
}
