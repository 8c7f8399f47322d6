using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// The orthographic board camera. The canvas is the 1080×1920 portrait reference; the view is
/// <see cref="orthographicSize"/> × 2 world units tall (19.2 by default, so 100 pixels a unit),
/// world y grows upwards and the camera's position is the centre of the view.
/// </summary>
public sealed class BoardCamera
{
    public const float CANVAS_WIDTH = 1080, CANVAS_HEIGHT = 1920;
    public float orthographicSize = 9.6f;
    public Vector2 position;

    public float pixelsPerUnit => CANVAS_HEIGHT / (2 * orthographicSize);
    public float worldWidth => CANVAS_WIDTH / pixelsPerUnit;
    public float worldHeight => 2 * orthographicSize;

    public Matrix3x2 WorldToCanvasMatrix =>
        Matrix3x2.CreateTranslation(-position) * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) *
        Matrix3x2.CreateTranslation(CANVAS_WIDTH / 2, CANVAS_HEIGHT / 2);

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToCanvasMatrix);

    public Vector2 ScreenToWorldPoint(Vector2 canvas)
    {
        Matrix3x2.Invert(WorldToCanvasMatrix, out var inv);
        return Vector2.Transform(canvas, inv);
    }
}
