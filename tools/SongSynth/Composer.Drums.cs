/*
 * Writes a section's drum hits bar by bar and records which beats are accented. WriteDrums picks
 * sixteen-step patterns by section kind, and every hit passes through Add, which stores it in the
 * score and notes strong ones in m_accents. The melody writers look beats up there when deciding
 * on two-note accents, so a section's drums must be written before its melody.
 */
namespace SongSynth;

public sealed partial class Composer
{
    // ------------------------------------------------------------------ drums

    void WriteDrums(double start, char kind, int bars, bool fill)
    {
        var st = m_song.Style;
        bool full = kind is 'C' or 'F' or 'X';
        for (int b = 0; b < bars; b++)
        {
            double bar = start + b * 4;
            // Holds for every section kind: with fill set, a four-bar section gets patterns in
            // bars 0 to 2 only, and AddFill supplies the last.
            if (fill && b == bars - 1) continue; // the fill writes its own hits
            switch (kind)
            {
                case 'O':
                    if (b == 0) { Add(bar, DrumKind.Kick, 1); Accent(bar, DrumKind.Crash, 0.9f); }
                    continue;
                // With four bars, bar 0 is silent, bar 1 has hats alone, and bars 2 and 3 play the
                // groove.
                case 'I':
                    // the groove comes in for the intro's last two bars
                    if (b < bars - 2) { if (b == bars - 3 || bars == 2) Pattern(bar, st.Hat, DrumKind.HatClosed, 0.5f); continue; }
                    Pattern(bar, st.Kick, DrumKind.Kick, 0.9f);
                    // At 0.7 this snare stays under the 0.75 that both Add and the chart's
                    // thickening ask for, so it marks no accent.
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
                    // Integer division: three bars bring the claps in from bar 1, four from bar 2.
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
            // Only kinds without a case above get here, since each case ends in continue.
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
            // A soft hit on a full-velocity snare lands at 0.55, too quiet to count as an accent.
            Add(beat, kind, vel * (soft ? 0.55f : 1f));
        }
    }

    void Accent(double beat, DrumKind kind, float vel) => Add(beat, kind, vel);

    void Add(double beat, DrumKind kind, float vel)
    {
        m_score.Drums.Add(new DrumHit(beat, kind, vel));
        // The velocity test binds to snare and clap only; a crash counts at any level. Rounding to
        // sixteenths undoes small swing: 4.25 swung by 0.2 is stored at 4.3 but marked at 4.25.
        if (kind is DrumKind.Crash || kind is DrumKind.Snare or DrumKind.Clap && vel >= 0.75f)
            m_accents.Add(Math.Round(beat * 4) / 4);
    }
}
