using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Turns RGBA pixels into shades of grey by their brightness, keeping alpha.</summary>
public static class Greyscale
{
    public static void Apply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            // Rec. 601 luma weights, in fixed point.
            int y = (rgba[i] * 77 + rgba[i + 1] * 150 + rgba[i + 2] * 29 + 128) >> 8;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)y;
        }
    }
}
