/*
 * Synthesises every event of a score and adds it to one of three buffers at its sample position:
 * dry for direct sound, send for what feeds the reverb, and pads, kept apart so they can be
 * ducked. The drum loop also collects the kick positions, so it must run before the ducking. Only
 * then do the pads join the other two buffers, and the reverb and mastering steps finish the mix
 * in dry, which is returned. The random generators are seeded from the song's seed.
 */
namespace SongSynth;

/// <summary>Turns a score into a finished stereo mix: every note starts on the sample the score gives it.</summary>
public static class Renderer
{
    const int SR = StereoBuffer.SR;
    public const float CEILING = 0.891f;        // -1 dBFS
    public const double TARGET_RMS_DB = -15.0;  // same loudness for every song

    public static StereoBuffer Render(SongDef song, Score score)
    {
        var st = song.Style;
        double bs = score.BeatSec;
        // The extra 2.5 s leaves room for notes and reverb to ring out, and keeps the buffer
        // longer than the 1.5 s fade at the end.
        int total = score.SampleAt(score.TotalBeats) + (int)(2.5 * SR);
        var dry = new StereoBuffer(total);
        var send = new StereoBuffer(total);
        var pads = new StereoBuffer(total);
        var rng = new Rng(song.Seed * 31 + 7);

        foreach (var n in score.Lead)
        {
            int at = score.SampleAt(n.Beat);
            for (int k = 0; k < n.Midi.Count; k++)
            {
                // The first pitch leads and the others are softer: 0.9 gives 0.72.
                float vel = k == 0 ? n.Vel : n.Vel * 0.8f;
                var v = Instruments.Lead(st.Lead, n.Midi[k], n.Len * bs, vel, rng);
                float pan = n.Midi.Count == 1 ? 0f : (k == 0 ? 0.18f : -0.18f);
                dry.Add(at, v, 1.7f, pan);
                send.Add(at, v, 0.32f, pan);
            }
        }
        // Styles whose ChorusDouble is null skip the doubled line.
        if (st.ChorusDouble is LeadKind dbl)
            foreach (var n in score.LeadDouble)
            {
                var v = Instruments.Lead(dbl, n.Midi, n.Len * bs, n.Vel, rng);
                int at = score.SampleAt(n.Beat);
                // Direct sound and reverb feed are panned to opposite sides.
                dry.Add(at, v, 0.4f, 0.3f);
                send.Add(at, v, 0.35f, -0.3f);
            }
        foreach (var n in score.Bass)
            dry.Add(score.SampleAt(n.Beat), Instruments.Bass(n.Midi, n.Len * bs, n.Vel, st.BassCutoff), 0.75f, 0f);
        foreach (var c in score.Chords)
            foreach (int m in c.Midi)
            {
                var (l, r) = Instruments.Pad(m, c.Len * bs, 0.8f, st.PadCutoff, st.PadAttack);
                pads.AddStereo(score.SampleAt(c.Beat), l, r, 1f);
            }
        int hitIndex = 0;
        var kicks = new List<int>();
        foreach (var h in score.Drums)
        {
            // Each hit has its own generator, numbered by its place in the drum list, so inserting
            // a hit changes the seeds of those after it.
            var hr = new Rng(song.Seed * 1000 + (ulong)hitIndex++);
            int at = score.SampleAt(h.Beat);
            (float[] v, float gain, float pan, float sendGain) = h.Kind switch
            {
                DrumKind.Kick => (Instruments.Kick(h.Vel, 1.0), 0.85f, 0f, 0f),
                DrumKind.Snare => (Instruments.Snare(h.Vel, hr, 1.0), 0.45f, 0.05f, 0.35f),
                DrumKind.Clap => (Instruments.Clap(h.Vel, hr), 0.45f, -0.05f, 0.4f),
                DrumKind.HatClosed => (Instruments.Hat(h.Vel, hr, false), 0.42f, 0.35f, 0.05f),
                DrumKind.HatOpen => (Instruments.Hat(h.Vel, hr, true), 0.2f, 0.35f, 0.1f),
                DrumKind.Shaker => (Instruments.Shaker(h.Vel, hr), 0.3f, -0.4f, 0.05f),
                DrumKind.TomHigh => (Instruments.Tom(h.Vel, 196), 0.8f, 0.3f, 0.25f),
                DrumKind.TomMid => (Instruments.Tom(h.Vel, 147), 0.8f, 0f, 0.25f),
                DrumKind.TomLow => (Instruments.Tom(h.Vel, 110), 0.8f, -0.3f, 0.25f),
                DrumKind.Crash => (Instruments.Crash(h.Vel, hr), 0.22f, -0.2f, 0.2f),
                _ => throw new ArgumentOutOfRangeException(),
            };
            if (h.Kind == DrumKind.Kick) kicks.Add(at);
            dry.Add(at, v, gain, pan);
            // The send level is relative to the dry gain: a snare sends 0.45 x 0.35 = 0.1575.
            if (sendGain > 0) send.Add(at, v, gain * sendGain, pan);
        }

        // pads duck under the kick for the pumping dance styles
        if (st.Sidechain > 0)
        {
            var g = new float[total]; Array.Fill(g, 1f);
            int len = (int)(0.3 * SR);
            // Each kick drops the gain to 1 - Sidechain, then lets it recover. At 0.45 it starts
            // at 0.55 and is back to about 0.83 after 90 ms. Where two dips overlap, the lower
            // gain wins instead of both multiplying.
            foreach (int k in kicks)
                for (int i = 0; i < len && k + i < total; i++)
                    g[k + i] = Math.Min(g[k + i], (float)(1 - st.Sidechain * Math.Exp(-i / (0.09 * SR))));
            for (int i = 0; i < total; i++) { pads.L[i] *= g[i]; pads.R[i] *= g[i]; }
        }
        dry.Mix(pads, 0.7f);
        send.Mix(pads, 0.5f);

        Reverb.Process(send, dry, st.RoomSize, 0.45f, st.ReverbWet, (int)(0.012 * SR));

        // master: glue compression, loudness match, then a look-ahead limiter at -1 dBFS
        Dynamics.Compress(dry, -20, 2.5, 8, 150);
        double rms = Dynamics.Rms(dry);
        // Measured after compression, which changes the level. The target is 0.178 linear, so an
        // RMS of 0.1 gets a gain of 1.78; the limiter must come afterwards to catch peaks this
        // raises.
        Dynamics.Gain(dry, (float)(Math.Pow(10, TARGET_RMS_DB / 20) / rms));
        Dynamics.Limit(dry, CEILING, (int)(0.004 * SR));
        // fade the reverb tail to silence
        int fade = (int)(1.5 * SR);
        // Counts back from the end, so the very last sample is multiplied by 0. The gain never
        // exceeds 1, so the fade cannot lift a peak after limiting.
        for (int i = 0; i < fade; i++) { float f = (float)i / fade; dry.L[total - 1 - i] *= f; dry.R[total - 1 - i] *= f; }
        return dry;
    }
}
