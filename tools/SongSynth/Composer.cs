namespace SongSynth;

/// <summary>
/// Writes a song's score from seeded rules: the sections of the song's form, chords per bar, drums in the
/// band's style shaped by the section (half-time bridge, near-silent breakdown, four-on-the-floor dance break),
/// and a lead melody on the eighth-note grid whose busyness follows the chart density the section asks for
/// (<see cref="Charter.Target"/>): two-bar motifs that repeat with variation, phrase ends held, duals where the
/// melody lands on a drum accent. The lead never has two onsets closer than an eighth, so tiles never overlap.
/// </summary>
public sealed class Composer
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

    // ------------------------------------------------------------------ melody

    sealed record Motif(List<(double On, double Len)> Rhythm, List<(double On, double Len)> Rhythm2, List<int> Steps, int Center);

    /// <summary>Notes a phrase of <paramref name="beats"/> needs for a chart density (events a second).</summary>
    int NotesFor(double density, double beats) => Math.Max(2, (int)Math.Round(density * m_score.BeatSec * beats));

    /// <summary>A two-bar rhythm and its answer for a section kind, at that kind's density, plus a contour of scale steps.</summary>
    Motif MakeMotif(char kind)
    {
        double density = Charter.Target(m_song, kind);
        double phrase = kind == 'X' ? 4 : 8;
        int notes = NotesFor(density, phrase);
        var r1 = MakeRhythm(phrase, notes, 3, HoldFor(kind));
        var r2 = m_rng.Chance(0.6) ? MakeRhythm(phrase, notes + (m_rng.Chance(0.5) ? 1 : 0), 3, HoldFor(kind)) : new List<(double, double)>(r1);
        var steps = new List<int>();
        int n = Math.Max(r1.Count, r2.Count) + 4;
        for (int i = 0; i < n; i++) steps.Add(new[] { -2, -1, -1, 1, 1, 2, -1, 1, 3, -3 }[m_rng.Range(0, 10)]);
        int center = kind == 'C' ? 6 : kind == 'P' ? 5 : 4;
        return new Motif(r1, r2, steps, center);
    }

    /// <summary>The held note that ends a phrase, in beats: easy songs breathe longer.</summary>
    double HoldFor(char kind)
    {
        double[] holds = m_song.Difficulty switch
        {
            Difficulty.Easy => new[] { 1.5, 2, 2, 2.5 },
            Difficulty.Normal => new[] { 1.5, 1.5, 2 },
            _ => new[] { 1, 1.5, 1.5 },
        };
        if (kind == 'X') return 1;
        return holds[m_rng.Range(0, holds.Length)];
    }

    /// <summary>
    /// A rhythm on the eighth grid: <paramref name="notes"/> onsets over <paramref name="beats"/>, the last one held for
    /// <paramref name="hold"/> beats, the others one to <paramref name="maxSlots"/> eighths long. Lengths are drawn one by
    /// one around the mean the count asks for, with a seeded lean towards landing on the beat or off it.
    /// </summary>
    List<(double On, double Len)> MakeRhythm(double beats, int notes, int maxSlots, double hold)
    {
        int total = (int)Math.Round(beats / GRID);
        // a busy phrase shortens its held end rather than lose notes
        int holdSlots = Math.Clamp(Math.Min((int)Math.Round(hold / GRID), total - (notes - 1)), 1, total - 1);
        int slots = total - holdSlots;
        int k = Math.Clamp(notes - 1, (slots + maxSlots - 1) / maxSlots, slots);
        double syncopation = 0.2 + 0.6 * m_rng.NextDouble();
        var r = new List<(double, double)>();
        int pos = 0;
        while (k > 0)
        {
            int lo = Math.Max(1, slots - pos - (k - 1) * maxSlots), hi = Math.Min(maxSlots, slots - pos - (k - 1));
            int len;
            if (k == 1) len = slots - pos;
            else
            {
                double mean = (double)(slots - pos) / k;
                var w = new List<double>();
                for (int l = lo; l <= hi; l++)
                {
                    double wt = Math.Exp(-Math.Abs(l - mean) * 1.3);
                    bool onBeat = (pos + l) % 2 == 0;
                    wt *= onBeat ? 1 - syncopation * 0.6 : 0.4 + syncopation;
                    w.Add(wt);
                }
                len = lo + m_rng.Weighted(w);
            }
            r.Add((pos * GRID, len * GRID));
            pos += len; k--;
        }
        r.Add((pos * GRID, holdSlots * GRID));
        return r;
    }

    /// <summary>Splits notes of a quarter or longer (not the held end) into eighths until the rhythm has <paramref name="notes"/> onsets.</summary>
    List<(double On, double Len)> Thicken(List<(double On, double Len)> rhythm, int notes)
    {
        var r = new List<(double On, double Len)>(rhythm);
        for (int guard = 0; r.Count < notes && guard < 64; guard++)
        {
            var can = Enumerable.Range(0, r.Count - 1).Where(i => r[i].Len >= 2 * GRID - 1e-9).ToList();
            if (can.Count == 0) break;
            int i = can[m_rng.Range(0, can.Count)];
            var (on, len) = r[i];
            r[i] = (on, GRID);
            r.Insert(i + 1, (on + GRID, len - GRID));
        }
        return r;
    }

    /// <summary>Merges the weakest notes into the one before until the rhythm has <paramref name="notes"/> onsets.</summary>
    static List<(double On, double Len)> Thin(List<(double On, double Len)> rhythm, int notes)
    {
        var r = new List<(double On, double Len)>(rhythm);
        while (r.Count > Math.Max(1, notes))
        {
            int weakest = -1; int weakestRank = int.MaxValue;
            for (int i = 1; i < r.Count; i++)
            {
                int rank = Metric(r[i].On);
                if (rank < weakestRank) { weakestRank = rank; weakest = i; }
            }
            var prev = r[weakest - 1];
            r[weakest - 1] = (prev.On, prev.Len + r[weakest].Len);
            r.RemoveAt(weakest);
        }
        return r;
    }

    /// <summary>How strong a position in a two-bar phrase is: 3 on a bar line, 2 on beat 3, 1 on other beats, 0 off the beat.</summary>
    public static int Metric(double beatInBar)
    {
        double b = ((beatInBar % 4) + 4) % 4;
        if (Math.Abs(b) < 1e-9) return 3;
        if (Math.Abs(b - 2) < 1e-9) return 2;
        return Math.Abs(b - Math.Round(b)) < 1e-9 ? 1 : 0;
    }

    /// <summary>Two-bar phrases A A' B A'' of the motif (four bars: A B; a pre-chorus of three: A and half of B).</summary>
    void WritePhrases(double start, int bars, Motif motif, int[] prog, char kind, double density, bool again)
    {
        int phrases = (bars + 1) / 2;
        int prev = int.MinValue;
        double beats = bars * 4;
        // the final choruses (and repeats, a little) are busier than the first: thicken the motif's rhythm
        var r1 = motif.Rhythm; var r2 = motif.Rhythm2;
        int want = NotesFor(density, 8);
        if (kind == 'F' || again) { r1 = Thicken(r1, want); r2 = Thicken(r2, want); }
        for (int p = 0; p < phrases; p++)
        {
            var rhythm = p % 2 == 0 ? r1 : r2;
            double ph = start + p * 8;
            bool lastPhrase = p == phrases - 1;
            int shift = p == 2 ? 1 : 0; // third phrase sits a step higher for lift
            int idx = motif.Center + shift;
            for (int i = 0; i < rhythm.Count; i++)
            {
                var (on, len) = rhythm[i];
                if (p * 8 + on >= beats - 1e-9) break;
                len = Math.Min(len, beats - p * 8 - on);
                double beat = ph + on;
                int degree = prog[(int)((beat - start) / 4) % 4];
                if (i == 0) idx = NearestChordTone(motif.Center + shift, degree);
                else idx = Step(idx, motif.Steps[(i + p) % motif.Steps.Count]);
                bool strong = Metric(on) >= 1;
                if (strong) idx = NearestChordTone(idx, degree);
                if (lastPhrase && i == rhythm.Count - 1) idx = NearestChordTone(7, degree); // land on the tonic region
                idx = Math.Clamp(idx, 1, 10);
                // a quick repeat of the same key blurs into the ringing note: step away instead
                if (idx == prev) idx += idx < 10 ? 1 : -1;
                bool dual = strong && OnAccent(beat) && m_rng.Chance(DualChance(kind))
                    || kind == 'F' && lastPhrase && i == rhythm.Count - 1;
                AddLead(beat, len, idx, degree, dual, strong ? 0.95f : 0.9f);
                prev = idx;
            }
        }
    }

    int Step(int idx, int step)
    {
        int next = idx + step;
        if (next > 10 || next < 1) next = idx - step; // turn back at the edges of the range
        return Math.Clamp(next, 1, 10);
    }

    double DualChance(char kind)
    {
        double baseChance = m_song.Difficulty switch { Difficulty.Easy => 0.18, Difficulty.Normal => 0.3, _ => 0.4 };
        return kind switch { 'C' or 'F' or 'D' => baseChance, 'X' or 'P' => baseChance * 0.6, 'V' => baseChance * 0.3, _ => baseChance * 0.5 };
    }

    bool OnAccent(double beat) => m_accents.Contains(Math.Round(beat * 4) / 4);

    void WriteIntro(double start, int bars, Motif chorus, int[] prog, double density)
    {
        // the hook, thinned to the intro's density, so the first tiles are gentle
        int phrases = (bars + 1) / 2;
        for (int p = 0; p < phrases; p++)
        {
            var rhythm = Thin(p % 2 == 0 ? chorus.Rhythm : chorus.Rhythm2, NotesFor(density, 8));
            int idx = chorus.Center, prev = int.MinValue;
            for (int i = 0; i < rhythm.Count; i++)
            {
                var (on, len) = rhythm[i];
                if (p * 8 + on >= bars * 4 - 1e-9) break;
                len = Math.Min(len, bars * 4 - p * 8 - on);
                double beat = start + p * 8 + on;
                int degree = prog[(int)((beat - start) / 4) % 4];
                idx = NearestChordTone(i == 0 ? chorus.Center : Step(idx, chorus.Steps[i % chorus.Steps.Count]), degree);
                idx = Math.Clamp(idx, 1, 10);
                if (idx == prev) idx += idx < 10 ? 1 : -1;
                AddLead(beat, len, idx, degree, false, 0.85f);
                prev = idx;
            }
        }
    }

    void WritePost(double start, int bars, Motif post, int[] prog)
    {
        // a one-bar chant answered by itself a third higher: short, repetitive, on the accents
        for (int b = 0; b < bars; b++)
        {
            var rhythm = b % 2 == 0 ? post.Rhythm : post.Rhythm2;
            int idx = post.Center + (b % 4 >= 2 ? 2 : 0), prev = int.MinValue;
            for (int i = 0; i < rhythm.Count; i++)
            {
                var (on, len) = rhythm[i];
                if (on >= 4 - 1e-9) break;
                len = Math.Min(len, 4 - on);
                double beat = start + b * 4 + on;
                int degree = prog[b % 4];
                idx = i == 0 ? NearestChordTone(idx, degree) : Step(idx, post.Steps[i % post.Steps.Count]);
                if (idx == prev) idx += idx < 10 ? 1 : -1;
                bool strong = Metric(on) >= 1;
                AddLead(beat, len, idx, degree, strong && OnAccent(beat) && m_rng.Chance(DualChance('X')), strong ? 0.95f : 0.85f);
                prev = idx;
            }
        }
    }

    /// <summary>Half-time bridge (notes up to a bar) or breakdown (up to two bars): long notes over sparse drums.</summary>
    void WriteSlow(double start, int bars, int[] prog, double density, double maxBeats)
    {
        if (bars <= 0) return;
        double beats = bars * 4;
        var rhythm = MakeRhythm(beats, NotesFor(density, beats), (int)(maxBeats / GRID) / 2, Math.Min(maxBeats, 4));
        // the long values first, the moving notes last (the melody winds up into the fill)
        int idx = 6, prev = int.MinValue;
        foreach (var (on, len) in rhythm)
        {
            double beat = start + on;
            int degree = prog[(int)(on / 4) % 4];
            idx = Math.Clamp(NearestChordTone(idx + (m_rng.Chance(0.5) ? 1 : -2), degree), 2, 9);
            if (idx == prev) idx += 1;
            AddLead(beat, len, idx, degree, Metric(on) == 3 && OnAccent(beat) && m_rng.Chance(DualChance('H')), 0.88f);
            prev = idx;
        }
    }

    /// <summary>A one-bar stab riff on the off-beats and pushes; the four-on-the-floor kick carries the beats.</summary>
    List<double> MakeRiff()
    {
        double density = Charter.Target(m_song, 'D');
        int perBar = Math.Clamp((int)Math.Round(density * m_score.BeatSec * 4 * 0.6), 2, 6);
        var slots = Enumerable.Range(0, 8).ToList();
        var w = slots.Select(s => s % 2 == 1 ? 2.0 : s == 0 ? 1.5 : 0.6).ToList();
        var chosen = new SortedSet<int>();
        while (chosen.Count < perBar)
        {
            int i = m_rng.Weighted(w);
            chosen.Add(slots[i]); w[i] = 0;
        }
        return chosen.Select(s => s * GRID).ToList();
    }

    void WriteDance(double start, int bars, List<double> riff, int[] prog)
    {
        int prev = int.MinValue;
        for (int b = 0; b < bars; b++)
        {
            int degree = prog[b % 4];
            // every fourth bar answers with the riff shifted by an eighth
            var ons = b % 4 == 3 ? riff.Select(o => o + GRID).Where(o => o < 4 - 1e-9).ToList() : riff;
            for (int i = 0; i < ons.Count; i++)
            {
                double on = ons[i], next = i + 1 < ons.Count ? ons[i + 1] : 4;
                double beat = start + b * 4 + on;
                int idx = NearestChordTone(7 + (i % 3 == 2 ? 2 : i % 3 == 1 ? -1 : 0) + (b % 2), degree);
                if (idx == prev) idx += 1;
                AddLead(beat, Math.Min(GRID, next - on), idx, degree, Metric(on) >= 1 && OnAccent(beat) && m_rng.Chance(DualChance('D')), 0.95f);
                prev = idx;
            }
        }
    }

    void WriteOutro(double start)
    {
        AddLead(start, 6, 7, 0, m_song.Level >= 2, 0.95f);
    }

    void AddFill(double beat, int degree)
    {
        // one lead note on the bar line, then the drums take the bar: a big tile of NoteCount taps
        var n = AddLead(beat, 1, NearestChordTone(6, degree), degree, false, 0.95f);
        int count = FillCountFor(m_song);
        n.FillCount = count;
        double step = count <= 4 ? 1 : 0.5;
        double first = 4 - count * step;
        DrumKind[] toms = { DrumKind.TomHigh, DrumKind.TomHigh, DrumKind.TomMid, DrumKind.TomMid, DrumKind.TomLow, DrumKind.TomLow, DrumKind.Snare, DrumKind.Snare };
        for (int k = 0; k < count; k++)
        {
            var kind = toms[(int)((double)k / count * toms.Length)];
            Add(beat + first + k * step, kind, 0.8f + 0.2f * k / count);
            if (kind == DrumKind.Snare || k == count - 1) Add(beat + first + k * step, DrumKind.Snare, 0.7f);
        }
        Add(beat, DrumKind.Kick, 1f);
    }

    LeadNote AddLead(double beat, double len, int idx, int degree, bool dual, float vel)
    {
        // quick notes are played short, so the next attack stands out of a quiet gap
        double gap = Math.Max(len <= GRID + 1e-9 ? 0.3 * len : 0.1 * len, 0.06 / m_score.BeatSec);
        var n = new LeadNote { Beat = beat, Len = len - gap, Vel = vel * (0.95f + 0.05f * (float)m_rng.NextDouble()) };
        // a key still ringing from the note before would not be heard as a new attack
        var last = m_score.Lead.Count > 0 ? m_score.Lead[^1] : null;
        if (last != null && beat - last.Beat < 1.5 && last.Midi.Contains(LeadMidi(idx))) idx += idx < 10 ? 1 : -1;
        if (last != null && beat - last.Beat < 1.5 && last.Midi.Contains(LeadMidi(idx))) idx += idx < 9 ? 2 : -2;
        // an eighth after a note: a step of a tone or less hides in the ringing partials, so leap at least a third
        if (last != null && beat - last.Beat <= GRID + 1e-9)
        {
            int from = idx;
            for (int k = 1; k <= 4 && last.Midi.Any(m => Math.Abs(m - LeadMidi(idx)) < 3); k++)
            {
                int down = from - k, up = from + k;
                bool downOk = down >= 1 && !last.Midi.Any(m => Math.Abs(m - LeadMidi(down)) < 3);
                bool upOk = up <= 11 && !last.Midi.Any(m => Math.Abs(m - LeadMidi(up)) < 3);
                // keep the line's direction
                bool falling = LeadMidi(from) < last.Midi[0];
                idx = downOk && (falling || !upOk) ? down : upOk ? up : idx;
            }
        }
        n.Midi.Add(LeadMidi(idx));
        if (dual)
        {
            int low = idx - 2;
            while (!IsChordTone(low, degree) && low > idx - 5) low--;
            n.Midi.Add(LeadMidi(low));
        }
        m_score.Lead.Add(n);
        if (m_song.Style.ChorusDouble != null && InChorus())
            m_score.LeadDouble.Add(new PitchedNote(beat, n.Len, LeadMidi(idx) + 12, vel * 0.45f));
        return n;
    }

    // notes are written section by section, so the section being written is the last one listed
    bool InChorus() => m_score.Sections.Count > 0 && m_score.Sections[^1].Kind is 'C' or 'F' or 'X';

    void CheckSpacing()
    {
        for (int i = 1; i < m_score.Lead.Count; i++)
        {
            double gap = m_score.Lead[i].Beat - m_score.Lead[i - 1].Beat;
            if (gap < GRID - 1e-9)
                throw new InvalidOperationException($"{m_song.Title}: lead onsets {gap} beats apart at beat {m_score.Lead[i].Beat}");
            if (m_score.Lead[i - 1].Beat + m_score.Lead[i - 1].Len > m_score.Lead[i].Beat + 1e-9)
                throw new InvalidOperationException($"{m_song.Title}: lead note overlaps the next at beat {m_score.Lead[i].Beat}");
        }
    }

    // ------------------------------------------------------------------ drums

    void WriteDrums(double start, char kind, int bars, bool fill)
    {
        var st = m_song.Style;
        bool full = kind is 'C' or 'F' or 'X';
        for (int b = 0; b < bars; b++)
        {
            double bar = start + b * 4;
            if (fill && b == bars - 1) continue; // the fill writes its own hits
            switch (kind)
            {
                case 'O':
                    if (b == 0) { Add(bar, DrumKind.Kick, 1); Accent(bar, DrumKind.Crash, 0.9f); }
                    continue;
                case 'I':
                    // the groove comes in for the intro's last two bars
                    if (b < bars - 2) { if (b == bars - 3 || bars == 2) Pattern(bar, st.Hat, DrumKind.HatClosed, 0.5f); continue; }
                    Pattern(bar, st.Kick, DrumKind.Kick, 0.9f);
                    Pattern(bar, "............x...", DrumKind.Snare, 0.7f);
                    Pattern(bar, st.Hat, DrumKind.HatClosed, 0.6f);
                    continue;
                case 'H':
                    // half time: the snare moves to beat 3, the hats to quarters
                    if (b == 0) Accent(bar, DrumKind.Crash, 0.6f);
                    Pattern(bar, "x.........x.....", DrumKind.Kick, 0.95f);
                    Pattern(bar, "........x.......", DrumKind.Snare, 1f);
                    Pattern(bar, "x...x...x...x...", DrumKind.HatClosed, 0.6f);
                    continue;
                case 'B':
                    // near silence, then claps build back in
                    if (b == 0) Accent(bar, DrumKind.Crash, 0.5f);
                    if (b >= bars / 2) Pattern(bar, "....x.......x...", DrumKind.Clap, 0.8f);
                    if (b == bars - 2 || bars == 1) Pattern(bar, "o.o.o.o.o.o.o.o.", DrumKind.Shaker, 0.6f);
                    continue;
                case 'D':
                    if (b % 4 == 0) Accent(bar, DrumKind.Crash, 0.9f);
                    Pattern(bar, "x...x...x...x...", DrumKind.Kick, 1f);
                    Pattern(bar, "....x.......x...", DrumKind.Clap, 1f);
                    Pattern(bar, "....x.......x...", DrumKind.Snare, 0.8f);
                    Pattern(bar, "..x...x...x...x.", DrumKind.HatOpen, 0.7f);
                    Pattern(bar, st.Hat, DrumKind.HatClosed, 0.8f);
                    Pattern(bar, "o.xoo.xoo.xoo.xo", DrumKind.Shaker, 0.8f);
                    continue;
            }
            if (b == 0 && (full || kind == 'V' && st.Band != "haneul")) Accent(bar, DrumKind.Crash, full ? 0.9f : 0.5f);
            string kick = st.Kick;
            if (kind == 'P' && st.Band is "byeolbit" or "neonbloom") kick = "x...x...x...x...";
            Pattern(bar, kick, DrumKind.Kick, 1f);
            Pattern(bar, st.Snare, DrumKind.Snare, kind == 'V' ? 0.8f : 1f);
            if (full || kind == 'P') Pattern(bar, st.Clap, DrumKind.Clap, 0.9f);
            Pattern(bar, st.Hat, DrumKind.HatClosed, full ? 0.9f : 0.7f);
            if (full) Pattern(bar, st.OpenHat, DrumKind.HatOpen, 0.8f);
            Pattern(bar, st.Shaker, DrumKind.Shaker, full ? 1f : 0.7f);
        }
    }

    void Pattern(double bar, string pattern, DrumKind kind, float vel)
    {
        foreach (var (step, soft) in Hits(pattern))
        {
            double beat = bar + step / 4.0;
            // swing pushes the off sixteenths late
            if (m_song.Style.Swing > 0 && step % 2 == 1) beat += m_song.Style.Swing * 0.25;
            Add(beat, kind, vel * (soft ? 0.55f : 1f));
        }
    }

    void Accent(double beat, DrumKind kind, float vel) => Add(beat, kind, vel);

    void Add(double beat, DrumKind kind, float vel)
    {
        m_score.Drums.Add(new DrumHit(beat, kind, vel));
        if (kind is DrumKind.Crash || kind is DrumKind.Snare or DrumKind.Clap && vel >= 0.75f)
            m_accents.Add(Math.Round(beat * 4) / 4);
    }
}
