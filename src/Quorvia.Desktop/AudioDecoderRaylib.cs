using Quorvia.Audio;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;
using Raylib_cs;

namespace Quorvia.Desktop;

/// <summary>
/// Decodes song files with raylib's wave loader, the decoder the song player uses, so analysis
/// times and playback times agree. The MP3 decoder's leading delay is dropped, so sample 0 is the
/// song's first source sample. The file is checked before raylib sees it: its decoders are not
/// built for garbage. What it gives is what the analyser reads: mono at the analysis rate.
/// </summary>
public sealed class AudioDecoderRaylib : IAudioDecoder
{
    /// <summary>Longer songs are refused rather than decoded into gigabytes.</summary>
    public const double MAX_SECONDS = 30 * 60;
    public const long MAX_BYTES = 400L * 1024 * 1024;

    public DecodedAudio? Decode(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "The file is missing."; return null; }
            if (info.Length == 0) { error = "The file is empty."; return null; }
            if (info.Length > MAX_BYTES) { error = "The file is too large to play."; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "The file cannot be read.";
            return null;
        }

        string ext = Path.GetExtension(path).ToLowerInvariant();
        string? kind = Sniff(bytes);
        int leading = 0;
        switch (ext)
        {
            case ".mp3":
                if (kind is not null and not "mp3") { error = $"This is not an MP3 file (it holds {kind} data)."; return null; }
                var mp3 = Mp3Info.Parse(bytes);
                if (mp3 == null || mp3.AudioFrames < 2) { error = "This is not an MP3 file, or it holds no audio."; return null; }
                if (mp3.SongSeconds > MAX_SECONDS) { error = "The song is longer than 30 minutes."; return null; }
                leading = mp3.LeadingSamples;
                break;
            case ".wav":
                if (kind != "WAV") { error = "This is not a WAV file."; return null; }
                if (!CheckWav(bytes, out error)) return null;
                break;
            case ".ogg":
                if (kind != "Ogg") { error = "This is not an Ogg file."; return null; }
                if (!CheckOgg(bytes, out error)) return null;
                break;
            default:
                error = "This kind of file cannot be played (MP3, WAV and Ogg can).";
                return null;
        }

        Wave wave;
        try
        {
            wave = Raylib.LoadWaveFromMemory(ext, bytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "The audio decoder is not available.";
            return null;
        }
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0) { error = "The file does not decode as audio."; return null; }
            int ch = (int)wave.Channels, rate = (int)wave.SampleRate;
            if (ch < 1 || ch > 2) { error = "Only mono and stereo songs can be played."; return null; }
            if (rate < 8000 || rate > 48000) { error = "The song's sample rate is not supported."; return null; }
            if ((double)wave.SampleCount / rate > MAX_SECONDS) { error = "The song is longer than 30 minutes."; return null; }
            long frames = wave.SampleCount;
            long skip = Math.Min(leading, frames);
            // Mixed to mono at the analysis rate straight from the decoder's buffer: the only
            // full-size copy of the song is the decoder's own, and it goes as soon as this returns.
            int k = BeatAnalyser.DecimationFor(rate);
            var samples = new float[(frames - skip) / k];
            unsafe
            {
                if (wave.SampleSize == 32 && wave.Data != null)
                    BeatAnalyser.MixDown(new ReadOnlySpan<float>((float*)wave.Data + skip * ch, (int)((frames - skip) * ch)), ch, k, samples);
                else
                {
                    float* p = Raylib.LoadWaveSamples(wave);
                    if (p == null) { error = "The file does not decode as audio."; return null; }
                    try { BeatAnalyser.MixDown(new ReadOnlySpan<float>(p + skip * ch, (int)((frames - skip) * ch)), ch, k, samples); }
                    finally { Raylib.UnloadWaveSamples(p); }
                }
            }
            if (samples.Length == 0) { error = "The song holds no audio."; return null; }
            return new DecodedAudio(samples, 1, rate / (double)k);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>What the first bytes say the file is, or null when they say nothing (MP3 may start anywhere).</summary>
    public static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "WAV";
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return "Ogg";
        if (b.Length >= 4 && b[..4].SequenceEqual("fLaC"u8)) return "FLAC";
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return "mp3";
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return "mp3";
        if (b.Length >= 8 && b.Slice(4, 4).SequenceEqual("ftyp"u8)) return "MP4";
        int n = Math.Min(b.Length, 512), text = 0;
        for (int i = 0; i < n; i++) if (b[i] is 9 or 10 or 13 || b[i] >= 32 && b[i] < 127) text++;
        if (n > 0 && text == n) return "text";
        return null;
    }

    /// <summary>
    /// An Ogg Vorbis file whole: one stream of pages, each complete and with its checksum right,
    /// opening with a Vorbis identification header raylib can play. The Vorbis decoder crashes
    /// the process on some damaged files, so a file that is cut short or altered never reaches it.
    /// </summary>
    internal static bool CheckOgg(byte[] b, out string? error)
    {
        error = "The Ogg file is damaged or cut short.";
        int pos = 0, pages = 0;
        uint serial = 0, sequence = 0;
        while (pos < b.Length)
        {
            if (pos + 27 > b.Length || !b.AsSpan(pos, 4).SequenceEqual("OggS"u8) || b[pos + 4] != 0) return false;
            int segments = b[pos + 26];
            if (pos + 27 + segments > b.Length) return false;
            int body = 0;
            for (int i = 0; i < segments; i++) body += b[pos + 27 + i];
            int length = 27 + segments + body;
            if (pos + length > b.Length) return false;
            uint pageSerial = BitConverter.ToUInt32(b, pos + 14), pageSequence = BitConverter.ToUInt32(b, pos + 18);
            if (pages == 0) { serial = pageSerial; sequence = pageSequence; }
            else if (pageSerial != serial || pageSequence != ++sequence) { error = "Ogg files of more than one stream cannot be played."; return false; }
            if (BitConverter.ToUInt32(b, pos + 22) != OggCrc(b.AsSpan(pos, length))) return false;
            if (pages == 0 && !VorbisIdentification(b.AsSpan(pos + 27 + segments, body), out error)) return false;
            pos += length;
            pages++;
        }
        if (pages < 3) return false; // identification, comments and setup come first
        error = null;
        return true;
    }

    private static bool VorbisIdentification(ReadOnlySpan<byte> p, out string? error)
    {
        error = "This Ogg file holds no Vorbis audio.";
        if (p.Length < 30 || p[0] != 1 || !p.Slice(1, 6).SequenceEqual("vorbis"u8) || BitConverter.ToUInt32(p.Slice(7, 4)) != 0) return false;
        int channels = p[11];
        uint rate = BitConverter.ToUInt32(p.Slice(12, 4));
        int small = p[28] & 15, large = p[28] >> 4;
        if (channels is < 1 or > 2) { error = "Only mono and stereo songs can be played."; return false; }
        if (rate is < 8000 or > 48000) { error = "The song's sample rate is not supported."; return false; }
        if (small < 6 || large > 13 || small > large || (p[29] & 1) == 0) return false;
        return true;
    }

    private static readonly uint[] s_oggCrcTable = MakeOggCrcTable();

    private static uint[] MakeOggCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The page checksum: CRC-32 (polynomial 0x04C11DB7, not reflected) with the checksum field read as zero.</summary>
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte v = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_oggCrcTable[((crc >> 24) ^ v) & 0xFF];
        }
        return crc;
    }

    /// <summary>A WAV header raylib can decode: PCM or float, 1–2 channels, a data chunk inside the file.</summary>
    private static bool CheckWav(byte[] b, out string? error)
    {
        error = null;
        int pos = 12;
        bool fmt = false;
        long bytesPerSecond = 0;
        while (pos + 8 <= b.Length)
        {
            uint size = BitConverter.ToUInt32(b, pos + 4);
            if (b.AsSpan(pos, 4).SequenceEqual("fmt "u8) && pos + 24 <= b.Length)
            {
                int format = BitConverter.ToUInt16(b, pos + 8), ch = BitConverter.ToUInt16(b, pos + 10);
                int bits = BitConverter.ToUInt16(b, pos + 22);
                if (format is not (1 or 3 or 0xFFFE) || ch is < 1 or > 2 || bits is not (8 or 16 or 24 or 32))
                {
                    error = "This WAV file's format is not supported.";
                    return false;
                }
                fmt = true;
                bytesPerSecond = (long)BitConverter.ToUInt32(b, pos + 8 + 4) * ch * (bits / 8);
            }
            else if (b.AsSpan(pos, 4).SequenceEqual("data"u8))
            {
                if (!fmt) break;
                long present = Math.Min(size, b.Length - (pos + 8L));
                if (present < 64 || bytesPerSecond == 0) { error = "The WAV file holds no audio."; return false; }
                if (present / (double)bytesPerSecond > MAX_SECONDS) { error = "The song is longer than 30 minutes."; return false; }
                return true;
            }
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - 16);
        }
        error = "The WAV file is damaged.";
        return false;
    }
}
