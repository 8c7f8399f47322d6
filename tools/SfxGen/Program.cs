using System.Text.Json;
using SfxGen;

// Synthesises the effect sounds and the button tunes into content/Sounds (or the folder given).
string root = args.FirstOrDefault() ?? FindContent();
string outDir = Path.Combine(Path.GetFullPath(root), "Sounds");
Console.WriteLine("Writing to " + outDir);
var made = new List<(string Name, double Seconds, long Bytes)>();

void Save(string name, Buf b, double peak)
{
    // a gentle roll-off above 10 kHz takes the edge off the bright bell partials
    b.LowPass(10000); b.LowPass(10000);
    // effects sit around -18 dBFS RMS, the button notes a little lower
    long bytes = b.Write(Path.Combine(outDir, name + ".wav"), peak, peak >= 0.7 ? 0.13 : 0.09);
    made.Add((name, (bytes - 44) / 2.0 / Buf.Rate, bytes));
}

double[] Soft = { 1, 0.35, 0.12, 0.05 };
double[] Brass = { 1, 0.6, 0.42, 0.28, 0.18, 0.1, 0.06 };
double[] Hollow = { 1, 0, 0.3, 0, 0.12 };

// coin: two quick bright bell notes and a glint
{
    var b = new Buf(0.7); var rng = new Random(1);
    b.Bell(0, Buf.Hz("B5"), 0.12, 0.6, 2.0, 1.2, 10);
    b.Bell(0.07, Buf.Hz("E6"), 0.5, 0.8, 2.0, 1.5, 7);
    b.Bell(0.07, Buf.Hz("E7"), 0.3, 0.15, 3.5, 1.0, 12);
    b.Sparkle(0.1, 0.25, 5, 0.12, rng);
    b.Reverb(0.25);
    Save("SoundFX/coin", b, 0.8);
}
// diamond: glassy rising chime arpeggio with shimmer
{
    var b = new Buf(1.2); var rng = new Random(2);
    string[] n = { "E6", "G#6", "B6", "E7" };
    for (int i = 0; i < n.Length; i++) b.Bell(i * 0.06, Buf.Hz(n[i]), 0.9, 0.55, 3.5, 2.0, 4.5);
    b.Sparkle(0.15, 0.5, 10, 0.1, rng, 4000, 9000);
    b.LowPass(9000);
    b.Reverb(0.35, 0.82);
    Save("SoundFX/diamond", b, 0.8);
}
// error_piano: soft low dissonant piano cluster that sags; muffled so it never stings
{
    var b = new Buf(0.9);
    foreach (var (note, amp) in new[] { ("C3", 0.5), ("C#3", 0.45), ("F#3", 0.4), ("C4", 0.25) })
        b.Bell(0, Buf.Hz(note), 0.8, amp, 1.0, 1.8, 4.0);
    b.Tone(0.02, Buf.Hz("F#2"), Buf.Hz("C2"), 0.45, 0.25, Hollow, 0.01, 0.2);
    b.LowPass(1800);
    b.Reverb(0.2);
    Save("SoundFX/error_piano", b, 0.8);
}
// gift: cheerful plucked arpeggio up an octave and a sparkle shower
{
    var b = new Buf(1.3); var rng = new Random(4);
    string[] n = { "C5", "E5", "G5", "C6", "E6" };
    for (int i = 0; i < n.Length; i++) b.Bell(i * 0.075, Buf.Hz(n[i]), 0.6, 0.5, 1.0, 2.2, 6);
    b.Bell(0.38, Buf.Hz("G6"), 0.8, 0.3, 3.5, 1.5, 4);
    b.Sparkle(0.3, 0.6, 14, 0.1, rng);
    b.Reverb(0.3);
    Save("SoundFX/gift", b, 0.8);
}
// level_up: quick rising triad arpeggio into a held bright chord
{
    var b = new Buf(1.8); var rng = new Random(5);
    string[] run = { "G4", "C5", "E5", "G5", "C6" };
    for (int i = 0; i < run.Length; i++) b.Tone(i * 0.07, Buf.Hz(run[i]), Buf.Hz(run[i]), 0.14, 0.28, Brass, 0.005, 0.05);
    foreach (var n in new[] { "C5", "E5", "G5", "C6" }) b.Tone(0.36, Buf.Hz(n), Buf.Hz(n), 0.9, 0.22, Brass, 0.02, 0.45, 0.004);
    b.Bell(0.36, Buf.Hz("C7"), 0.8, 0.15, 3.5, 1.2, 5);
    b.Sparkle(0.4, 0.7, 12, 0.08, rng);
    b.LowPass(6000);
    b.Reverb(0.3);
    Save("SoundFX/level_up", b, 0.8);
}
// life: warm two-note lift with a little vibrato, like a heartbeat turning into a smile
{
    var b = new Buf(0.8);
    b.Tone(0, Buf.Hz("G5"), Buf.Hz("G5"), 0.14, 0.4, Soft, 0.01, 0.05);
    b.Tone(0.12, Buf.Hz("D6"), Buf.Hz("D6"), 0.45, 0.45, Soft, 0.01, 0.3, 0.006);
    b.Bell(0.12, Buf.Hz("D7"), 0.4, 0.12, 2.0, 1.0, 8);
    b.Reverb(0.25);
    Save("SoundFX/life", b, 0.8);
}
// new_best: short-short-long fanfare ending on a wide major chord with sparkles
{
    var b = new Buf(2.0); var rng = new Random(7);
    b.Tone(0, Buf.Hz("G4"), Buf.Hz("G4"), 0.11, 0.3, Brass, 0.005, 0.04);
    b.Tone(0.14, Buf.Hz("G4"), Buf.Hz("G4"), 0.11, 0.3, Brass, 0.005, 0.04);
    b.Tone(0.28, Buf.Hz("C5"), Buf.Hz("C5"), 0.16, 0.32, Brass, 0.005, 0.05);
    foreach (var n in new[] { "C5", "E5", "G5", "C6", "E6" }) b.Tone(0.46, Buf.Hz(n), Buf.Hz(n), 1.1, 0.18, Brass, 0.02, 0.6, 0.005);
    b.Noise(0.46, 0.5, 0.12, 6000, 9000, 1.5, rng, 0.002, 6); // cymbal-like shimmer
    b.Sparkle(0.5, 0.9, 18, 0.08, rng, 3000, 8000);
    b.LowPass(7000);
    b.Reverb(0.32, 0.82);
    Save("SoundFX/new_best", b, 0.8);
}
// star: airy rising whoosh that lands on a chime
{
    var b = new Buf(1.0); var rng = new Random(8);
    b.Noise(0, 0.32, 0.6, 600, 5000, 2.5, rng, rise: true);
    b.Bell(0.3, Buf.Hz("A6"), 0.6, 0.5, 3.5, 1.8, 6);
    b.Bell(0.3, Buf.Hz("E6"), 0.6, 0.3, 2.0, 1.2, 6);
    b.Sparkle(0.32, 0.3, 6, 0.1, rng);
    b.Reverb(0.3);
    Save("SoundFX/star", b, 0.8);
}
// unlock_song: a soft latch click, then a bright up-step chime
{
    var b = new Buf(1.0); var rng = new Random(9);
    b.Noise(0, 0.03, 0.7, 2500, 1800, 4, rng, 0.0005, 120);
    b.Noise(0.06, 0.03, 0.5, 3500, 2500, 4, rng, 0.0005, 120);
    b.Bell(0.1, Buf.Hz("D6"), 0.5, 0.5, 2.0, 1.5, 7);
    b.Bell(0.2, Buf.Hz("A6"), 0.7, 0.55, 2.0, 1.5, 5);
    b.Sparkle(0.22, 0.4, 8, 0.08, rng);
    b.Reverb(0.25);
    Save("SoundFX/unlock_song", b, 0.8);
}
// handclap: two claps, each a few very fast noise bursts through a mid band-pass
{
    var b = new Buf(0.6); var rng = new Random(10);
    foreach (double at in new[] { 0.0, 0.2 })
    {
        for (int k = 0; k < 3; k++) b.Noise(at + k * 0.009, 0.012, 0.6, 1100, 1300, 3, rng, 0.0005, 250);
        b.Noise(at + 0.027, 0.18, 0.7, 1200, 1000, 2.5, rng, 0.0005, 28);
    }
    b.Reverb(0.22);
    Save("SoundFX/handclap", b, 0.8);
}
// click: a plain soft tick for controls that should not play the tune
{
    var b = new Buf(0.12); var rng = new Random(11);
    b.Noise(0, 0.02, 0.6, 3000, 2000, 3, rng, 0.0005, 200);
    b.Bell(0, Buf.Hz("E6"), 0.08, 0.4, 1.0, 0.8, 40);
    Save("SoundFX/click", b, 0.5);
}

// Button tunes: each press plays the next note; after 5 s of quiet the tune starts over.
var tunes = new[]
{
    new[] { "E5", "G5", "A5", "C6", "D6", "C6", "A5", "G5" },
    new[] { "A4", "C5", "E5", "D5", "G5", "E5", "A5", "B5" },
    new[] { "G5", "D6", "B5", "G5", "A5", "B5", "D6", "G6" },
};
var tuneTables = new List<object>();
for (int t = 0; t < tunes.Length; t++)
{
    var groups = new List<int[]>();
    var names = new Dictionary<string, string>();
    for (int i = 0; i < tunes[t].Length; i++)
    {
        var b = new Buf(0.42);
        double f = Buf.Hz(tunes[t][i]);
        b.Bell(0, f, 0.4, 0.6, 1.0, 1.6, 9);         // soft e-piano body
        b.Bell(0, f * 2, 0.25, 0.12, 3.5, 0.8, 16);  // a glassy edge on top
        b.Bell(0, f / 2, 0.35, 0.18, 1.0, 0.5, 10);  // warmth an octave down
        b.Reverb(0.18);
        string name = $"ButtonTune{t}/{i}";
        Save(name, b, 0.5);
        int id = t * 100 + i;
        groups.Add(new[] { id });
        names[id.ToString()] = "Sounds/" + name;
    }
    tuneTables.Add(new { Name = "ButtonTune" + t, songForButton = groups, soundNameDict = names });
}
File.WriteAllText(Path.Combine(outDir, "ButtonTunes.json"), JsonSerializer.Serialize(tuneTables, new JsonSerializerOptions { WriteIndented = true }) + "\n");

foreach (var m in made) Console.WriteLine($"{m.Name,-22} {m.Seconds,5:F2} s {m.Bytes / 1024.0,7:F1} KB");
Console.WriteLine($"{made.Count} sounds, {made.Sum(m => m.Bytes) / 1024.0 / 1024.0:F2} MB");

static string FindContent()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx"))) d = d.Parent;
    if (d == null) throw new InvalidOperationException("Run inside the repository or pass the content folder.");
    return Path.Combine(d.FullName, "content");
}
