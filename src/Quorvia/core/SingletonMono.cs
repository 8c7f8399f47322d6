using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Base of the long-lived services: one instance per type, reached through <see cref="Instance"/>,
/// made on first use as a scene object named after the type, and kept across scene changes.
/// A later copy destroys its whole object as it comes into being.
/// </summary>
public abstract class SingletonMono<T> : MonoBehaviour where T : SingletonMono<T>, new()
{
    private static T? s_instance;
    private static int s_generation;

    /// <summary>The registered instance, or null (a value left from an earlier engine counts as none).</summary>
    protected static T? m_instance
    {
        get => s_instance != null && s_generation == Engine.Engine.Current.generation && s_instance.IsAlive ? s_instance : null;
        set { s_instance = value; s_generation = Engine.Engine.Current.generation; }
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
