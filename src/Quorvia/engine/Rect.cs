/*
 * An immutable rectangle whose far edges and centre are computed from its corner and size, with
 * point and overlap tests and a bounding-box builder.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvia.Engine;

/// <summary>An axis-aligned rectangle: x, y is the top-left corner on the canvas (y down).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    /// <summary>
    /// Touching edges do not count: x 0..10 and x 10..20 do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;

    public static Rect FromPoints(IEnumerable<Vector2> points)
    {
        // Points (1, 5) and (4, 2) give corner (1, 2), width 3 and height 3.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
