using System.Numerics;
using BenchmarkDotNet.Attributes;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Course;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Util;

namespace TumbleDash.Bench;

/// <summary>
/// Navigation on the real stages from the repository's content: <see cref="BakeStage"/> bakes one stage template
/// (what the first level on that stage pays once at load; later levels on it reuse the bake);
/// <see cref="RaceStep"/> is one navigation step of a race on the stage with 14 computer racers from the racer
/// template, each sent from a start slot to the stage's target point at a drawn speed, with 16 blockers across the
/// course switching every second (so racers plan again), and the racers sent back to a start slot when they
/// arrive. The racers' bodies are kinematic here, so the agents move them without the physics step.
/// </summary>
[MemoryDiagnoser]
public class RaceNavigationBench
{
    private const int Steps = 500;
    private const float Dt = 0.02f;
    private const int Racers = 14;

    [Params("SimpleFloor", "StrainghtCity", "Beach", "Prison", "Audience", "SlideFloor", "BridgeNew", "Wood1New", "BeachNew")]
    public string Stage { get; set; } = "SimpleFloor";

    private EngineRuntime m_Runtime = null!;
    private NavigationWorld m_World = null!;
    private GameObject m_Stage = null!;
    private NavMeshSurface m_Surface = null!;
    private readonly List<NavMeshObstacle> m_Blockers = new();
    private readonly List<NavMeshAgent> m_Agents = new();
    private readonly List<Vector3> m_Slots = new();
    private Vector3 m_Target;
    private int m_Step;

    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TumbleDash.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void SetUp()
    {
        Log.ResetSinks(console: false);
        m_Runtime = new EngineRuntime(new ManualClock());
        var content = ContentRegistry.Load(ContentRoot(), typeof(StageManager).Assembly);
        m_Stage = PrefabHelper.Clone(content.GetTemplate("stages/" + Stage));
        m_Stage.Transform.Position = Vector3.Zero;
        m_Surface = m_Stage.GetComponent<NavMeshSurface>()!;
        var stage = m_Stage.GetComponent<StageManager>()!;
        m_Target = stage.targetPos!.Position;
        for (int i = 0; i < stage.StartSlotCount; i++) m_Slots.Add(stage.startPos!.GetChild(i).Position);
        m_World = NavigationWorld.Current;

        float zStart = m_Slots[0].Z + 15f, zEnd = m_Target.Z - 10f;
        for (int i = 0; i < 16; i++)
        {
            var go = new GameObject("Blocker" + i);
            go.Transform.Position = new Vector3(-3f + (i % 3) * 3f, 1f, zStart + i * (zEnd - zStart) / 16f);
            var o = go.AddComponent<NavMeshObstacle>();
            o.Shape = NavMeshObstacleShape.Box;
            o.Size = new Vector3(2.5f, 2f, 1f);
            o.Enabled = (i & 1) == 0;
            m_Blockers.Add(o);
        }

        var prefab = content.GetTemplate("racers/AIPlayer");
        var random = new Random(7);
        for (int i = 0; i < Racers; i++)
        {
            var go = PrefabHelper.Clone(prefab);
            go.Transform.Position = m_Slots[i % m_Slots.Count];
            go.GetComponent<Rigidbody>()!.IsKinematic = true;
            var agent = go.GetComponent<AIPlayer>()!.m_NavMeshAgent;
            agent.Speed = 2f + (float)random.NextDouble() * 1.75f;
            agent.Enabled = true;
            m_Agents.Add(agent);
        }
        m_Runtime.StepFrame(Dt);
        foreach (var a in m_Agents) a.SetDestination(m_Target);
        // Warm up: buffers and queues reach their working size.
        for (int i = 0; i < 1000; i++) Step();
        var bake = m_Surface.Bake!;
        Console.WriteLine($"// {Stage}: bake {bake.SizeX}x{bake.SizeZ} cells, {bake.NodeCount} walkable, {bake.BakeMilliseconds:0.0} ms; plans so far {m_World.PlanCount}");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Console.WriteLine($"// {Stage}: plans {m_World.PlanCount}, cells expanded by the last search {m_World.LastSearchExpanded}");
        m_Runtime.Dispose();
    }

    private void Step()
    {
        m_Step++;
        if (m_Step % 50 == 0)
            for (int b = 0; b < m_Blockers.Count; b++)
                m_Blockers[b].Enabled = ((b + m_Step / 50) & 1) == 0;
        for (int i = 0; i < m_Agents.Count; i++)
        {
            var a = m_Agents[i];
            if (a.HasPath && a.RemainingDistance < 0.5f)
            {
                a.Warp(m_Slots[(i + m_Step) % m_Slots.Count]);
                a.SetDestination(m_Target);
            }
        }
        m_World.FixedStep(Dt);
    }

    [Benchmark]
    public NavigationBake BakeStage() => NavigationBake.Build(m_Stage, m_Surface.Settings, new object());

    [Benchmark(OperationsPerInvoke = Steps)]
    public void RaceStep()
    {
        for (int i = 0; i < Steps; i++) Step();
    }
}
