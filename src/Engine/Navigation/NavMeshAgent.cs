using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Navigation;

/// <summary>
/// Moves its object over the walkable area to a destination: it plans a path of corners, runs along it at
/// <see cref="Speed"/> with <see cref="Acceleration"/> and turns at <see cref="AngularSpeed"/>, keeps clear of other
/// agents, and plans again when a blocker switches on or off across its way. With a non-kinematic
/// <see cref="Rigidbody"/> on the object it drives the body's velocity (so contacts still push it); otherwise it
/// writes the transform. Updated once per fixed step.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Body radius, kept clear of other agents.</summary>
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Height of the object's origin above the walkable surface.</summary>
    public float BaseOffset { get; set; }
    /// <summary>Slow down before the destination instead of running into it.</summary>
    public bool AutoBraking { get; set; } = true;
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>The areas the agent may walk on (bit i = area i).</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    /// <summary>How strongly the agent steers away from agents closer than their radii plus <see cref="SeparationMargin"/>.</summary>
    public float SeparationWeight { get; set; } = 1.5f;
    public float SeparationMargin { get; set; } = 0.3f;
    /// <summary>The body driven; found on the object when it is first enabled.</summary>
    public Rigidbody? Body { get; set; }

    /// <summary>A stopped agent keeps its path but brakes to a halt.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Velocity { get; internal set; }
    public bool HasPath => m_CornerCount > 0;
    public bool PathPending => m_ReplanQueued;
    public NavMeshPathStatus PathStatus { get; internal set; } = NavMeshPathStatus.PathInvalid;
    /// <summary>The destination on the walkable area the path leads to.</summary>
    public Vector3 Destination { get; internal set; }
    /// <summary>The corner the agent runs toward now.</summary>
    public Vector3 SteeringTarget => m_CornerCount > 0 ? m_Corners[m_CornerIndex] : Transform.Position;
    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance { get; internal set; }
    /// <summary>True while the agent stands on (or within reach of) a walkable cell of an enabled surface.</summary>
    public bool IsOnNavMesh => Surface != null && Node >= 0;
    /// <summary>The corners of the current path, the agent's position when planned first.</summary>
    public ReadOnlySpan<Vector3> Corners => new(m_Corners, 0, m_CornerCount);
    /// <summary>Number of times a path was planned (destination set or planned again).</summary>
    public int PlanCount { get; internal set; }

    internal NavMeshSurface? Surface;
    internal int SurfaceEpoch;
    internal int Node = -1;
    internal Vector3[] m_Corners = new Vector3[32];
    internal float[] m_Suffix = new float[32];
    internal int m_CornerCount, m_CornerIndex;
    internal int SeenVersion;
    internal bool m_ReplanQueued;
    internal int m_LastPlanStep = int.MinValue / 2;
    // The remaining distance at which a cell freed farther on along the path lies (-1: none): planned again near it.
    internal float m_FreedAheadAt = -1f;
    internal bool HasDestination;
    internal Vector3 RequestedDestination;
    internal Vector3 NextPos;
    internal Quaternion NextRot;
    internal bool Moved;
    internal bool OffMesh;
    internal float OffMeshY, SurfaceY, StepHeight;
    internal bool Registered;

    /// <summary>Plans a path to the walkable point nearest <paramref name="target"/>; false when no walkable area is
    /// in reach of the agent or of the target. The search runs at once while the step's planning budget lasts, else
    /// in one of the next steps (<see cref="PathPending"/> until then).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Error("SetDestination can only be called on an active agent.");
            return false;
        }
        RequestedDestination = target;
        HasDestination = true;
        return NavigationWorld.Current.RequestPlan(this);
    }

    /// <summary>Drops the path; the agent brakes and stands.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        m_CornerCount = 0;
        m_CornerIndex = 0;
        m_ReplanQueued = false;
        RemainingDistance = 0f;
        PathStatus = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Puts the agent on the walkable point nearest <paramref name="position"/> (within 2 units) at once; the
    /// path, if any, is planned again from there.</summary>
    public bool Warp(Vector3 position)
    {
        var world = NavigationWorld.Current;
        if (!world.SamplePosition(position, out var hit, 2f, AreaMask)) return false;
        Vector3 p = hit.Position + new Vector3(0, BaseOffset, 0);
        if (Body != null) Body.Position = p;
        else Transform.Position = p;
        Velocity = Vector3.Zero;
        Surface = null;
        Node = -1;
        if (HasDestination) world.RequestPlan(this);
        return true;
    }

    protected internal override void OnEnable()
    {
        Body ??= GetComponent<Rigidbody>();
        Velocity = Vector3.Zero;
        Surface = null;
        Node = -1;
        NavigationWorld.Current.AddAgent(this);
    }

    protected internal override void OnDisable()
    {
        ResetPath();
        Velocity = Vector3.Zero;
        NavigationWorld.Existing?.RemoveAgent(this);
    }

    internal Vector3 CurrentPosition => Body != null && DrivesBody ? Body.Position : Transform.Position;

    internal bool DrivesBody => Body != null && !Body.IsKinematic && Body.IsActiveAndEnabled;

    internal void EnsureCornerCapacity(int n)
    {
        if (n <= m_Corners.Length) return;
        // PERF: grows only for a path with more corners than any before it.
        int size = Math.Max(n, m_Corners.Length * 2);
        Array.Resize(ref m_Corners, size);
        Array.Resize(ref m_Suffix, size);
    }
}
