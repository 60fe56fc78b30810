using System.Numerics;
using BenchmarkDotNet.Attributes;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Bench;

/// <summary>
/// Navigation on a 300-unit course (a 12-wide floor with side walls, two ramps up to platforms and down again, a
/// gap with a bridge, 24 pillar blockers of which half are on at a time): <see cref="Bake300"/> bakes the course
/// (0.25-unit cells); <see cref="AgentStep"/> is one navigation step with 14 agents running to the finish, the
/// blockers switching every second and the agents planning again as their way changes (sent back to the start when
/// they arrive); <see cref="PlanFullCourse"/> plans the whole course for one agent.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Steps = 500;
    private const float Dt = 0.02f;
    public const int GroundLayer = 8;

    private EngineRuntime m_Runtime = null!;
    private NavigationWorld m_World = null!;
    private GameObject m_Course = null!;
    private readonly List<NavMeshObstacle> m_Blockers = new();
    private readonly List<NavMeshAgent> m_Agents = new();
    private int m_Step;

    [GlobalSetup]
    public void SetUp()
    {
        Log.ResetSinks(console: false);
        Layers.ResetNames();
        Layers.Define(GroundLayer, "Ground");
        m_Runtime = new EngineRuntime(new ManualClock());
        m_Course = BuildCourse(m_Blockers);
        m_World = NavigationWorld.Current;
        for (int i = 0; i < 14; i++)
        {
            var go = new GameObject("Agent" + i);
            go.Transform.Position = new Vector3(-4.5f + (i % 7) * 1.5f, 0, -2f - (i / 7) * 2f);
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 2f + (i % 8) * 0.25f;
            a.Acceleration = 8f;
            a.Radius = 0.4f;
            m_Agents.Add(a);
        }
        m_Runtime.StepFrame(Dt);
        foreach (var a in m_Agents) a.SetDestination(new Vector3(0, 0, 298));
        // Warm up: buffers and queues reach their working size.
        for (int i = 0; i < 1000; i++) Step();
        var bake = m_Course.GetComponent<NavMeshSurface>()!.Bake!;
        Console.WriteLine($"// bake {bake.SizeX}x{bake.SizeZ} cells, {bake.NodeCount} walkable, {bake.BakeMilliseconds:0.0} ms; plans so far {m_World.PlanCount}");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Console.WriteLine($"// plans {m_World.PlanCount}, cells expanded by the last search {m_World.LastSearchExpanded}");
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
                a.SetDestination(a.Destination.Z > 150 ? new Vector3(0, 0, 0) : new Vector3(0, 0, 298));
        }
        m_World.FixedStep(Dt);
    }

    [Benchmark]
    public NavigationBake Bake300() => NavigationBake.Build(m_Course, m_Course.GetComponent<NavMeshSurface>()!.Settings, new object());

    [Benchmark(OperationsPerInvoke = Steps)]
    public void AgentStep()
    {
        for (int i = 0; i < Steps; i++) Step();
    }

    [Benchmark]
    public bool PlanFullCourse()
    {
        var a = m_Agents[0];
        a.Warp(new Vector3(0, 0, 1));
        return a.SetDestination(new Vector3(0, 0, 298));
    }

    private static GameObject Box(Transform parent, Vector3 center, Vector3 size, int layer, Quaternion? rot = null)
    {
        var go = new GameObject("Box", parent) { Layer = layer };
        go.Transform.Position = center;
        if (rot is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>The course under a root with a surface; blockers go into <paramref name="blockers"/>.</summary>
    public static GameObject BuildCourse(List<NavMeshObstacle> blockers)
    {
        var root = new GameObject("Course300");
        var t = root.Transform;
        // Floor from z = -10 to 300 with a 3-unit gap at z 200..203 crossed by a 4-wide bridge.
        Box(t, new Vector3(0, -0.5f, 95), new Vector3(12, 1, 210), GroundLayer);
        Box(t, new Vector3(0, -0.5f, 251.5f), new Vector3(12, 1, 97), GroundLayer);
        Box(t, new Vector3(0, -0.1f, 201.5f), new Vector3(4, 0.2f, 5), GroundLayer);
        Box(t, new Vector3(-6.25f, 0.5f, 145), new Vector3(0.5f, 1, 310), 0);
        Box(t, new Vector3(6.25f, 0.5f, 145), new Vector3(0.5f, 1, 310), 0);
        Vector3 slope = new(0, 1.2f, 6);
        foreach (float z0 in new[] { 60f, 140f })
        {
            Box(t, new Vector3(0, 0.5f, z0 + 3), new Vector3(12, 0.2f, slope.Length()), GroundLayer, QuaternionX.LookRotation(slope));
            Box(t, new Vector3(0, 0.6f, z0 + 11), new Vector3(12, 1.2f, 10), GroundLayer);
            Box(t, new Vector3(0, 0.5f, z0 + 19), new Vector3(12, 0.2f, slope.Length()), GroundLayer, QuaternionX.LookRotation(new Vector3(0, -1.2f, 6)));
        }
        root.AddComponent<NavMeshSurface>();
        for (int i = 0; i < 24; i++)
        {
            var go = new GameObject("Pillar" + i);
            go.Transform.Position = new Vector3(-3f + (i % 3) * 3f, 1f, 20f + i * 7.5f);
            var o = go.AddComponent<NavMeshObstacle>();
            o.Shape = NavMeshObstacleShape.Capsule;
            o.Radius = 0.7f;
            o.Height = 2f;
            o.Enabled = (i & 1) == 0;
            blockers.Add(o);
        }
        return root;
    }
}
