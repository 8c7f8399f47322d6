/*
 * Turns RGBA pixels into a small PNG and back. Encode writes the signature, an IHDR, a single IDAT
 * with unfiltered rows and an IEND, each through WriteChunk, which adds the checksum. Decode walks
 * the chunks, joins the IDAT data, inflates it, undoes the row filters and returns four bytes per
 * pixel whatever the file held. Broken data shows up in DecodeOrThrow either as null or as an
 * exception, and Decode turns the expected exceptions into null too.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvia.Online;

/// <summary>
/// The player's picture on the device: 8-bit RGBA PNG, written and read back by the game only
/// (non-interlaced truecolour with or without alpha; other files are refused).
/// </summary>
public static class AvatarPng
{
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Rows are packed without padding, so 128 × 128 pixels need exactly 65,536 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        using var ms = new MemoryStream();
        ms.Write(s_signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        WriteChunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor has to be disposed before raw.ToArray, since only then are its last
            // bytes written; leaveOpen leaves raw to the outer using.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter number; 0 means the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>The picture in the file, or null when it is not one this game wrote.</summary>
    public static (int width, int height, byte[] rgba)? Decode(byte[] file)
    {
        // These types cover what damaged data raises below, such as a short IHDR, too little
        // compressed data or an unknown filter. Other exceptions still reach the caller.
        try { return DecodeOrThrow(file); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException or OverflowException) { return null; }
    }

    private static (int, int, byte[])? DecodeOrThrow(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(s_signature)) return null;
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (len < 0 || pos + 12 + len > file.Length) return null;
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) return null;
                // Colour type 6 is RGBA and 2 is RGB. Zero stands for an unsupported type, and
                // also for no IHDR seen, which is checked after the loop.
                channels = data[9] switch { 6 => 4, 2 => 3, _ => 0 };
                // The 4096 limit keeps the size sums below within int: the largest picture takes
                // 67,108,864 bytes.
                if (channels == 0 || width <= 0 || height <= 0 || width > 4096 || height > 4096) return null;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 bytes are length, type and checksum, 4 each: a 13-byte IHDR moves pos from 8
            // to 33.
            pos += 12 + len;
        }
        if (channels == 0) return null;
        int stride = width * channels;
        // One filter byte precedes each row, so 128 × 128 RGBA inflates to 513 × 128 = 65,664
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        // ReadExactly throws when the data ends early, so a cut-off picture is refused instead of
        // being half filled.
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the bytes to the left, above and above left, already
                // unfiltered. They count as zero outside the picture, which is why prev starts
                // zeroed and the two buffers swap after each row.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps at 256: a stored 250 with filter 1 and 10 to its left gives 4.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                rgba[o] = line[s]; rgba[o + 1] = line[s + 1]; rgba[o + 2] = line[s + 2];
                rgba[o + 3] = channels == 4 ? line[s + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. With 100, 50 and 60 the estimate is 90, so 100
        // wins. Ties must go to a, then b, or the rows decode wrongly.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, so the type's running value is fed
        // into the data's before the final inversion.
        uint crc = Update(s_table, data, Update(s_table, typeBytes, 0xFFFFFFFFu)) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    // The PNG checksum's table, built once and only read.
    private static readonly uint[] s_table = MakeTable();

    private static uint Update(uint[] table, byte[] bytes, uint crc)
    {
        foreach (var b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is one byte value put through eight shift steps: 128 reaches 1 after
            // seven and becomes 0xEDB88320 in the eighth.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
