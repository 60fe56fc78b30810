using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Demos;

/// <summary>
/// The navigation test bed: a walled course section with a ramp up to a platform and down again and a gap crossed by
/// a narrow bridge; pillars that rise and sink as their blockers switch on and off, a sliding block that carries its
/// blocker; eight agents run to the finish, around whatever stands in their way, and start again. The debug view
/// (walkable area, blockers, paths) is on.
/// </summary>
public sealed class NavDemo : IDemoScene
{
    public string Name => "nav";
    public string Description => "agents running a course section around switching blockers, with the navigation view on";

    public const float FinishZ = 56f;

    public void Build(Scene scene)
    {
        int ground = Layers.NameToLayer("Ground");
        if (ground < 0) { Layers.Define(8, "Ground"); ground = 8; }
        NavMesh.DebugView = true;

        var camera = DemoStage.SkyCameraAndSun(new Color(0.82f, 0.9f, 1f), 40f, 110f, new Color(0.35f, 0.6f, 0.95f), 60f, new Vector3(55f, -30f, 0f));
        var cam = camera.GameObject;
        cam.Transform.Position = new Vector3(0f, 17f, -9f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 20f));

        var floorMat = new Material("Floor", new Color(0.45f, 0.62f, 0.5f));
        var rampMat = new Material("Ramp", new Color(0.72f, 0.62f, 0.88f));
        var wallMat = new Material("Wall", new Color(0.55f, 0.55f, 0.65f));
        var pillarMat = new Material("Pillar", new Color(0.92f, 0.3f, 0.3f)) { Gloss = 0.4f };
        var finishMat = new Material("Finish", new Color(1f, 1f, 1f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(12f, 1f) };

        var course = new GameObject("Course Section");
        var t = course.Transform;
        // Floor z -4..40, gap 40..43 with a 3-wide bridge, floor 43..60.
        Solid(t, "Floor A", new Vector3(0, -0.5f, 18f), new Vector3(12, 1, 44), floorMat, ground);
        Solid(t, "Floor B", new Vector3(0, -0.5f, 51.5f), new Vector3(12, 1, 17), floorMat, ground);
        Solid(t, "Bridge", new Vector3(0, -0.1f, 41.5f), new Vector3(3, 0.2f, 4), rampMat, ground);
        Solid(t, "Wall L", new Vector3(-6.25f, 0.5f, 28f), new Vector3(0.5f, 1, 64), wallMat, 0);
        Solid(t, "Wall R", new Vector3(6.25f, 0.5f, 28f), new Vector3(0.5f, 1, 64), wallMat, 0);
        // A ramp on the right half up to a platform and down again; the left half stays flat.
        Vector3 up = new(0, 1.2f, 6), down = new(0, -1.2f, 6);
        Solid(t, "Ramp Up", new Vector3(3f, 0.5f, 15f), new Vector3(6, 0.2f, up.Length()), rampMat, ground, QuaternionX.LookRotation(up));
        Solid(t, "Platform", new Vector3(3f, 0.6f, 22f), new Vector3(6, 1.2f, 8), rampMat, ground);
        Solid(t, "Ramp Down", new Vector3(3f, 0.5f, 29f), new Vector3(6, 0.2f, down.Length()), rampMat, ground, QuaternionX.LookRotation(down));
        var finish = Box(t, "Finish Line", new Vector3(0, 0.01f, FinishZ), new Vector3(12, 0.02f, 1f), finishMat);
        finish.GetComponent<MeshRenderer>()!.CastShadows = false;
        var surface = course.AddComponent<NavMeshSurface>();
        surface.BakeKey = "NavDemo.Course";

        // Pillars that rise with their blocker on and sink with it off, each on its own beat.
        float[] px = [-3.5f, 0f, 3.5f, -2f, 2f, -4f, 0f, 4f];
        float[] pz = [8f, 10f, 8f, 34f, 36f, 48f, 47f, 48f];
        for (int i = 0; i < px.Length; i++)
        {
            var pillar = Box(null, "Pillar " + i, new Vector3(px[i], 1f, pz[i]), new Vector3(1.6f, 2f, 1.6f), pillarMat, PrimitiveMesh.Cylinder);
            var o = pillar.AddComponent<NavMeshObstacle>();
            o.Shape = NavMeshObstacleShape.Capsule;
            o.Radius = 0.5f;
            o.Height = 1f;
            var sw = pillar.AddComponent<SwitchingPillar>();
            sw.Blocker = o;
            sw.Period = 2.5f + (i % 3) * 0.7f;
            sw.Phase = i * 0.9f;
        }
        // A block sliding across the lane after the bridge.
        var slider = Box(null, "Slider", new Vector3(0, 0.75f, 52f), new Vector3(3f, 1.5f, 1f), wallMat);
        var so = slider.AddComponent<NavMeshObstacle>();
        so.Shape = NavMeshObstacleShape.Box;
        slider.AddComponent<Slide>();

        // Runners: transform-driven agents that start again once they have crossed the finish.
        Color[] colors = [new(0.95f, 0.8f, 0.2f), new(0.3f, 0.7f, 1f), new(0.6f, 0.9f, 0.4f), new(1f, 0.5f, 0.8f),
            new(0.7f, 0.5f, 1f), new(1f, 0.6f, 0.3f), new(0.4f, 0.95f, 0.9f), new(0.9f, 0.9f, 0.9f)];
        for (int i = 0; i < colors.Length; i++)
        {
            var start = new Vector3(-4.2f + (i % 4) * 2.8f, 0f, -2f - (i / 4) * 1.5f);
            var runner = new GameObject("Runner " + i);
            runner.Transform.Position = start;
            var body = Box(runner.Transform, "Body", start + new Vector3(0, 0.6f, 0), new Vector3(0.7f, 0.6f, 0.7f),
                new Material("Runner " + i, colors[i]) { Gloss = 0.3f }, PrimitiveMesh.Capsule);
            Box(runner.Transform, "Nose", start + new Vector3(0, 0.9f, 0.35f), new Vector3(0.2f, 0.2f, 0.2f), wallMat, PrimitiveMesh.Sphere);
            _ = body;
            var agent = runner.AddComponent<NavMeshAgent>();
            agent.Speed = 3f + (i % 4) * 0.6f;
            agent.Acceleration = 10f;
            agent.AngularSpeed = 360f;
            agent.Radius = 0.4f;
            var lap = runner.AddComponent<Lap>();
            lap.Agent = agent;
            lap.Home = start;
        }
    }

    private static GameObject Solid(Transform parent, string name, Vector3 pos, Vector3 size, Material m, int layer, Quaternion? rot = null)
    {
        var go = Box(parent, name, pos, size, m);
        go.Layer = layer;
        if (rot is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static GameObject Box(Transform? parent, string name, Vector3 pos, Vector3 size, Material m, PrimitiveMesh shape = PrimitiveMesh.Cube) =>
        DemoShapes.Box(name, pos, size, m, 0, parent, shape);

    /// <summary>Sends its agent to the finish, and back to its start slot a second after it got there.</summary>
    private sealed class Lap : Behaviour
    {
        public NavMeshAgent Agent = null!;
        public Vector3 Home;
        private float m_Wait = -1f;

        protected override void Update()
        {
            if (!Agent.HasPath && m_Wait < 0f)
            {
                Agent.SetDestination(new Vector3(Home.X * 0.6f, 0f, FinishZ + 2f));
                return;
            }
            if (m_Wait < 0f && Agent.HasPath && Agent.RemainingDistance < 0.3f) m_Wait = 1f;
            if (m_Wait >= 0f)
            {
                m_Wait -= GameTime.DeltaTime;
                if (m_Wait < 0f)
                {
                    Agent.Warp(Home);
                    Agent.SetDestination(new Vector3(Home.X * 0.6f, 0f, FinishZ + 2f));
                }
            }
        }
    }

    /// <summary>Raises its pillar with the blocker on and sinks it with the blocker off, switching every period.</summary>
    private sealed class SwitchingPillar : Behaviour
    {
        public NavMeshObstacle Blocker = null!;
        public float Period = 3f;
        public float Phase;
        private float m_Time;

        protected override void Update()
        {
            m_Time += GameTime.DeltaTime;
            bool on = ((int)((m_Time + Phase) / Period) & 1) == 0;
            if (Blocker.Enabled != on) Blocker.Enabled = on;
            Vector3 p = Transform.Position;
            float target = on ? 1f : -1.2f;
            p.Y = MathX.MoveTowards(p.Y, target, 6f * GameTime.DeltaTime);
            Transform.Position = p;
        }
    }

    /// <summary>Slides its block from side to side; its blocker follows it.</summary>
    private sealed class Slide : Behaviour
    {
        private float m_Time;

        protected override void Update()
        {
            m_Time += GameTime.DeltaTime;
            Vector3 p = Transform.Position;
            p.X = 3.5f * MathF.Sin(m_Time * 0.8f);
            Transform.Position = p;
        }
    }
}
