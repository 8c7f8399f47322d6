namespace SongSynth;

public sealed partial class Composer
{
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
}
