using System.Numerics;

namespace Quorvia.Engine;

/// <summary>A drawing rectangle on the canvas: centre, size in pixels, and clockwise rotation in degrees.</summary>
public readonly record struct Quad(Vector2 center, Vector2 size, float rotation)
{
    public Rect bounds
    {
        get
        {
            if (rotation == 0) return new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
            var m = Matrix3x2.CreateRotation(rotation * Mathf.Deg2Rad);
            var h = size / 2;
            // The four turned corners, without a point list (masks ask for this every frame).
            var p0 = center + Vector2.Transform(new Vector2(-h.X, -h.Y), m);
            var p1 = center + Vector2.Transform(new Vector2(h.X, -h.Y), m);
            var p2 = center + Vector2.Transform(new Vector2(h.X, h.Y), m);
            var p3 = center + Vector2.Transform(new Vector2(-h.X, h.Y), m);
            float x0 = MathF.Min(MathF.Min(MathF.Min(MathF.Min(float.MaxValue, p0.X), p1.X), p2.X), p3.X);
            float y0 = MathF.Min(MathF.Min(MathF.Min(MathF.Min(float.MaxValue, p0.Y), p1.Y), p2.Y), p3.Y);
            float x1 = MathF.Max(MathF.Max(MathF.Max(MathF.Max(float.MinValue, p0.X), p1.X), p2.X), p3.X);
            float y1 = MathF.Max(MathF.Max(MathF.Max(MathF.Max(float.MinValue, p0.Y), p1.Y), p2.Y), p3.Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
