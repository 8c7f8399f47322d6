/*
 * Decodes image files to RGB bytes and samples them, so that a test can compare the mean colour of
 * a screen area with that of a picture through Near, or test single pixels.
 */
using StbImageSharp;

namespace Quorvia.Tests.EndToEnd;

/// <summary>A screenshot of the half-size (540×960) window, read in canvas coordinates.</summary>
internal sealed class Screenshot(string path)
{
    public readonly ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    /// <summary>
    /// Halves canvas units to window pixels and clamps to the edge: in a 540-wide image (540, 960)
    /// reads pixel (270, 480), at byte (480 * 540 + 270) * 3 = 778410.
    /// </summary>
    public (int r, int g, int b) Pixel(float cx, float cy)
    {
        int x = Math.Clamp((int)(cx / 2), 0, img.Width - 1), y = Math.Clamp((int)(cy / 2), 0, img.Height - 1);
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>Mean colour of a canvas rectangle.</summary>
    public (double r, double g, double b) Mean(float x0, float y0, float x1, float y1)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        // Two canvas units are one window pixel. An empty rectangle leaves n at 0 and gives NaN,
        // which Near rejects.
        for (float y = y0; y < y1; y += 2)
            for (float x = x0; x < x1; x += 2) { var p = Pixel(x, y); r += p.r; g += p.g; b += p.b; n++; }
        return (r / n, g / n, b / n);
    }

    /// <summary>Mean colour of a rectangle of a full-size (1080×1920) picture file.</summary>
    public static (double r, double g, double b) MeanOfPicture(string file, int x0, int y0, int x1, int y1)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        double r = 0, g = 0, b = 0; int n = 0;
        // Takes every second pixel of every second row, unclamped, so the rectangle must lie
        // inside the picture.
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) { int i = (y * img.Width + x) * 3; r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2]; n++; }
        return (r / n, g / n, b / n);
    }

    public static bool Near((double r, double g, double b) a, (double r, double g, double b) b, double tolerance) =>
        Math.Abs(a.r - b.r) < tolerance && Math.Abs(a.g - b.g) < tolerance && Math.Abs(a.b - b.b) < tolerance;

    public static bool IsPink((int r, int g, int b) p) => p.r > 200 && p.g < 120 && p.b > 110;
}
