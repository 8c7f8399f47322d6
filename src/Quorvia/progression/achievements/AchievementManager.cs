using System.Globalization;
using Quorvia.Engine;

namespace Achievement;

/// <summary>
/// The data-driven engine: properties, the operators that watch them, and the achievements
/// those operators unlock. It writes only into the caller's models and saves nothing itself.
/// </summary>
public sealed class AchievementManager
{
    public readonly List<Action<Achievement>> OnAchievementUnlocked = new();

    private Dictionary<string, Achievement> m_Achievements = new();
    private List<string> m_AchievementsIDs = new();
    private Dictionary<string, List<Achievement>> m_AchievementsByTag = new();
    private Dictionary<string, Operator> m_Operators = new();
    private List<string> m_OperatorIDs = new();
    private Dictionary<string, Property> m_Properties = new();
    private List<string> m_PropertyIDs = new();
    private Dictionary<string, List<Property>> m_PropertiesByTag = new();

    public IReadOnlyDictionary<string, Achievement> Achievements => m_Achievements;
    public IReadOnlyDictionary<string, Operator> Operators => m_Operators;
    public IReadOnlyDictionary<string, Property> Properties => m_Properties;

    /// <summary>Discards everything and builds from the lists: properties first, then achievements.</summary>
    public void Initialize(List<PropertyModel>? props, List<AchievementModel>? achs)
    {
        m_Achievements = new();
        m_AchievementsIDs = new();
        m_AchievementsByTag = new();
        m_Operators = new();
        m_OperatorIDs = new();
        m_Properties = new();
        m_PropertyIDs = new();
        m_PropertiesByTag = new();
        if (props != null) foreach (var p in props) AddAchievementProperty(p);
        if (achs != null) foreach (var a in achs) AddAchievement(a);
    }

    public Property? AddAchievementProperty(PropertyModel? model)
    {
        if (model == null) { Debug.LogWarning("Trying to add new achievement property with NULL data, returning NULL"); return null; }
        if (m_Properties.TryGetValue(model.ID ?? "", out var existing))
        {
            Debug.LogWarning("Trying to add new achievement property, but the collection already contains the same property: " + model.ID + ", returning existed one.");
            return existing;
        }
        model.ID ??= "";
        var p = new Property(model);
        m_Properties[model.ID] = p;
        m_PropertyIDs.Add(model.ID);
        if (!string.IsNullOrEmpty(model.tag)) Group(m_PropertiesByTag, model.tag).Add(p);
        return p;
    }

    public void AddAchievement(AchievementModel? model)
    {
        if (model == null) { Debug.Log("Trying to add new achievement with NULL data, skipping..."); return; }
        model.ID ??= "";
        if (m_Achievements.ContainsKey(model.ID))
        {
            Debug.Log("Trying to add new achievement, but the collection already contains the same property: " + model.ID);
            return;
        }
        var a = Achievement.Create(model, this);
        if (a == null) return;
        a.OnAchievementCompleted.Add(OnAchievementCompleted);
        m_Achievements[model.ID] = a;
        m_AchievementsIDs.Add(model.ID);
        if (!string.IsNullOrEmpty(model.tag)) Group(m_AchievementsByTag, model.tag).Add(a);
    }

    /// <summary>The operator of a condition; identical conditions share one.</summary>
    public Operator? AddOperator(OperatorModel? model)
    {
        if (model == null) { Debug.LogError("Trying to add new operator with NULL data, returning NULL..."); return null; }
        model.ID = model.propertyID + model.expressionString + model.targetValue.ToString(CultureInfo.InvariantCulture);
        if (m_Operators.TryGetValue(model.ID, out var shared)) return shared;
        var property = GetProperty(model.propertyID);
        if (property == null)
        {
            Debug.Log("Could not find property: " + model.propertyID + ", can't add operator..." + model.ID);
            return null;
        }
        var op = new Operator(model, property);
        m_Operators[model.ID] = op;
        m_OperatorIDs.Add(model.ID);
        return op;
    }

    public Property? GetProperty(string? id)
    {
        if (id != null && m_Properties.TryGetValue(id, out var p)) return p;
        Debug.LogWarning("Could NOT found achievement property: " + id + ", returning null...");
        return null;
    }

    public Achievement? GetAchievement(string? id)
    {
        if (id != null && m_Achievements.TryGetValue(id, out var a)) return a;
        Debug.Log("Could NOT found achievement: " + id + ", returning null...");
        return null;
    }

    public int GetPropertyValue(string propertyID)
    {
        if (m_Properties.TryGetValue(propertyID ?? "", out var p)) return p.Value;
        Debug.Log("Trying to get value of not-existing property: " + propertyID + " returning -1");
        return -1;
    }

    /// <summary>Adds to a property; <paramref name="noCallback"/> is kept for callers and changes nothing.</summary>
    public void IncreaseAchievementProperty(string propertyID, int value, bool noCallback = false)
    {
        if (m_Properties.TryGetValue(propertyID ?? "", out var p)) p.Value = value + p.Value;
        else Debug.Log("Trying to increase value of not-existing property: " + propertyID + ", skipping...");
    }

    public void SetPropertyValue(string propertyID, int value)
    {
        if (m_Properties.TryGetValue(propertyID ?? "", out var p)) p.Value = value;
        else Debug.Log("Trying to set value of not-existing property: " + propertyID + ", skipping...");
    }

    public void MarkAchievementAsUnlocked(string id)
    {
        var a = GetAchievement(id);
        if (a != null) a.Data.isUnlocked = true;
    }

    public void MarkAchievementAsClaimed(string id)
    {
        var a = GetAchievement(id);
        if (a != null) a.Data.isClaimed = true;
    }

    public void ResetAchievementsByTag(string tag)
    {
        if (!m_AchievementsByTag.TryGetValue(tag ?? "", out var group)) return;
        foreach (var a in group.ToArray()) a.Reset();
    }

    public void ResetPropertiesByTag(string tag)
    {
        if (!m_PropertiesByTag.TryGetValue(tag ?? "", out var group)) return;
        foreach (var p in group.ToArray()) p.Reset();
    }

    public List<AchievementModel> GetAllAchievementsData() => m_AchievementsIDs.Select(id => m_Achievements[id].Data).ToList();

    /// <summary>An empty tag selects the untagged; any other selects tags containing it.</summary>
    public List<AchievementModel> GetAllAchievementsDataWithTag(string? tag)
    {
        var list = new List<AchievementModel>();
        foreach (var id in m_AchievementsIDs)
        {
            var own = m_Achievements[id].Data.tag ?? "";
            if (string.IsNullOrEmpty(tag) ? own.Length == 0 : own.Contains(tag, StringComparison.Ordinal)) list.Add(m_Achievements[id].Data);
        }
        return list;
    }

    public List<PropertyModel> GetAllPropertiesData() => m_PropertyIDs.Select(id => m_Properties[id].Data).ToList();

    /// <summary>From 0 to 1: each condition weighs 1/N, an unfinished one by its share of the target.</summary>
    public float GetAchievementProgress(string achievementID)
    {
        if (!m_Achievements.TryGetValue(achievementID ?? "", out var a) || a.m_TotalOperator == 0) return 0f;
        float share = 1f / a.m_TotalOperator, sum = 0f;
        foreach (var op in a.Operators)
            sum += op.IsCompleted ? share : op.TargetValue == 0 ? 0f : share * ((float)op.CurrentValue / op.TargetValue);
        return sum;
    }

    /// <summary>"current/target" over all conditions, the current part capped at the target.</summary>
    public string? GetAchievementProgressString(string achievementID)
    {
        if (!m_Achievements.TryGetValue(achievementID ?? "", out var a)) return null;
        long c = 0, t = 0;
        foreach (var op in a.Operators) { c += op.CurrentValue; t += op.TargetValue; }
        return Math.Min(c, t).ToString(CultureInfo.InvariantCulture) + "/" + t.ToString(CultureInfo.InvariantCulture);
    }

    private void OnAchievementCompleted(Achievement a)
    {
        Debug.Log("Achievement Completed: " + a.DisplayName);
        foreach (var h in OnAchievementUnlocked.ToArray()) h(a);
    }

    private static List<T> Group<T>(Dictionary<string, List<T>> map, string tag)
    {
        if (!map.TryGetValue(tag, out var list)) map[tag] = list = new List<T>();
        return list;
    }
}

/// <summary>A single-instance place for achievement views; no behaviour of its own.</summary>
public sealed class AchievementDisplayer : Quorvia.Core.SingletonMono<AchievementDisplayer> { }
