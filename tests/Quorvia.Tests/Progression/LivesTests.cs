using Quorvia.Catalogue;
using Quorvia.Progression;
using Quorvia.UI.TopBar;

namespace Quorvia.Tests.Progression;

/// <summary>Lives coming back over time: across restarts, with the clock set back, from an unreadable stamp, frame by frame.</summary>
public class LivesTests : ProgressionTest
{
    private const int PerLife = 300;
    private Quorvia.Engine.Hosting.HeadlessHost game = null!;

    private void Configure()
    {
        var config = GameManager.Instance.GameConfigData;
        config.MaxLife = 15;
        config.SecondsPerLife = PerLife;
    }

    /// <summary>A saved profile with these lives and stamp, then a restart that runs the start-up steps of the profile and the lives.</summary>
    private LifeManager StartWith(int lives, string? stamp)
    {
        Profile.LoadLocalUserData();
        Model.life = lives;
        Model.lastLifeCountdownUnixTimeStamp = stamp;
        Profile.SaveLocalUserData();
        game = Restart();
        Configure();
        Profile.Initialize();
        LifeManager.Instance.Initialize();
        return LifeManager.Instance;
    }

    private static string Ago(double seconds) => ProfileStore.StampText(T0.AddSeconds(-seconds));

    public static TheoryData<int, string?, int, int?> SetUps => new()
    {
        // lives, stamp → lives, countdown (none when not counting)
        { 10, Ago(1000), 13, 200 },
        { 14, Ago(10000), 15, null },
        { 10, Ago(299), 10, 1 },
        { 10, Ago(-500), 10, 300 },            // the clock was set back before the stamp: nothing credited
        { 10, "not a date", 15, null },         // unreadable: counted from 1 January 2018
        { 10, null, 15, null },                 // no stamp: counted from the earliest time
        { 20, Ago(5000), 20, null },            // above the maximum after rewards: no countdown
    };

    [Theory, MemberData(nameof(SetUps))]
    public void Set_up_at_start_credits_the_lives_regenerated_since_the_stamp(int lives, string? stamp, int expected, int? countdown)
    {
        var lm = StartWith(lives, stamp);
        Assert.Equal(expected, Profile.Life);
        Assert.Equal(countdown != null, lm.isCountingDown);
        if (countdown != null) Assert.Equal(countdown, lm.secondRemaining);
        Assert.Equal(expected, Saved()!.life);
    }

    [Fact]
    public void Lives_keep_regenerating_across_restarts_on_the_manual_clock()
    {
        var lm = StartWith(5, Ago(1000));
        Assert.Equal((8, 200), (Profile.Life, lm.secondRemaining));

        // The countdown runs on frame time; the wall clock moves with it.
        game.RunFor(199.9f, 0.05f);
        Assert.Equal(8, Profile.Life);
        clock.Advance(200);
        game.RunFor(0.15f, 0.05f);
        Assert.Equal((9, PerLife), (Profile.Life, lm.secondRemaining));

        // Closed for 650 s: two more lives from the stamp of the last change, and 250 s to the next.
        clock.Advance(650);
        game = Restart();
        Configure();
        Profile.Initialize();
        LifeManager.Instance.Initialize();
        Assert.Equal((11, 250), (Profile.Life, LifeManager.Instance.secondRemaining));
    }

    [Fact]
    public void Returning_to_the_foreground_credits_the_time_away()
    {
        var lm = StartWith(5, Ago(0));
        game.engine.SetFocus(false);
        clock.Advance(3 * PerLife + 20);
        game.engine.SetFocus(true);
        Assert.Equal(8, Profile.Life);
        Assert.Equal(PerLife - 20, lm.secondRemaining);
    }

    [Fact]
    public void Spending_starts_one_countdown_and_a_long_frame_adds_exactly_one_life()
    {
        var lm = StartWith(15, Ago(0));
        Assert.False(lm.isCountingDown);
        GameManager.takeLife(); // a song start
        Assert.Equal((14, true, PerLife), (Profile.Life, lm.isCountingDown, lm.secondRemaining));
        game.RunFor(10f, 0.25f);
        Profile.Life -= 1;     // spending more does not restart it
        Assert.Equal(PerLife - 10, lm.secondRemaining);
        Assert.True(lm.CanPlaySong());

        lm.secondRemaining = 1;
        game.Frame(2.5f);
        Assert.Equal(14, Profile.Life);
        Assert.Equal(PerLife, lm.secondRemaining);

        Profile.Life = 0;
        Assert.False(lm.CanPlaySong());
        Profile.Life = 15; // full: the stamp is now and the countdown stops
        Assert.Equal((false, 0), (lm.isCountingDown, lm.secondRemaining));
    }

    [Theory]
    [InlineData(125, "02 : 05")]
    [InlineData(6000, "100 : 00")]
    [InlineData(59, "00 : 59")]
    [InlineData(0, "00 : 00")]
    public void The_countdown_text_is_minutes_and_seconds_of_two_digits_at_least(int seconds, string text)
    {
        Assert.Equal(text, UIPopUpLife.CountdownText(seconds));
    }

    [Fact]
    public void The_lives_popup_shows_the_count_and_hides_the_timer_when_full()
    {
        var lm = StartWith(12, Ago(60));
        var bar = UIUserDisplay.Create();
        bar.ShowPopUp(1);
        game.Frame();
        var popup = Quorvia.Engine.GameObject.FindObjectsOfType<UIPopUpLife>().Single();
        Assert.Equal(("12", "04 : 00", true), (popup.txtLife.text, popup.txtTime.text, popup.timer.activeSelf));
        game.RunFor(3.01f, 0.1f);
        Assert.Equal("03 : 57", popup.txtTime.text);
        Profile.AddLife(8); // rewards may pass the maximum
        Assert.Equal(("20", false), (popup.txtLife.text, popup.timer.activeSelf));
        Assert.False(lm.isCountingDown);
    }
}
