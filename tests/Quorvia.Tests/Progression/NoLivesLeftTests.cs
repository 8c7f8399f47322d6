/*
 * Boots the game, empties the life count and checks that three ways of starting a song end in the
 * lives popup, with no scene loaded and zero still saved; a second test takes more lives than
 * remain.
 */
using Quorvia.Core;
using Quorvia.Progression;
using Quorvia.UI.TopBar;
using Quorvia.Boot;

namespace Quorvia.Tests.Progression;

/// <summary>Every way into a run asks for a life first, and lives never go below zero.</summary>
public sealed class NoLivesLeftTests : BootedProgressTest
{
    public static TheoryData<string> Starts => new() { "btnNextSong", "btnReplay", "song start" };

    [Theory, MemberData(nameof(Starts))]
    public void With_no_life_left_a_song_start_opens_the_lives_popup_and_plays_nothing(string start)
    {
        BootQuiet();
        var song = FirstSong();
        Results(song, 120);
        ProfileManager.Instance.Life = 0;
        int loads = 0;
        // Subscribed after Results, so scene loads made up to that point stay out of the count.
        engine.Scenes.sceneLoaded += _ => loads++;

        if (start == "song start") FlowHooks.PlaySong(song);
        else Click(start);
        host.RunFor(2);

        Assert.True(Open<UIPopUpLife>(), "the lives popup");
        Assert.Equal((0, "Result"), (loads, ActiveScene));
        Assert.Equal(0, ProfileManager.Instance.Life);
        Assert.Equal(0, Saved()!.life);
    }

    [Fact]
    public void Taking_more_lives_than_are_left_stops_at_zero()
    {
        BootQuiet();
        ProfileManager.Instance.Life = 1;
        // Asks for 1 - 3 = -2, which must read back as 0; AddLife(-5) then starts from that 0.
        ProfileManager.Instance.Life -= 3;
        Assert.Equal(0, ProfileManager.Instance.Life);
        ProfileManager.Instance.AddLife(-5);
        host.RunFor(1);
        Assert.Equal((0, 0), (ProfileManager.Instance.Life, Saved()!.life));
    }
}
