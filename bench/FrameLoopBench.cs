/*
 * Measures the cost of sending frame updates through the event hub instead of letting the engine
 * call each behaviour. One set-up builds controllers below a hub object, the other builds plain
 * behaviours below an ordinary root, and both first reset the shared static state and create a
 * fresh runtime. The two component types do matching sums, but only the controllers raise and
 * receive events, so that cost is part of the hub's result.
 */
using BenchmarkDotNet.Attributes;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Bench;

/// <summary>
/// Frames of the engine loop with a dozen controllers under the event hub (frame, fixed and late updates, three
/// listeners raising an event every frame), next to the same work done by a dozen plain behaviours the engine
/// drives itself. Results are per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Frames = 600;

    private EngineRuntime m_Runtime = null!;

    [GlobalSetup(Target = nameof(HubFrames))]
    public void SetUpHub()
    {
        Start();
        SceneManager.LoadSceneNow("bench", _ =>
        {
            var hub = new GameObject("Hub");
            hub.AddComponent<EventController>();
            Transform? last = null;
            for (int i = 0; i < 12; i++)
            {
                // Even controllers sit directly under the hub and odd ones under the one before,
                // so c1 is a child of c0 and c3 of c2: six pairs, two levels deep.
                var parent = i % 2 == 0 || last == null ? hub.Transform : last;
                var c = new GameObject("c" + i, parent).AddComponent<BenchController>();
                // True for i = 0, 4 and 8, which gives the three raisers.
                c.raiseEachFrame = i % 4 == 0;
                last = c.Transform;
            }
        });
        m_Runtime.StepFrames(60);
    }

    [GlobalSetup(Target = nameof(PlainBehaviourFrames))]
    public void SetUpPlain()
    {
        Start();
        SceneManager.LoadSceneNow("bench", _ =>
        {
            var root = new GameObject("Root");
            for (int i = 0; i < 12; i++) new GameObject("b" + i, root.Transform).AddComponent<BenchBehaviour>();
        });
        m_Runtime.StepFrames(60);
    }

    /// <summary>
    /// Registrations, pooled objects and hub state are static and can outlive a runtime, so they
    /// are cleared before the new one is created and the scene is loaded.
    /// </summary>
    private void Start()
    {
        Log.ResetSinks(console: false);
        Controllers.Clear();
        Pool.Clear();
        EventController.ResetStatics();
        m_Runtime = new EngineRuntime(new ManualClock());
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        m_Runtime.Dispose();
        EventController.ResetStatics();
        Controllers.Clear();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void HubFrames() => m_Runtime.StepFrames(Frames, 1f / 60f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PlainBehaviourFrames() => m_Runtime.StepFrames(Frames, 1f / 60f);
}

public sealed class BenchController : Behaviour, IController, IEventAwake, IEventUpdate, IEventFixedUpdate,
    IEventLateUpdate, IEventListener
{
    private const string TICK = "GamePlay.BENCH_TICK";
    public bool raiseEachFrame;
    public float sum;
    private EventParam m_Param;

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;
    /// <summary>
    /// Built once and reused for each raise, so raising creates no new parameter here; it must run
    /// before the first update that raises.
    /// </summary>
    public void BehaviourAwake() => m_Param = new EventParam(this, 3);

    public void BehaviourUpdate(float deltaTime)
    {
        sum += deltaTime;
        if (raiseEachFrame) EventController.RaiseEvent(TICK, m_Param);
    }

    public void BehaviourFixedUpdate(float deltaTime) => sum += deltaTime;
    /// <summary>
    /// Takes back what the frame update added, so over a whole frame only the fixed steps and
    /// received events move the sum.
    /// </summary>
    public void BehaviourLateUpdate(float deltaTime) => sum -= deltaTime;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        // The tiny addition gives the handler a visible effect without swamping the time sums.
        if (gameEvent == TICK && param.p0 is int) sum += 1e-6f;
    }
}

/// <summary>
/// The baseline's counterpart of BenchController: the same three sums, with the times read from
/// GameTime instead of passed in as arguments.
/// </summary>
public sealed class BenchBehaviour : Behaviour
{
    public float sum;
    protected internal override void Update() => sum += GameTime.DeltaTime;
    protected internal override void FixedUpdate() => sum += GameTime.FixedDeltaTime;
    protected internal override void LateUpdate() => sum -= GameTime.DeltaTime;
}
