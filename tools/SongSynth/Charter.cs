using System.Text.Encodings.Web;
using System.Text.Json;

namespace SongSynth;

/// <summary>One event of a chart, with where it came from in the score.</summary>
public sealed record ChartEvent(double Beat, double Start, double End, bool Dual, bool Big, int NoteCount, bool FromDrums);

/// <summary>
/// Writes a song's chart from its score. Every lead note is an event; each section is then thinned (weak
/// off-beat notes dropped) or thickened (kick, snare and clap hits where the melody rests) to the section's
/// target density. Notes held longer than about a beat become long tiles, two-note accents duals, drum fills
/// big tiles.
/// </summary>
public static class Charter
{
    /// <summary>How far above or below its target a section may stay, in events a second.</summary>
    const double SLACK = 0.1;

    // events a second by section kind: easy, normal, hard
    static readonly Dictionary<char, double[]> TARGETS = new()
    {
        ['I'] = new[] { 1.7, 2.2, 2.7 },
        ['V'] = new[] { 2.45, 2.9, 3.5 },
        ['P'] = new[] { 2.5, 3.1, 3.8 },
        ['C'] = new[] { 2.8, 3.4, 4.2 },
        ['X'] = new[] { 2.6, 3.3, 4.1 },
        ['H'] = new[] { 1.7, 2.0, 2.5 },
        ['B'] = new[] { 1.2, 1.4, 1.8 },
        ['D'] = new[] { 2.9, 3.7, 4.7 },
        ['F'] = new[] { 3.0, 3.6, 4.6 },
        ['O'] = new[] { 0.3, 0.3, 0.3 },
    };

    /// <summary>The chart density a section of this kind aims at, in events a second; the song's level adds a little.</summary>
    public static double Target(SongDef song, char kind)
    {
        double t = TARGETS[kind][(int)song.Difficulty];
        return kind == 'O' ? t : t * (1 + 0.015 * song.Level);
    }

    /// <summary>How close to an attack found in the rendered mix an event must start, in seconds.</summary>
    const double HEARD = 0.012;

    /// <summary>The chart's events in play order; <paramref name="onsets"/> are the attacks heard in the rendered mix.</summary>
    public static List<ChartEvent> Write(SongDef song, Score score, double[][] onsets)
    {
        double d = Composer.DurationNoteFor(song);
        double bs = score.BeatSec;
        var events = new List<ChartEvent>();
        foreach (var n in score.Lead)
        {
            double start = score.SecondsAt(n.Beat);
            // The board stands still for (length - 2 tiles) after the first tap of a big tile and the next tile sits
            // two tile heights above; a third of a tile extra puts that next tile back on the music.
            double end = n.FillCount > 0 ? score.SecondsAt(n.Beat + 4) + d / 3 : start + n.Len * bs;
            // a note masked by the one before it (or by the drums) is not a tile: the player would hear nothing to tap
            if (n.FillCount == 0 && !Onsets.Heard(onsets, start, HEARD)) continue;
            events.Add(new ChartEvent(n.Beat, start, end, n.Midi.Count == 2, n.FillCount > 0, n.FillCount, false));
        }

        var rng = new Rng(song.Seed * 7 + 3);
        var result = new List<ChartEvent>();
        foreach (var sec in score.Sections)
        {
            var inSec = events.Where(e => e.Beat >= sec.StartBeat - 1e-9 && e.Beat < sec.EndBeat - 1e-9).ToList();
            // a drum-fill bar is one big tile: the density is for the rest of the section
            var fill = inSec.FirstOrDefault(e => e.Big);
            double seconds = score.SecondsAt(fill?.Beat ?? sec.EndBeat) - score.SecondsAt(sec.StartBeat);
            int want = (int)Math.Round(Target(song, sec.Kind) * seconds) + (fill != null ? 1 : 0);
            if (inSec.Count > want + SLACK * seconds) Thin(inSec, want, d, rng);
            else if (inSec.Count < want) Thicken(inSec, want, sec, score, d, onsets, rng);
            result.AddRange(inSec);
        }
        result.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        Check(song, result, d);
        return result;
    }

    static bool IsLong(ChartEvent e, double d) => !e.Big && e.End - e.Start > 2 * d;

    /// <summary>Drops the weakest plain notes (off the beat first, then the weaker beats) down to <paramref name="want"/>.</summary>
    static void Thin(List<ChartEvent> evs, int want, double d, Rng rng)
    {
        var order = evs.Skip(1)
            .Where(e => !e.Big && !e.Dual && !IsLong(e, d))
            .Select(e => (e, key: Composer.Metric(e.Beat % 4) * 10 + rng.NextDouble()))
            .OrderBy(x => x.key).Select(x => x.e).ToList();
        // first pass: never drop a note next to a dropped one, so the line keeps its shape
        var dropped = new HashSet<double>();
        for (int pass = 0; pass < 2; pass++)
            foreach (var e in order)
            {
                if (evs.Count <= want) return;
                if (!evs.Contains(e)) continue;
                if (pass == 0 && (dropped.Contains(e.Beat - Composer.GRID) || dropped.Contains(e.Beat + Composer.GRID))) continue;
                evs.Remove(e);
                dropped.Add(e.Beat);
            }
    }

    /// <summary>Adds drum hits (snare and clap first, then kick) on free eighths up to <paramref name="want"/>.</summary>
    static void Thicken(List<ChartEvent> evs, int want, Section sec, Score score, double d, double[][] onsets, Rng rng)
    {
        double bs = score.BeatSec;
        var fills = evs.Where(e => e.Big).Select(e => e.Beat).ToList();
        var candidates = new Dictionary<double, int>();
        foreach (var h in score.Drums)
        {
            if (h.Beat < sec.StartBeat - 1e-9 || h.Beat >= sec.EndBeat - 1e-9) continue;
            double slots = h.Beat / Composer.GRID;
            if (Math.Abs(slots - Math.Round(slots)) > 1e-9) continue; // only the eighth grid
            if (fills.Any(f => h.Beat >= f - 1e-9 && h.Beat < f + 4 - 1e-9)) continue;
            if (!Onsets.Heard(onsets, score.SecondsAt(h.Beat), HEARD)) continue;
            // only hits loud enough to be heard as a beat of their own
            int rank = h.Kind switch
            {
                DrumKind.Snare or DrumKind.Clap when h.Vel >= 0.75f => 3,
                DrumKind.Kick when h.Vel >= 0.9f => 2,
                _ => 0,
            };
            if (rank == 0) continue;
            candidates[h.Beat] = Math.Max(candidates.GetValueOrDefault(h.Beat), rank);
        }
        var order = candidates.Select(c => (beat: c.Key, key: -c.Value * 10 + rng.NextDouble())).OrderBy(x => x.key).Select(x => x.beat).ToList();
        foreach (double beat in order)
        {
            if (evs.Count >= want) break;
            if (evs.Any(e => Math.Abs(e.Beat - beat) < Composer.GRID - 1e-9)) continue;
            // not while a long tile is held (it is drawn over its length / 1.2 of song)
            double t = score.SecondsAt(beat);
            var before = evs.Where(e => e.Beat < beat).OrderBy(e => e.Beat).LastOrDefault();
            if (before != null && (before.Big || IsLong(before, d) && t < before.Start + (before.End - before.Start) / 1.2 + 1e-3)) continue;
            var ev = new ChartEvent(beat, t, t + Composer.GRID * bs * 0.9, false, false, 0, true);
            int at = evs.FindIndex(e => e.Beat > beat);
            if (at < 0) evs.Add(ev); else evs.Insert(at, ev);
        }
    }

    /// <summary>Tiles are laid out by start time: each must clear the one before it.</summary>
    static void Check(SongDef song, List<ChartEvent> evs, double d)
    {
        for (int i = 1; i < evs.Count; i++)
        {
            var p = evs[i - 1];
            double span = p.Big ? 0 : (IsLong(p, d) ? p.End - p.Start : d) / 1.2;
            if (evs[i].Start - p.Start < span - 1e-3)
                throw new InvalidOperationException($"{song.Title}: event at {evs[i].Start:F3}s overlaps the tile before it");
        }
    }

    static readonly JsonWriterOptions PRETTY = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The chart file: times in seconds of the rendered audio.</summary>
    public static byte[] Json(SongDef song, List<ChartEvent> events)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, PRETTY))
        {
            w.WriteStartObject();
            w.WriteString("SongName", song.Title);
            w.WriteNumber("DurationNote", Composer.DurationNoteFor(song));
            w.WriteStartArray("eventList");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("StartTime", Math.Round(e.Start, 4));
                w.WriteNumber("EndTime", Math.Round(e.End, 4));
                w.WriteBoolean("IsDuet", e.Dual);
                w.WriteBoolean("IsBig", e.Big);
                w.WriteNumber("NoteCount", e.NoteCount);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public sealed record Stats(int Events, int Tiles, int Long, int Dual, int Big, int FromDrums);

    public static Stats StatsOf(SongDef song, List<ChartEvent> events)
    {
        double d = Composer.DurationNoteFor(song);
        return new Stats(events.Count, events.Sum(e => e.Dual ? 2 : 1), events.Count(e => IsLong(e, d)),
            events.Count(e => e.Dual), events.Count(e => e.Big), events.Count(e => e.FromDrums));
    }
}
