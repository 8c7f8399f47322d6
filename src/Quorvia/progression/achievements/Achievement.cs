/*
 * Links one achievement's model to the operators that watch its conditions and marks it unlocked
 * once they all hold. Create asks the manager for an operator per condition and registers
 * callbacks on each, so the manager must already have its properties. Later, a property write
 * re-evaluates an operator, whose completion runs TryUnlockAchievement and then the
 * OnAchievementCompleted handlers. Operators may be shared with other achievements; the unlocked
 * and claimed marks live in Data.
 */
using Quorvia.Engine;

namespace Achievement;

/// <summary>One achievement: unlocks when all its operators are completed.</summary>
public sealed class Achievement
{
    public readonly AchievementModel Data;
    public readonly AchievementManager Manager;
    /// <summary>
    /// Stays null for a model already unlocked or without a condition list. Keys compare by
    /// reference, so two equal conditions count twice although they share one operator.
    /// </summary>
    public Dictionary<OperatorModel, Operator>? allOperators;
    public int totalOperators;
    public int operatorsCompleted;
    public readonly List<Action<Achievement>> OnAchievementCompleted = new();

    public string DisplayName => Data.title;
    public string ID => Data.ID;
    public string Description => Data.description;
    public bool IsUnlocked => Data.isUnlocked;
    public bool IsActive => Data.isActive;
    public bool IsHidden => Data.isHidden;
    public int NumOperatorCompleted => operatorsCompleted;

    private Achievement(AchievementModel data, AchievementManager manager)
    {
        Data = data;
        Manager = manager;
    }

    /// <summary>The achievement, or null (logged) without a model or a manager.</summary>
    public static Achievement? Create(AchievementModel? data, AchievementManager? manager)
    {
        if (data == null) { Debug.LogWarning("Trying to create achievement with null data, skipping..."); return null; }
        if (manager == null) { Debug.LogWarning("Trying to create achievement without manager, skipping..."); return null; }
        var a = new Achievement(data, manager);
        // An achievement already unlocked needs no logic.
        if (!data.isUnlocked) a.InitConditions();
        return a;
    }

    private void InitConditions()
    {
        if (Data.listConditions == null)
        {
            Debug.LogWarning(string.Format("List condition for achievement {0} is null, achievement will be created without any logic", ID));
            return;
        }
        allOperators = new Dictionary<OperatorModel, Operator>(5, ReferenceEqualityComparer.Instance);
        operatorsCompleted = 0;
        // Taken from the whole list before the loop: if the second of three conditions finds no
        // operator, one is stored against a total of 3, and counters cannot unlock the
        // achievement.
        totalOperators = Data.listConditions.Count;
        foreach (var condition in Data.listConditions)
        {
            var op = Manager.AddOperator(condition);
            if (op == null || condition == null)
            {
                Debug.Log("Can NOT find suitable operator, creating Achievement failed for " + ID);
                return;
            }
            op.SetOperatorCompleteCallBack(TryUnlockAchievement);
            op.SetOperatorUndoneCallback(OnOperatorUndone);
            allOperators[condition] = op;
        }
    }

    private void TryUnlockAchievement(Operator _)
    {
        if (allOperators == null) return;
        // Counted afresh, since an operator may have gone undone: A done, A undone, then B done
        // gives 1, not 2.
        int done = 0;
        foreach (var op in allOperators.Values) if (op.IsCompleted) done++;
        operatorsCompleted = done;
        if (operatorsCompleted != totalOperators) return;
        Data.isUnlocked = true;
        foreach (var h in OnAchievementCompleted.ToArray()) h(this);
    }

    // Unlocked stays unlocked when a condition later fails.
    private void OnOperatorUndone(Operator _) { }

    internal IEnumerable<Operator> Operators => allOperators?.Values ?? (IEnumerable<Operator>)Array.Empty<Operator>();

    /// <summary>Locks and unclaims it and returns its properties to their initial values.</summary>
    public void Reset()
    {
        // The marks are cleared before any property is written, because that write re-evaluates at
        // once: "<" with target 5 holds again at an initial value of 0 and may unlock anew.
        if (Data.isUnlocked || Data.isClaimed) { Data.isUnlocked = false; Data.isClaimed = false; }
        if (allOperators == null) return;
        foreach (var op in allOperators.Values.ToArray())
        {
            // Undone first, so a condition that holds at the initial value counts as newly
            // completed. Other achievements sharing the operator or property are affected too.
            op.MarkUndone();
            op.Property?.Reset();
        }
    }
}
