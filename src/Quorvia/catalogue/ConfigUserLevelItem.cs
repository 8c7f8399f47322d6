namespace Quorvia.Catalogue;

/// <summary>One row of the level table ("Database/config_user_level").</summary>
public sealed class ConfigUserLevelItem
{
    public int level;
    public int ExpNeedtoNextLevel;
    public int RewardCoin;
    public int RewardDiamond;
    public int RewardLife;
    public List<int> SongReward = new();
}
