namespace TumbleDash.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and an ordered list of components.
/// </summary>
public sealed class GameObject
{
    // Process-wide: an instance id is unique among every run's objects (the counter is only ever incremented atomically).
    private static int s_NextId = 1;

    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    /// <summary>
    /// Cached result of own flag and parent activity. It starts false, so the first switch to true
    /// is seen as a change and wakes the components.
    /// </summary>
    private bool m_ActiveInHierarchy;
    private int m_Layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>
    /// Increment returns the new value, so with the counter starting at 1 the first object gets id
    /// 2.
    /// </summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_NextId);
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }

    /// <summary>True once destroyed (at the end of the frame the destruction was asked in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Keeps repeated Destroy calls in one frame from queueing the object twice.
    /// </summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>The pool this object came from and returns to, if any.</summary>
    internal PrefabPool? OwnerPool { get; set; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            // Parent first so activity and scene are inherited before any component exists.
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            // A parentless object becomes a root of the active scene. It has no components yet, so
            // its activity can be set directly, with nothing to wake.
            Scene = SceneManager.ActiveScene;
            Scene?.AddRoot(this);
            m_ActiveInHierarchy = m_ActiveSelf;
        }
    }

    public int Layer
    {
        get => m_Layer;
        set
        {
            // The cast to uint catches negative values in the same test: -1 becomes 4294967295,
            // which is above 31.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (m_Layer == value) return;
            m_Layer = value;
            // Runs after the field is set, so a callback that reads Layer sees the new value.
            for (int i = 0; i < m_Components.Count; i++) m_Components[i].OnLayerChanged();
        }
    }

    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy => m_ActiveInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => m_Components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere (content loading builds components by type).</summary>
    public Component AddComponent(Component c)
    {
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c.IsAttached) throw new InvalidOperationException("Component already belongs to an object.");
        // The order matters: the component must know its object before OnAttached or Awake can use
        // GameObject, and it is in the list by then, so lookups made from those callbacks find it.
        c.Attach(this);
        m_Components.Add(c);
        c.OnAttached();
        // On an inactive object or during a deferred build the behaviour stays asleep;
        // UpdateHierarchyActivity or RunDeferredAwake wakes it later.
        if (m_ActiveInHierarchy && !EngineRuntime.AwakeDeferred && c is Behaviour b)
            b.EnsureAwake();
    }

    public T? GetComponent<T>() where T : class
    {
        // The oldest match wins. A component passed to Destroy stays in the list until the end of
        // the frame, so the IsRemoved test is what hides it at once. T may also be an interface.
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When this returns false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (type.IsInstanceOfType(m_Components[i]) && !m_Components[i].IsRemoved) return m_Components[i];
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing results, which lets GetComponentsInChildren gather a whole
        // subtree into one list.
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].IsRemoved) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active. Only object activity counts here; a disabled behaviour is still returned.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over an ancestor's. Activity is not
        // checked on the way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Sets the own active flag; the subtree's components are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed) return;
        m_ActiveSelf = value;
        // Under an inactive parent only the own flag changes: with value true, false && true stays
        // false and nothing wakes until the parent is activated.
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        UpdateHierarchyActivity(parentActive);
    }

    internal void OnParentChanged()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        UpdateHierarchyActivity(parentActive);
    }

    private void UpdateHierarchyActivity(bool parentActive)
    {
        bool now = parentActive && m_ActiveSelf;
        // Children depend on this object only through this flag, so if it is unchanged the subtree
        // needs no visit.
        if (now == m_ActiveInHierarchy) return;
        // Must be set before the callbacks: EnsureAwake reads ActiveInHierarchy to decide whether
        // to enable the behaviour.
        m_ActiveInHierarchy = now;
        if (now)
        {
            // Awake (first time) and enable own components, then the children's.
            if (!EngineRuntime.AwakeDeferred)
            {
                for (int i = 0; i < m_Components.Count; i++)
                {
                    if (!m_ActiveInHierarchy) break; // a callback deactivated us again
                    if (m_Components[i] is Behaviour b) b.EnsureAwakeAndEnabled();
                }
            }
        }
        else
        {
            for (int i = 0; i < m_Components.Count; i++)
                if (m_Components[i] is Behaviour b) b.HierarchyDeactivated();
        }
        var children = Transform.ChildrenList;
        // Passes the field rather than now, because a callback above may have switched this object
        // again.
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.UpdateHierarchyActivity(m_ActiveInHierarchy);
    }

    /// <summary>After a deferred build: wakes and enables every behaviour of the active part of this subtree, in tree order.</summary>
    internal void RunDeferredAwake()
    {
        if (!ActiveInHierarchy) return;
        // Own components wake before the children's. Behaviours already running are left alone by
        // EnsureAwakeAndEnabled, so one woken earlier does not wake twice.
        for (int i = 0; i < m_Components.Count; i++)
        {
            if (!ActiveInHierarchy) return;
            if (m_Components[i] is Behaviour b) b.EnsureAwakeAndEnabled();
        }
        var children = Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.RunDeferredAwake();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetSceneRecursive(scene);
    }

    /// <summary>Tears the subtree down now: disables, destroys components, detaches. Children go first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var children = Transform.ChildrenList;
        // Each child detaches itself from this transform as it is destroyed; going backwards keeps
        // the remaining indexes valid.
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.DestroyNow();
        if (m_ActiveInHierarchy)
        {
            // Disables the behaviours in a pass of their own, so each OnDisable runs before any
            // component of this object is destroyed here.
            for (int i = 0; i < m_Components.Count; i++)
                if (m_Components[i] is Behaviour b) b.HierarchyDeactivated();
        }
        // Last added goes first. IsDestroyed is still false and the parent and scene links still
        // stand, so OnDestroy can use them. Behaviours that never woke get no OnDestroy.
        for (int i = m_Components.Count - 1; i >= 0; i--) m_Components[i].Destroyed();
        m_ActiveInHierarchy = false;
        IsDestroyed = true;
        OwnerPool?.Forget(this);
        if (Transform.Parent != null) Transform.Parent.DetachChild(Transform);
        else Scene?.RemoveRoot(this);
        Scene = null;
    }

    internal void RemoveComponentNow(Component c)
    {
        // Stops coroutines and runs OnDisable first, then OnDestroy; the component leaves the list
        // only after both.
        if (c is Behaviour b && m_ActiveInHierarchy) b.HierarchyDeactivated();
        c.Destroyed();
        m_Components.Remove(c);
    }

    // ---- Static helpers in the manner of the scene API ----

    /// <summary>Queues the object for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        EngineRuntime.Require().QueueDestroy(obj);
    }

    /// <summary>Queues a component's removal at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsRemoved) return;
        // Hides the component from lookups immediately, but it stays registered: a running
        // behaviour still gets its updates until the end of the frame.
        component.IsRemoved = true;
        EngineRuntime.Require().QueueDestroy(component);
    }

    /// <summary>
    /// Skips the queue. If the object was also queued, the later DestroyNow finds IsDestroyed set
    /// and returns.
    /// </summary>
    public static void DestroyImmediate(GameObject? obj) => obj?.DestroyNow();

    /// <summary>Marks a root object (or the root of the given object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Scenes are left by whole trees, so passing a child keeps its root and all its siblings
        // too.
        var root = obj.Transform.Root.GameObject;
        var keep = SceneManager.PersistentScene;
        if (root.Scene == keep) return;
        root.Scene?.RemoveRoot(root);
        keep.AddRoot(root);
        root.SetSceneRecursive(keep);
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootsSnapshot())
            {
                var r = FindActive(root, name);
                if (r != null) return r;
            }
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        // Depth first, parent before children, so an outer match hides an inner one. An inactive
        // object hides its whole subtree.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.ChildrenList)
        {
            var r = FindActive(c.GameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootsSnapshot())
            {
                var r = FindTag(root, tag);
                if (r != null) return r;
            }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.ChildrenList)
        {
            var r = FindTag(c.GameObject, tag);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every T in the loaded scenes in tree order; active and enabled only unless asked.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootsSnapshot())
                root.GetComponentsInChildren(list, includeInactive);
        // The tree walk has already dropped inactive objects; this drops behaviours switched off
        // on their own. Components that are not behaviours have no such switch and stay.
        if (!includeInactive) list.RemoveAll(t => t is Behaviour b && !b.Enabled);
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Takes the first entry after filtering, so a disabled behaviour is passed over. The full
        // search runs even if the first object matches.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Transform.GetPath();
}
