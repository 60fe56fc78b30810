using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A fresh runtime on a manual clock, stepped one fixed step (0.02 s) per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const int Ground = 8, Obstacle = 9, Racer = 10;
    public readonly EngineRuntime Runtime = new(new ManualClock());

    public void Step(int frames = 1) => Runtime.StepFrames(frames, 0.02f);

    /// <summary>Steps until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public static GameObject Floor(int layer = Ground, float y = 0f)
    {
        var go = new GameObject("Floor") { Layer = layer };
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return go;
    }

    public static (GameObject Go, Rigidbody Body) Ball(Vector3 pos, float radius = 0.25f, float mass = 1f, int layer = 0)
    {
        var go = new GameObject("Ball") { Layer = layer };
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (go, rb);
    }

    /// <summary>A racer-like body: capsule 1.1 m tall with its origin at the feet.</summary>
    public static (GameObject Go, Rigidbody Body) Capsule(Vector3 feet, int layer = Racer, float mass = 60f)
    {
        var go = new GameObject("Racer") { Layer = layer };
        go.Transform.Position = feet;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.1f;
        cap.Center = new Vector3(0, 0.55f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CanSleep = false;
        return (go, rb);
    }

    public void Dispose() => Runtime.Dispose();
}
