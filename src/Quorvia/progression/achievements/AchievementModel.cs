namespace Achievement;

/// <summary>One achievement or quest; title and description are localisation keys.</summary>
public sealed class AchievementModel
{
    public string ID = "";
    public List<OperatorModel>? listConditions = new();
    public string title = "";
    public string description = "";
    public string icon = "";
    public List<AchievementRewardModel>? listReward = new();
    public bool isActive;
    public bool isHidden;
    public bool isClaimed;
    public bool isUnlocked;
    public string tag = "";

    /// <summary>Takes the saved state of another model; the first condition keeps this one's target, texts and tag stay.</summary>
    public void Copy(AchievementModel saved)
    {
        int? firstTarget = listConditions is { Count: > 0 } ? listConditions[0].targetValue : null;
        ID = saved.ID;
        if (saved.listConditions != null)
        {
            listConditions = saved.listConditions;
            if (firstTarget is int t && listConditions.Count > 0 && listConditions[0] != null) listConditions[0].targetValue = t;
        }
        if (saved.listReward != null) listReward = saved.listReward;
        isActive = saved.isActive;
        isHidden = saved.isHidden;
        isClaimed = saved.isClaimed;
        isUnlocked = saved.isUnlocked;
    }
}
