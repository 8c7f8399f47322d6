using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Base of the long-lived services: one instance per type in each game, reached through <see cref="Instance"/>,
/// made on first use as a scene object named after the type, and kept across scene changes.
/// A later copy destroys its whole object as it comes into being.
/// </summary>
public abstract class SingletonMono<T> : MonoBehaviour where T : SingletonMono<T>, new()
{
    // Where the current game keeps its instance of T.
    private sealed class Slot { public T? instance; }

    /// <summary>The current game's registered instance, or null.</summary>
    protected static T? m_instance
    {
        get
        {
            var engine = Engine.Engine.Current;
            var found = engine?.FindService<Slot>()?.instance;
            return found != null && found.IsAlive ? found : null;
        }
        set => Engine.Engine.Current.Service<Slot>().instance = value;
    }

    public static bool HasInstance => m_instance != null;

    public static T Instance
    {
        get
        {
            if (m_instance != null) return m_instance;
            var found = GameObject.FindObjectsOfType<T>();
            if (found.Length > 0)
            {
                m_instance = found[0];
                if (found.Length > 1)
                {
                    Debug.LogWarning(string.Format("[{0}]: More then one instance of the singleton found in scene. Destroying extra instances.", typeof(T).Name));
                    for (int i = 1; i < found.Length; i++) GameObject.Destroy(found[i].gameObject);
                }
                return m_instance;
            }
            var go = new GameObject(typeof(T).Name);
            go.AddComponent<T>(); // registers itself in Awake
            return m_instance ?? throw new InvalidOperationException($"{typeof(T).Name} did not register itself.");
        }
    }

    /// <summary>The creation rule. Services that override Awake call this first and stop if it returns false.</summary>
    protected override void Awake() => RegisterInstance();

    protected bool RegisterInstance()
    {
        if (m_instance != null && m_instance != this)
        {
            GameObject.Destroy(gameObject);
            return false;
        }
        m_instance = (T)this;
        GameObject.DontDestroyOnLoad(gameObject);
        return true;
    }
}
