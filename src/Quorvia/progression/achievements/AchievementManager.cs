/*
 * Builds properties, operators and achievements from the caller's models and carries counter
 * changes through to unlocks. A write through IncreaseAchievementProperty or SetPropertyValue runs
 * the whole chain before it returns: the property notifies its operators, a newly completed
 * operator calls its achievements, and a completed achievement reaches the OnAchievementUnlocked
 * handlers. Dictionaries serve lookup, id lists keep the order of adding, and tag groups serve the
 * resets; the Add methods keep them in step. Conditions look up their property while an
 * achievement is being built, so properties have to be added first.
 */
using System.Globalization;
using Quorvia.Engine;

namespace Achievement;

/// <summary>
/// The data-driven engine: properties, the operators that watch them, and the achievements
/// those operators unlock. It writes only into the caller's models and saves nothing itself.
/// </summary>
public sealed class AchievementManager
{
    /// <summary>
    /// Kept when Initialize replaces the collections, so a caller that initializes again has to
    /// remove its handler before adding it, or it runs twice per unlock.
    /// </summary>
    public readonly List<Action<Achievement>> OnAchievementUnlocked = new();

    private Dictionary<string, Achievement> m_achievements = new();
    private List<string> m_achievementIds = new();
    private Dictionary<string, List<Achievement>> m_achievementsByTag = new();
    private Dictionary<string, Operator> m_operators = new();
    private List<string> m_operatorIds = new();
    private Dictionary<string, Property> m_properties = new();
    private List<string> m_propertyIds = new();
    private Dictionary<string, List<Property>> m_propertiesByTag = new();

    public IReadOnlyDictionary<string, Achievement> Achievements => m_achievements;
    public IReadOnlyDictionary<string, Operator> Operators => m_operators;
    public IReadOnlyDictionary<string, Property> Properties => m_properties;

    /// <summary>Discards everything and builds from the lists: properties first, then achievements.</summary>
    public void Initialize(List<PropertyModel>? props, List<AchievementModel>? achs)
    {
        // New collections drop the old properties together with the operators subscribed to them.
        // Building evaluates no condition: operators start incomplete until their property is
        // written, so restored counters must be written after this call.
        m_achievements = new();
        m_achievementIds = new();
        m_achievementsByTag = new();
        m_operators = new();
        m_operatorIds = new();
        m_properties = new();
        m_propertyIds = new();
        m_propertiesByTag = new();
        if (props != null) foreach (var p in props) AddAchievementProperty(p);
        if (achs != null) foreach (var a in achs) AddAchievement(a);
    }

    public Property? AddAchievementProperty(PropertyModel? model)
    {
        if (model == null) { Debug.LogWarning("Trying to add new achievement property with NULL data, returning NULL"); return null; }
        // The first model under an ID wins, and a null ID counts as an empty one.
        if (m_properties.TryGetValue(model.ID ?? "", out var existing))
        {
            Debug.LogWarning("Trying to add new achievement property, but the collection already contains the same property: " + model.ID + ", returning existed one.");
            return existing;
        }
        model.ID ??= "";
        var p = new Property(model);
        m_properties[model.ID] = p;
        m_propertyIds.Add(model.ID);
        if (!string.IsNullOrEmpty(model.tag)) Group(m_propertiesByTag, model.tag).Add(p);
        return p;
    }

    public void AddAchievement(AchievementModel? model)
    {
        if (model == null) { Debug.Log("Trying to add new achievement with NULL data, skipping..."); return; }
        model.ID ??= "";
        if (m_achievements.ContainsKey(model.ID))
        {
            Debug.Log("Trying to add new achievement, but the collection already contains the same property: " + model.ID);
            return;
        }
        // An achievement with a condition that found no property is still returned and listed, but
        // its counters cannot unlock it.
        var a = Achievement.Create(model, this);
        if (a == null) return;
        a.OnAchievementCompleted.Add(OnAchievementCompleted);
        m_achievements[model.ID] = a;
        m_achievementIds.Add(model.ID);
        if (!string.IsNullOrEmpty(model.tag)) Group(m_achievementsByTag, model.tag).Add(a);
    }

    /// <summary>The operator of a condition; identical conditions share one.</summary>
    public Operator? AddOperator(OperatorModel? model)
    {
        if (model == null) { Debug.LogError("Trying to add new operator with NULL data, returning NULL..."); return null; }
        // Overwrites the model's ID with the key used for sharing: "hitTile", "=" and 100 give
        // "hitTile=100". isSoloUse is not part of the key, so the first model's setting holds for
        // all that share the operator.
        model.ID = model.propertyID + model.expressionString + model.targetValue.ToString(CultureInfo.InvariantCulture);
        if (m_operators.TryGetValue(model.ID, out var shared)) return shared;
        var property = GetProperty(model.propertyID);
        if (property == null)
        {
            Debug.Log("Could not find property: " + model.propertyID + ", can't add operator..." + model.ID);
            return null;
        }
        var op = new Operator(model, property);
        m_operators[model.ID] = op;
        m_operatorIds.Add(model.ID);
        return op;
    }

    public Property? GetProperty(string? id)
    {
        if (id != null && m_properties.TryGetValue(id, out var p)) return p;
        Debug.LogWarning("Could NOT found achievement property: " + id + ", returning null...");
        return null;
    }

    public Achievement? GetAchievement(string? id)
    {
        if (id != null && m_achievements.TryGetValue(id, out var a)) return a;
        Debug.Log("Could NOT found achievement: " + id + ", returning null...");
        return null;
    }

    public int GetPropertyValue(string propertyID)
    {
        if (m_properties.TryGetValue(propertyID ?? "", out var p)) return p.Value;
        Debug.Log("Trying to get value of not-existing property: " + propertyID + " returning -1");
        return -1;
    }

    /// <summary>Adds to a property; <paramref name="noCallback"/> is kept for callers and changes nothing.</summary>
    public void IncreaseAchievementProperty(string propertyID, int value, bool noCallback = false)
    {
        if (m_properties.TryGetValue(propertyID ?? "", out var p)) p.Value = value + p.Value;
        else Debug.Log("Trying to increase value of not-existing property: " + propertyID + ", skipping...");
    }

    public void SetPropertyValue(string propertyID, int value)
    {
        // Writing the value already held still re-evaluates the conditions, which is how restored
        // counters unlock their achievements again.
        if (m_properties.TryGetValue(propertyID ?? "", out var p)) p.Value = value;
        else Debug.Log("Trying to set value of not-existing property: " + propertyID + ", skipping...");
    }

    public void MarkAchievementAsUnlocked(string id)
    {
        var a = GetAchievement(id);
        // Sets the mark alone: no operator changes and no unlock handler runs.
        if (a != null) a.Data.isUnlocked = true;
    }

    public void MarkAchievementAsClaimed(string id)
    {
        var a = GetAchievement(id);
        // Only marks the model; whether it is unlocked is not checked, and paying the reward is
        // left to the caller.
        if (a != null) a.Data.isClaimed = true;
    }

    public void ResetAchievementsByTag(string tag)
    {
        // Matches the whole tag, unlike GetAllAchievementsDataWithTag: "daily" leaves an
        // achievement tagged "daily2" alone. Untagged achievements are in no group, so an empty or
        // null tag resets nothing.
        if (!m_achievementsByTag.TryGetValue(tag ?? "", out var group)) return;
        foreach (var a in group.ToArray()) a.Reset();
    }

    public void ResetPropertiesByTag(string tag)
    {
        if (!m_propertiesByTag.TryGetValue(tag ?? "", out var group)) return;
        foreach (var p in group.ToArray()) p.Reset();
    }

    /// <summary>
    /// The list is new but holds the live models, in the order they were added, so changing a model
    /// changes the engine's state.
    /// </summary>
    public List<AchievementModel> GetAllAchievementsData() => m_achievementIds.Select(id => m_achievements[id].Data).ToList();

    /// <summary>An empty tag selects the untagged; any other selects tags containing it.</summary>
    public List<AchievementModel> GetAllAchievementsDataWithTag(string? tag)
    {
        var list = new List<AchievementModel>();
        foreach (var id in m_achievementIds)
        {
            var own = m_achievements[id].Data.tag ?? "";
            if (string.IsNullOrEmpty(tag) ? own.Length == 0 : own.Contains(tag, StringComparison.Ordinal)) list.Add(m_achievements[id].Data);
        }
        return list;
    }

    public List<PropertyModel> GetAllPropertiesData() => m_propertyIds.Select(id => m_properties[id].Data).ToList();

    /// <summary>From 0 to 1: each condition weighs 1/N, an unfinished one by its share of the target.</summary>
    public float GetAchievementProgress(string achievementID)
    {
        // An achievement built already unlocked has no operators and therefore reports 0 here.
        if (!m_achievements.TryGetValue(achievementID ?? "", out var a) || a.totalOperators == 0) return 0f;
        float share = 1f / a.totalOperators, sum = 0f;
        // With two conditions, one done and one at 3 of 10, the sum is 0.5 + 0.5 * 0.3 = 0.65. The
        // cast keeps 3/10 from truncating to 0, and a target of 0 is kept out of the division.
        foreach (var op in a.Operators)
            sum += op.IsCompleted ? share : op.TargetValue == 0 ? 0f : share * ((float)op.CurrentValue / op.TargetValue);
        return sum;
    }

    /// <summary>"current/target" over all conditions, the current part capped at the target.</summary>
    public string? GetAchievementProgressString(string achievementID)
    {
        if (!m_achievements.TryGetValue(achievementID ?? "", out var a)) return null;
        // Sums first and caps afterwards, so a surplus on one condition covers another: 12 of 10
        // and 3 of 10 give "15/20". The sums are long because several int values could overflow an
        // int.
        long c = 0, t = 0;
        foreach (var op in a.Operators) { c += op.CurrentValue; t += op.TargetValue; }
        return Math.Min(c, t).ToString(CultureInfo.InvariantCulture) + "/" + t.ToString(CultureInfo.InvariantCulture);
    }

    private void OnAchievementCompleted(Achievement a)
    {
        Debug.Log("Achievement Completed: " + a.DisplayName);
        // Loops over a copy so that a handler may add or remove handlers. A handler may also write
        // a property and cause another unlock inside this one, as AchievementHelper can when it
        // counts a finished day.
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
