using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Physics;

/// <summary>
/// A shape that takes part in physics. On an object under a <see cref="Rigidbody"/> it moves with that body; without
/// one it is static, and follows its transform (as a kinematic part that pushes what it meets) when code moves it.
/// Its layer is its object's layer. Sizes are scaled by the object's scale when the collider is (re)built.
/// </summary>
public abstract class Collider : Behaviour
{
    // Process-wide, as the object ids: unique among every run's colliders.
    private static int s_NextId;

    internal readonly int Id = Interlocked.Increment(ref s_NextId);
    internal readonly ShapeInfo Info;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal PhysicsBody? Body;
    /// <summary>
    /// While the collider is switched off: the body its shapes belong to (its own, or its rigidbody's), kept with the
    /// shapes for when it comes back on.
    /// </summary>
    internal PhysicsBody? ParkedBody;
    /// <summary>Where the shapes sit in a rigidbody's body (relative pose and scale when they were built).</summary>
    internal Vector3 AttachedPosition, AttachedScale;
    internal Quaternion AttachedRotation;
    internal bool DirtyQueued;
    internal bool NeedsRebuild;

    private Vector3 m_Center;
    private bool m_IsTrigger;
    private float m_Friction = 0.2f;
    private float m_Bounciness;

    protected Collider() => Info = new ShapeInfo { Collider = this };

    /// <summary>Offset of the shape from the object's origin, in the object's local axes.</summary>
    public Vector3 Center { get => m_Center; set { m_Center = value; Changed(); } }

    /// <summary>A trigger reports overlaps to <see cref="ITriggerListener"/>s and never pushes anything.</summary>
    public bool IsTrigger { get => m_IsTrigger; set { if (m_IsTrigger == value) return; m_IsTrigger = value; Info.IsTrigger = value; Changed(); } }

    /// <summary>Friction coefficient; a touching pair uses the larger of its two bodies' values.</summary>
    public float Friction { get => m_Friction; set { m_Friction = value; Changed(); } }

    /// <summary>Restitution 0..1; a touching pair uses the larger of its two bodies' values.</summary>
    public float Bounciness { get => m_Bounciness; set { m_Bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }

    public int Layer => GameObject.Layer;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld => Body != null;

    /// <summary>Internal: a group whose members never touch each other (the ragdoll puts its racer's colliders in its group).</summary>
    internal int IgnoreGroup
    {
        get => Info.IgnoreGroup;
        set { if (Info.IgnoreGroup == value) return; Info.IgnoreGroup = value; Body?.Jb.ClearContactCache(); }
    }

    /// <summary>Internal: a collider switched to touch nothing (a fallen racer's own capsule).</summary>
    internal bool CollideNothing
    {
        get => Info.CollideNothing;
        set { if (Info.CollideNothing == value) return; Info.CollideNothing = value; Body?.Jb.ClearContactCache(); }
    }

    /// <summary>Marks the collider for a rebuild of its shape at the next physics update.</summary>
    protected void Changed()
    {
        NeedsRebuild = true;
        if (IsAttached && IsActiveAndEnabled) PhysicsWorld.Existing?.MarkDirty(this);
    }

    protected internal override void OnAttached() => Info.Layer = GameObject.Layer;

    protected internal override void OnLayerChanged()
    {
        Info.Layer = GameObject.Layer;
        Body?.Jb.ClearContactCache();
    }

    // A collider that starts switched off (a door's blocker, say) has its body made and put aside when it wakes, so
    // switching it on in a race puts kept shapes back instead of making a body then.
    protected internal override void Awake()
    {
        if (!Enabled) PhysicsWorld.Current.MarkDirty(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.MarkDirty(this);
    protected internal override void OnDisable() => PhysicsWorld.Existing?.MarkDirty(this);
    protected internal override void OnDestroy() => PhysicsWorld.Existing?.MarkDirty(this);

    /// <summary>Builds the Jitter shapes of this collider placed at <paramref name="pos"/>/<paramref name="rot"/> in its body's frame.</summary>
    internal abstract void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<RigidBodyShape> output);

    /// <summary>True when the collider's shapes may sit on a dynamic body (mesh triangles have no volume).</summary>
    internal virtual bool CanMove => true;

    private protected EngineShape Place(RigidBodyShape inner, Vector3 pos, Quaternion rot, Vector3 scale, Quaternion innerRot)
    {
        Vector3 t = pos + Vector3.Transform(Center * scale, rot);
        JMatrix m = JMatrix.CreateFromQuaternion((rot * innerRot).ToJ());
        return new EngineShape(inner, t.ToJ(), m, Info);
    }

    protected static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box collider; <see cref="Size"/> is the full extent along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Size = Vector3.One;

    public Vector3 Size { get => m_Size; set { m_Size = value; Changed(); } }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<RigidBodyShape> output)
    {
        Vector3 s = Vector3.Max(m_Size * Abs(scale), new Vector3(1e-3f));
        output.Add(Place(new BoxShape(s.X, s.Y, s.Z), pos, rot, scale, Quaternion.Identity));
    }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private float m_Radius = 0.5f;

    public float Radius { get => m_Radius; set { m_Radius = value; Changed(); } }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<RigidBodyShape> output)
    {
        Vector3 a = Abs(scale);
        float r = MathF.Max(1e-3f, m_Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        output.Add(Place(new SphereShape(r), pos, rot, scale, Quaternion.Identity));
    }
}

/// <summary>Axis of a capsule collider in its object's local frame.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule collider; <see cref="Height"/> is the full height, caps included, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float m_Radius = 0.5f;
    private float m_Height = 2f;
    private CapsuleDirection m_Direction = CapsuleDirection.Y;

    public float Radius { get => m_Radius; set { m_Radius = value; Changed(); } }
    public float Height { get => m_Height; set { m_Height = value; Changed(); } }
    public CapsuleDirection Direction { get => m_Direction; set { m_Direction = value; Changed(); } }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<RigidBodyShape> output)
    {
        Vector3 a = Abs(scale);
        (float along, float across, Quaternion inner) = m_Direction switch
        {
            CapsuleDirection.X => (a.X, MathF.Max(a.Y, a.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleDirection.Z => (a.Z, MathF.Max(a.X, a.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (a.Y, MathF.Max(a.X, a.Z), Quaternion.Identity),
        };
        float r = MathF.Max(1e-3f, m_Radius * across);
        float length = MathF.Max(0f, m_Height * along - 2f * r);
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        output.Add(Place(shape, pos, rot, scale, inner));
    }
}

/// <summary>
/// A static collider made of the triangles of an engine <see cref="Mesh"/> (course geometry). It always forms its own
/// body (static, or kinematic when its transform moves); triangles are solid from their front face, the side
/// (B−A)×(C−A) points to.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? m_Mesh;

    public Mesh? Mesh { get => m_Mesh; set { m_Mesh = value; Changed(); } }

    internal override bool CanMove => false;

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<RigidBodyShape> output)
    {
        if (m_Mesh == null || m_Mesh.Indices.Length < 3) return;
        var src = m_Mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
            verts[i] = (pos + Vector3.Transform(src[i] * scale + Center * scale, rot)).ToJ();
        int triCount = m_Mesh.Indices.Length / 3;
        var mesh = new TriangleMesh(verts, m_Mesh.Indices.AsSpan(0, triCount * 3), true);
        for (int i = 0; i < mesh.Indices.Length; i++) output.Add(new EngineTriangle(mesh, i, Info));
    }
}
