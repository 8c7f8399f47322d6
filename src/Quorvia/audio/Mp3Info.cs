namespace Quorvia.Audio;

/// <summary>
/// What an MP3 file says about its own timing: the first audio frame, the Xing/Info frame and
/// its LAME extension (encoder delay and padding), and the frame count.
///
/// A decoder that trims nothing (the desktop's) puts the song's first source sample at
/// <see cref="LeadingSamples"/>: the Info frame decodes as one frame of silence, then come the
/// encoder's delay and the 529-sample delay of the synthesis filter bank. Measured with a click
/// at 1.000 s encoded by lame 3.100 at 44.1 kHz: decoded at 1.0512 s (1152 + 576 + 529 samples),
/// with or without ID3 tags, at 112 kb/s CBR and at V2; at 48 kHz the same 2257 samples; without
/// the Info frame (lame -t) at 1.0251 s (576 + 529).
/// </summary>
public sealed record Mp3Info(int SampleRate, int Channels, int SamplesPerFrame, bool HasInfoFrame,
    int? EncoderDelay, int? EncoderPadding, long AudioFrames)
{
    /// <summary>Delay of the MP3 synthesis filter bank, in samples.</summary>
    public const int DECODER_DELAY = 529;
    /// <summary>lame's delay, assumed when the file does not state one.</summary>
    public const int DEFAULT_ENCODER_DELAY = 576;

    public int LeadingSamples => (HasInfoFrame ? SamplesPerFrame : 0) + (EncoderDelay ?? DEFAULT_ENCODER_DELAY) + DECODER_DELAY;
    public double LeadingSeconds => LeadingSamples / (double)SampleRate;
    /// <summary>Decoded samples after the song's last source sample (padding, less the filter delay).</summary>
    public int TrailingSamples => EncoderPadding is int p ? Math.Max(0, p - DECODER_DELAY) : 0;
    public double TrailingSeconds => TrailingSamples / (double)SampleRate;
    /// <summary>Length of the decoded stream, silent frames included.</summary>
    public double DecodedSeconds => (AudioFrames + (HasInfoFrame ? 1 : 0)) * (double)SamplesPerFrame / SampleRate;
    /// <summary>Length of the song as encoded.</summary>
    public double SongSeconds => Math.Max(0, DecodedSeconds - LeadingSeconds - TrailingSeconds);

    public static Mp3Info? Read(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The file's timing, or null when no MPEG audio frame is found.</summary>
    public static Mp3Info? Parse(ReadOnlySpan<byte> b)
    {
        int pos = 0;
        // ID3v2 tags (there may be more than one) come first.
        while (pos + 10 <= b.Length && b[pos] == 'I' && b[pos + 1] == 'D' && b[pos + 2] == '3')
        {
            int size = (b[pos + 6] & 0x7F) << 21 | (b[pos + 7] & 0x7F) << 14 | (b[pos + 8] & 0x7F) << 7 | (b[pos + 9] & 0x7F);
            pos += 10 + size + ((b[pos + 5] & 0x10) != 0 ? 10 : 0);
        }

        Header first = default;
        for (; pos + 4 <= b.Length; pos++)
        {
            if (!Header.TryRead(b, pos, out first)) continue;
            // A real frame is followed by another one (or by the end of the file).
            int next = pos + first.length;
            if (next > b.Length) continue;
            if (next + 4 > b.Length || Header.TryRead(b, next, out var h2) && h2.sampleRate == first.sampleRate) break;
        }
        if (pos + 4 > b.Length) return null;

        int? delay = null, padding = null;
        long frames = -1;
        bool info = false;
        int side = first.version == 3 ? (first.channels == 1 ? 17 : 32) : (first.channels == 1 ? 9 : 17);
        int x = pos + 4 + (first.crc ? 2 : 0) + side;
        int end = Math.Min(b.Length, pos + first.length); // the tags live inside the first frame
        if (first.layer == 3 && x + 8 <= end && (Tag(b, x, "Xing") || Tag(b, x, "Info")))
        {
            info = true;
            uint flags = BigEndian(b, x + 4);
            int p = x + 8;
            if ((flags & 1) != 0 && p + 4 <= end) { frames = BigEndian(b, p); p += 4; }
            if ((flags & 2) != 0) p += 4;
            if ((flags & 4) != 0) p += 100;
            if ((flags & 8) != 0) p += 4;
            // The LAME extension: a 9-byte encoder name, then delay and padding (12 bits each) at +21.
            if (p + 24 <= end && (Tag(b, p, "LAME") || Tag(b, p, "L3.9") || Tag(b, p, "Lavf") || Tag(b, p, "Lavc")))
            {
                delay = b[p + 21] << 4 | b[p + 22] >> 4;
                padding = (b[p + 22] & 0x0F) << 8 | b[p + 23];
            }
        }
        else if (first.layer == 3 && pos + 4 + 32 + 18 <= end && Tag(b, pos + 4 + 32, "VBRI"))
        {
            info = true;
            frames = BigEndian(b, pos + 4 + 32 + 14);
        }

        if (frames < 0)
        {
            // No count in the file: walk the frames.
            frames = 0;
            int p = info ? pos + first.length : pos;
            while (Header.TryRead(b, p, out var h) && p + h.length <= b.Length)
            {
                frames++;
                p += h.length;
            }
        }
        return new Mp3Info(first.sampleRate, first.channels, first.samplesPerFrame, info, delay, padding, frames);
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        for (int i = 0; i < tag.Length; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }

    private static uint BigEndian(ReadOnlySpan<byte> b, int at) =>
        (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    private readonly struct Header
    {
        // version: 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5; layer: 1..3.
        public readonly int version, layer, sampleRate, channels, samplesPerFrame, length;
        public readonly bool crc;

        private Header(int version, int layer, int sampleRate, int channels, int samplesPerFrame, int length, bool crc)
        {
            this.version = version; this.layer = layer; this.sampleRate = sampleRate; this.channels = channels;
            this.samplesPerFrame = samplesPerFrame; this.length = length; this.crc = crc;
        }

        private static readonly int[][] Kbps =
        {
            new[] { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
            new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
            new[] { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
            new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2 layer I
            new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2 layers II, III
        };
        private static readonly int[] Rates = { 44100, 48000, 32000 };

        public static bool TryRead(ReadOnlySpan<byte> b, int at, out Header h)
        {
            h = default;
            if (at + 4 > b.Length || b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0) return false;
            int version = (b[at + 1] >> 3) & 3, layerBits = (b[at + 1] >> 1) & 3;
            int brIndex = b[at + 2] >> 4, srIndex = (b[at + 2] >> 2) & 3;
            if (version == 1 || layerBits == 0 || brIndex == 0 || brIndex == 15 || srIndex == 3) return false;
            int layer = 4 - layerBits;
            int sr = Rates[srIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int kbps = Kbps[version == 3 ? layer - 1 : layer == 1 ? 3 : 4][brIndex];
            int pad = (b[at + 2] >> 1) & 1;
            int spf = layer == 1 ? 384 : layer == 2 || version == 3 ? 1152 : 576;
            int length = layer == 1 ? (12 * kbps * 1000 / sr + pad) * 4 : spf / 8 * kbps * 1000 / sr + pad;
            if (length < 21) return false;
            h = new Header(version, layer, sr, (b[at + 3] >> 6) == 3 ? 1 : 2, spf, length, (b[at + 1] & 1) == 0);
            return true;
        }
    }
}
