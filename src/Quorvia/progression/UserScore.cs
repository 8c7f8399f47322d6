namespace Quorvia.Progression;

/// <summary>The player's leaderboard entry; keys in this order.</summary>
public sealed class UserScore
{
    public string Id = "";
    public string Name = "";
    public int Crown;
    public int Star;
    public int Level;
}
