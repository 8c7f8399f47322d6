/*
 * Pairs an amount with a type text, which AchievementHelper searches for "diamond", "coin", then
 * "life" when paying a claim.
 */
namespace Achievement;

public sealed class AchievementRewardModel
{
    public string type = "";
    public int value;
}
