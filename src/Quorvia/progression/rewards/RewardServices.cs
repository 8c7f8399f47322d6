using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression.Achievements;
using Quorvia.Boot;

namespace Quorvia.Progression.Rewards;

/// <summary>Puts the quests into the start-up sequence and into the hooks that report play.</summary>
public static class RewardServices
{
    public static void Connect()
    {
        GameInitializer.SetService("AchievementHelper", static () => AchievementHelper.Instance.Initialize());
        // The run and the adverts report by name ("PLAY_SONG", "VIEW_ADS"...), one step each.
        RunEnvironment.ReportQuest = static name => AchievementHelper.Instance.LogAchievement(name, 1, false);
        ProfileManager.LogAchievementProperty = static (name, value, save) => AchievementHelper.Instance.LogAchievement(name, value, save);
        // The top bar's coin and diamond popups carry the exchange offers.
        UI.TopBar.UIUserDisplay.popupTemplates[2] = UI.Rewards.UIPopUpCoin.Template;
        UI.TopBar.UIUserDisplay.popupTemplates[3] = UI.Rewards.UIPopUpDiamond.Template;
    }
}
