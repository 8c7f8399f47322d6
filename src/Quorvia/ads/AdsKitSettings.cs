using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Engine;

namespace Quorvia.Ads;

/// <summary>
/// How the simulated advert kit behaves, read from "ads.json" in the data folder:
/// <code>{ "Interstitial": "always", "RewardedVideo": 0.5, "Banner": "never",
///   "InterstitialCloseDelay": 3, "RewardedVideoSeconds": 5, "Seed": 7 }</code>
/// Each availability is "always", "never" or a fill rate from 0 to 1 (the chance that an advert
/// is ready when the game asks). Absent keys keep the defaults below.
/// </summary>
public sealed class AdsKitSettings
{
    public const string FILE_NAME = "ads.json";
    public const float ALWAYS = 1f, NEVER = 0f;

    public float interstitialFill = ALWAYS;
    public float rewardedFill = ALWAYS;
    public float bannerFill = ALWAYS;
    /// <summary>Seconds before the interstitial's close button appears.</summary>
    public float interstitialCloseDelay = 3f;
    /// <summary>Seconds a rewarded video must run to count as watched.</summary>
    public float rewardedVideoSeconds = 5f;
    /// <summary>Seed of the fill-rate draws; none draws differently each run.</summary>
    public int? seed;

    /// <summary>The settings of the data folder's "ads.json", or the defaults.</summary>
    public static AdsKitSettings Load()
    {
        var s = new AdsKitSettings();
        var path = Path.Combine(Application.persistentDataPath, FILE_NAME);
        if (!File.Exists(path)) return s;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) is not JsonObject o)
                throw new JsonException("not an object");
            s.interstitialFill = ReadFill(o["Interstitial"], s.interstitialFill);
            s.rewardedFill = ReadFill(o["RewardedVideo"], s.rewardedFill);
            s.bannerFill = ReadFill(o["Banner"], s.bannerFill);
            s.interstitialCloseDelay = MathF.Max(0, ReadNumber(o["InterstitialCloseDelay"]) ?? s.interstitialCloseDelay);
            s.rewardedVideoSeconds = MathF.Max(0, ReadNumber(o["RewardedVideoSeconds"]) ?? s.rewardedVideoSeconds);
            if (ReadNumber(o["Seed"]) is { } seed) s.seed = (int)seed;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"{FILE_NAME} unreadable, adverts use their defaults: {e.Message}");
        }
        return s;
    }

    /// <summary>"always" → 1, "never" → 0, a number → that fill rate (cut to 0..1).</summary>
    public static float ReadFill(JsonNode? node, float fallback)
    {
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue<string>(out var text))
        {
            if (string.Equals(text, "always", StringComparison.OrdinalIgnoreCase)) return ALWAYS;
            if (string.Equals(text, "never", StringComparison.OrdinalIgnoreCase)) return NEVER;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return Math.Clamp(f, 0, 1);
            Debug.LogWarning($"{FILE_NAME}: availability \"{text}\" is not always, never or a fill rate");
            return fallback;
        }
        return ReadNumber(node) is { } n ? Math.Clamp(n, 0, 1) : fallback;
    }

    private static float? ReadNumber(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : null;
}
