using System.Collections;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Core;

/// <summary>
/// The event hub: the one behaviour the engine drives. It locates the controllers below it (and below the static
/// container), registers them, waits for consent when the scene asks for it, then forwards the engine's wake-up,
/// start, frame, fixed-step, late-frame, pause and quit callbacks to them and carries named events.
/// </summary>
public sealed class EventController : Behaviour
{
    /// <summary>The run's hub in charge, its container of objects kept across scenes, and whether a hub checked in.</summary>
    private sealed class Hub
    {
        public EventController? Instance;
        public StaticObjectsContainer? StaticObjects;
        public bool IsCheckInstance;
    }

    private static readonly RunLocal<Hub> s_Hub = new(static () => new Hub());

    /// <summary>Keep the hub's object across scene loads.</summary>
    public bool m_IsDontDestroy;

    /// <summary>Root below which scene groups are searched; may be empty.</summary>
    public GameObject? m_SceneRootObj;

    private bool m_Started;

    private IEventListener[]? m_Listeners;
    private IEventAwake[]? m_AwakeEvents;
    private IEventStart[]? m_StartEvents;
    private IEventUpdate[]? m_UpdateEvents;
    private IEventFixedUpdate[]? m_FixedUpdateEvents;
    private IEventPauseApp[]? m_PauseAppEvents;
    private IEventQuitApp[]? m_QuitAppEvents;
    private IEventLateUpdate[]? m_LateUpdateEvents;

    /// <summary>The hub in charge, or null.</summary>
    public static EventController? Instance => s_Hub.Value.Instance;

    /// <summary>The static-controllers container kept across scene loads, or null.</summary>
    public static StaticObjectsContainer? StaticObjects => s_Hub.Value.StaticObjects;

    /// <summary>True once the behaviour arrays exist (after the consent gate).</summary>
    public bool IsInitialised => m_AwakeEvents != null;

    // ---- Load step ----

    protected override void Awake()
    {
        var run = s_Hub.Value;
        if (!run.IsCheckInstance)
        {
            run.IsCheckInstance = true;
            CheckInstance();
        }
        if (run.Instance != this) return; // not in charge: stays inert

        Log.Info("EventController Awake");
        if (m_IsDontDestroy) GameObject.DontDestroyOnLoad(GameObject);

        HoldStaticObjects();

        LocateController();
        if (m_SceneRootObj != null) LocateGroup(m_SceneRootObj.Transform);

        var consent = GameObject.FindObjectOfType<ConsentController>();
        if (consent == null)
        {
            InitFromAwake();
            return;
        }
        GameObject.SetActive(false);
        var config = Controllers.Get<ServicesController>()?.config;
        consent.StartGetConsent(config, OnConsentDone);
    }

    private void CheckInstance()
    {
        var hubs = GameObject.FindObjectsOfType<EventController>();
        int count = 0;
        EventController? first = null;
        for (int i = 0; i < hubs.Count; i++)
        {
            var hub = hubs[i];
            if (hub.IsRemoved || hub == s_Hub.Value.Instance) continue;
            count++;
            first ??= hub;
        }
        if (count > 1) throw new InvalidOperationException("More than 1 EventController on Scene");
        if (first == null) return;
        var run = s_Hub.Value;
        if (run.Instance != null) GameObject.Destroy(run.Instance.GameObject);
        run.Instance = first;
    }

    private void HoldStaticObjects()
    {
        var run = s_Hub.Value;
        if (run.StaticObjects != null && run.StaticObjects.IsRemoved) run.StaticObjects = null;
        var containers = GameObject.FindObjectsOfType<StaticObjectsContainer>();
        if (run.StaticObjects == null)
        {
            if (containers.Count == 0) return;
            run.StaticObjects = containers[0];
            GameObject.DontDestroyOnLoad(run.StaticObjects.GameObject);
            return;
        }
        for (int i = 0; i < containers.Count; i++)
            if (containers[i] != run.StaticObjects) GameObject.Destroy(containers[i].GameObject);
    }

    private void OnConsentDone()
    {
        if (IsRemoved || GameObject.IsDestroyed) return;
        GameObject.SetActive(true);
        InitFromAwake();
    }

    /// <summary>Registers the hub, then lets every controller two levels below the static container and the hub register itself.</summary>
    public void LocateController()
    {
        Controllers.Add(this);
        var staticParent = StaticParent();
        if (staticParent != null) WalkLocate(staticParent);
        WalkLocate(Transform);
    }

    private static void WalkLocate(Transform parentT)
    {
        for (int i = 0; i < parentT.ChildCount; i++)
        {
            var child = parentT.GetChild(i);
            LocateAt(child);
            for (int j = 0; j < child.ChildCount; j++) LocateAt(child.GetChild(j));
        }
    }

    private static void LocateAt(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        go.GetComponent<IController>()?.LocateController();
    }

    /// <summary>Lets every scene group at any depth below <paramref name="parentT"/>, inactive ones included, store itself.</summary>
    public static void LocateGroup(Transform parentT)
    {
        var groups = parentT.GameObject.GetComponentsInChildren<IGroup>(includeInactive: true);
        for (int i = 0; i < groups.Length; i++) groups[i].LocateGroup();
    }

    private static Transform? StaticParent()
    {
        var c = s_Hub.Value.StaticObjects;
        if (c == null || c.IsRemoved) return null;
        return c.staticControllersParent;
    }

    // ---- Initialisation ----

    /// <summary>Builds the behaviour arrays in scene order, filters the log, asks for 60 fps and wakes the controllers.</summary>
    public void InitFromAwake()
    {
        m_Listeners = Collect<IEventListener>();
        m_AwakeEvents = Collect<IEventAwake>();
        m_StartEvents = Collect<IEventStart>();
        m_UpdateEvents = Collect<IEventUpdate>();
        m_FixedUpdateEvents = Collect<IEventFixedUpdate>();
        m_PauseAppEvents = Collect<IEventPauseApp>();
        m_QuitAppEvents = Collect<IEventQuitApp>();
        m_LateUpdateEvents = Collect<IEventLateUpdate>();

        Log.Filter = Application.IsEditor ? LogType.Log : LogType.Warning;
        Application.TargetFrameRate = 60;

        var awake = m_AwakeEvents;
        for (int i = 0; i < awake.Length; i++)
            if (awake[i].IsActive()) awake[i].BehaviourAwake();
    }

    private T[] Collect<T>() where T : class, IEventBehaviour
    {
        var list = new List<T>();
        var staticParent = StaticParent();
        if (staticParent != null) WalkCollect(staticParent, list);
        WalkCollect(Transform, list);
        return list.ToArray();
    }

    private static void WalkCollect<T>(Transform parentT, List<T> list) where T : class, IEventBehaviour
    {
        for (int i = 0; i < parentT.ChildCount; i++)
        {
            var child = parentT.GetChild(i);
            CollectAt(child, list);
            for (int j = 0; j < child.ChildCount; j++) CollectAt(child.GetChild(j), list);
        }
    }

    private static void CollectAt<T>(Transform t, List<T> list) where T : class, IEventBehaviour
    {
        var c = t.GameObject.GetComponent<T>();
        if (c != null && c.IsActive()) list.Add(c);
    }

    // ---- Start and frame dispatch ----

    protected override void Start()
    {
        Log.Info("EventController Start");
        m_Started = true;
        s_Hub.Value.IsCheckInstance = false;
        var start = m_StartEvents;
        if (start == null) return;
        for (int i = 0; i < start.Length; i++)
            if (start[i].IsActive()) start[i].BehaviourStart();
    }

    // A replaced hub lives until the end of the frame its destruction was asked in; only the hub in charge dispatches.
    protected override void Update()
    {
        var list = m_UpdateEvents;
        if (list == null || s_Hub.Value.Instance != this) return;
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < list.Length; i++)
            if (list[i].IsActive()) list[i].BehaviourUpdate(dt);
    }

    protected override void FixedUpdate()
    {
        var list = m_FixedUpdateEvents;
        if (list == null || s_Hub.Value.Instance != this) return;
        float dt = GameTime.FixedDeltaTime;
        for (int i = 0; i < list.Length; i++)
            if (list[i].IsActive()) list[i].BehaviourFixedUpdate(dt);
    }

    protected override void LateUpdate()
    {
        var list = m_LateUpdateEvents;
        if (list == null || s_Hub.Value.Instance != this) return;
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < list.Length; i++)
            if (list[i].IsActive()) list[i].BehaviourLateUpdate(dt);
    }

    protected override void OnApplicationPause(bool paused)
    {
        var list = m_PauseAppEvents;
        if (list == null || s_Hub.Value.Instance != this) return;
        for (int i = 0; i < list.Length; i++)
            if (list[i].IsActive()) list[i].BehaviourPauseApp(paused);
    }

    protected override void OnApplicationQuit()
    {
        var list = m_QuitAppEvents;
        if (list == null || s_Hub.Value.Instance != this) return;
        for (int i = 0; i < list.Length; i++)
            if (list[i].IsActive()) list[i].BehaviourQuitApp();
    }

    protected override void OnDestroy()
    {
        // A destroyed hub is no longer in charge; its pending delayed events stop with its routines.
        if (s_Hub.Value.Instance == this) s_Hub.Value.Instance = null;
        // A scene torn down before any of its hubs started leaves the next load to run its own uniqueness check.
        if (!m_Started) s_Hub.Value.IsCheckInstance = false;
    }

    // ---- Events ----

    /// <summary>Hands the event, now and completely, to every active listener of the hub in charge; nothing without a hub.</summary>
    public static void RaiseEvent(string gameEvent, EventParam param)
    {
        s_Hub.Value.Instance?.Dispatch(gameEvent, param);
    }

    /// <summary>Dispatches the event after <paramref name="timeDelay"/> seconds of game time through the hub in charge then.</summary>
    public static void RaiseEventDelay(float timeDelay, string gameEvent, EventParam param)
    {
        var hub = s_Hub.Value.Instance;
        if (hub == null) return;
        hub.StartCoroutine(hub.m_Delays.Rent().Set(timeDelay, gameEvent, param));
    }

    // Delayed events are routine objects kept for reuse, so the race's end and other delays allocate nothing.
    private readonly RoutinePool<DelayedEvent> m_Delays = new(4);

    /// <summary>Waits the delay in game time, then raises the event through the hub in charge at that moment.</summary>
    private sealed class DelayedEvent : PooledRoutine
    {
        private readonly WaitForSeconds m_Wait = new(0f);
        private float m_Delay;
        private string? m_Event;
        private EventParam m_Param;
        private bool m_Waited;

        public DelayedEvent Set(float delay, string gameEvent, EventParam param)
        {
            m_Delay = delay;
            m_Event = gameEvent;
            m_Param = param;
            m_Waited = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (m_Event == null) return false;
            if (!m_Waited)
            {
                m_Waited = true;
                m_Wait.Seconds = m_Delay;
                Current = m_Wait;
                return true;
            }
            string gameEvent = m_Event;
            var param = m_Param;
            Clear();
            RaiseEvent(gameEvent, param);
            return false;
        }

        protected override void Clear()
        {
            m_Event = null;
            m_Param = default;
        }
    }

    private void Dispatch(string gameEvent, EventParam param)
    {
        var list = m_Listeners;
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
            if (list[i].IsActive()) list[i].OnEventRaise(gameEvent, param);
    }

    /// <summary>Forgets the hub in charge, the static container and the uniqueness flag (tests start each scenario clean).</summary>
    internal static void ResetStatics()
    {
        s_Hub.Value.Instance = null;
        s_Hub.Value.StaticObjects = null;
        s_Hub.Value.IsCheckInstance = false;
    }
}
