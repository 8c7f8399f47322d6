/*
 * Stateless number helpers for limiting, blending, stepping and comparing; Lerp holds t to 0..1
 * through Clamp01, while LerpUnclamped lets it run past either end.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvia.Engine;

public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The last step lands exactly on target: from 9 towards 10 by 3 gives 10, not 12.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}
