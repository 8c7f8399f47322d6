/*
 * Runs the real desktop program on a prepared profile and checks what it showed. Each test lets
 * FirstStart create the profile, changes it with EditProfile, and plays one script that leaves
 * screenshots and node dumps behind. The checks come after the program has quit, so they can see
 * only the moments the script captured. Dumps give texts, visibility and rectangles, and those
 * rectangles tell where to sample colours in the matching screenshot.
 */
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using static Quorvia.Tests.EndToEnd.DesktopSession;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// Diamonds and records from a restored profile: a continue paid in diamonds (and the day's
/// "continue" quest claimed after it), and the endless question on a song with three stars.
/// </summary>
public class DesktopContinueTests : IDisposable
{
    private readonly DesktopSession s = new("continue");
    private readonly ITestOutputHelper m_out;

    public DesktopContinueTests(ITestOutputHelper output) => m_out = output;
    public void Dispose() => s.Dispose();

    [Fact]
    public void A_continue_paid_in_diamonds_then_its_quest_claimed_at_home()
    {
        s.FirstStart();
        // One diamond pays for the continue, so the script can later wait for a balance of 19.
        s.EditProfile(p => p["diamond"] = 20);
        // Adverts stay out of the way of the results.
        File.WriteAllText(Path.Combine(s.Data, "ads.json"), """{ "Interstitial": "never", "RewardedVideo": "always", "RewardedVideoSeconds": 1, "Banner": "never" }""");
        // The run fails twice: the first pop-up is paid for, the second is left alone until the
        // results open. Waiting for a pop-up to be gone and the screen to settle before a dump
        // keeps half-closed windows out of it, and waiting for txtDiamond=19 holds the home dump
        // back until the new balance shows.
        s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            waitfor btnSong_1 60
            click btnSong_1
            waitfor GamePlay 60
            waitfor Start 60
            click Start
            # The song clock brings the first tile to the line.
            {FirstTile.Reached("NEON BLOOM - Sparkle Step", "UIPopUpContinue")}
            key D
            waitfor UIPopUpContinue 60
            waitsettled 60
            screenshot {s.Shot("1-continue")}
            dump {s.Dump("1-continue")}
            click btnRevive
            waitgone UIPopUpContinue 60
            waitsettled 60
            dump {s.Dump("2-revived")}
            key F
            waitfor UIPopUpContinue 60
            waitfor Result 60
            waitfor UIPopUpFreeDiamond 60
            click btnClosePopUp
            # The closing pop-up still takes taps: wait for it to be gone.
            waitgone UIPopUpFreeDiamond 60
            waitsettled 60
            click btnHome
            waitfor Home 60
            waitfor UI_PopUp_WheelFortune 60
            click btnClosePopUp
            waitfor txtDiamond=19 60
            dump {s.Dump("3-home")}
            click btnQuest
            waitfor UI_PopUp_Achievement 60
            waitsettled 60
            screenshot {s.Shot("4-quests")}
            dump {s.Dump("4-quests")}
            click item3/btnClaim
            waitsettled 60
            screenshot {s.Shot("5-claimed")}
            dump {s.Dump("5-claimed")}
            quit
            """);

        var ask = Nodes(s.Dump("1-continue"));
        Assert.Equal("1", Text(ask, "btnRevive/txtCost"));
        var revive = Rect(ask, "btnRevive");
        // Samples 40 in from the left edge at half height. Strong red and some blue with little
        // green means a pink button.
        var pixel = new Screenshot(s.Shot("1-continue")).Pixel(revive[0] + 40, revive[1] + revive[3] / 2);
        Assert.True(pixel.r > 150 && pixel.g < 120 && pixel.b > 90, $"revive button pixel {pixel}");
        var revived = Nodes(s.Dump("2-revived"));
        Assert.Equal("GamePlay", Scene(s.Dump("2-revived")));
        Assert.False(Visible(revived, "UIPopUpContinue"), "the diamond bought the continue");
        Assert.Equal(19, Number(Nodes(s.Dump("3-home")), "txtDiamond"));

        // The continue completed "Never Give Up"; its claim pays two lives once.
        var quests = Nodes(s.Dump("4-quests"));
        Assert.Equal("Never Give Up", Text(quests, "item3/txtTitle"));
        Assert.Equal("1/1", Text(quests, "item3/progressBar/txtProgress"));
        // A brace left in a description would be a placeholder that was never filled in.
        Assert.All(Named(quests, "txtDescription"), n => Assert.DoesNotContain("{", n.GetProperty("text").GetString()));
        // Lives are read from the dump taken just before the claim, so the difference to the next
        // dump is the reward alone: 5 would have to become 7.
        int livesBefore = Number(quests, "txtLife");
        var claimed = Nodes(s.Dump("5-claimed"));
        Assert.Equal(livesBefore + 2, Number(claimed, "txtLife"));
        var claim = Rect(quests, "item3/btnClaim");
        // Rectangles are x, y, width and height, while Mean takes two corners. The rectangle from
        // before the claim serves both screenshots, so the same patch is compared.
        var was = new Screenshot(s.Shot("4-quests")).Mean(claim[0], claim[1], claim[0] + claim[2], claim[1] + claim[3]);
        var now = new Screenshot(s.Shot("5-claimed")).Mean(claim[0], claim[1], claim[0] + claim[2], claim[1] + claim[3]);
        m_out.WriteLine($"claim button {was} -> {now}; claimed row: {string.Join(" | ", Named(claimed, "item3/btnClaim").Select(n => n.GetProperty("path").GetString()))}");
        Assert.True(was.b > 180 && was.b > was.r + 100, $"a claimable quest's button is blue: {was}");
        Assert.True(Distance(was, now) > 20, $"the claimed quest looks the same: {was} -> {now}");
    }

    [Fact]
    public void A_song_with_three_stars_asks_for_endless_mode_which_costs_three_lives()
    {
        s.FirstStart();
        // Replaces the whole list of records with a single three-star one for the song that
        // btnSong_2 starts, which is what brings up the endless question.
        s.EditProfile(p => p["listHightScore"] = new JsonArray(new JsonObject
        {
            ["itemName"] = "Candy Neon Wish", ["highestScore"] = 300, ["highestStar"] = 3, ["highestCrown"] = 0,
        }));
        // Read after the edit and before the program runs, as the baseline for the last check: 10
        // lives would have to end as 6.
        int lives = (int)s.Profile()["life"]!;
        s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            waitfor btnSong_2 60
            click btnSong_2
            waitfor GamePlay 60
            waitfor UIPopupQuestionEndlessMode 60
            waitsettled 60
            screenshot {s.Shot("6-endless-question")}
            dump {s.Dump("6-endless-question")}
            click btnEndlessMode
            waitsettled 60
            screenshot {s.Shot("7-endless")}
            dump {s.Dump("7-endless")}
            quit
            """);
        var ask = Nodes(s.Dump("6-endless-question"));
        Assert.Equal("3", Text(ask, "txtLifeCost"));
        var button = Rect(ask, "btnEndlessMode");
        var pixel = new Screenshot(s.Shot("6-endless-question")).Pixel(button[0] + 30, button[1] + button[3] / 2);
        Assert.True(pixel.r > 150 && pixel.g < 120 && pixel.b > 90, $"endless button pixel {pixel}");

        var run = Nodes(s.Dump("7-endless"));
        Assert.False(Visible(run, "UIPopupQuestionEndlessMode"));
        Assert.Equal("ENDLESS", Text(run, "txtStart"));
        var start = Rect(run, "Start/Body");
        var shot = new Screenshot(s.Shot("7-endless"));
        // Averages the middle 60 percent of the tile's width, from 30 to 60 percent of its height,
        // to stay clear of its edges. With x = 100 and width 200 that covers columns 140 to 260.
        var tile = shot.Mean(start[0] + start[2] * 0.2f, start[1] + start[3] * 0.3f, start[0] + start[2] * 0.8f, start[1] + start[3] * 0.6f);
        // The same columns, 400 to 500 above the tile's top edge, stand for the bare board.
        var board = shot.Mean(start[0] + start[2] * 0.2f, start[1] - 500, start[0] + start[2] * 0.8f, start[1] - 400);
        // The three channels are added up, so a lead of 120 means about 40 brighter in each.
        Assert.True(tile.r + tile.g + tile.b > board.r + board.g + board.b + 120, $"endless start tile {tile} over board {board}");
        // One life for the run, three for endless.
        Assert.Equal(lives - 4, (int)s.Profile()["life"]!);
    }
}
