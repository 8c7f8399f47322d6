using System.Diagnostics;
using System.Globalization;
using Quorvia.Tests.Analysis;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Benchmarks;

/// <summary>
/// What the analysis of a ten-minute song holds beside its decoded samples. In this process: the
/// bytes the analysis allocates (an upper bound on what it can hold) and the managed heap's peak
/// above the samples, sampled while it runs. In a fresh child process each: the peak resident
/// size of decoding and analysing a ten-minute and a thirty-minute MP3, as the command-line tool does.
/// </summary>
public static class MemoryBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double MB = 1048576.0;
    /// <summary>One magnitude spectrum of the analysis (window 1024: 513 floats).</summary>
    private const int SPECTRUM_BYTES = (BeatAnalyser.WINDOW / 2 + 1) * 4;

    public static void Run(string work)
    {
        var clip = Clip.Rock(120, 600, 0);
        var stereo = new float[clip.samples.Length * 2];
        for (int i = 0; i < clip.samples.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = clip.samples[i];
        var audio = new DecodedAudio(stereo, 2, Clip.RATE);
        long sampleBytes = stereo.Length * 4L;
        BeatAnalyser.Analyse(new DecodedAudio(stereo[..(Clip.RATE * 20)], 2, Clip.RATE));   // JIT

        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long baseHeap = GC.GetTotalMemory(true);
        long peak = baseHeap;
        bool done = false;
        var sampler = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                long m = GC.GetTotalMemory(false);
                if (m > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, m);
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        sampler.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = BeatAnalyser.Analyse(audio);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Volatile.Write(ref done, true);
        sampler.Join();
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        long resultBytes = a.magnitudes.Length * 4L;
        Console.WriteLine(string.Format(Inv,
            "10-minute song (44.1 kHz stereo, {0} frames): decoded samples {1:0.0} MB; the analysis allocates {2:0.00} MB in all " +
            "({3:0.0} % of the samples, {4:0} bytes a frame, {5:0} spectra of {6} bytes); managed heap peak {7:0.00} MB above the samples " +
            "(last GC: heap {8:0.0} MB, promoted {9:0.0} MB)",
            a.magnitudes.Length, sampleBytes / MB, allocated / MB, 100.0 * allocated / sampleBytes, allocated / (double)a.magnitudes.Length,
            allocated / (double)SPECTRUM_BYTES, SPECTRUM_BYTES, (peak - baseHeap) / MB, info.HeapSizeBytes / MB, info.PromotedBytes / MB));
        GC.KeepAlive(audio);

        // The whole path through the song player's decoder, in a fresh process, as the command-line
        // tool runs it: a ten-minute and a thirty-minute MP3 (29:50, under the decoder's limit).
        foreach (var (name, seconds) in new[] { ("ten-minutes", 600.0), ("thirty-minutes", 1790.0) })
        {
            string mp3 = Path.Combine(work, name + ".mp3");
            if (!File.Exists(mp3))
            {
                string wav = Path.Combine(work, name + ".wav");
                var song = new float[(int)(seconds * Clip.RATE)];
                for (int i = 0; i < song.Length; i++) song[i] = clip.samples[i % clip.samples.Length];
                Wav.Write(wav, song, Clip.RATE, 2);
                Process.Start(new ProcessStartInfo("lame", $"--silent -b 128 \"{wav}\" \"{mp3}\"") { UseShellExecute = false })!.WaitForExit();
                File.Delete(wav);
            }
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in Environment.GetCommandLineArgs().Skip(1).TakeWhile(x => !x.StartsWith("--"))) psi.ArgumentList.Add(arg);
            psi.ArgumentList.Add("--memory-child");
            psi.ArgumentList.Add(mp3);
            using var p = Process.Start(psi)!;
            Console.Write(p.StandardOutput.ReadToEnd());
            p.WaitForExit();
        }
    }

    /// <summary>
    /// The child: decodes and analyses one MP3 as the command-line tool does and prints the peak
    /// resident size of the whole process, with what decoding and analysing added to it.
    /// </summary>
    public static int Child(string mp3)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var decoder = new Quorvia.Desktop.AudioDecoderRaylib();
        BeatAnalyser.Analyse(new DecodedAudio(new float[Clip.RATE * 10 * 2], 2, Clip.RATE));
        GC.Collect();
        long start = PeakResident();
        var audio = decoder.Decode(mp3, out var error);
        if (audio == null) { Console.WriteLine(Path.GetFileName(mp3) + ": " + error); return 1; }
        long decoded = PeakResident();
        var a = BeatAnalyser.Analyse(audio);
        long analysed = PeakResident();
        GC.KeepAlive(audio);
        Console.WriteLine(string.Format(Inv,
            "{0} ({1:0.0} min), fresh process: peak resident {2:0.0} MB; decoding added {3:0.0} MB (the decoder's own buffer; " +
            "the mono samples it hands over are {4:0.0} MB), analysing {5:0.0} MB more ({6} beats, {7:0.0} bpm)",
            Path.GetFileName(mp3), audio.Seconds / 60, analysed / MB, (decoded - start) / MB, audio.samples.Length * 4L / MB,
            (analysed - decoded) / MB, a.beats.Count, a.bpm));
        return 0;
    }

    /// <summary>VmHWM: the process's peak resident size.</summary>
    private static long PeakResident()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:"))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], Inv) * 1024;
        return 0;
    }
}
