using Quorvia.Core;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.TopBar;

namespace Quorvia.Tests.Progression;

/// <summary>Two games in one process: each has its own profile, hooks, clock and top bar.</summary>
public sealed class TwoGamesProgressTests : ProgressionTest
{
    [Fact]
    public void A_second_game_sees_none_of_the_first_ones_profile_hooks_or_bar()
    {
        Profile.LoadLocalUserData();
        var bar = UIUserDisplay.Create();
        host.Frame();
        var first = Profile;
        int rewardCoins = 0;
        RewardHooks.AddCoin = v => rewardCoins += v;
        ProfileManager.DeveloperCheats = true;
        first.AddCoin(45);

        var otherFolder = Quorvia.Engine.Hosting.HeadlessHost.NewTempDataFolder();
        try
        {
            var other = NewGame(otherFolder);
            other.engine.MakeCurrent();
            other.engine.Scenes.Register(1, "Home", _ => { });
            other.engine.Scenes.LoadScene("Home");
            other.Frame();
            EventDispatcher.Instance.Initialize();

            // Defaults everywhere: no cheats, the wall clock, the profile's own currency verbs, no bar.
            Assert.False(ProfileManager.DeveloperCheats);
            Assert.Same(SystemClock.Instance, ProgressionClock.Current);
            Assert.Null(UIUserDisplay.Instance);
            Assert.False(RewardServices.IsConnected);
            var second = ProfileManager.Instance;
            Assert.NotSame(first, second);
            second.LoadLocalUserData();
            Assert.Equal(0, second.Coin);
            RewardHooks.AddCoin(7);
            Assert.Equal(7, second.Coin);
            Assert.Equal(0, rewardCoins);
            Assert.Equal(7, Saved()!.coin);

            // The first game's count went on untouched, on its own bar.
            host.RunFrames(200);
            Assert.Equal((45, "45"), (first.Coin, bar.txtCoin.text));
            Assert.Equal(45, Saved()!.coin);
            Assert.Equal(["COIN"], sounds);
        }
        finally
        {
            host.engine.MakeCurrent();
            try { Directory.Delete(otherFolder, true); } catch (IOException) { }
        }
    }
}
