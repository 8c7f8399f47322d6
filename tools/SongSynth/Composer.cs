namespace SongSynth;

/// <summary>
/// Writes a song's score from seeded rules: a section plan, chords per bar, a lead melody built from
/// two-bar motifs that repeat with variation, bass and drum patterns of the band's style, and drum fills
/// before the choruses. The lead never has two onsets closer than the song's grid, so tiles never overlap.
/// </summary>
public sealed class Composer
{
    static readonly int[] MAJOR = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] PRE_PROG = { 3, 2, 1, 4 };     // IV iii ii V: climbs into the chorus
    static readonly int[] BRIDGE_PROG = { 5, 3, 0, 4 };  // vi IV I V

    readonly SongDef m_song;
    readonly Rng m_rng;
    readonly Score m_score = new();
    readonly int m_tonicLead;  // midi of scale index 0 in the lead register
    readonly int m_tonicLow;   // midi of the tonic for bass
    readonly double m_grid;
    int m_transpose;           // semitones, raised for a final-chorus key lift

    public Composer(SongDef song)
    {
        m_song = song;
        m_rng = new Rng(song.Seed);
        m_tonicLead = 60 + song.Key; // the lead sits above the pads (55..66)
        m_tonicLow = 36 + song.Key; if (song.Key > 7) m_tonicLow -= 12;
        // easy songs move in beats; harder ones in half beats unless the tempo already makes beats busy
        m_grid = GridFor(song);
    }

    public static double GridFor(SongDef s) => s.Level >= 6 && s.Bpm < 135 ? 0.5 : 1.0;

    /// <summary>Seconds of one ordinary tile: a little more than the shortest gap between two lead onsets.</summary>
    public static double DurationNoteFor(SongDef s) => Math.Round(1.1 * GridFor(s) * 60.0 / s.Bpm, 3);

    int NoteCount => m_song.Level switch { <= 2 => 4, <= 6 => 6, _ => 8 };

    public Score Compose()
    {
        m_score.Bpm = m_song.Bpm;
        m_score.GridBeats = m_grid;
        var plan = new List<(string Name, int Bars)> { ("intro", 4), ("verse", 8), ("pre", 4), ("chorus", 8) };
        if (m_song.LongForm) plan.AddRange(new[] { ("verse2", 8), ("pre2", 4), ("chorus2", 8) });
        plan.AddRange(new[] { ("bridge", 4), ("final", 8), ("outro", 2) });

        // motifs shared between repeats of a section kind, so choruses sound (and play) alike
        var chorusMotif = MakeMotif("chorus");
        var verseMotif = MakeMotif("verse");
        var preMotif = MakeMotif("pre");

        double beat = 0;
        foreach (var (name, bars) in plan)
        {
            m_score.Sections.Add(new Section(name, beat, bars));
            m_transpose = name == "final" || name == "outro" ? (m_song.KeyLift ? 2 : 0) : m_transpose;
            int[] prog = name switch
            {
                "intro" or "chorus" or "chorus2" or "final" or "outro" => m_song.ChorusProg,
                "pre" or "pre2" => PRE_PROG,
                "bridge" => BRIDGE_PROG,
                _ => m_song.VerseProg,
            };
            for (int b = 0; b < bars; b++)
            {
                int degree = name == "outro" ? 0 : prog[b % 4];
                AddChordBar(beat + b * 4, degree, name, b, bars);
            }
            switch (name)
            {
                case "intro": WriteIntro(beat, chorusMotif, prog); break;
                case "verse" or "verse2": WritePhrases(beat, bars, verseMotif, prog, 3, 0.06, false); break;
                case "pre" or "pre2": WritePre(beat, preMotif, PRE_PROG); break;
                case "chorus" or "chorus2": WritePhrases(beat, bars, chorusMotif, prog, 6, 0.12, false); break;
                case "final": WritePhrases(beat, bars, chorusMotif, prog, 6, 0.18, true); break;
                case "bridge": WriteBridge(beat, BRIDGE_PROG); break;
                case "outro": WriteOutro(beat); break;
            }
            WriteDrums(beat, name, bars);
            beat += bars * 4;
        }
        m_score.TotalBeats = beat;
        m_score.Lead.Sort((a, b) => a.Beat.CompareTo(b.Beat));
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

    void AddChordBar(double beat, int degree, string section, int barInSection, int bars)
    {
        var midis = new List<int>();
        int root = degree;
        foreach (int step in m_song.Style.Sevenths && section != "outro" ? new[] { 0, 2, 4, 6 } : new[] { 0, 2, 4 })
        {
            int idx = root + step;
            int m = 55 + ((m_song.Key + ScaleSemis(idx)) % 12 + 12) % 12;   // voice every chord tone into 55..66
            midis.Add(m + m_transpose);
        }
        double len = section == "outro" ? 8 : 4;
        if (section == "outro" && barInSection > 0) return;
        m_score.Chords.Add(new ChordEvent(beat, len, midis.ToArray()));

        // bass plays the chord root in the style's rhythm
        int bassRoot = m_tonicLow + ScaleSemis(degree) % 12 + m_transpose;
        if (bassRoot > 50) bassRoot -= 12;
        string pat = m_song.Style.BassPattern;
        if (section == "intro" && barInSection < 2) pat = "x...............";
        if (section == "bridge" && barInSection < 3) pat = "x.......x.......";
        if (section == "outro") { m_score.Bass.Add(new PitchedNote(beat, 6, bassRoot, 0.9f)); return; }
        var hits = Hits(pat);
        for (int i = 0; i < hits.Count; i++)
        {
            double on = hits[i].Step / 4.0;
            double next = i + 1 < hits.Count ? hits[i + 1].Step / 4.0 : 4;
            int m = bassRoot + (m_song.Style.Band == "neonbloom" && hits[i].Step % 4 == 2 ? 12 : 0);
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

    sealed record Motif(List<(double On, double Len)> Rhythm, List<int> Steps, int Center, List<(double On, double Len)> Rhythm2);

    /// <summary>A two-bar rhythm on the grid plus a contour of scale steps, and a second rhythm for the answer phrase.</summary>
    Motif MakeMotif(string kind)
    {
        var r1 = MakeRhythm(kind, 8);
        var r2 = m_rng.Chance(0.5) ? MakeRhythm(kind, 8) : new List<(double, double)>(r1);
        var steps = new List<int>();
        int n = Math.Max(r1.Count, r2.Count);
        for (int i = 0; i < n; i++) steps.Add(new[] { -2, -1, -1, 0, 1, 1, 2, 3 }[m_rng.Range(0, 8)]);
        int center = kind == "chorus" ? 6 : kind == "pre" ? 5 : 4;
        return new Motif(r1, steps, center, r2);
    }

    List<(double On, double Len)> MakeRhythm(string kind, double beats)
    {
        double g = m_grid; int lv = m_song.Level;
        // durations in beats and their weights: busier choruses, busier higher levels
        double[] durs; double[] w;
        if (g >= 1)
        {
            durs = new double[] { 1, 2, 3, 4 };
            w = kind == "chorus" ? new[] { 6.0 + lv, 3, 0.4, 0.2 } : new[] { 4.0 + lv, 4, 0.5, 0.3 };
        }
        else
        {
            durs = new double[] { 0.5, 1, 1.5, 2 };
            double busy = (lv - 3) * 0.8;
            w = kind == "chorus" ? new[] { 2.5 + busy, 4, 1.2, 0.6 } : new[] { 1.0 + busy * 0.6, 5, 1.0, 0.8 };
        }
        var r = new List<(double, double)>();
        double pos = 0;
        // the phrase ends on a held note: long tiles come from these
        double[] ends = g >= 1 ? new double[] { 2, 3, 4 } : new double[] { 1, 1.5, 2, 3 };
        double[] endW = g >= 1 ? new[] { 3.0, 2 + lv * 0.5, 1 } : new[] { 1.0, 1.5 + lv * 0.2, 2, 0.6 };
        double endLen = ends[m_rng.Weighted(endW)];
        while (pos < beats - 1e-9)
        {
            double remaining = beats - pos;
            if (remaining <= endLen + 1e-9) { r.Add((pos, remaining)); break; }
            double d;
            int guard = 0;
            do { d = durs[m_rng.Weighted(w)]; } while (d > remaining - endLen + 1e-9 && ++guard < 20);
            if (d > remaining - endLen + 1e-9) d = remaining - endLen;
            r.Add((pos, d));
            pos += d;
        }
        return r;
    }

    /// <summary>Eight bars as four two-bar phrases A A' B A'' (four bars: A B).</summary>
    void WritePhrases(double start, int bars, Motif motif, int[] prog, int anchorShift, double dualChance, bool final)
    {
        int phrases = bars / 2;
        int prev = motif.Center;
        for (int p = 0; p < phrases; p++)
        {
            var rhythm = p % 2 == 0 ? motif.Rhythm : motif.Rhythm2;
            double ph = start + p * 8;
            bool lastPhrase = p == phrases - 1;
            int shift = p == 2 ? 1 : 0; // third phrase sits a step higher for lift
            int idx = motif.Center + shift;
            for (int i = 0; i < rhythm.Count; i++)
            {
                var (on, len) = rhythm[i];
                double beat = ph + on;
                int degree = prog[(int)((beat - start) / 4) % 4];
                if (i == 0) idx = NearestChordTone(motif.Center + shift, degree);
                else idx += motif.Steps[i % motif.Steps.Count];
                bool strong = Math.Abs(on % 2) < 1e-9;
                if (strong) idx = NearestChordTone(idx, degree);
                if (lastPhrase && i == rhythm.Count - 1) idx = NearestChordTone(7, degree); // land on the tonic region
                idx = Math.Clamp(idx, 1, 10);
                // a quick repeat of the same key blurs into the ringing note: step away instead
                if (i > 0 && idx == prev && rhythm[i - 1].Len < 1) idx += idx < 10 ? 1 : -1;
                bool dual = strong && (m_rng.Chance(dualChance * (0.5 + m_song.Level * 0.15)) || (final && i == rhythm.Count - 1));
                AddLead(beat, len, idx, degree, dual, strong ? 0.95f : 0.82f);
                prev = idx;
            }
        }
    }

    void WriteIntro(double start, Motif chorus, int[] prog)
    {
        // the hook, thinned to its strong-beat notes, so the first tiles are gentle
        for (int p = 0; p < 2; p++)
        {
            var rhythm = p == 0 ? chorus.Rhythm : chorus.Rhythm2;
            var kept = rhythm.Where(n => Math.Abs(n.On % 2) < 1e-9).Select(n => n.On).ToList();
            if (kept.Count == 0 || kept[0] > 0) kept.Insert(0, 0);
            int idx = chorus.Center;
            for (int i = 0; i < kept.Count; i++)
            {
                double on = kept[i], next = i + 1 < kept.Count ? kept[i + 1] : 8;
                double beat = start + p * 8 + on;
                int degree = prog[(int)((beat - start) / 4) % 4];
                idx = NearestChordTone(i == 0 ? chorus.Center : idx + chorus.Steps[i % chorus.Steps.Count], degree);
                idx = Math.Clamp(idx, 1, 10);
                AddLead(beat, next - on, idx, degree, false, 0.85f);
            }
        }
    }

    void WritePre(double start, Motif motif, int[] prog)
    {
        // two bars of the pre motif, one bar of its answer, then the fill bar
        int idx = motif.Center;
        var notes = motif.Rhythm.Select(n => (n.On, n.Len))
            .Concat(motif.Rhythm2.Where(n => n.On < 4).Select(n => (On: n.On + 8, Len: Math.Min(n.Len, 4 - n.On))));
        foreach (var (on, len) in notes)
        {
            int degree = prog[(int)(on / 4)];
            int next = Math.Clamp(NearestChordTone(idx + (m_rng.Chance(0.65) ? 1 : -1), degree), 1, 10);
            if (next == idx) next += idx < 10 ? 1 : -1;
            idx = next;
            AddLead(start + on, len, idx, degree, false, 0.88f);
        }
        AddFill(start + 12, prog[3], idx);
    }

    void WriteBridge(double start, int[] prog)
    {
        // calmer: half and whole notes, open duals; then the fill into the last chorus
        int idx = 6;
        double[] pattern = m_grid >= 1 ? new double[] { 2, 2, 4, 2, 2 } : new double[] { 1.5, 1.5, 1, 2, 2, 1, 1, 2 };
        double pos = 0;
        int i = 0;
        while (pos < 12 - 1e-9)
        {
            double len = Math.Min(pattern[i % pattern.Length], 12 - pos);
            double beat = start + pos;
            int degree = prog[(int)(pos / 4)];
            idx = Math.Clamp(NearestChordTone(idx + (m_rng.Chance(0.5) ? 1 : -2), degree), 2, 9);
            AddLead(beat, len, idx, degree, Math.Abs(pos % 4) < 1e-9 && m_rng.Chance(0.25 + 0.05 * m_song.Level), 0.85f);
            pos += len; i++;
        }
        AddFill(start + 12, prog[3], idx);
    }

    void WriteOutro(double start)
    {
        AddLead(start, 6, 7, 0, m_song.Level >= 2, 0.95f);
    }

    void AddFill(double beat, int degree, int idx)
    {
        // one lead note on the bar line, then the drums take the bar: a big tile of NoteCount taps
        var n = AddLead(beat, 1, NearestChordTone(idx, degree), degree, false, 0.95f);
        n.FillCount = NoteCount;
        int count = NoteCount;
        double step = count <= 4 ? 1 : 0.5;
        double first = 4 - count * step;
        DrumKind[] toms = { DrumKind.TomHigh, DrumKind.TomHigh, DrumKind.TomMid, DrumKind.TomMid, DrumKind.TomLow, DrumKind.TomLow, DrumKind.Snare, DrumKind.Snare };
        for (int k = 0; k < count; k++)
        {
            var kind = toms[(int)((double)k / count * toms.Length)];
            m_score.Drums.Add(new DrumHit(beat + first + k * step, kind, 0.8f + 0.2f * k / count));
            if (kind == DrumKind.Snare || k == count - 1) m_score.Drums.Add(new DrumHit(beat + first + k * step, DrumKind.Snare, 0.7f));
        }
        m_score.Drums.Add(new DrumHit(beat, DrumKind.Kick, 1f));
    }

    LeadNote AddLead(double beat, double len, int idx, int degree, bool dual, float vel)
    {
        var n = new LeadNote { Beat = beat, Len = len - Math.Max(0.1 * len, 0.06 / m_score.BeatSec), Vel = vel * (0.95f + 0.05f * (float)m_rng.NextDouble()) };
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
    bool InChorus()
        => m_score.Sections.Count > 0 && m_score.Sections[^1].Name is "chorus" or "chorus2" or "final";

    void CheckSpacing()
    {
        for (int i = 1; i < m_score.Lead.Count; i++)
        {
            double gap = m_score.Lead[i].Beat - m_score.Lead[i - 1].Beat;
            if (gap < m_grid - 1e-9)
                throw new InvalidOperationException($"{m_song.Title}: lead onsets {gap} beats apart at beat {m_score.Lead[i].Beat}");
            if (m_score.Lead[i - 1].Beat + m_score.Lead[i - 1].Len > m_score.Lead[i].Beat + 1e-9)
                throw new InvalidOperationException($"{m_song.Title}: lead note overlaps the next at beat {m_score.Lead[i].Beat}");
        }
    }

    // ------------------------------------------------------------------ drums

    void WriteDrums(double start, string section, int bars)
    {
        var st = m_song.Style;
        for (int b = 0; b < bars; b++)
        {
            double bar = start + b * 4;
            bool fillBar = (section is "pre" or "pre2" or "bridge") && b == bars - 1;
            if (fillBar) continue; // the fill writes its own hits
            bool full = section is "chorus" or "chorus2" or "final";
            if (section == "outro")
            {
                if (b == 0) { Add(bar, DrumKind.Kick, 1); Add(bar, DrumKind.Crash, 0.9f); }
                continue;
            }
            if (section == "intro" && b < 2) { if (b == 1) Pattern(bar, st.Hat, DrumKind.HatClosed, 0.5f); continue; }
            if (b == 0 && (full || section == "verse2" || section == "verse" && st.Band != "haneul")) Add(bar, DrumKind.Crash, full ? 0.9f : 0.5f);

            string kick = st.Kick;
            if (section == "bridge") kick = "x...............";
            if (section is "pre" or "pre2" && st.Band is "byeolbit" or "neonbloom") kick = "x...x...x...x...";
            Pattern(bar, kick, DrumKind.Kick, 1f);
            if (section != "bridge" && !(section == "intro")) Pattern(bar, st.Snare, DrumKind.Snare, section.StartsWith("verse") ? 0.8f : 1f);
            if (section == "intro") Pattern(bar, "............x...", DrumKind.Snare, 0.7f);
            if (full || section is "pre" or "pre2") Pattern(bar, st.Clap, DrumKind.Clap, 0.9f);
            Pattern(bar, st.Hat, DrumKind.HatClosed, full ? 0.9f : 0.7f);
            if (full) Pattern(bar, st.OpenHat, DrumKind.HatOpen, 0.8f);
            if (section != "bridge") Pattern(bar, st.Shaker, DrumKind.Shaker, full ? 1f : 0.7f);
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

    void Add(double beat, DrumKind kind, float vel) => m_score.Drums.Add(new DrumHit(beat, kind, vel));
}
