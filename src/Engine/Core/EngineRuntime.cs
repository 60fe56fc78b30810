namespace TumbleDash.Engine.Core;

/// <summary>Work the engine runs once per fixed step, after the behaviours' fixed updates (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float fixedDeltaTime);

    /// <summary>Where the profiler counts this system's time.</summary>
    Subsystem Subsystem => Subsystem.Logic;
}

/// <summary>Where in the frame a frame system runs.</summary>
public enum FramePhase
{
    /// <summary>First thing in a frame: input is read.</summary>
    Input,
    /// <summary>After the frame updates and coroutines (animation).</summary>
    AfterUpdate,
    /// <summary>After the late updates (tweens, particles, trails).</summary>
    AfterLateUpdate,
}

/// <summary>Work the engine runs once per frame in a given phase.</summary>
public interface IFrameSystem
{
    void FrameStep(float deltaTime, float unscaledDeltaTime);

    /// <summary>Where the profiler counts this system's time.</summary>
    Subsystem Subsystem => Subsystem.Logic;
}

/// <summary>
/// The frame loop: input, fixed steps with their accumulator, frame updates, coroutines, late updates,
/// end-of-frame destruction and scene loads. One per run at a time (<see cref="Current"/>, see
/// <see cref="EngineContext"/>); the run's per-frame services (input, the interface's state, what is drawn) are its
/// own and go with it.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>The runtime of the calling flow's run, if one is running.</summary>
    public static EngineRuntime? Current => EngineContext.Existing?.Runtime;

    public static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("No engine runtime is running.");

    internal static bool AwakeDeferred => Current is { } rt && rt.m_DeferDepth > 0;

    /// <summary>The run this runtime plays.</summary>
    public EngineContext Context { get; }

    /// <summary>The runtime's own service state (input, interface, render lists), one object per type.</summary>
    internal ServiceSlots Services { get; } = new();

    /// <summary>
    /// Where the per-frame services keep their state: the running runtime's; before a runtime starts or after it
    /// ended, the run's own (a host or a test setting up or tidying up), which the next runtime does not inherit.
    /// </summary>
    internal static ServiceSlots FrameServices => (Current?.Services ?? EngineContext.Current.Services);

    private readonly IClockSource m_Clock;
    private readonly double m_StartTime;
    private double m_LastTime;
    private double m_Accumulator;
    private int m_DeferDepth;
    private bool m_Disposed;

    private readonly BehaviourList m_Update = new(BehaviourList.Kind.Update);
    private readonly BehaviourList m_Fixed = new(BehaviourList.Kind.Fixed);
    private readonly BehaviourList m_Late = new(BehaviourList.Kind.Late);
    private readonly BehaviourList m_PendingStart = new(BehaviourList.Kind.Start);

    private readonly List<IFixedStepSystem> m_FixedSystems = new();
    private readonly List<IFrameSystem>[] m_FrameSystems = [new(), new(), new()];

    private readonly List<GameObject> m_DestroyQueue = new();
    private readonly List<Component> m_DestroyComponents = new();
    private (string Name, Action<Scene> Build)? m_PendingScene;
    private readonly Scene[] m_Loaded = new Scene[2];

    internal readonly CoroutineScheduler Coroutines;
    public PrefabPools Pools { get; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal IReadOnlyList<Scene> LoadedScenes => m_Loaded;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;

    private readonly HashSet<object> m_PauseHolders = new();

    /// <summary>True while anything holds the game clock (a pause panel, a full-window advert): the scaled
    /// clock, fixed steps and physics stand still; unscaled time runs on. Independent of the time scale.</summary>
    public bool IsGamePaused => m_PauseHolders.Count > 0;

    /// <summary>Stops the game clock until the same holder releases it; several holders may hold at once.</summary>
    public void HoldGameClock(object holder) => m_PauseHolders.Add(holder);

    public void ReleaseGameClock(object holder) => m_PauseHolders.Remove(holder);
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public double RealtimeSinceStartup => m_Clock.Now - m_StartTime;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>Number of fixed steps taken in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    public IClockSource Clock => m_Clock;

    /// <summary>Times the frames and their subsystems while switched on (`--profile`, the race benchmark).</summary>
    public FrameProfiler Profiler { get; } = new();

    public EngineRuntime(IClockSource? clock = null)
    {
        Context = EngineContext.Current;
        if (Context.Runtime is { m_Disposed: false })
            throw new InvalidOperationException("An engine runtime is already running; dispose it first.");
        m_Clock = clock ?? new StopwatchClock();
        // The physics code is compiled before the first frame (once per process), not in the first race frame.
        Physics.PhysicsWarmup.RunOnce();
        m_StartTime = m_LastTime = m_Clock.Now;
        Coroutines = new CoroutineScheduler(this);
        Pools = new PrefabPools();
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene("Untitled");
        m_Loaded[0] = ActiveScene;
        m_Loaded[1] = PersistentScene;
        Application.ResetQuit();
        AddFrameSystem(FramePhase.Input, new InputSystem());
        Context.Runtime = this;
    }

    // ---- Systems ----

    public void AddFixedSystem(IFixedStepSystem system)
    {
        if (!m_FixedSystems.Contains(system)) m_FixedSystems.Add(system);
    }

    public void RemoveFixedSystem(IFixedStepSystem system)
    {
        m_FixedSystems.Remove(system);
        Services.Forget(system);
    }

    public void AddFrameSystem(FramePhase phase, IFrameSystem system)
    {
        var list = m_FrameSystems[(int)phase];
        if (!list.Contains(system)) list.Add(system);
    }

    public void RemoveFrameSystem(FramePhase phase, IFrameSystem system)
    {
        m_FrameSystems[(int)phase].Remove(system);
        Services.Forget(system);
    }

    /// <summary>
    /// The registered system of a type (the first one <paramref name="usable"/> accepts), or one made by
    /// <paramref name="create"/> and registered: in the fixed step when it takes fixed steps, and in
    /// <paramref name="framePhase"/> when one is given and it takes frame steps. Each engine service finds or makes
    /// its system on first use this way.
    /// </summary>
    public T GetOrAddSystem<T>(Func<T> create, FramePhase? framePhase = null, Predicate<T>? usable = null) where T : class
    {
        // The system found or made is kept in the runtime's slot for its type, so the lookups made many times a
        // frame read one slot instead of searching the system lists.
        if (Services.Find<T>() is { } kept && (usable == null || usable(kept))) return kept;
        var found = Search(usable);
        if (found == null)
        {
            found = create();
            if (found is IFixedStepSystem fixedStep) AddFixedSystem(fixedStep);
            if (framePhase is { } phase && found is IFrameSystem frameStep) AddFrameSystem(phase, frameStep);
        }
        Services.Set(found);
        return found;
    }

    /// <summary>Finds a registered system of a type (engine services look each other up this way).</summary>
    public T? GetSystem<T>() where T : class
    {
        if (Services.Find<T>() is { } kept) return kept;
        var found = Search<T>(null);
        if (found != null) Services.Set(found);
        return found;
    }

    private T? Search<T>(Predicate<T>? usable) where T : class
    {
        foreach (var s in m_FixedSystems) if (s is T t && (usable == null || usable(t))) return t;
        foreach (var l in m_FrameSystems) foreach (var s in l) if (s is T t && (usable == null || usable(t))) return t;
        return null;
    }

    // ---- The frame ----

    /// <summary>Runs one frame with the delta read from the clock.</summary>
    public void RunFrame()
    {
        double now = m_Clock.Now;
        double raw = now - m_LastTime;
        m_LastTime = now;
        RunFrameWithDelta((float)raw);
    }

    private void RunFrameWithDelta(float rawDelta)
    {
        bool profile = Profiler.Enabled;
        if (profile) Profiler.BeginFrame();
        FrameCount++;
        float unscaled = Math.Clamp(rawDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = IsGamePaused ? 0f : unscaled * TimeScale;
        UnscaledTime += unscaled;
        ScaledTime += DeltaTime;

        RunSystems(FramePhase.Input);
        FlushStarts();

        // Fixed steps: the scaled frame time feeds the accumulator; the clamp above bounds the burst.
        m_Accumulator += DeltaTime;
        int steps = 0;
        while (m_Accumulator >= FixedDeltaTime - 1e-7 && FixedDeltaTime > 0f)
        {
            m_Accumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            InFixedStep = true;
            RunList(m_Fixed, BehaviourList.Kind.Fixed);
            for (int i = 0; i < m_FixedSystems.Count; i++)
            {
                var system = m_FixedSystems[i];
                long t0 = 0, b0 = 0;
                if (profile) { b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = System.Diagnostics.Stopwatch.GetTimestamp(); }
                try { system.FixedStep(FixedDeltaTime); }
                catch (Exception ex) { Log.Exception(ex); }
                if (profile) Profiler.Add(system.Subsystem, System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - b0);
                if (Profiler.TraceAllocations) Profiler.Trace(system, GC.GetAllocatedBytesForCurrentThread() - b0);
            }
            InFixedStep = false;
            steps++;
        }
        if (m_Accumulator < 0) m_Accumulator = 0;
        FixedStepsLastFrame = steps;

        FlushStarts();
        RunList(m_Update, BehaviourList.Kind.Update);
        long coroutineBytes = Profiler.TraceAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Coroutines.StepAll();
        if (Profiler.TraceAllocations) Profiler.Trace("coroutines", GC.GetAllocatedBytesForCurrentThread() - coroutineBytes);
        RunSystems(FramePhase.AfterUpdate);
        RunList(m_Late, BehaviourList.Kind.Late);
        RunSystems(FramePhase.AfterLateUpdate);
        EndOfFrame();
        if (profile) Profiler.EndFrame();
    }

    private void RunSystems(FramePhase phase)
    {
        var list = m_FrameSystems[(int)phase];
        bool profile = Profiler.Enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var system = list[i];
            long t0 = 0, b0 = 0;
            if (profile) { b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = System.Diagnostics.Stopwatch.GetTimestamp(); }
            try { system.FrameStep(DeltaTime, UnscaledDeltaTime); }
            catch (Exception ex) { Log.Exception(ex); }
            if (profile) Profiler.Add(system.Subsystem, System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - b0);
            if (Profiler.TraceAllocations) Profiler.Trace(system, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
    }

    private void RunList(BehaviourList list, BehaviourList.Kind kind)
    {
        list.BeginIterate();
        int n = list.Count;
        var items = list.Items;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.m_Running) continue;
            if (b.Callbacks.Start && !b.m_Started) continue;
            long traced = Profiler.TraceAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                switch (kind)
                {
                    case BehaviourList.Kind.Update: b.Update(); break;
                    case BehaviourList.Kind.Fixed: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
            if (Profiler.TraceAllocations) Profiler.Trace(b, GC.GetAllocatedBytesForCurrentThread() - traced);
            items = list.Items; // the array may have grown during the call
        }
        list.EndIterate();
    }

    private void FlushStarts()
    {
        while (m_PendingStart.Count > 0)
        {
            m_PendingStart.BeginIterate();
            int n = m_PendingStart.Count;
            for (int i = 0; i < n; i++)
            {
                var b = m_PendingStart.Items[i];
                if (b == null) continue;
                m_PendingStart.Remove(b);
                if (!b.m_Running || b.m_Started) continue;
                b.m_Started = true;
                try { b.Start(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            m_PendingStart.EndIterate();
            m_PendingStart.Compact();
        }
    }

    private void EndOfFrame()
    {
        // Destruction queued during the frame (including by the destruction itself) is applied now.
        while (m_DestroyQueue.Count > 0 || m_DestroyComponents.Count > 0)
        {
            if (m_DestroyComponents.Count > 0)
            {
                var comps = m_DestroyComponents.ToArray();
                m_DestroyComponents.Clear();
                foreach (var c in comps)
                    if (c.IsAttached && !c.GameObject.IsDestroyed) c.GameObject.RemoveComponentNow(c);
            }
            if (m_DestroyQueue.Count > 0)
            {
                var objs = m_DestroyQueue.ToArray();
                m_DestroyQueue.Clear();
                foreach (var o in objs) o.DestroyNow();
            }
        }
        if (m_PendingScene is { } load)
        {
            m_PendingScene = null;
            LoadSceneNow(load.Name, load.Build);
        }
        m_Update.Compact();
        m_Fixed.Compact();
        m_Late.Compact();
    }

    // ---- Registration from behaviours ----

    internal void Register(Behaviour b)
    {
        var cb = b.Callbacks;
        if (cb.Update) m_Update.Add(b);
        if (cb.FixedUpdate) m_Fixed.Add(b);
        if (cb.LateUpdate) m_Late.Add(b);
        if (cb.Start && !b.m_Started) m_PendingStart.Add(b);
        else b.m_Started = true;
    }

    internal void Unregister(Behaviour b)
    {
        m_Update.Remove(b);
        m_Fixed.Remove(b);
        m_Late.Remove(b);
        m_PendingStart.Remove(b);
    }

    internal void QueueDestroy(GameObject go) => m_DestroyQueue.Add(go);
    internal void QueueDestroy(Component c) => m_DestroyComponents.Add(c);

    // ---- Building: wake-ups wait until a whole tree exists ----

    /// <summary>Starts a build during which no behaviour wakes; <see cref="EndBuild"/> wakes the tree.</summary>
    public void BeginBuild() => m_DeferDepth++;

    /// <summary>Ends a build; when it is the outermost one, wakes and enables the given roots in tree order.</summary>
    public void EndBuild(params GameObject[] roots)
    {
        if (m_DeferDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        m_DeferDepth--;
        if (m_DeferDepth > 0) return;
        foreach (var r in roots) if (!r.IsDestroyed) r.RunDeferredAwake();
    }

    // ---- Scenes ----

    internal void QueueSceneLoad(string name, Action<Scene> build) => m_PendingScene = (name, build);

    internal Scene LoadSceneNow(string name, Action<Scene> build)
    {
        var old = ActiveScene;
        old.DestroyAll();
        var scene = new Scene(name);
        ActiveScene = scene;
        m_Loaded[0] = scene;
        BeginBuild();
        try { build(scene); }
        finally { EndBuild(scene.RootsSnapshot()); }
        return scene;
    }

    /// <summary>Every object in the loaded scenes, active or not (pooled instances included), and the renderers
    /// that are switched on: the figures a long run must keep level.</summary>
    public (int Objects, int Renderers) CountLiveObjects()
    {
        int objects = 0;
        for (int s = 0; s < m_Loaded.Length; s++)
        {
            var scene = m_Loaded[s];
            for (int i = 0; i < scene.RootCount; i++) objects += CountTree(scene.GetRoot(i).Transform);
        }
        return (objects, Rendering.RenderWorld.Renderers.Count);
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        var children = t.ChildrenList;
        for (int i = 0; i < children.Count; i++) n += CountTree(children[i]);
        return n;
    }

    // ---- Application events ----

    /// <summary>Tells every active behaviour that the application lost (true) or regained (false) focus.</summary>
    public void NotifyPause(bool paused)
    {
        Application.IsFocused = !paused;
        foreach (var b in ActiveBehaviours()) Behaviour.Invoke(b, paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false));
    }

    /// <summary>Tells every active behaviour that the application quits normally.</summary>
    public void NotifyQuit()
    {
        foreach (var b in ActiveBehaviours()) Behaviour.Invoke(b, static x => x.OnApplicationQuit());
    }

    private List<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var scene in m_Loaded)
            foreach (var root in scene.RootsSnapshot())
                root.GetComponentsInChildren(list);
        list.RemoveAll(static b => !b.m_Running);
        return list;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Coroutines.Clear();
        ActiveScene.DestroyAll();
        PersistentScene.DestroyAll();
        // Systems holding native resources (the physics world) release them with the runtime.
        foreach (var s in m_FixedSystems) (s as IDisposable)?.Dispose();
        foreach (var l in m_FrameSystems) foreach (var s in l) (s as IDisposable)?.Dispose();
        if (Context.Runtime == this) Context.Runtime = null;
    }

    /// <summary>Advances a manual clock by <paramref name="seconds"/> and runs one frame (tests, headless host).</summary>
    public void StepFrame(float seconds)
    {
        if (m_Clock is not ManualClock manual)
            throw new InvalidOperationException("StepFrame needs a ManualClock.");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on a manual clock.</summary>
    public void StepFrames(int frames, float seconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) StepFrame(seconds);
    }
}

/// <summary>An ordered list of behaviours with hole-punching removal, safe to change while iterated.</summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Fixed, Late, Start }

    private readonly Kind m_Kind;
    public Behaviour?[] Items = new Behaviour?[64];
    public int Count;
    private int m_Iterating;
    private bool m_Holes;

    public BehaviourList(Kind kind) => m_Kind = kind;

    private ref int Slot(Behaviour b)
    {
        switch (m_Kind)
        {
            case Kind.Update: return ref b.m_UpdateSlot;
            case Kind.Fixed: return ref b.m_FixedSlot;
            case Kind.Late: return ref b.m_LateSlot;
            default: return ref b.m_StartSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = b;
        slot = Count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        Items[slot] = null;
        slot = -1;
        m_Holes = true;
    }

    public void BeginIterate() => m_Iterating++;
    public void EndIterate() => m_Iterating--;

    /// <summary>Closes the holes left by removals, keeping order.</summary>
    public void Compact()
    {
        if (!m_Holes || m_Iterating > 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = Items[r];
            if (b == null) continue;
            Items[w] = b;
            Slot(b) = w;
            w++;
        }
        for (int i = w; i < Count; i++) Items[i] = null;
        Count = w;
        m_Holes = false;
    }
}
