namespace SongSynth;

/// <summary>
/// Writes a song's score from seeded rules: the sections of the song's form, chords per bar, drums in the
/// band's style shaped by the section (half-time bridge, near-silent breakdown, four-on-the-floor dance break),
/// and a lead melody on the eighth-note grid whose busyness follows the chart density the section asks for
/// (<see cref="Charter.Target"/>): two-bar motifs that repeat with variation, phrase ends held, duals where the
/// melody lands on a drum accent. The lead never has two onsets closer than an eighth, so tiles never overlap.
/// </summary>
public sealed partial class Composer
{
    static readonly int[] MAJOR = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] PRE_PROG = { 3, 2, 1, 4 };     // IV iii ii V: climbs into the chorus
    static readonly int[] BRIDGE_PROG = { 5, 3, 0, 4 };  // vi IV I V

    /// <summary>Shortest gap between two chart events, in beats.</summary>
    public const double GRID = 0.5;

    readonly SongDef m_song;
    readonly Rng m_rng;
    readonly Score m_score = new();
    readonly int m_tonicLead;  // midi of scale index 0 in the lead register
    readonly int m_tonicLow;   // midi of the tonic for bass
    int m_transpose;           // semitones, raised for the final choruses of a song with a key lift
    readonly HashSet<double> m_accents = new(); // beats where the drums accent (crash, snare, clap)

    public Composer(SongDef song)
    {
        m_song = song;
        m_rng = new Rng(song.Seed);
        m_tonicLead = 60 + song.Key; // the lead sits above the pads (55..66)
        m_tonicLow = 36 + song.Key; if (song.Key > 7) m_tonicLow -= 12;
    }

    /// <summary>Seconds of one ordinary tile: a little more than the shortest gap between two events.</summary>
    public static double DurationNoteFor(SongDef s) => Math.Round(1.1 * GRID * 60.0 / s.Bpm, 3);

    /// <summary>Taps of a drum-fill (big) tile.</summary>
    public static int FillCountFor(SongDef s) => s.Difficulty switch { Difficulty.Easy => 4, Difficulty.Normal => 6, _ => 8 };

    public static string SectionName(char kind) => kind switch
    {
        'I' => "intro", 'V' => "verse", 'P' => "pre", 'C' => "chorus", 'X' => "post", 'H' => "bridge",
        'B' => "breakdown", 'D' => "dance", 'F' => "final", 'O' => "outro",
        _ => throw new ArgumentException($"unknown section kind {kind}"),
    };

    public static List<(char Kind, int Bars)> ParseForm(string form)
        => form.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => (t[0], int.Parse(t[1..]))).ToList();

    public Score Compose()
    {
        m_score.Bpm = m_song.Bpm;
        m_score.GridBeats = GRID;
        var plan = ParseForm(m_song.Form);

        // motifs shared between repeats of a section kind, so choruses sound (and play) alike
        var chorus = MakeMotif('C');
        var verse = MakeMotif('V');
        var pre = MakeMotif('P');
        var post = MakeMotif('X');
        var riff = MakeRiff();

        var seen = new Dictionary<char, int>();
        double beat = 0;
        bool lifted = false;
        for (int s = 0; s < plan.Count; s++)
        {
            var (kind, bars) = plan[s];
            int n = seen[kind] = seen.GetValueOrDefault(kind) + 1;
            string name = SectionName(kind) + (n > 1 ? n.ToString() : "");
            m_score.Sections.Add(new Section(name, beat, bars, kind));
            if (kind == 'F') lifted = true;
            m_transpose = lifted ? m_song.KeyLift : 0;
            // a pre-chorus, bridge or breakdown hands over to the next section with a drum fill (a big tile)
            bool fill = kind is 'P' or 'H' or 'B' && s + 1 < plan.Count && bars >= 2;
            int[] prog = kind switch
            {
                'I' or 'C' or 'F' or 'X' or 'O' => m_song.ChorusProg,
                'P' => PRE_PROG,
                'H' or 'B' => BRIDGE_PROG,
                'D' => m_song.VerseProg,
                _ => m_song.VerseProg,
            };
            for (int b = 0; b < bars; b++)
                AddChordBar(beat + b * 4, kind == 'O' ? 0 : prog[b % 4], kind, b, bars);
            WriteDrums(beat, kind, bars, fill);
            double density = Charter.Target(m_song, kind);
            switch (kind)
            {
                case 'I': WriteIntro(beat, bars, chorus, prog, density); break;
                case 'V': WritePhrases(beat, bars, verse, prog, kind, density, n > 1); break;
                case 'C': WritePhrases(beat, bars, chorus, prog, kind, density, n > 1); break;
                case 'F': WritePhrases(beat, bars, chorus, prog, kind, density, true); break;
                case 'X': WritePost(beat, bars, post, prog); break;
                case 'P': WritePhrases(beat, bars - (fill ? 1 : 0), pre, prog, kind, density, n > 1); break;
                case 'H': WriteSlow(beat, bars - (fill ? 1 : 0), prog, density, 4); break;
                case 'B': WriteSlow(beat, bars - (fill ? 1 : 0), prog, density, 8); break;
                case 'D': WriteDance(beat, bars, riff, prog); break;
                case 'O': WriteOutro(beat); break;
            }
            if (fill) AddFill(beat + (bars - 1) * 4, prog[(bars - 1) % 4]);
            beat += bars * 4;
        }
        m_score.TotalBeats = beat;
        m_score.Lead.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        m_score.Drums.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        CheckSpacing();
        return m_score;
    }

    // ------------------------------------------------------------------ harmony

    int ScaleSemis(int idx) { int o = (int)Math.Floor(idx / 7.0); int d = idx - o * 7; return o * 12 + MAJOR[d]; }
    int LeadMidi(int idx) => m_tonicLead + ScaleSemis(idx) + m_transpose;
    static bool IsChordTone(int idx, int degree) { int d = ((idx - degree) % 7 + 7) % 7; return d == 0 || d == 2 || d == 4; }

    int NearestChordTone(int idx, int degree)
    {
        for (int r = 0; r <= 3; r++)
        {
            if (IsChordTone(idx - r, degree) && r > 0 && IsChordTone(idx + r, degree)) return m_rng.Chance(0.5) ? idx - r : idx + r;
            if (IsChordTone(idx + r, degree)) return idx + r;
            if (IsChordTone(idx - r, degree)) return idx - r;
        }
        return idx;
    }

    void AddChordBar(double beat, int degree, char kind, int barInSection, int bars)
    {
        var midis = new List<int>();
        foreach (int step in m_song.Style.Sevenths && kind != 'O' ? new[] { 0, 2, 4, 6 } : new[] { 0, 2, 4 })
        {
            int idx = degree + step;
            int m = 55 + ((m_song.Key + ScaleSemis(idx)) % 12 + 12) % 12;   // voice every chord tone into 55..66
            midis.Add(m + m_transpose);
        }
        if (kind == 'O' && barInSection > 0) return;
        m_score.Chords.Add(new ChordEvent(beat, kind == 'O' ? 4 * bars : 4, midis.ToArray()));

        // bass plays the chord root in the style's rhythm
        int bassRoot = m_tonicLow + ScaleSemis(degree) % 12 + m_transpose;
        if (bassRoot > 50) bassRoot -= 12;
        string pat = m_song.Style.BassPattern;
        if (kind == 'I' && barInSection < bars - 2) pat = "x...............";
        if (kind == 'H') pat = "x.......x.......";
        if (kind == 'B') pat = barInSection < bars / 2 ? "x..............." : "x.......x.......";
        if (kind == 'D') pat = "x.x.x.x.x.x.x.x.";
        if (kind == 'O') { m_score.Bass.Add(new PitchedNote(beat, 6, bassRoot, 0.9f)); return; }
        var hits = Hits(pat);
        for (int i = 0; i < hits.Count; i++)
        {
            double on = hits[i].Step / 4.0;
            double next = i + 1 < hits.Count ? hits[i + 1].Step / 4.0 : 4;
            int m = bassRoot + ((m_song.Style.Band == "neonbloom" || kind == 'D') && hits[i].Step % 4 == 2 ? 12 : 0);
            m_score.Bass.Add(new PitchedNote(beat + on, Math.Max(0.2, next - on - 0.1), m, hits[i].Soft ? 0.7f : 0.95f));
        }
    }

    static List<(int Step, bool Soft)> Hits(string pattern)
    {
        var r = new List<(int, bool)>();
        for (int i = 0; i < pattern.Length; i++) if (pattern[i] is 'x' or 'o') r.Add((i, pattern[i] == 'o'));
        return r;
    }
}
