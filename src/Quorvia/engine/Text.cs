/*
 * Draws a string in the node's rectangle, with the fade and scale gathered from its parents
 * applied to both letters and outline: at scale 0.5, size 44 is drawn at 22.
 */
using System.Numerics;

namespace Quorvia.Engine;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text inside the node's rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 44;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public float outline;
    public Color outlineColor = Color.black;
    public bool wrap;

    internal override void Draw(IRenderer r, in Quad q, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color with { a = color.a * alpha };
        // Nearly transparent letters skip the whole call, so their outline is not drawn either.
        if (c.a <= 0.001f) return;
        r.DrawText(q, text, fontSize * scale, c, alignment, outline * scale, outlineColor with { a = outlineColor.a * alpha }, wrap);
    }

    public override string? DumpText => text;
}
