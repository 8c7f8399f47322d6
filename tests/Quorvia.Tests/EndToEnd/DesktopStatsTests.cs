using System.Text.Json;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// The desktop's own frame figures (--stats) over a real session: home, then a run that plays
/// itself. Once a scene is warm its frames allocate nothing (home, the loading screen, the run),
/// and a run keeps one board theme's pictures, with only the picker's previews of the others.
/// </summary>
public class DesktopStatsTests
{
    [Fact]
    public void Warm_frames_allocate_nothing_on_home_the_loading_screen_and_in_a_run_and_only_the_chosen_board_theme_is_loaded()
    {
        // Frame figures: no other desktop game beside these runs.
        using var s = new DesktopSession("stats") { alone = true };
        // No advert in the way of the song.
        File.WriteAllText(Path.Combine(s.Data, "ads.json"), """{ "Interstitial": "never", "RewardedVideo": "never", "Banner": "never" }""");
        s.Play("""
            waitfor UIPopupGameTerm 60
            click btnAccept
            waitfor btnTip 60
            click btnTip
            waitfor btnTip 60
            click btnTip
            waitsettled 60
            quit
            """);
        // Home left alone (its first popup open), then a run from home that plays itself.
        var idle = s.Play("""
            waitfor Home 60
            # The figures are of home left alone for a while: six seconds' worth of frames.
            waitframes 360
            quit
            """, null, "--stats");
        var r = s.Play("""
            waitfor Home 60
            waitfor btnClosePopUp 60
            click btnClosePopUp
            waitfor btnSong_1 60
            click btnSong_1
            waitfor GamePlay 60
            # The figures are of the run playing itself for a while: eight seconds' worth of frames.
            waitframes 480
            quit
            """, null, "--stats", "--autoplay");

        using var home = JsonDocument.Parse(idle.stdout.Trim().Split('\n')[^1]);
        using var stats = JsonDocument.Parse(r.stdout.Trim().Split('\n')[^1]);
        var root = stats.RootElement;
        foreach (var (doc, name) in new[] { (home, "Home"), (stats, "GamePlay") })
        {
            var scene = doc.RootElement.GetProperty("scenes").EnumerateArray().Last(e => e.GetProperty("scene").GetString() == name);
            // The first 60 frames of a scene are its warm-up.
            Assert.True(scene.GetProperty("frames").GetInt32() > 70, $"{name} was shown past its warm-up: {scene}");
            // The frame itself allocates nothing once warm; only a few one-off moments may (the first
            // tile of a kind, a new text, on home a worker's answer landing), never frame after frame.
            Assert.True(scene.GetProperty("allocating_frames").GetInt32() <= 5, $"{name} frames allocate nothing once warm: {scene}");
            Assert.True(scene.GetProperty("work_ms_mean").GetDouble() > 0, $"{name} frame work is measured");
        }

        // The loading screen (two seconds on a first loading) waits without garbage: only its last
        // frame, the one that builds the run, allocates.
        var loading = root.GetProperty("scenes").EnumerateArray().Last(e => e.GetProperty("scene").GetString() == "LoadingScene");
        Assert.True(loading.GetProperty("frames").GetInt32() > 70, $"the loading screen was shown past its warm-up: {loading}");
        Assert.True(loading.GetProperty("allocating_frames").GetInt32() <= 1, $"loading frames allocate nothing once warm: {loading}");

        // The theme in use has its tiles, effects and backgrounds; the others only the three previews.
        var themes = root.GetProperty("pictures_by_folder").EnumerateObject()
            .Where(p => p.Name.StartsWith("ThemesInGame/", StringComparison.Ordinal)).ToDictionary(p => p.Name, p => p.Value.GetInt32());
        Assert.True(themes.Count(t => t.Value > 3) == 1, "one board theme in full: " + string.Join(", ", themes));
        Assert.True(themes.Count >= 2, "the picker's previews of the other themes: " + string.Join(", ", themes));
    }
}
