using System.Numerics;

namespace TumbleDash.Engine.Core;

/// <summary>A template that can make instances of a tree of objects.</summary>
public abstract class Prefab
{
    public string Name { get; }

    /// <summary>The template root's own pose; a clone can take it (see <see cref="PrefabPools.Take"/>).</summary>
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    protected Prefab(string name) => Name = name;

    /// <summary>Builds the object tree under <paramref name="parent"/> (or as a root). Wake-ups are deferred by the caller.</summary>
    protected abstract GameObject Build(Transform? parent);

    /// <summary>A new instance: the tree is built in full, then its behaviours wake in tree order.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var rt = EngineRuntime.Require();
        rt.BeginBuild();
        GameObject root;
        try { root = Build(parent); }
        catch
        {
            rt.EndBuild();
            throw;
        }
        rt.EndBuild(root);
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>A template described by code.</summary>
public sealed class CodePrefab : Prefab
{
    private readonly Func<Transform?, GameObject> m_Build;

    public CodePrefab(string name, Func<Transform?, GameObject> build) : base(name) => m_Build = build;

    protected override GameObject Build(Transform? parent) => m_Build(parent);
}

/// <summary>Instances of one template: free ones are reused, new ones made on demand.</summary>
public sealed class PrefabPool
{
    private readonly Stack<GameObject> m_Free = new();
    private readonly List<GameObject> m_All = new();

    public Prefab Prefab { get; }
    public int CountAll => m_All.Count;
    public int CountFree => m_Free.Count;

    internal PrefabPool(Prefab prefab) => Prefab = prefab;

    internal void Prefill(int count, Transform? parent)
    {
        for (int i = 0; i < count; i++)
        {
            var go = MakeInstance(parent);
            go.SetActive(false);
            m_Free.Push(go);
        }
    }

    private GameObject MakeInstance(Transform? parent)
    {
        var go = Prefab.Instantiate(parent);
        go.OwnerPool = this;
        m_All.Add(go);
        return go;
    }

    /// <summary>An active instance: a free one reused, or a new one.</summary>
    public GameObject Take(Transform? parent)
    {
        while (m_Free.Count > 0)
        {
            var go = m_Free.Pop();
            if (go.IsDestroyed) continue;
            if (go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
            go.SetActive(true);
            return go;
        }
        // A template may keep its root switched off; a taken instance is always active.
        var made = MakeInstance(parent);
        made.SetActive(true);
        return made;
    }

    /// <summary>A free instance, left in the pool (null when none is free).</summary>
    public GameObject? PeekFree()
    {
        foreach (var go in m_Free) if (!go.IsDestroyed) return go;
        return null;
    }

    /// <summary>Deactivates the instance and keeps it for reuse.</summary>
    public void Recycle(GameObject go)
    {
        if (go.IsDestroyed || go.OwnerPool != this) return;
        go.SetActive(false);
        if (!m_Free.Contains(go)) m_Free.Push(go);
    }

    internal void Forget(GameObject go)
    {
        m_All.Remove(go);
        // Destroyed instances left in the free stack are skipped by Take.
    }
}

/// <summary>The per-template pools of a runtime.</summary>
public sealed class PrefabPools
{
    private readonly Dictionary<Prefab, PrefabPool> m_Pools = new();

    public bool Has(Prefab prefab) => m_Pools.ContainsKey(prefab);

    /// <summary>Creates the template's pool if needed, with <paramref name="prefill"/> instances made in advance.</summary>
    public PrefabPool Create(Prefab prefab, int prefill = 0, Transform? parent = null)
    {
        if (!m_Pools.TryGetValue(prefab, out var pool))
        {
            pool = new PrefabPool(prefab);
            m_Pools[prefab] = pool;
        }
        if (prefill > pool.CountFree) pool.Prefill(prefill - pool.CountFree, parent);
        return pool;
    }

    public PrefabPool? Get(Prefab prefab) => m_Pools.GetValueOrDefault(prefab);

    /// <summary>An active instance of the template (its pool is created on first use).</summary>
    public GameObject Take(Prefab prefab, Transform? parent = null) => Create(prefab).Take(parent);

    /// <summary>Returns a pooled instance to its pool; an instance from no pool is destroyed.</summary>
    public void Recycle(GameObject go)
    {
        if (go.OwnerPool != null) go.OwnerPool.Recycle(go);
        else GameObject.Destroy(go);
    }
}
