using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TumbleDash.Engine.Physics;

/// <summary>What the broad-phase filter, the queries and the contact events need to know about one shape.</summary>
internal sealed class ShapeInfo
{
    /// <summary>The engine collider the shape stands for; null for ragdoll parts.</summary>
    public Collider? Collider;
    public int Layer;
    public bool IsTrigger;
    /// <summary>Shapes with the same non-zero group never touch (a ragdoll and its own racer).</summary>
    public int IgnoreGroup;
    /// <summary>A parked shape touches nothing and is invisible to queries.</summary>
    public bool CollideNothing;

    public static ShapeInfo? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        EngineShape s => s.Info,
        EngineTriangle t => t.Info,
        _ => null,
    };
}

/// <summary>A primitive shape placed in its body's frame, tagged with its engine data.</summary>
internal sealed class EngineShape : TransformedShape
{
    public readonly ShapeInfo Info;

    public EngineShape(RigidBodyShape inner, JVector translation, JMatrix orientation, ShapeInfo info)
        : base(inner, translation, orientation) => Info = info;
}

/// <summary>One triangle of a mesh collider, tagged with its engine data.</summary>
internal sealed class EngineTriangle : TriangleShape
{
    public readonly ShapeInfo Info;

    public EngineTriangle(TriangleMesh mesh, int index, ShapeInfo info) : base(mesh, index) => Info = info;
}
