/*
 * Renders single notes and drum hits as float arrays at the song rate, built from sine, saw and
 * noise sources shaped by envelopes. Lead picks a melodic voice by LeadKind; Bass, Pad and the
 * drums are called directly. Pitched voices share a pattern: Samples turns the hold into an off
 * sample, the array is extended for the tail, and AttackRamp and Release shape its edges. Drums
 * have fixed lengths and no hold. Voices that take an Rng advance the caller's sequence, so the
 * order of calls affects the noise in later notes.
 */
namespace SongSynth;

/// <summary>
/// A new member needs a case in Lead, which throws for kinds it doesn't know.
/// </summary>
public enum LeadKind { GrandPiano, BrightPiano, ElectricPiano, Bell, MusicBox, Marimba, Pluck }

/// <summary>Synthesised voices. Every note is rendered on its own from time zero = the exact onset sample.</summary>
public static class Instruments
{
    const int SR = StereoBuffer.SR;

    /// <summary>
    /// Truncates, but returns at least 1, so even a zero or negative hold leaves a valid off
    /// sample.
    /// </summary>
    static int Samples(double seconds) => Math.Max(1, (int)(seconds * SR));

    // Short linear fade-in so the attack starts on the onset sample without a click.
    static double AttackRamp(int i, double ms) { double n = ms * 0.001 * SR; return i < n ? i / n : 1; }

    /// <summary>
    /// releaseSec is a time constant, not a length. Most pitched voices add six of them after off,
    /// where the level is down to e^-6, about -52 dB, so the cut at the array's end is hard to
    /// hear.
    /// </summary>
    static double Release(int i, int offSample, double releaseSec)
        => i <= offSample ? 1 : Math.Exp(-(i - offSample) / (releaseSec * SR));

    /// <summary>
    /// Only the two pianos and the marimba draw from rng. The electric piano seeds its own click
    /// noise from the pitch, so its result depends on its arguments alone.
    /// </summary>
    public static float[] Lead(LeadKind kind, double midi, double holdSec, float vel, Rng rng) => kind switch
    {
        LeadKind.GrandPiano => Piano(midi, holdSec, vel, rng, brightness: 0.85, hammer: 0.8),
        LeadKind.BrightPiano => Piano(midi, holdSec, vel, rng, brightness: 1.25, hammer: 0.8),
        LeadKind.ElectricPiano => ElectricPiano(midi, holdSec, vel),
        LeadKind.Bell => Bell(midi, holdSec, vel, 3.5, 1.1),
        LeadKind.MusicBox => Bell(midi, holdSec, vel, 5.0, 0.7),
        LeadKind.Marimba => Marimba(midi, holdSec, vel, rng),
        LeadKind.Pluck => Pluck(midi, holdSec, vel),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Additive piano: stretched partials, two slightly detuned strings each, two-stage decay, hammer knock.</summary>
    public static float[] Piano(double midi, double holdSec, float vel, Rng rng, double brightness, double hammer)
    {
        double f0 = Osc.MidiToHz(midi);
        double releaseSec = 0.05;
        int off = Samples(holdSec);
        int n = off + Samples(releaseSec * 6);
        var y = new double[n];
        // Stretches upper partials as string stiffness does: partial 10 lands at about 10.17 times
        // f0 instead of 10.
        const double B = 0.00035;
        // Decay time falls with the square root of pitch: 2.2 s at 261.6 Hz, 1.1 s two octaves
        // higher, held within 0.6 to 4 s.
        double tau0 = Math.Clamp(2.2 * Math.Sqrt(261.6 / f0), 0.6, 4.0);
        // Limits partials to about 9 kHz, well below half the sample rate: 14 at 261.6 Hz, but 8
        // at 1046 Hz.
        int partials = Math.Min(14, (int)(9000 / f0));
        for (int k = 1; k <= partials; k++)
        {
            double fk = k * f0 * Math.Sqrt(1 + B * k * k);
            // Higher brightness flattens the fall-off over k. The velocity factor that follows has
            // exponent 0 at k = 1, so the fundamental changes only with the overall vel scale
            // below.
            double amp = Math.Pow(k, -(1.35 / brightness)) * (k == 1 ? 1 : 0.9);
            // velocity opens the brightness
            amp *= Math.Pow(vel, 0.3 * (k - 1) / brightness) ;
            double tau = tau0 / (1 + 0.45 * (k - 1));
            // The two strings sit 0.06 % either side of the partial and beat slowly, at about 0.5
            // Hz for a 440 Hz partial.
            for (int s = -1; s <= 1; s += 2)
            {
                double f = fk * (1 + s * 0.0006);
                double w = 2 * Math.PI * f / SR, c = Math.Cos(w), sn = Math.Sin(w);
                double re = 1, im = 0; // unit phasor, start at sine phase 0
                // Two decays are mixed 60/40: a fast one at 8 % of tau for the strike and a slow
                // one for the ring. Both are applied as per-sample factors to avoid an exponential
                // per sample.
                double dFast = Math.Exp(-1.0 / (0.08 * tau * SR)), dSlow = Math.Exp(-1.0 / (tau * SR));
                double eFast = 0.6, eSlow = 0.4;
                for (int i = 0; i < n; i++)
                {
                    y[i] += im * amp * (eFast + eSlow) * 0.5;
                    // Rotates the phasor by one sample instead of calling Math.Sin. The new real
                    // part waits in nre because the imaginary part still needs the old one.
                    double nre = re * c - im * sn; im = re * sn + im * c; re = nre;
                    eFast *= dFast; eSlow *= dSlow;
                }
            }
        }
        // hammer: short low-passed noise burst
        var lp = new OnePole();
        int hn = Samples(0.012);
        for (int i = 0; i < hn && i < n; i++)
            y[i] += lp.Lowpass(rng.Noise(), 4000 + 2000 * brightness) * hammer * 0.6 * Math.Exp(-i / (0.003 * SR));
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = (float)(y[i] * vel * 0.32 * AttackRamp(i, 1.0) * Release(i, off, releaseSec));
        return o;
    }

    /// <summary>Two-operator FM electric piano with a bright tine transient.</summary>
    public static float[] ElectricPiano(double midi, double holdSec, float vel)
    {
        double f = Osc.MidiToHz(midi);
        double rel = 0.06; int off = Samples(holdSec); int n = off + Samples(rel * 6);
        var o = new float[n];
        double pc = 0, pm = 0, pt = 0, ptm = 0;
        double tau = Math.Clamp(1.6 * Math.Sqrt(261.6 / f), 0.5, 3);
        // The tine has its carrier at 2f and modulator at 14f. The limit is about 1.45 at 440 Hz,
        // above the 1.2 used, and reaches 0 at 1000 Hz, where the tine becomes a plain sine.
        double tineLimit = FmIndexLimit(f, 2 * f, 14 * f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            // Harder notes start with more modulation and so more overtones: at vel 1 the index
            // falls from 2.75 towards 0.25, leaving a nearly pure tone.
            double index = (0.9 + 1.6 * vel) * Math.Exp(-t / 0.35) + 0.25;
            double body = Math.Sin(2 * Math.PI * pc + index * Math.Sin(2 * Math.PI * pm));
            double tineIdx = Math.Min(1.2 * Math.Exp(-t / 0.02), tineLimit);
            double tine = Math.Sin(2 * Math.PI * pt + tineIdx * Math.Sin(2 * Math.PI * ptm)) * Math.Exp(-t / 0.05) * 0.5;
            pc += f / SR; pm += f / SR; pt += 2 * f / SR; ptm += 14 * f / SR;
            // Phases count cycles, so dropping whole cycles leaves the sines unchanged and keeps
            // the numbers small. Floor also copes with steps over one cycle, which the 14f phase
            // can take on very high notes.
            pc -= Math.Floor(pc); pm -= Math.Floor(pm); pt -= Math.Floor(pt); ptm -= Math.Floor(ptm);
            double env = Math.Exp(-t / tau) * 0.75 + Math.Exp(-t / 0.15) * 0.25;
            o[i] = (float)((body + tine) * env * vel * 0.3 * AttackRamp(i, 1.0) * Release(i, off, rel));
        }
        // key click: high notes lose the tine's sidebands, and without a transient their attacks blur in a dense line
        var click = new Rng((ulong)(midi * 16) + 5);
        var lp = new OnePole();
        int cn = Samples(0.015);
        // Rises from 0.4 at midi 72 and below to 0.9 at 84 and above; 78 gives 0.65.
        double clickGain = 0.4 + 0.5 * Math.Clamp((midi - 72) / 12.0, 0, 1);
        // The click's envelope starts at 0, rises over about 1.5 ms and dies within the 15 ms, so
        // it adds no step at the onset.
        for (int i = 0; i < cn && i < n; i++)
            o[i] += (float)(lp.Lowpass(click.Noise(), 7000) * clickGain * vel * (1 - Math.Exp(-i / (0.0015 * SR))) * Math.Exp(-i / (0.003 * SR)));
        return o;
    }

    /// <summary>Largest FM index whose audible sidebands (about index + 1 of them) stay under 16 kHz, so high notes do not alias.</summary>
    static double FmIndexLimit(double f, double carrier, double modulator)
        => Math.Max(0, (16000 - carrier) / modulator - 1);

    /// <summary>FM bell: inharmonic modulator ratio, decaying index.</summary>
    public static float[] Bell(double midi, double holdSec, float vel, double ratio, double decay)
    {
        double f = Osc.MidiToHz(midi);
        double rel = 0.12; int off = Samples(holdSec); int n = off + Samples(rel * 6);
        var o = new float[n];
        double pc = 0, pm = 0, p2 = 0;
        // Binds only on high notes: with ratio 3.5 and f = 2000 Hz the cap is 1, against a
        // starting index of 2.4.
        double maxIndex = FmIndexLimit(f, f, ratio * f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            double index = Math.Min(2.2 * Math.Exp(-t / 0.25) + 0.2, maxIndex);
            double v = Math.Sin(2 * Math.PI * pc + index * Math.Sin(2 * Math.PI * pm)) * Math.Exp(-t / decay);
            // A plain octave partial that fades in a fraction of a second gives the strike some
            // body apart from the FM tone.
            v += Math.Sin(2 * Math.PI * p2) * 0.3 * Math.Exp(-t / 0.18);
            pc += f / SR; pm += ratio * f / SR; p2 += 2.0 * f / SR;
            pc -= Math.Floor(pc); pm -= Math.Floor(pm); p2 -= Math.Floor(p2);
            o[i] = (float)(v * vel * 0.28 * AttackRamp(i, 0.6) * Release(i, off, rel));
        }
        return o;
    }

    /// <summary>Marimba: bar modes 1 : 3.93 : 9.2 with fast upper decays and a mallet click.</summary>
    public static float[] Marimba(double midi, double holdSec, float vel, Rng rng)
    {
        double f = Osc.MidiToHz(midi);
        // The hold is capped at 0.9 s because the bar modes die away by themselves, so a long note
        // costs at most about 1.68 s of samples.
        double rel = 0.08; int off = Samples(Math.Min(holdSec, 0.9)); int n = off + Samples(rel * 6) + Samples(0.3);
        var o = new float[n];
        double[] ratios = { 1, 3.93, 9.2 }, amps = { 1, 0.3, 0.08 }, taus = { 0.55, 0.12, 0.03 };
        var ph = new double[3];
        var lp = new OnePole();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR, v = 0;
            for (int k = 0; k < 3; k++) { v += Math.Sin(2 * Math.PI * ph[k]) * amps[k] * Math.Exp(-t / taus[k]); ph[k] += ratios[k] * f / SR; ph[k] -= Math.Floor(ph[k]); }
            // Noise is drawn only for the first 220 samples, about 5 ms, so each marimba note
            // takes the same number of draws from rng.
            if (i < SR / 200) v += lp.Lowpass(rng.Noise(), 4000) * 0.3 * Math.Exp(-t / 0.002);
            o[i] = (float)(v * vel * 0.4 * AttackRamp(i, 0.5) * Release(i, off, rel));
        }
        return o;
    }

    /// <summary>Detuned saw pluck with a closing filter envelope.</summary>
    public static float[] Pluck(double midi, double holdSec, float vel)
    {
        double f = Osc.MidiToHz(midi);
        double rel = 0.1; int off = Samples(holdSec); int n = off + Samples(rel * 6);
        var o = new float[n];
        // Spread starting phases keep the three saws from jumping together at the onset; the outer
        // two are about 10 cents sharp and flat.
        double[] ph = { 0.0, 0.33, 0.66 }; double[] det = { 1, 1.006, 0.994 };
        var svf = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR, v = 0;
            for (int k = 0; k < 3; k++) v += Osc.Saw(ref ph[k], f * det[k]);
            // Velocity scales the filter sweep as well as the level: at vel 1 it opens at 7200 Hz,
            // which Svf caps, and closes towards 700 Hz.
            double cutoff = 700 + 6500 * Math.Exp(-t / 0.12) * vel;
            svf.Process(v / 3, cutoff, 1.2);
            double env = Math.Exp(-t / 0.6) * 0.8 + 0.2 * Math.Exp(-t / 0.06);
            o[i] = (float)(svf.Low * env * vel * 0.5 * AttackRamp(i, 0.8) * Release(i, off, rel));
        }
        return o;
    }

    /// <summary>Bass: sine sub plus a filtered saw.</summary>
    public static float[] Bass(double midi, double holdSec, float vel, double cutoff)
    {
        double f = Osc.MidiToHz(midi);
        double rel = 0.05; int off = Samples(holdSec); int n = off + Samples(rel * 6);
        var o = new float[n];
        double ps = 0, pw = 0; var svf = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            double sub = Math.Sin(2 * Math.PI * ps); ps += f / SR; ps -= Math.Floor(ps);
            double saw = Osc.Saw(ref pw, f);
            // The cutoff starts at 2.5 times the given value and settles to it with an 80 ms time
            // constant, which gives the note its pluck.
            svf.Process(saw, cutoff * (1 + 1.5 * Math.Exp(-t / 0.08)), 0.9);
            // Settles at 0.85 rather than 0, so a bass note sustains for the whole hold until
            // Release ends it.
            double env = 0.85 + 0.15 * Math.Exp(-t / 0.2);
            o[i] = (float)((sub * 0.7 + svf.Low * 0.45) * env * vel * 0.5 * AttackRamp(i, 4) * Release(i, off, rel));
        }
        return o;
    }

    /// <summary>Supersaw pad voice with slow attack; returns a stereo pair (voices spread left and right).</summary>
    public static (float[] L, float[] R) Pad(double midi, double holdSec, float vel, double cutoff, double attackSec)
    {
        double f = Osc.MidiToHz(midi);
        double rel = 0.5; int off = Samples(holdSec); int n = off + Samples(rel * 5);
        var l = new float[n]; var r = new float[n];
        double[] det = { -0.011, -0.005, 0, 0.006, 0.012 };
        var ph = new double[det.Length];
        // Fixed, distinct starting phases avoid a shared jump at the onset and keep the pad
        // identical from run to run.
        for (int k = 0; k < ph.Length; k++) ph[k] = (k * 0.2137) % 1;
        var fl = new Svf(); var fr = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            double sl = 0, sr = 0;
            for (int k = 0; k < det.Length; k++)
            {
                double v = Osc.Saw(ref ph[k], f * (1 + det[k]));
                // Even voices go left and odd ones right, with the undetuned voice 2 in both. Each
                // side thus sums three saws: 0, 2, 4 and 1, 2, 3.
                if (k % 2 == 0) sl += v; else sr += v;
                if (k == 2) sr += v;
            }
            fl.Process(sl, cutoff, 0.8); fr.Process(sr, cutoff, 0.8);
            // attackSec must be above 0, as the first sample divides 0 by it. With a hold shorter
            // than the attack, the release begins while the ramp is still rising.
            double env = Math.Min(1, t / attackSec) * Release(i, off, rel);
            l[i] = (float)(fl.Low * env * vel * 0.09);
            r[i] = (float)(fr.Low * env * vel * 0.09);
        }
        return (l, r);
    }

    // ---------------------------------------------------------------- drums

    public static float[] Kick(float vel, double punch)
    {
        int n = Samples(0.5); var o = new float[n]; double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            // Sweeps from 166 Hz at punch 1 down towards 46 Hz. The phase is summed step by step,
            // since multiplying a changing frequency by t would bend the pitch wrongly.
            double f = 46 + 120 * punch * Math.Exp(-t / 0.035);
            ph += f / SR;
            double v = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.32);
            v += Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t / 0.0025) * 0.25; // beater click
            // Tanh rounds off the peaks where body and click add up, keeping the result below 0.8
            // times vel.
            o[i] = (float)(Math.Tanh(v * 1.4) * vel * 0.8);
        }
        return o;
    }

    public static float[] Snare(float vel, Rng rng, double tone)
    {
        int n = Samples(0.35); var o = new float[n]; var hp = new OnePole(); var lp = new OnePole();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            double body = (Math.Sin(2 * Math.PI * 185 * tone * t) + 0.5 * Math.Sin(2 * Math.PI * 330 * tone * t)) * Math.Exp(-t / 0.06);
            // Highpass and lowpass use separate OnePole instances, as each holds one state;
            // together they leave a band of roughly 1.5 to 7 kHz.
            double noise = lp.Lowpass(hp.Highpass(rng.Noise(), 1500), 7000) * Math.Exp(-t / 0.085);
            o[i] = (float)((body * 0.5 + noise * 0.6) * vel * 0.55);
        }
        return o;
    }

    public static float[] Clap(float vel, Rng rng)
    {
        int n = Samples(0.4); var o = new float[n]; var bp = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            double env = 0;
            // Three bursts at 0, 9 and 18 ms imitate several hands. Taking the maximum instead of
            // the sum keeps the envelope at 1 or below; it drops to about 0.22 before the next
            // burst.
            for (int b = 0; b < 3; b++) { double tb = t - b * 0.009; if (tb >= 0) env = Math.Max(env, Math.Exp(-tb / 0.006)); }
            // The longer tail joins at 18 ms with level 0.45, holds until 20 ms, then fades with
            // an 80 ms time constant.
            env = Math.Max(env, 0.45 * Math.Exp(-Math.Max(0, t - 0.02) / 0.08) * (t >= 0.018 ? 1 : 0));
            bp.Process(rng.Noise(), 1300, 1.6);
            o[i] = (float)(bp.Band * env * vel * 1.1);
        }
        return o;
    }

    public static float[] Hat(float vel, Rng rng, bool open)
    {
        double tau = open ? 0.22 : 0.028;
        int n = Samples(open ? 0.8 : 0.12); var o = new float[n]; var hp = new OnePole(); var hp2 = new OnePole();
        double[] metal = { 2.0, 3.0, 4.16, 5.43, 6.79, 8.21 }; var ph = new double[metal.Length];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR, m = 0;
            // Six square waves at unrelated pitches from 1000 to 4105 Hz give a metallic tone
            // without a clear note. The two highpasses below then remove most of their
            // fundamentals.
            for (int k = 0; k < metal.Length; k++) { ph[k] += metal[k] * 500 / SR; ph[k] -= Math.Floor(ph[k]); m += ph[k] < 0.5 ? 1 : -1; }
            double v = hp2.Highpass(hp.Highpass(rng.Noise() * 0.8 + m * 0.05, 7000), 7000);
            o[i] = (float)(v * Math.Exp(-t / tau) * vel * 0.5);
        }
        return o;
    }

    public static float[] Shaker(float vel, Rng rng)
    {
        int n = Samples(0.09); var o = new float[n]; var bp = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            bp.Process(rng.Noise(), 6500, 1.2);
            // A 10 ms rise softens the start, so the peak comes at 10 ms with a level near 0.67.
            double env = Math.Min(1, t / 0.01) * Math.Exp(-t / 0.025);
            o[i] = (float)(bp.Band * env * vel * 0.7);
        }
        return o;
    }

    public static float[] Tom(float vel, double baseHz)
    {
        int n = Samples(0.5); var o = new float[n]; double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            // Falls from 1.6 times baseHz to baseHz, for example 160 to 100 Hz, with the phase
            // summed as in Kick.
            double f = baseHz * (1 + 0.6 * Math.Exp(-t / 0.04));
            ph += f / SR;
            o[i] = (float)(Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.22) * vel * 0.7);
        }
        return o;
    }

    public static float[] Crash(float vel, Rng rng)
    {
        int n = Samples(2.5); var o = new float[n]; var hp = new OnePole(); var lp = new OnePole();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            double v = lp.Lowpass(hp.Highpass(rng.Noise(), 4000), 12000);
            // A short splash and a long wash, weighted to sum to 1 at the onset; by the end at 2.5
            // s the wash is below 0.01.
            o[i] = (float)(v * (Math.Exp(-t / 0.6) * 0.6 + 0.4 * Math.Exp(-t / 0.05)) * vel * 0.4);
        }
        return o;
    }
}
