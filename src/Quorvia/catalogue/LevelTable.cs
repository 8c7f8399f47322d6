using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Catalogue;

/// <summary>The shipped level table ("Database/config_user_level"): what each level needs and gives.</summary>
public sealed class LevelTable
{
    public const string RESOURCE = "Database/config_user_level";

    /// <summary>The rows, in the table's order.</summary>
    public List<ConfigUserLevelItem> Items = new();

    /// <summary>Reads the shipped table; a missing or broken one leaves the table empty (logged).</summary>
    public void Load()
    {
        var text = Resources.LoadText(RESOURCE);
        if (text == null)
        {
            Debug.LogError("Shipped resource missing: " + RESOURCE);
            Items = new();
            return;
        }
        try { Items = JsonData.Parse<List<ConfigUserLevelItem>>(text).Where(i => i != null).Select(i => { i.SongReward ??= new(); return i; }).ToList(); }
        catch (Exception e) { Debug.LogError("Cant parse file: config_user_level " + e.Message); Items = new(); }
    }

    /// <summary>The row of a level; levels below 2 read as 1.</summary>
    public ConfigUserLevelItem? ByLevel(int level)
    {
        if (level < 2) level = 1;
        foreach (var item in Items)
            if (item.level == level) return item;
        return null;
    }
}
