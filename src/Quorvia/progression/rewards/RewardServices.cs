using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression.Achievements;
using Quorvia.Boot;

namespace Quorvia.Progression.Rewards;

/// <summary>Puts the quests into the start-up sequence and into the hooks that report play.</summary>
public static class RewardServices
{
    private sealed class State { public bool connected; }

    /// <summary>
    /// True once the rewards are part of this game: the top bar's coin and diamond popups then
    /// carry the exchange offers.
    /// </summary>
    public static bool IsConnected => Engine.Engine.Current.Service<State>().connected;

    public static void Connect()
    {
        GameInitializer.SetService("AchievementHelper", static () => AchievementHelper.Instance.Initialize());
        // The run and the adverts report by name ("PLAY_SONG", "VIEW_ADS"...), one step each.
        RunEnvironment.ReportQuest = static name => AchievementHelper.Instance.LogAchievement(name, 1, false);
        ProfileManager.LogAchievementProperty = static (name, value, save) => AchievementHelper.Instance.LogAchievement(name, value, save);
        Engine.Engine.Current.Service<State>().connected = true;
    }
}
