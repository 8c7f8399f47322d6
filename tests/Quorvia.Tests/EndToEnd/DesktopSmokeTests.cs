using System.Text.Json;
using StbImageSharp;

namespace Quorvia.Tests.EndToEnd;

/// <summary>The real executable in a real (virtual) window: it draws, answers a script and exits.</summary>
public class DesktopSmokeTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lk-e2e-" + Guid.NewGuid().ToString("N")[..10]);

    public DesktopSmokeTests() => Directory.CreateDirectory(m_dir);
    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    private string Write(string name, string text) { var p = Path.Combine(m_dir, name); File.WriteAllText(p, text); return p; }

    [Fact]
    public void The_game_opens_a_window_draws_its_first_screen_and_quits_on_the_script()
    {
        var shot = Path.Combine(m_dir, "shots", "first.png");
        var dump = Path.Combine(m_dir, "dump.json");
        var script = Write("smoke.txt", $"""
            waitfor btnStart 60
            wait 0.3
            screenshot {shot}
            dump {dump}
            click btnStart
            quit
            """);
        var r = DesktopProcess.Run(new[] { "--data-dir", Path.Combine(m_dir, "data"), "--window", "540x960", "--script", script },
            underXvfb: true, TimeSpan.FromSeconds(180));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");

        // The window is half the canvas, so canvas rectangles halve.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var button = doc.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("name").GetString() == "btnStart");
        var rect = button.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (img.Width, img.Height));

        (int r, int g, int b) Pixel(float cx, float cy)
        {
            int x = Math.Clamp((int)(cx / 2), 0, img.Width - 1), y = Math.Clamp((int)(cy / 2), 0, img.Height - 1);
            int i = (y * img.Width + x) * 3;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }

        // Left edge of the start button, clear of its label: neon pink.
        var pink = Pixel(rect[0] + 30, rect[1] + rect[3] / 2);
        Assert.True(pink.r > 200 && pink.g < 120 && pink.b > 120, $"start button pixel {pink}");
        // Empty board area: the deep indigo background, not black.
        var bg = Pixel(60, 1800);
        Assert.True(bg.b > bg.g && bg.b >= 20 && bg.r < 80, $"background pixel {bg}");
        // Not a flat picture.
        Assert.True(img.Data.Distinct().Count() > 50);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_stops()
    {
        var r = DesktopProcess.Run(new[] { "--data-dir", Path.Combine(m_dir, "data") }, underXvfb: false, TimeSpan.FromSeconds(60),
            psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(1, r.exitCode);
        Assert.Contains("no display", r.stderr);
    }

    [Fact]
    public void A_script_that_cannot_go_on_ends_the_game_with_an_error_naming_the_line()
    {
        var script = Write("bad.txt", "waitfor btnStart 60\nclick btnNoSuchThing\nquit\n");
        var r = DesktopProcess.Run(new[] { "--data-dir", Path.Combine(m_dir, "data"), "--script", script },
            underXvfb: true, TimeSpan.FromSeconds(180));
        Assert.Equal(3, r.exitCode);
        Assert.Contains("line 2", r.stderr);
        Assert.Contains("btnNoSuchThing", r.stderr);
    }
}
