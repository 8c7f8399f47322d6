using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// What a host draws with. Every call gets its rectangle on the 1080×1920 canvas; the host maps
/// the canvas to its window. Colours already carry the group alpha.
/// </summary>
public interface IRenderer
{
    void Clear(Color color);
    void SetClip(Rect? clip);
    void DrawRect(in Quad q, Color color, float cornerRadius);
    void DrawGradient(in Quad q, Color top, Color bottom, float cornerRadius);
    void DrawTexture(in Quad q, string texture, Color tint, Rect? source);
    /// <summary>A picture stretched by nine-slice: borders of <paramref name="border"/> source pixels keep their size.</summary>
    void DrawTextureSliced(in Quad q, string texture, Color tint, float border);
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);
    void DrawText(in Quad q, string text, float fontSize, Color color, TextAlign align, float outline, Color outlineColor, bool wrap);
}
