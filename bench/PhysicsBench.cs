using System.Numerics;
using BenchmarkDotNet.Attributes;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Racers;

namespace TumbleDash.Bench;

/// <summary>
/// The physics of a busy course: 15 of the game's racers (content template racers/Player: capsule root, animated body
/// model and its ragdoll) running laps
/// across 100 static floor and wall boxes through 30 turning kinematic bars, which keep knocking them over; they tumble,
/// get up and run on. <see cref="FixedStepFrame"/> is one engine frame holding exactly one fixed step (fixed updates,
/// ragdoll following, the Jitter step, contact dispatch, animation and ragdoll bone writes; no rendering).
/// <see cref="PhysicsWorldStep"/> is the physics world's step alone, with the bars turned by code between steps.
/// Results are per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Steps = 500;
    private const float Dt = 0.02f;

    private EngineRuntime m_Runtime = null!;
    private PhysicsWorld m_World = null!;
    private readonly List<Transform> m_Bars = new();
    private readonly List<PhysicsBenchRacer> m_Racers = new();
    private float m_Angle;

    [GlobalSetup]
    public void SetUp()
    {
        Log.ResetSinks(console: false);
        m_Runtime = new EngineRuntime(new ManualClock());
        var content = ContentRegistry.Load(RaceNavigationBench.ContentRoot(), typeof(EventController).Assembly);
        BuildCourse(content.GetTemplate(RacerTemplate), m_Bars, m_Racers);
        m_World = PhysicsWorld.Current;
        // Warm up past the first knock-downs and get-ups, so the pools and tables have grown.
        m_Runtime.StepFrames(1500, Dt);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        int falls = 0, regains = 0;
        foreach (var r in m_Racers) { falls += r.Falls; regains += r.Regains; }
        Console.WriteLine($"// falls {falls}, get-ups {regains}, racers down now {m_Racers.Count(r => r.IsDown)}");
        m_Runtime.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void FixedStepFrame() => m_Runtime.StepFrames(Steps, Dt);

    [Benchmark(OperationsPerInvoke = Steps)]
    public void PhysicsWorldStep()
    {
        for (int i = 0; i < Steps; i++)
        {
            m_Angle += 120f * Dt;
            for (int b = 0; b < m_Bars.Count; b++)
                m_Bars[b].LocalRotation = QuaternionX.Euler(0, (b % 2 == 0 ? m_Angle : -m_Angle) + b * 37f, 0);
            m_World.FixedStep(Dt);
        }
    }

    public const int GroundLayer = 8, ObstacleLayer = 9, RacerLayer = 10;
    public const string RacerTemplate = ScriptedRacer.TEMPLATE;

    /// <summary>Builds the course in the active scene: 100 static boxes, 30 kinematic bars, 15 racers of <paramref name="racer"/>.</summary>
    public static void BuildCourse(ContentTemplate racer, List<Transform> bars, List<PhysicsBenchRacer> racers)
    {
        var floorMat = new Material("Floor", new Color(0.5f, 0.7f, 0.9f));
        var barMat = new Material("Bar", new Color(0.9f, 0.3f, 0.3f));
        // 8 x 8 floor tiles of 5 m and 36 wall blocks around them: 100 static boxes.
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++)
                StaticBox(new Vector3(-17.5f + x * 5, -0.5f, -17.5f + z * 5), new Vector3(5, 1, 5), floorMat, GroundLayer);
        for (int i = 0; i < 9; i++)
        {
            float t = -20f + i * 5f;
            StaticBox(new Vector3(t, 0.5f, -20.5f), new Vector3(4.5f, 1, 1), floorMat, GroundLayer);
            StaticBox(new Vector3(t, 0.5f, 20.5f), new Vector3(4.5f, 1, 1), floorMat, GroundLayer);
            StaticBox(new Vector3(-20.5f, 0.5f, t), new Vector3(1, 1, 4.5f), floorMat, GroundLayer);
            StaticBox(new Vector3(20.5f, 0.5f, t), new Vector3(1, 1, 4.5f), floorMat, GroundLayer);
        }
        // 30 turning bars: kinematic bodies turned by their transform.
        for (int i = 0; i < 30; i++)
        {
            float a = i * (MathF.Tau / 30f);
            float r = i % 2 == 0 ? 8f : 13f;
            var pivot = new GameObject("Bar" + i) { Layer = ObstacleLayer };
            pivot.Transform.Position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var arm = new GameObject("Arm", pivot.Transform) { Layer = ObstacleLayer };
            arm.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            arm.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.3f, 0.3f);
            var rend = arm.AddComponent<MeshRenderer>();
            rend.Primitive = PrimitiveMesh.Cube;
            rend.SharedMaterial = barMat;
            arm.Transform.LocalScale = Vector3.One;
            var rb = pivot.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            pivot.AddComponent<PhysicsBenchSpinner>().DegreesPerSecond = i % 2 == 0 ? 120f : -120f;
            bars.Add(pivot.Transform);
        }
        for (int i = 0; i < 15; i++)
        {
            float a = i * (MathF.Tau / 15f);
            float r = 6f + (i % 5) * 2.5f;
            racers.Add(Racer(racer, "Racer" + i, new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r), r, a));
        }
    }

    private static void StaticBox(Vector3 pos, Vector3 size, Material m, int layer)
    {
        var go = new GameObject("Box") { Layer = layer };
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A racer of the template with a driver running laps.</summary>
    public static PhysicsBenchRacer Racer(ContentTemplate template, string name, Vector3 feet, float lapRadius, float angle)
    {
        var driver = ScriptedRacer.Spawn<PhysicsBenchRacer>(template, name, feet, RacerLayer, 1 << ObstacleLayer, 1 << GroundLayer);
        driver.LapRadius = lapRadius;
        driver.Angle = angle;
        return driver;
    }
}

/// <summary>Turns its kinematic body about the vertical at a fixed rate.</summary>
public sealed class PhysicsBenchSpinner : Behaviour
{
    public float DegreesPerSecond = 120f;
    private float m_Angle;

    protected internal override void FixedUpdate()
    {
        m_Angle += DegreesPerSecond * GameTime.FixedDeltaTime;
        Transform.Rotation = QuaternionX.Euler(0, m_Angle, 0);
    }
}

/// <summary>Runs laps round the course centre; the racer's own rules take its falls and get-ups.</summary>
public sealed class PhysicsBenchRacer : ScriptedRacer
{
    public float LapRadius = 8f;
    public float Angle;

    protected override void Run()
    {
        Vector3 p = rigidbody.Position;
        Angle = MathF.Atan2(p.Z, p.X);
        // Run along the circle, steering back onto it.
        Vector3 tangent = new(-MathF.Sin(Angle), 0, MathF.Cos(Angle));
        float radial = new Vector2(p.X, p.Z).Length() - LapRadius;
        Vector3 outward = new(MathF.Cos(Angle), 0, MathF.Sin(Angle));
        Vector3 dir = Vector3.Normalize(tangent - outward * Math.Clamp(radial, -1f, 1f));
        Vector3 v = rigidbody.Velocity;
        rigidbody.Velocity = new Vector3(dir.X * m_MoveSpeed, v.Y, dir.Z * m_MoveSpeed);
        rigidbody.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        SetRuning(1f);
    }
}
