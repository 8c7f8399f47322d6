/*
 * Drives the game through scripted clicks and then checks what the run left behind. Each test
 * calls FirstStart, plays one script that takes a screenshot and a node dump before and after the
 * click under test, and only then reads those files. The dumps give texts and rectangles, and the
 * screenshots are compared inside a rectangle taken from the later dump. xUnit builds a new
 * instance for each test, so neither test sees the other's session.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using static Quorvia.Tests.EndToEnd.DesktopSession;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>The wheel's free spin and the sound switch of the settings, in the real window.</summary>
public class DesktopRewardTests : IDisposable
{
    private readonly DesktopSession s = new("rewards");
    private readonly ITestOutputHelper m_out;

    public DesktopRewardTests(ITestOutputHelper output) => m_out = output;
    public void Dispose() => s.Dispose();

    /// <summary>Coins, diamonds and lives of the top bar together: a prize of any kind raises it.</summary>
    private static int Wallet(System.Text.Json.JsonElement[] nodes) => Number(nodes, "txtCoin") + Number(nodes, "txtDiamond") + Number(nodes, "txtLife");

    [Fact]
    public void A_free_spin_shows_its_prize_pays_it_and_counts_the_spins_down()
    {
        s.FirstStart();
        s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            waitfor btnWheel 60
            click btnWheel
            waitfor btnFree 60
            waitsettled 60
            screenshot {s.Shot("1-wheel")}
            dump {s.Dump("1-wheel")}
            click btnFree
            waitfor imgReward 60
            waitsettled 60
            screenshot {s.Shot("2-prize")}
            dump {s.Dump("2-prize")}
            quit
            """);
        var before = Nodes(s.Dump("1-wheel"));
        var after = Nodes(s.Dump("2-prize"));
        Assert.Equal("3 spins left today", Text(before, "txtSpinsLeft"));
        Assert.Equal("2 spins left today", Text(after, "txtSpinsLeft"));
        // The first dump precedes the click on btnFree and the second follows imgReward, so the
        // difference is what the spin added: 100 + 5 + 5 before and 100 + 15 + 5 after gives 10.
        int paid = Wallet(after) - Wallet(before);
        m_out.WriteLine($"the spin paid {paid} (coins + diamonds + lives)");
        Assert.True(paid > 0, "the prize reached the top bar");

        // The prize shows over the wheel: its picture changes that part of the screen.
        var prize = Rect(after, "imgReward");
        // A rectangle holds x, y, width and height while Mean takes two corners, hence the sums.
        // Both shots are averaged over the same area, so a difference comes from what is drawn
        // there.
        var seen = new Screenshot(s.Shot("2-prize")).Mean(prize[0], prize[1], prize[0] + prize[2], prize[1] + prize[3]);
        var wheel = new Screenshot(s.Shot("1-wheel")).Mean(prize[0], prize[1], prize[0] + prize[2], prize[1] + prize[3]);
        Assert.True(Distance(seen, wheel) > 30, $"prize {seen} over wheel {wheel}");
        Assert.True(seen.r + seen.g + seen.b > 150, $"prize picture {seen}");
    }

    [Fact]
    public void Sound_off_in_the_settings_changes_the_switch_and_is_stored()
    {
        s.FirstStart();
        s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            waitfor btnSetting 60
            click btnSetting
            waitfor btnSound 60
            waitsettled 60
            screenshot {s.Shot("3-sound-on")}
            dump {s.Dump("3-sound-on")}
            click btnSound
            waitsettled 60
            screenshot {s.Shot("4-sound-off")}
            dump {s.Dump("4-sound-off")}
            quit
            """);
        var on = Nodes(s.Dump("3-sound-on"));
        var off = Nodes(s.Dump("4-sound-off"));
        Assert.Equal("On", Text(on, "txtSoundStatus"));
        Assert.Equal("Off", Text(off, "txtSoundStatus"));
        // The speaker loses its sound waves: the icon's pixels change, not only the label.
        var icon = Rect(off, "imgSound");
        var a = new Screenshot(s.Shot("3-sound-on"));
        var b = new Screenshot(s.Shot("4-sound-off"));
        // Every second pixel is sampled in both directions, so a 40 x 40 icon gives 400 samples. A
        // sample counts when its channel differences add up to more than 120: 40 on each channel
        // does not count, 41 on each does.
        int changed = 0;
        for (float y = icon[1]; y < icon[1] + icon[3]; y += 2)
            for (float x = icon[0]; x < icon[0] + icon[2]; x += 2)
            {
                var p = a.Pixel(x, y); var q = b.Pixel(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 120) changed++;
            }
        m_out.WriteLine($"sound icon: {changed} pixels changed");
        Assert.True(changed > 15, $"the icon did not change ({changed} pixels)");
        // The word boundary makes 0 the whole run of digits, so "Sound": 0 matches but 1 or 05
        // does not.
        Assert.Matches(new Regex("\"Sound\"\\s*:\\s*0\\b"), File.ReadAllText(Path.Combine(s.Data, "settings.json")));
    }
}
