using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Navigation;

/// <summary>Footprint of a navigation blocker.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>An upright cylinder of <see cref="NavMeshObstacle.Radius"/> and <see cref="NavMeshObstacle.Height"/>.</summary>
    Capsule,
    /// <summary>A box of <see cref="NavMeshObstacle.Size"/>.</summary>
    Box,
}

/// <summary>
/// A navigation blocker: while enabled (and carving) it cuts its footprint, widened by the agents' radius, out of the
/// walkable area under it; agents route around it and plan again when it appears on, or leaves, their way. It follows
/// its object when that moves or turns by more than the thresholds.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    private NavMeshObstacleShape m_Shape = NavMeshObstacleShape.Box;
    private Vector3 m_Center;
    private Vector3 m_Size = Vector3.One;
    private float m_Radius = 0.5f;
    private float m_Height = 2f;
    private bool m_Carving = true;

    public NavMeshObstacleShape Shape { get => m_Shape; set { m_Shape = value; Dirty = true; } }
    /// <summary>Offset of the shape in the object's local axes.</summary>
    public Vector3 Center { get => m_Center; set { m_Center = value; Dirty = true; } }
    /// <summary>Full size of the box in the object's local axes.</summary>
    public Vector3 Size { get => m_Size; set { m_Size = value; Dirty = true; } }
    public float Radius { get => m_Radius; set { m_Radius = value; Dirty = true; } }
    public float Height { get => m_Height; set { m_Height = value; Dirty = true; } }
    /// <summary>When false the blocker cuts nothing.</summary>
    public bool Carving { get => m_Carving; set { m_Carving = value; Dirty = true; } }
    /// <summary>Distance the object must move before the cut follows it.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;
    /// <summary>Angle in degrees the object must turn before the cut follows it.</summary>
    public float CarvingTurnThreshold { get; set; } = 2f;

    internal bool Dirty = true;
    internal bool Registered;

    // The cut currently applied: the surface, its epoch, the pose it was made with and the cells touched.
    internal NavMeshSurface? CarvedSurface;
    internal int CarvedEpoch;
    internal Vector3 CarvedPos;
    internal Quaternion CarvedRot;
    internal int CutX0, CutZ0, CutX1, CutZ1;
    internal bool HasCut;
    internal CarveShape Cut;
    /// <summary>Seen moving or turning: cut widened so that small moves need no new cut.</summary>
    internal bool Moving;
    /// <summary>Farthest distance of the cut shape from the object's pivot when cut.</summary>
    internal float CutReach;

    /// <summary>The footprint in world space as last cut: centre, half extents along its own x/z, yaw axes, y range.</summary>
    internal struct CarveShape
    {
        public Vector3 Center;
        public Vector2 AxisX, AxisZ;
        public float HalfX, HalfZ, Radius, Bottom, Top;
        public bool Cylinder;
        /// <summary>Widening on every side beyond the agents' radius (for a moving blocker).</summary>
        public float Margin;
    }

    protected internal override void OnEnable()
    {
        Dirty = true;
        Moving = false;
        NavigationWorld.Current.AddObstacle(this);
    }

    protected internal override void OnDisable() => NavigationWorld.Existing?.RemoveObstacle(this);

    /// <summary>The shape in world space from the current pose.</summary>
    internal CarveShape WorldShape()
    {
        var t = Transform;
        Vector3 scale = t.LossyScale;
        Vector3 a = new(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        Quaternion rot = t.Rotation;
        var shape = new CarveShape { Center = t.TransformPoint(m_Center), Cylinder = m_Shape == NavMeshObstacleShape.Capsule };
        Vector3 ax = Vector3.Transform(Vector3.UnitX, rot), az = Vector3.Transform(Vector3.UnitZ, rot);
        var axx = new Vector2(ax.X, ax.Z);
        var azz = new Vector2(az.X, az.Z);
        shape.AxisX = axx.LengthSquared() > 1e-8f ? Vector2.Normalize(axx) : Vector2.UnitX;
        shape.AxisZ = azz.LengthSquared() > 1e-8f ? Vector2.Normalize(azz) : new Vector2(-shape.AxisX.Y, shape.AxisX.X);
        if (shape.Cylinder)
        {
            shape.Radius = m_Radius * MathF.Max(a.X, a.Z);
            float hh = m_Height * a.Y * 0.5f;
            shape.Bottom = shape.Center.Y - hh;
            shape.Top = shape.Center.Y + hh;
        }
        else
        {
            // The box's extent along the world vertical and its footprint along its own turned axes.
            Vector3 half = m_Size * a * 0.5f;
            Vector3 ux = ax * half.X, uy = Vector3.Transform(Vector3.UnitY, rot) * half.Y, uz = az * half.Z;
            float hy = MathF.Abs(ux.Y) + MathF.Abs(uy.Y) + MathF.Abs(uz.Y);
            shape.Bottom = shape.Center.Y - hy;
            shape.Top = shape.Center.Y + hy;
            shape.HalfX = new Vector2(ux.X, ux.Z).Length() + MathF.Abs(Vector2.Dot(new Vector2(uy.X, uy.Z), shape.AxisX));
            shape.HalfZ = new Vector2(uz.X, uz.Z).Length() + MathF.Abs(Vector2.Dot(new Vector2(uy.X, uy.Z), shape.AxisZ));
        }
        return shape;
    }
}
