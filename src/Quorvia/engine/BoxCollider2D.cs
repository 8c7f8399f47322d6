using System.Numerics;

namespace Quorvia.Engine;

/// <summary>A rectangle on a board object that point queries can hit.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    public bool enabled = true;

    /// <summary>True when the world point lies inside this box (rotation and scale honoured).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var m = transform.localToRootMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var local = Vector2.Transform(worldPoint, inv) - offset;
        return MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
    }
}
