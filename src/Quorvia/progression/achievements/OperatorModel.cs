namespace Achievement;

/// <summary>One condition: a property compared with a target.</summary>
public sealed class OperatorModel
{
    public string ID = "";
    public string propertyID = "";
    public string expressionString = "";
    public int targetValue;
    public bool isSoloUse;
}
