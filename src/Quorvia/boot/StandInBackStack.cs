using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Boot;

/// <summary>
/// A back-button stack of this engine until the game manager's takes over: the newest action
/// on top, emptied by every scene load.
/// </summary>
public sealed class StandInBackStack
{
    private readonly List<Action> m_actions = new();
    private bool m_hooked;

    /// <summary>The current game's stack.</summary>
    public static StandInBackStack Current
    {
        get
        {
            var engine = Engine.Engine.Current;
            var stack = engine.Service<StandInBackStack>();
            if (!stack.m_hooked)
            {
                stack.m_hooked = true;
                engine.Scenes.sceneLoaded += _ => stack.Clear();
            }
            return stack;
        }
    }

    public int Count => m_actions.Count;

    public void Add(Action a)
    {
        Debug.Log("Add action " + a.Method.Name);
        m_actions.Insert(0, a);
    }

    public void Remove(Action? a)
    {
        if (a == null) { if (m_actions.Count > 0) m_actions.RemoveAt(0); return; }
        int i = m_actions.IndexOf(a);
        if (i >= 0) m_actions.RemoveAt(i);
    }

    public void Clear() => m_actions.Clear();

    public void ExecuteTop()
    {
        if (m_actions.Count == 0) return;
        var a = m_actions[0];
        m_actions.RemoveAt(0);
        a();
        Debug.Log("excute action " + a.Method.Name);
    }
}
