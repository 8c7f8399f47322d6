namespace Achievement;

/// <summary>A live counter: the value lives in its model, so the caller's list always shows it.</summary>
public sealed class Property
{
    public readonly PropertyModel Data;
    public event Action<Property>? OnValueChanged;

    public Property(PropertyModel data) => Data = data;

    public string ID => Data.ID;
    public int InitialValue => Data.initValue;

    /// <summary>Every write notifies, even of the same value.</summary>
    public int Value
    {
        get => Data.currentValue;
        set
        {
            Data.currentValue = value;
            OnValueChanged?.Invoke(this);
        }
    }

    public void Reset() => Value = Data.initValue;
}
