using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

/// <summary>One Jitter body with the engine objects it stands for.</summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody Jb;
    /// <summary>The rigid body component; null for a static collider's own body.</summary>
    public readonly Rigidbody? Rigidbody;
    /// <summary>
    /// For a static collider this is the collider's own transform and leads the body; for a dynamic
    /// rigid body the step writes the result back into it.
    /// </summary>
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>The transform pose as last written or read, to tell code moves (teleports) from our own writes.</summary>
    public Vector3 WrittenPos;
    public Quaternion WrittenRot;
    /// <summary>A static collider's body that has started to move and is now kinematic.</summary>
    public bool Promoted;
    /// <summary>
    /// Set while the body waits in the mass queue, so several shape changes in one sync cost a
    /// single mass update.
    /// </summary>
    public bool MassDirty;
    /// <summary>Velocities before the step, for the relative velocity of new contacts.</summary>
    public JVector PreVelocity, PreAngular;

    public PhysicsBody(RigidBody jb, Rigidbody? rb, Transform t)
    {
        Jb = jb; Rigidbody = rb; Transform = t;
        // Starts the written pose equal to the transform, so the first step does not take the
        // starting pose for a move by code.
        SyncWrittenPose();
    }

    public void SyncWrittenPose()
    {
        WrittenPos = Transform.Position;
        WrittenRot = Transform.Rotation;
    }
}

/// <summary>
/// The physics world of the running engine: a Jitter2 world stepped once per fixed step (deterministic solver,
/// single-threaded, two substeps), kept in step with the engine's transforms, with a 32×32 layer collision matrix,
/// trigger and collision callbacks dispatched right after each step, and ray and overlap queries. One per runtime,
/// made and registered on first use (<see cref="Current"/>).
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    public Subsystem Subsystem => Subsystem.Physics;

    internal readonly World World;
    /// <summary>
    /// Bit b of row a is set when layers a and b collide. Both halves are kept equal, because the
    /// filter looks up only one row per pair.
    /// </summary>
    private readonly uint[] m_Matrix = new uint[32];
    private bool m_Disposed;

    internal readonly List<PhysicsBody> Bodies = new();
    private readonly List<Rigidbody> m_DirtyRigidbodies = new();
    private readonly List<Collider> m_DirtyColliders = new();
    private readonly List<PhysicsBody> m_BodiesToRemove = new();
    private readonly List<PhysicsBody> m_BodiesToPark = new();
    private readonly List<PhysicsBody> m_MassDirty = new();
    private readonly List<Collider> m_TempColliders = new();
    private readonly List<RigidBodyShape> m_TempShapes = new();
    private readonly List<Arbiter> m_TempArbiters = new();
    private readonly Dictionary<ulong, ShapeInfo> m_ShapeInfos = new();

    // Solid contacts: live arbiters, collider pairs, queued begin/end from the step. Sized for a full field in
    // a pile-up so that a race frame does not grow them (see JitterReserve for Jitter's own).
    private const int ContactRoom = 1024, EventRoom = 256;
    private readonly Dictionary<Arbiter, ArbiterEntry> m_Live = new(ContactRoom);
    private readonly List<QueuedContact> m_ContactQueue = new(EventRoom);
    private readonly Dictionary<PairKey, PairState> m_Pairs = new(ContactRoom);
    private readonly List<PairState> m_PairList = new(ContactRoom);
    private const int PooledPairs = 256;
    private readonly Stack<PairState> m_PairPool = new(PooledPairs);
    private readonly List<PairState> m_PairsToRecycle = new(EventRoom);
    private readonly Action<Arbiter> m_OnBegin, m_OnEnd;

    // Triggers: pairs seen overlapping by the broad-phase filter this step and the last.
    private List<TriggerPair> m_TrigCur = new(EventRoom), m_TrigPrev = new(EventRoom);
    private HashSet<TriggerPair> m_TrigCurSet = new(EventRoom), m_TrigPrevSet = new(EventRoom);

    private readonly List<ContactEvent> m_Events = new(EventRoom);
    private readonly Collision m_Collision = new();
    private readonly List<Component> m_Receivers = new();

    // Queries.
    private readonly DynamicTree.RayCastFilterPre m_RayPre;
    /// <summary>
    /// The ray filter delegate receives only a proxy, so each query leaves its mask, trigger choice
    /// and ignore group in these fields first.
    /// </summary>
    private int m_QueryMask;
    private bool m_QueryTriggers;
    private int m_QueryIgnoreGroup;
    private readonly List<IDynamicTreeProxy> m_QueryProxies = new();
    private readonly SphereShape m_QuerySphere = new(1f);

    /// <summary>The world of the running engine, made and registered as a fixed-step system on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            return EngineRuntime.Require().GetOrAddSystem(static () => new PhysicsWorld(), usable: static w => !w.m_Disposed);
        }
    }

    /// <summary>The running engine's world if one was made, without making one.</summary>
    internal static PhysicsWorld? Existing
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return null;
            var w = rt.GetSystem<PhysicsWorld>();
            return w is { m_Disposed: false } ? w : null;
        }
    }

    public PhysicsWorld()
    {
        PhysicsWarmup.RunOnce(); // done already when the runtime was made
        World = new World
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = SolveMode.Deterministic,
        };
        JitterReserve.World(World);
        for (int i = 0; i < PooledPairs; i++) m_PairPool.Push(new PairState());
        Array.Fill(m_Matrix, uint.MaxValue);
        World.BroadPhaseFilter = new LayerFilter(this);
        m_OnBegin = OnBeginCollide;
        m_OnEnd = OnEndCollide;
        m_RayPre = RayPre;
    }

    /// <summary>World gravity in units per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => World.Gravity.ToV();
        set => World.Gravity = value.ToJ();
    }

    /// <summary>Milliseconds the last step spent in Jitter's solver (for profiling).</summary>
    public double LastSolveMilliseconds => World.DebugTimings[(int)World.Timings.Solve];

    // ---- Layer matrix ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The cast turns negative numbers into large ones, so a single comparison rejects both
        // ends: -1 becomes 4294967295, which is above 31.
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "Layers are 0..31.");
        bool was = GetIgnoreLayerCollision(a, b);
        // Ignoring layers 2 and 5 clears bit 5 of row 2 and bit 2 of row 5, which keeps the matrix
        // symmetric.
        if (ignore) { m_Matrix[a] &= ~(1u << b); m_Matrix[b] &= ~(1u << a); }
        else { m_Matrix[a] |= 1u << b; m_Matrix[b] |= 1u << a; }
        if (was == ignore) return;
        // Existing arbiters keep colliding on cached contacts until their cache is cleared.
        foreach (var body in World.RigidBodies) body.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (m_Matrix[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (m_Matrix[a] & (1u << b)) != 0;

    // ---- Types ----

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// Pair is set only for enter and stay, which need contact data; exits and trigger events carry
    /// null.
    /// </summary>
    private readonly record struct ContactEvent(EventKind Kind, Collider A, Collider B, PairState? Pair);

    private readonly record struct PairKey(int A, int B);

    /// <summary>
    /// The order matters: the trigger is first, so equal overlaps compare equal whichever way round
    /// the filter met them.
    /// </summary>
    private readonly record struct TriggerPair(Collider Trigger, Collider Other);

    /// <summary>A live contact: the tags of its two shapes and the pair of shape ids it was made for (kept for its end,
    /// when the arbiter's own data may already be freed).</summary>
    private readonly record struct ArbiterEntry(ShapeInfo? A, ShapeInfo? B, ulong Low, ulong High);

    /// <summary>
    /// A begin or end of a contact as Jitter reported it, colliders in id order. Jitter reports them in the order of its
    /// pair table, which is seeded per process, so the step's queue is sorted (collider pair, then shape pair, then the
    /// order reported) before it becomes pairs and events: the same race gives the same events in the same order.
    /// </summary>
    private readonly record struct QueuedContact(bool Begin, Arbiter Arbiter, Collider A, Collider B, ulong Low, ulong High, int Order);

    private sealed class PairState
    {
        public Collider A = null!, B = null!;
        public readonly List<Arbiter> Arbiters = new(4); // a racer's capsule against a mesh floor touches several triangles
        public bool Entered, Removed;
    }

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => world.Filter(a, b);
    }
}
