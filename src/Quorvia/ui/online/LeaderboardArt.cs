/*
 * Draws a 128 by 128 RGBA avatar pixel by pixel and registers it as a texture under a fixed name,
 * so callers pass that name around as they would any sprite name.
 */
using Quorvia.Engine;

namespace Quorvia.UI.Online;

/// <summary>Pictures of the leaderboard drawn at run time: the stand-in avatar.</summary>
public static class LeaderboardArt
{
    public const string DEFAULT_AVATAR = "online/avatar_default";
    public static readonly string[] MEDALS = { "UI/medal_gold", "UI/medal_silver", "UI/medal_bronze" };

    /// <summary>The stand-in avatar (a light silhouette on violet), registered once per engine.</summary>
    public static string DefaultAvatar()
    {
        var textures = Engine.Engine.Current.Textures;
        if (textures.Contains(DEFAULT_AVATAR)) return DEFAULT_AVATAR;
        const int n = 128;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cx = x - 63.5f, cy = y - 63.5f;
                // Pixels outside the disc are skipped below and keep the zeros of the new array,
                // so the corners stay fully transparent.
                bool inside = cx * cx + cy * cy <= 64 * 64;
                float hy = y - 48f, by = y - 118f;
                bool head = cx * cx + hy * hy <= 22 * 22;
                bool body = (cx * cx) / (42f * 42f) + (by * by) / (40f * 40f) <= 1;
                int o = (y * n + x) * 4;
                if (!inside) continue;
                // The backdrop brightens downwards: red runs from 90 at y = 0 to 90 + 127 / 4 =
                // 121 at the bottom row.
                var (r, g, b) = head || body ? (0xE8, 0xDC, 0xFF) : (0x5A + y / 4, 0x3A + y / 8, 0x9A + y / 5);
                rgba[o] = (byte)r; rgba[o + 1] = (byte)g; rgba[o + 2] = (byte)Math.Min(255, b); rgba[o + 3] = 255;
            }
        textures.Register(DEFAULT_AVATAR, n, n, rgba);
        return DEFAULT_AVATAR;
    }
}
