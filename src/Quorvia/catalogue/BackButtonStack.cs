using Quorvia.Engine;

namespace Quorvia.Catalogue;

/// <summary>
/// What the back key does: the newest action on top (the first entry). The key takes the top
/// action off and runs it; every scene load empties the stack.
/// </summary>
public sealed class BackButtonStack
{
    private readonly List<Action> m_entries = new();

    /// <summary>The actions, top first.</summary>
    public List<Action> Entries => m_entries;

    public int Count => m_entries.Count;

    public void Add(Action action)
    {
        if (action == null) return;
        Debug.Log("Add action " + action.Method.Name);
        m_entries.Insert(0, action);
    }

    /// <summary>Removes the topmost occurrence of the action, or the top entry when none is given.</summary>
    public void Remove(Action? action = null)
    {
        if (action == null)
        {
            if (m_entries.Count > 0) m_entries.RemoveAt(0);
            return;
        }
        m_entries.Remove(action); // the first occurrence is the topmost
    }

    public void Clear() => m_entries.Clear();

    /// <summary>Takes the top action off the stack and runs it; an empty stack does nothing.</summary>
    public void ExecuteTop()
    {
        if (m_entries.Count == 0) return;
        var action = m_entries[0];
        m_entries.RemoveAt(0);
        try { action(); }
        catch (Exception e) { Debug.LogError("Back action failed: " + e); }
        Debug.Log("excute action " + action.Method.Name);
    }
}
