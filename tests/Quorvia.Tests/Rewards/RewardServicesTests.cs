using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.Tests.Progression;

namespace Quorvia.Tests.Rewards;

public sealed class RewardServicesTests : ProgressionTest
{
    public override void Dispose() { GameInitializer.ResetServices(); AchievementHelper.ResetHooks(); base.Dispose(); }

    [Fact]
    public void Connect_FeedsRunReportsAndSongUnlocksIntoTheCounters()
    {
        RewardServices.Connect();
        GameInitializer.services.Single(s => s.name == "AchievementHelper").Initialize();
        RunEnvironment.ReportQuest("PLAY_SONG");
        RunEnvironment.ReportQuest("PICK_BONUS");
        ProfileManager.LogAchievementProperty(ProfileManager.ACHIEVEMENT_UNLOCK_SONG, 1, true);
        var m = AchievementHelper.Instance.achievementManager;
        Assert.Equal(1, m.GetPropertyValue(AchievementHelper.PLAY_SONG));
        Assert.Equal(1, m.GetPropertyValue(AchievementHelper.PICK_BONUS));
        Assert.Equal(1, m.GetPropertyValue(AchievementHelper.UNLOCK_SONG));
        Assert.Contains("\"unlockSong\",\"initValue\":0,\"currentValue\":1", ProfileManager.Instance.AchievementPropertiesValue);
    }
}
