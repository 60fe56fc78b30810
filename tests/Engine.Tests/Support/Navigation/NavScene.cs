/*
 * Builds navigation test courses from boxes, agents and obstacles and steps them on a manual
 * clock. A test creates the scene first, which starts the runtime and names the ground layer, then
 * adds objects through the static helpers and advances with Step or RunToDestination. Layer names
 * and the debug view are static state, so Dispose puts them back for the next test.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A runtime on a manual clock with a small course built in code, stepped one fixed step per frame.</summary>
internal sealed class NavScene : IDisposable
{
    public const int Ground = 8;
    public readonly EngineRuntime Runtime = new(new ManualClock());

    /// <summary>
    /// The runtime already exists here, since field initializers run before the constructor body.
    /// Names are reset before Ground is defined, so definitions from elsewhere do not linger.
    /// </summary>
    public NavScene()
    {
        Layers.ResetNames();
        Layers.Define(Ground, "Ground");
    }

    public NavigationWorld World => NavigationWorld.Current;

    public void Step(int frames = 1) => Runtime.StepFrames(frames, 0.02f);

    /// <summary>
    /// Center is in world space even under a parent. A null rotation leaves the object's rotation
    /// as created.
    /// </summary>
    public static GameObject Box(Transform? parent, Vector3 center, Vector3 size, int layer = Ground, Quaternion? rotation = null, bool trigger = false)
    {
        var go = new GameObject("Box", parent) { Layer = layer };
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>A flat floor 10 wide from z = 0 to z = 40, top at y = 0, under a root with a surface.</summary>
    public static GameObject Corridor(string key = "Corridor")
    {
        var root = new GameObject("Stage");
        // The top lies at -0.5 + 1/2 = 0, and z spans 20 - 20 = 0 to 20 + 20 = 40.
        Box(root.Transform, new Vector3(0, -0.5f, 20), new Vector3(10, 1, 40));
        root.AddComponent<NavMeshSurface>().BakeKey = key;
        return root;
    }

    /// <summary>
    /// High acceleration and turning rate bring the agent to its speed quickly: at 30 per second
    /// squared, 4 takes about 0.13 s.
    /// </summary>
    public static NavMeshAgent Agent(Vector3 pos, float speed = 4f, float radius = 0.4f)
    {
        var go = new GameObject("Agent");
        go.Transform.Position = pos;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 30f;
        a.AngularSpeed = 720f;
        a.Radius = radius;
        return a;
    }

    public static NavMeshObstacle Blocker(Vector3 center, Vector3 size, bool enabled = true)
    {
        var go = new GameObject("Blocker");
        go.Transform.Position = center;
        var o = go.AddComponent<NavMeshObstacle>();
        o.Shape = NavMeshObstacleShape.Box;
        o.Size = size;
        // Set after shape and size, so a blocker meant to be disabled is still fully configured
        // when a test enables it later.
        o.Enabled = enabled;
        return o;
    }

    /// <summary>Runs until the agent is within 0.2 of its destination; calls <paramref name="each"/> every frame.</summary>
    public bool RunToDestination(NavMeshAgent a, int maxFrames, Action? each = null)
    {
        // Steps before checking, so at least one frame runs even if the agent already stands at
        // its goal. Returns false once maxFrames is spent.
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            each?.Invoke();
            // HasPath is required too, so being near Destination without a path does not count as
            // arrival. Height is ignored.
            if (a.HasPath && Vector2.Distance(XZ(a.Transform.Position), XZ(a.Destination)) < 0.2f) return true;
        }
        return false;
    }

    public static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Tests an unrotated box in plan only, borders excluded: with center x 0 and size x 2, x =
    /// 0.99 is inside and x = 1 is not.
    /// </summary>
    public static bool InsideFootprint(Vector3 p, Vector3 center, Vector3 size) =>
        MathF.Abs(p.X - center.X) < size.X * 0.5f && MathF.Abs(p.Z - center.Z) < size.Z * 0.5f;

    /// <summary>
    /// The runtime goes first, while the layer names it ran with still stand.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        Layers.ResetNames();
        NavMesh.DebugView = false;
    }
}
