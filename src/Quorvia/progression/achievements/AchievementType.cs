/*
 * Selects a list in AchievementHelper.GetListAchievements: RepeatDaily and Once pick by tag, the
 * other values the untagged achievements.
 */
namespace Achievement;

public enum AchievementType
{
    RepeatDaily = 0,
    RepeatWeekly = 1,
    RepeatMonthly = 2,
    RepeatCustom = 3,
    Once = 4,
}
