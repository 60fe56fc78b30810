using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TumbleDash.Engine.Core;

/// <summary>A piece of data or behaviour attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? m_GameObject;

    public GameObject GameObject => m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>True once the component or its object has been destroyed or its removal queued.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool IsAttached => m_GameObject != null;

    internal void Attach(GameObject go) => m_GameObject = go;

    /// <summary>Called right after the component joins its object, before any wake-up.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the object's layer changes (physics colliders refresh their filter).</summary>
    protected internal virtual void OnLayerChanged() { }

    internal virtual void Destroyed() => IsRemoved = true;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => m_GameObject == null ? GetType().Name : $"{m_GameObject.Name} ({GetType().Name})";
}

/// <summary>
/// A component with a lifecycle: awake once, enable and disable with its object, start before its first update,
/// frame, fixed-step and late updates, destroy. Coroutines run on it while its object is active.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_Running; // enabled, awake and in an active hierarchy: registered for updates
    internal int m_UpdateSlot = -1, m_FixedSlot = -1, m_LateSlot = -1, m_StartSlot = -1;
    internal readonly List<Coroutine> m_Coroutines = new();

    internal readonly LifecycleMask Callbacks;

    protected Behaviour() => Callbacks = LifecycleMask.For(GetType());

    /// <summary>Enabled behaviours receive updates while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (!IsAttached || IsRemoved) return;
            if (value) { if (GameObject.ActiveInHierarchy && !EngineRuntime.AwakeDeferred) EnsureAwakeAndEnabled(); }
            else if (m_Running) StopRunning();
        }
    }

    public bool IsActiveAndEnabled => m_Running;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Application focus lost or regained (true = paused).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to quit normally.</summary>
    protected internal virtual void OnApplicationQuit() { }

    internal void EnsureAwake()
    {
        if (m_Awoken) { if (m_Enabled && !m_Running) StartRunning(); return; }
        m_Awoken = true;
        Invoke(this, static b => b.Awake());
        if (m_Enabled && GameObject.ActiveInHierarchy && !IsRemoved && !m_Running) StartRunning();
    }

    internal void EnsureAwakeAndEnabled()
    {
        if (IsRemoved) return;
        if (!m_Awoken) EnsureAwake();
        else if (m_Enabled && !m_Running) StartRunning();
    }

    private void StartRunning()
    {
        m_Running = true;
        var rt = EngineRuntime.Require();
        rt.Register(this);
        Invoke(this, static b => b.OnEnable());
    }

    private void StopRunning()
    {
        m_Running = false;
        var rt = EngineRuntime.Require();
        rt.Unregister(this);
        Invoke(this, static b => b.OnDisable());
    }

    internal void HierarchyDeactivated()
    {
        // Deactivating the object (not just disabling the behaviour) stops its routines.
        StopAllCoroutines();
        if (m_Running) StopRunning();
    }

    internal override void Destroyed()
    {
        if (IsAttached && m_Running) StopRunning();
        StopAllCoroutines();
        bool wasAwake = m_Awoken;
        base.Destroyed();
        if (wasAwake) Invoke(this, static b => b.OnDestroy());
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- Coroutines ----

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once per frame as its waits allow.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (!IsAttached || IsRemoved || !GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{(IsAttached ? GameObject.Name : "?")}' is inactive!");
            return null;
        }
        var scheduler = EngineRuntime.Require().Coroutines;
        var runner = scheduler.Rent(this, routine);
        var co = new Coroutine(runner);
        m_Coroutines.Add(co);
        scheduler.Start(runner);
        return co;
    }

    /// <summary>Stops the routine of <paramref name="co"/> if it is still that routine and runs on this behaviour; a handle kept past its routine's end stops nothing.</summary>
    public void StopCoroutine(Coroutine? co)
    {
        if (co is not { IsCurrent: true } c || c.Runner.Owner != this) return;
        c.Runner.Stop();
        m_Coroutines.Remove(c);
    }

    public void StopAllCoroutines()
    {
        for (int i = 0; i < m_Coroutines.Count; i++)
            if (m_Coroutines[i].IsCurrent) m_Coroutines[i].Runner.Stop();
        m_Coroutines.Clear();
    }

    internal void CoroutineFinished(Coroutine co) => m_Coroutines.Remove(co);
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal readonly struct LifecycleMask
{
    public readonly bool Update, FixedUpdate, LateUpdate, Start;

    private LifecycleMask(bool u, bool f, bool l, bool s) { Update = u; FixedUpdate = f; LateUpdate = l; Start = s; }

    // Process-wide: which callbacks a type overrides does not change, so every run shares the answers.
    private static readonly ConcurrentDictionary<Type, LifecycleMask> s_Cache = new();

    public static LifecycleMask For(Type t) => s_Cache.GetOrAdd(t, static type => new LifecycleMask(
        Overrides(type, nameof(Behaviour.Update)),
        Overrides(type, nameof(Behaviour.FixedUpdate)),
        Overrides(type, nameof(Behaviour.LateUpdate)),
        Overrides(type, nameof(Behaviour.Start))));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
