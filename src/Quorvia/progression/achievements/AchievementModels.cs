namespace Achievement;

/// <summary>One named counter.</summary>
public sealed class PropertyModel
{
    public string ID = "";
    public int initValue;
    public int currentValue;
    public string tag = "";
}

/// <summary>One condition: a property compared with a target.</summary>
public sealed class OperatorModel
{
    public string ID = "";
    public string propertyID = "";
    public string expressionString = "";
    public int targetValue;
    public bool isSoloUse;
}

public sealed class AchievementRewardModel
{
    public string type = "";
    public int value;
}

public enum AchievementType
{
    RepeatDaily = 0,
    RepeatWeekly = 1,
    RepeatMonthly = 2,
    RepeatCustom = 3,
    Once = 4,
}
