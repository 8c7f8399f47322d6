namespace Quorvia.Engine;

/// <summary>
/// Named object pools. A pool makes objects ahead of time, hands them out with
/// <see cref="Spawn"/> and takes them back with <see cref="Despawn"/>; past its cap it hands out
/// nothing. Pools belong to the scene they were made in and vanish with it.
/// </summary>
public sealed class PoolManager
{
    public sealed class Pool
    {
        public readonly string name, category;
        public readonly int limit;
        internal readonly Func<GameObject> factory;
        internal readonly GameObject holder;
        internal readonly Stack<GameObject> free;
        internal readonly HashSet<GameObject> spawned;

        internal Pool(string name, string category, Func<GameObject> factory, int limit, GameObject holder)
        {
            this.name = name; this.category = category; this.factory = factory; this.limit = limit; this.holder = holder;
            // Room for the usual working set up front, so steady use never grows the sets.
            int room = Math.Min(limit, 128);
            free = new Stack<GameObject>(room);
            spawned = new HashSet<GameObject>(room);
        }

        public int SpawnedCount => spawned.Count;
        public int FreeCount => free.Count;
        public int TotalCount => spawned.Count + free.Count;
    }

    private readonly Dictionary<string, Pool> m_pools = new();
    private readonly Dictionary<GameObject, Pool> m_owner = new();
    internal PoolManager(Engine engine) { }

    private void DropDeadPools()
    {
        // Every Spawn comes through here: look before copying anything.
        bool anyDead = false;
        foreach (var pool in m_pools.Values)
            if (!pool.holder.IsAlive) { anyDead = true; break; }
        if (!anyDead) return;
        foreach (var (name, pool) in m_pools.ToArray())
            if (!pool.holder.IsAlive)
            {
                m_pools.Remove(name);
                foreach (var o in pool.spawned) m_owner.Remove(o);
                foreach (var o in pool.free) m_owner.Remove(o);
            }
    }

    public bool HasPool(string name) { DropDeadPools(); return m_pools.ContainsKey(name); }
    public Pool? GetPool(string name) { DropDeadPools(); return m_pools.GetValueOrDefault(name); }

    /// <summary>Makes a pool unless one of that name exists; existing pools stay as they are.</summary>
    public Pool CreatePool(string category, string name, Func<GameObject> factory, int preload, int limit)
    {
        DropDeadPools();
        if (m_pools.TryGetValue(name, out var existing)) return existing;
        var holderName = "Pool_" + category;
        var holder = Engine.Current.Scenes.activeScene.roots.FirstOrDefault(r => r.name == holderName && r.IsAlive)
                     ?? new GameObject(holderName);
        var pool = new Pool(name, category, factory, limit <= 0 ? int.MaxValue : limit, holder);
        m_pools[name] = pool;
        for (int i = 0; i < Math.Min(preload, pool.limit); i++) pool.free.Push(Make(pool));
        return pool;
    }

    private GameObject Make(Pool pool)
    {
        var go = pool.factory();
        go.transform.SetParent(pool.holder.transform);
        go.SetActive(false);
        m_owner[go] = pool;
        return go;
    }

    /// <summary>An object of the pool, active and under <paramref name="parent"/>; null past the cap.</summary>
    public GameObject? Spawn(string name, Transform? parent = null)
    {
        var pool = GetPool(name);
        if (pool == null) return null;
        GameObject? go = null;
        while (pool.free.Count > 0 && go == null)
        {
            var candidate = pool.free.Pop();
            if (candidate.IsAlive) go = candidate; else m_owner.Remove(candidate);
        }
        if (go == null)
        {
            pool.spawned.RemoveWhere(o => !o.IsAlive);
            if (pool.TotalCount >= pool.limit) return null;
            go = Make(pool);
        }
        pool.spawned.Add(go);
        go.transform.SetParent(parent ?? pool.holder.transform);
        go.SetActive(true);
        return go;
    }

    public bool IsSpawned(GameObject go) => m_owner.TryGetValue(go, out var p) && p.spawned.Contains(go);

    /// <summary>Gives an object back to its pool (inactive); objects of no pool are destroyed.</summary>
    public void Despawn(GameObject go)
    {
        if (!m_owner.TryGetValue(go, out var pool) || !pool.holder.IsAlive) { GameObject.Destroy(go); return; }
        if (!pool.spawned.Remove(go)) return;
        go.SetActive(false);
        go.transform.SetParent(pool.holder.transform);
        pool.free.Push(go);
    }

    public void DespawnAll(string category)
    {
        foreach (var pool in m_pools.Values.Where(p => p.category == category).ToArray())
            foreach (var go in pool.spawned.ToArray()) Despawn(go);
    }
}
