/*
 * Tallies draw calls and, while recordDetails is on, lists text and texture names in call order;
 * Clear resets all three, so they cover only calls since the last Clear.
 */
using System.Numerics;

namespace Quorvia.Engine.Hosting;

/// <summary>A renderer that draws nothing and counts what it was asked, for tests.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public int drawCalls { get; private set; }
    public readonly List<string> texts = new();
    public readonly List<string> textures = new();
    public bool recordDetails = true;

    /// <summary>
    /// Empties the same list objects, so copy them to keep a frame's results.
    /// </summary>
    public void Clear(Color color) { drawCalls = 0; texts.Clear(); textures.Clear(); }
    public void SetClip(Rect? clip) { }
    public void DrawRect(in Quad q, Color color, float cornerRadius) => drawCalls++;
    public void DrawGradient(in Quad q, Color top, Color bottom, float cornerRadius) => drawCalls++;
    /// <summary>
    /// Stores the name as passed: a greyscale Image with sprite "a" is listed as "a#grey".
    /// </summary>
    public void DrawTexture(in Quad q, string texture, Color tint, Rect? source) { drawCalls++; if (recordDetails) textures.Add(texture); }
    public void DrawTextureSliced(in Quad q, string texture, Color tint, float border) { drawCalls++; if (recordDetails) textures.Add(texture); }
    public void DrawRing(Vector2 center, float inner, float outer, float start, float end, Color color) => drawCalls++;
    public void DrawText(in Quad q, string text, float fontSize, Color color, TextAlign align, float outline, Color outlineColor, bool wrap)
    { drawCalls++; if (recordDetails) texts.Add(text); }
}
