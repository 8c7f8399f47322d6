/*
 * Turns the value of one property into a done or undone state and tells its handlers only when
 * that state changes. The constructor subscribes Evaluate to the property, so each write compares
 * the new value with the target and goes on to MarkDone or MarkUndone. Construction itself
 * evaluates nothing: CurrentValue is the value seen at the last evaluation and stays 0 until the
 * property is first written.
 */
using Quorvia.Engine;

namespace Achievement;

/// <summary>One condition on one property, shared by every achievement with the same condition.</summary>
public sealed class Operator
{
    public const string ACTIVE_IF_EQUALS_TO = "=";
    public const string ACTIVE_IF_GREATER_THAN = ">";
    public const string ACTIVE_IF_LESS_THAN = "<";

    public readonly OperatorModel? Data;
    public Property? Property { get; private set; }
    public int CurrentValue { get; private set; }
    public bool IsCompleted { get; private set; }
    public readonly List<Action<Operator>> OnOperatorDone = new();
    public readonly List<Action<Operator>> OnOperatorUndone = new();

    public string PropertyID => Data?.propertyID ?? "";
    public string Expression => Data?.expressionString ?? "";
    public int TargetValue => Data?.targetValue ?? 0;
    public string ID => Data?.ID ?? "";
    public bool IsSoloUse => Data?.isSoloUse ?? false;

    public Operator(OperatorModel? data, Property? property)
    {
        if (data == null) { Debug.LogError("Trying to initialize an Achievement Operator with null data. Skipping..."); return; }
        // Assigned before the other checks, so an operator refused for its property or expression
        // still reports its ID and target; it is never subscribed, and no write completes it.
        Data = data;
        if (property == null) { Debug.LogError("Trying to initialize an Achievement Operator with a null property. Skipping..."); return; }
        if (data.expressionString is not (ACTIVE_IF_EQUALS_TO or ACTIVE_IF_GREATER_THAN or ACTIVE_IF_LESS_THAN))
        {
            Debug.LogError("Trying to initialize an Achievement Operator with an invalid expression string of " + data.expressionString + ". Skipping...");
            return;
        }
        Property = property;
        property.OnValueChanged -= Evaluate;
        property.OnValueChanged += Evaluate;
    }

    public void SetOperatorCompleteCallBack(Action<Operator>? handler) => AddHandler(OnOperatorDone, handler);
    public void SetOperatorUndoneCallback(Action<Operator>? handler) => AddHandler(OnOperatorUndone, handler);

    private void AddHandler(List<Action<Operator>> list, Action<Operator>? handler)
    {
        if (handler == null) { Debug.LogWarning($"You are trying to set call back for this Operator ({ID}) as null, skipping..."); return; }
        // The limit is per list: a solo operator takes one done and one undone handler, and an
        // achievement that shares it later is not called.
        if (IsSoloUse && list.Count > 0) { Debug.LogWarning($"You are trying to set another call back for a Solo Operator ({ID}), skipping..."); return; }
        list.Add(handler);
    }

    private void Evaluate(Property property)
    {
        CurrentValue = property.Value;
        // The constructor subscribes only the three known expressions, so the default case stands
        // for "<". With target 3, "=" holds from 3, ">" from 4 and "<" up to 2.
        bool holds = Expression switch
        {
            // "=" means "at least": a counter may jump past its target.
            ACTIVE_IF_EQUALS_TO => CurrentValue >= TargetValue,
            ACTIVE_IF_GREATER_THAN => CurrentValue > TargetValue,
            _ => CurrentValue < TargetValue,
        };
        if (holds) MarkDone(); else MarkUndone();
    }

    public void MarkDone()
    {
        if (IsCompleted) return;
        // Set before the handlers run, because an achievement counts its completed operators
        // inside its handler. With "=" and target 3, writes of 3, 4 and 5 notify once.
        IsCompleted = true;
        foreach (var h in OnOperatorDone.ToArray()) h(this);
    }

    public void MarkUndone()
    {
        if (!IsCompleted) return;
        IsCompleted = false;
        foreach (var h in OnOperatorUndone.ToArray()) h(this);
    }
}
