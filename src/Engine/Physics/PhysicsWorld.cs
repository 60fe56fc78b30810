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
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>The transform pose as last written or read, to tell code moves (teleports) from our own writes.</summary>
    public Vector3 WrittenPos;
    public Quaternion WrittenRot;
    /// <summary>A static collider's body that has started to move and is now kinematic.</summary>
    public bool Promoted;
    public bool MassDirty;
    /// <summary>Velocities before the step, for the relative velocity of new contacts.</summary>
    public JVector PreVelocity, PreAngular;

    public PhysicsBody(RigidBody jb, Rigidbody? rb, Transform t)
    {
        Jb = jb; Rigidbody = rb; Transform = t;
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
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    public Subsystem Subsystem => Subsystem.Physics;

    private static PhysicsWorld? s_Cached;
    private static EngineRuntime? s_CachedRuntime;

    internal readonly World World;
    private readonly uint[] m_Matrix = new uint[32];
    private bool m_Disposed;

    internal readonly List<PhysicsBody> Bodies = new();
    private readonly List<Rigidbody> m_DirtyRigidbodies = new();
    private readonly List<Collider> m_DirtyColliders = new();
    private readonly List<PhysicsBody> m_BodiesToRemove = new();
    private readonly List<PhysicsBody> m_MassDirty = new();
    private readonly List<Collider> m_TempColliders = new();
    private readonly List<RigidBodyShape> m_TempShapes = new();
    private readonly List<Arbiter> m_TempArbiters = new();
    private readonly Dictionary<ulong, ShapeInfo> m_ShapeInfos = new();

    // Solid contacts: live arbiters, collider pairs, queued begin/end from the step.
    private readonly Dictionary<Arbiter, ArbiterEntry> m_Live = new();
    private readonly List<(bool Begin, Arbiter Arbiter, Collider A, Collider B)> m_ContactQueue = new();
    private readonly Dictionary<PairKey, PairState> m_Pairs = new();
    private readonly List<PairState> m_PairList = new();
    private readonly Stack<PairState> m_PairPool = new();
    private readonly List<PairState> m_PairsToRecycle = new();
    private readonly Action<Arbiter> m_OnBegin, m_OnEnd;

    // Triggers: pairs seen overlapping by the broad-phase filter this step and the last.
    private List<TriggerPair> m_TrigCur = new(), m_TrigPrev = new();
    private HashSet<TriggerPair> m_TrigCurSet = new(), m_TrigPrevSet = new();

    private readonly List<ContactEvent> m_Events = new();
    private readonly Collision m_Collision = new();
    private readonly List<Component> m_Receivers = new();

    // Queries.
    private readonly DynamicTree.RayCastFilterPre m_RayPre;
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
            var rt = EngineRuntime.Require();
            if (ReferenceEquals(s_CachedRuntime, rt) && s_Cached is { m_Disposed: false }) return s_Cached;
            var w = rt.GetSystem<PhysicsWorld>();
            if (w == null || w.m_Disposed)
            {
                w = new PhysicsWorld();
                rt.AddFixedSystem(w);
            }
            s_Cached = w;
            s_CachedRuntime = rt;
            return w;
        }
    }

    /// <summary>The running engine's world if one was made, without making one.</summary>
    internal static PhysicsWorld? Existing
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return null;
            if (ReferenceEquals(s_CachedRuntime, rt) && s_Cached is { m_Disposed: false }) return s_Cached;
            var w = rt.GetSystem<PhysicsWorld>();
            return w is { m_Disposed: false } ? w : null;
        }
    }

    public PhysicsWorld()
    {
        World = new World
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = SolveMode.Deterministic,
        };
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
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "Layers are 0..31.");
        bool was = GetIgnoreLayerCollision(a, b);
        if (ignore) { m_Matrix[a] &= ~(1u << b); m_Matrix[b] &= ~(1u << a); }
        else { m_Matrix[a] |= 1u << b; m_Matrix[b] |= 1u << a; }
        if (was == ignore) return;
        // Existing arbiters keep colliding on cached contacts until their cache is cleared.
        foreach (var body in World.RigidBodies) body.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (m_Matrix[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (m_Matrix[a] & (1u << b)) != 0;

    // ---- Structure changes (applied at the next step or query) ----

    internal void MarkDirty(Collider c)
    {
        if (m_Disposed || c.DirtyQueued) return;
        c.DirtyQueued = true;
        m_DirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (m_Disposed || rb.DirtyQueued) return;
        rb.DirtyQueued = true;
        m_DirtyRigidbodies.Add(rb);
    }

    /// <summary>Applies queued enables, disables, destructions and shape changes to the Jitter world.</summary>
    public void SyncStructure()
    {
        if (m_Disposed || (m_DirtyRigidbodies.Count == 0 && m_DirtyColliders.Count == 0)) return;
        for (int i = 0; i < m_DirtyRigidbodies.Count; i++)
        {
            var rb = m_DirtyRigidbodies[i];
            rb.DirtyQueued = false;
            bool want = rb.IsAttached && !rb.IsRemoved && rb.IsActiveAndEnabled;
            if (want && rb.Body == null)
            {
                CreateRigidbodyBody(rb);
                m_TempColliders.Clear();
                rb.GameObject.GetComponentsInChildren(m_TempColliders);
                for (int k = 0; k < m_TempColliders.Count; k++) MarkDirty(m_TempColliders[k]);
            }
            else if (!want && rb.Body != null)
            {
                var body = rb.Body;
                for (int k = 0; k < body.Colliders.Count; k++) MarkDirty(body.Colliders[k]);
                rb.CaptureState();
                m_BodiesToRemove.Add(body);
                rb.Body = null;
            }
        }
        m_DirtyRigidbodies.Clear();

        for (int i = 0; i < m_DirtyColliders.Count; i++)
        {
            var c = m_DirtyColliders[i];
            c.DirtyQueued = false;
            UpdateCollider(c);
        }
        m_DirtyColliders.Clear();

        for (int i = 0; i < m_BodiesToRemove.Count; i++)
        {
            var body = m_BodiesToRemove[i];
            while (body.Colliders.Count > 0) Detach(body.Colliders[^1]);
            RemoveBody(body);
        }
        m_BodiesToRemove.Clear();

        for (int i = 0; i < m_MassDirty.Count; i++)
        {
            m_MassDirty[i].MassDirty = false;
            if (m_MassDirty[i].Jb.IsValid) ApplyMass(m_MassDirty[i]);
        }
        m_MassDirty.Clear();
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void UpdateCollider(Collider c)
    {
        bool want = c.IsAttached && !c.IsRemoved && c.IsActiveAndEnabled;
        if (!want) { Detach(c); return; }
        var rb = c.CanMove ? FindRigidbody(c) : null;
        if (rb != null && rb.Body == null) CreateRigidbodyBody(rb);
        var target = rb?.Body;
        bool rebuild = c.NeedsRebuild;
        c.NeedsRebuild = false;
        if (target == null)
        {
            if (c.Body != null && c.Body.Rigidbody == null && !rebuild) return;
            Detach(c);
            CreateStaticBody(c);
            return;
        }
        if (c.Body == target && !rebuild) return;
        Detach(c);
        AttachTo(c, target);
    }

    private RigidBody NewJitterBody(Transform t)
    {
        var jb = World.CreateRigidBody();
        jb.Position = t.Position.ToJ();
        jb.Orientation = Quaternion.Normalize(t.Rotation).ToJ();
        jb.BeginCollide += m_OnBegin;
        jb.EndCollide += m_OnEnd;
        return jb;
    }

    private void CreateRigidbodyBody(Rigidbody rb)
    {
        var jb = NewJitterBody(rb.Transform);
        var body = new PhysicsBody(jb, rb, rb.Transform);
        jb.Tag = body;
        rb.Body = body;
        rb.ApplyAll();
        Bodies.Add(body);
        QueueMass(body);
    }

    private void CreateStaticBody(Collider c)
    {
        var jb = NewJitterBody(c.Transform);
        var body = new PhysicsBody(jb, null, c.Transform);
        jb.Tag = body;
        AddShapes(c, body, Vector3.Zero, Quaternion.Identity);
        jb.MotionType = MotionType.Static;
        Bodies.Add(body);
    }

    private void AttachTo(Collider c, PhysicsBody body)
    {
        Quaternion inv = Quaternion.Inverse(Quaternion.Normalize(body.Transform.Rotation));
        Vector3 relPos = Vector3.Transform(c.Transform.Position - body.Transform.Position, inv);
        Quaternion relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
        AddShapes(c, body, relPos, relRot);
        QueueMass(body);
    }

    private void AddShapes(Collider c, PhysicsBody body, Vector3 relPos, Quaternion relRot)
    {
        m_TempShapes.Clear();
        c.BuildShapes(relPos, relRot, c.Transform.LossyScale, m_TempShapes);
        for (int i = 0; i < m_TempShapes.Count; i++)
        {
            var s = m_TempShapes[i];
            body.Jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            m_ShapeInfos[s.ShapeId] = c.Info;
            c.Shapes.Add(s);
        }
        body.Colliders.Add(c);
        c.Body = body;
        ApplyMaterial(body);
    }

    private void QueueMass(PhysicsBody body)
    {
        if (body.MassDirty) return;
        body.MassDirty = true;
        m_MassDirty.Add(body);
    }

    internal static void ApplyMass(PhysicsBody body)
    {
        if (body.Rigidbody == null) return;
        var jb = body.Jb;
        bool solid = false;
        foreach (var s in jb.Shapes) if (s is EngineShape) { solid = true; break; }
        if (solid) jb.SetMassInertia(body.Rigidbody.Mass);
        else jb.SetMassInertia(JSymmetricMatrix.Identity, body.Rigidbody.Mass, false);
    }

    private static void ApplyMaterial(PhysicsBody body)
    {
        float f = 0f, r = 0f;
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            f = MathF.Max(f, body.Colliders[i].Friction);
            r = MathF.Max(r, body.Colliders[i].Bounciness);
        }
        body.Jb.Friction = body.Colliders.Count > 0 ? f : 0.2f;
        body.Jb.Restitution = r;
    }

    private void Detach(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        SynthesizeExits(c);
        ForgetArbiters(body.Jb, body.Rigidbody == null ? null : c);
        for (int i = 0; i < c.Shapes.Count; i++) m_ShapeInfos.Remove(c.Shapes[i].ShapeId);
        body.Colliders.Remove(c);
        c.Body = null;
        if (body.Rigidbody == null)
        {
            RemoveBody(body);
        }
        else if (body.Jb.IsValid)
        {
            for (int i = 0; i < c.Shapes.Count; i++) body.Jb.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            ApplyMaterial(body);
            QueueMass(body);
        }
        c.Shapes.Clear();
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Jb.IsValid)
        {
            ForgetArbiters(body.Jb, null);
            World.Remove(body.Jb);
        }
        Bodies.Remove(body);
    }

    /// <summary>Drops our record of arbiters that Jitter removes without an end event (body or shape removal).</summary>
    private void ForgetArbiters(RigidBody jb, Collider? only)
    {
        foreach (var arb in jb.Contacts)
        {
            if (!m_Live.TryGetValue(arb, out var e)) continue;
            if (only == null || e.A?.Collider == only || e.B?.Collider == only) m_Live.Remove(arb);
        }
    }

    /// <summary>Queues exits for every contact and overlap of a collider leaving the world.</summary>
    private void SynthesizeExits(Collider c)
    {
        for (int i = m_PairList.Count - 1; i >= 0; i--)
        {
            var p = m_PairList[i];
            if (p.A != c && p.B != c) continue;
            if (p.Entered) m_Events.Add(new ContactEvent(EventKind.CollisionExit, p.A, p.B, null));
            RemovePair(p, i);
        }
        for (int i = m_TrigPrev.Count - 1; i >= 0; i--)
        {
            var t = m_TrigPrev[i];
            if (t.Trigger != c && t.Other != c) continue;
            m_Events.Add(new ContactEvent(EventKind.TriggerExit, t.Trigger, t.Other, null));
            m_TrigPrevSet.Remove(t);
            m_TrigPrev.RemoveAt(i);
        }
        for (int i = m_TrigCur.Count - 1; i >= 0; i--)
        {
            var t = m_TrigCur[i];
            if (t.Trigger != c && t.Other != c) continue;
            m_TrigCurSet.Remove(t);
            m_TrigCur.RemoveAt(i);
        }
    }

    private void RemovePair(PairState p, int index)
    {
        m_Pairs.Remove(new PairKey(p.A.Id, p.B.Id));
        m_PairList.RemoveAt(index);
        p.Removed = true;
        m_PairsToRecycle.Add(p);
    }

    /// <summary>
    /// Changes a body's motion type. Jitter drops the contacts between two bodies that are both not dynamic without an
    /// end event when a body turns kinematic or static; those contacts are closed here so no record points at a freed
    /// arbiter (the exit is reported after the next step, as any other).
    /// </summary>
    internal void SetMotionType(RigidBody jb, MotionType to)
    {
        if (jb.MotionType == to) return;
        m_TempArbiters.Clear();
        if (to != MotionType.Dynamic)
        {
            foreach (var arb in jb.Contacts)
            {
                var other = arb.Body1 == jb ? arb.Body2 : arb.Body1;
                if (other.MotionType != MotionType.Dynamic) m_TempArbiters.Add(arb);
            }
        }
        jb.MotionType = to;
        for (int i = 0; i < m_TempArbiters.Count; i++) OnEndCollide(m_TempArbiters[i]);
        m_TempArbiters.Clear();
    }

    // ---- Bodies the engine makes for itself (ragdoll parts) ----

    /// <summary>A body outside any component (a ragdoll part), with one shape tagged by <paramref name="info"/>.</summary>
    internal RigidBody CreatePartBody(RigidBodyShape inner, Vector3 offset, ShapeInfo info, Vector3 position, Quaternion rotation, float mass)
    {
        var jb = World.CreateRigidBody();
        var shape = new EngineShape(inner, offset.ToJ(), JMatrix.Identity, info);
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        jb.SetMassInertia(mass);
        m_ShapeInfos[shape.ShapeId] = info;
        jb.Position = position.ToJ();
        jb.Orientation = rotation.ToJ();
        return jb;
    }

    internal void RemovePartBody(RigidBody jb)
    {
        if (m_Disposed || !jb.IsValid) return;
        ForgetArbiters(jb, null);
        foreach (var s in jb.Shapes) m_ShapeInfos.Remove(s.ShapeId);
        World.Remove(jb);
    }

    // ---- The step ----

    public void FixedStep(float dt)
    {
        if (m_Disposed) return;
        SyncStructure();
        PreStep(dt);
        World.Step(dt, false);
        PostStep();
        ProcessContacts();
        ProcessTriggers();
        Dispatch();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var jb = b.Jb;
            var rb = b.Rigidbody;
            if (rb != null)
            {
                if (rb.IsKinematic)
                {
                    JVector pos;
                    JQuaternion rot;
                    if (rb.HasMoveTarget)
                    {
                        pos = rb.MoveTargetPosition.ToJ();
                        rot = rb.MoveTargetRotation.ToJ();
                    }
                    else
                    {
                        pos = b.Transform.Position.ToJ();
                        rot = Quaternion.Normalize(b.Transform.Rotation).ToJ();
                    }
                    PhysicsMath.DriveTo(jb, pos, rot, dt);
                }
                else
                {
                    Vector3 p = b.Transform.Position;
                    Quaternion q = b.Transform.Rotation;
                    if (p != b.WrittenPos || q != b.WrittenRot)
                    {
                        // Moved by code since our last write: a teleport.
                        jb.Position = p.ToJ();
                        jb.Orientation = Quaternion.Normalize(q).ToJ();
                        b.WrittenPos = p;
                        b.WrittenRot = q;
                    }
                }
            }
            else
            {
                Vector3 p = b.Transform.Position;
                Quaternion q = b.Transform.Rotation;
                if (b.Promoted || p != b.WrittenPos || q != b.WrittenRot)
                {
                    if (!b.Promoted)
                    {
                        // A static collider moved by code becomes kinematic so it pushes instead of teleporting.
                        SetMotionType(jb, MotionType.Kinematic);
                        b.Promoted = true;
                    }
                    PhysicsMath.DriveTo(jb, p.ToJ(), Quaternion.Normalize(q).ToJ(), dt);
                    b.WrittenPos = p;
                    b.WrittenRot = q;
                }
            }
            b.PreVelocity = jb.Velocity;
            b.PreAngular = jb.AngularVelocity;
        }
    }

    private void PostStep()
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var rb = b.Rigidbody;
            if (rb == null) continue;
            if (rb.IsKinematic)
            {
                if (!rb.HasMoveTarget) continue;
                rb.HasMoveTarget = false;
            }
            else if (!b.Jb.IsActive) continue;
            b.Transform.SetPositionAndRotation(b.Jb.Position.ToV(), b.Jb.Orientation.ToQ());
            b.SyncWrittenPose();
        }
    }

    // ---- Contacts ----

    private void OnBeginCollide(Arbiter a)
    {
        ref var key = ref a.Handle.Data.Key;
        m_ShapeInfos.TryGetValue(key.Key1, out var ia);
        m_ShapeInfos.TryGetValue(key.Key2, out var ib);
        if (m_Live.TryGetValue(a, out var old))
        {
            if (old.A == ia && old.B == ib) return; // the same contact raised on its second body
            // A pooled arbiter we missed the end of: close the old contact first.
            OnEndCollide(a);
        }
        m_Live[a] = new ArbiterEntry(ia, ib);
        if (ia?.Collider != null && ib?.Collider != null) m_ContactQueue.Add((true, a, ia.Collider, ib.Collider));
    }

    private void OnEndCollide(Arbiter a)
    {
        if (!m_Live.Remove(a, out var e)) return;
        if (e.A?.Collider != null && e.B?.Collider != null) m_ContactQueue.Add((false, a, e.A.Collider, e.B.Collider));
    }

    private void ProcessContacts()
    {
        for (int i = 0; i < m_ContactQueue.Count; i++)
        {
            var (begin, arb, a, b) = m_ContactQueue[i];
            if (a.Id > b.Id) (a, b) = (b, a);
            var key = new PairKey(a.Id, b.Id);
            if (begin)
            {
                if (!m_Pairs.TryGetValue(key, out var p))
                {
                    p = m_PairPool.Count > 0 ? m_PairPool.Pop() : new PairState();
                    p.A = a; p.B = b; p.Entered = false; p.Removed = false;
                    m_Pairs[key] = p;
                    m_PairList.Add(p);
                }
                p.Arbiters.Add(arb);
            }
            else if (m_Pairs.TryGetValue(key, out var p))
            {
                p.Arbiters.Remove(arb);
                if (p.Arbiters.Count == 0)
                {
                    if (p.Entered) m_Events.Add(new ContactEvent(EventKind.CollisionExit, p.A, p.B, null));
                    RemovePair(p, m_PairList.IndexOf(p));
                }
            }
        }
        m_ContactQueue.Clear();
        for (int i = 0; i < m_PairList.Count; i++)
        {
            var p = m_PairList[i];
            if (!p.Entered) { p.Entered = true; m_Events.Add(new ContactEvent(EventKind.CollisionEnter, p.A, p.B, p)); }
            else if (p.A.Body != null && p.B.Body != null && (p.A.Body.Jb.IsActive || p.B.Body.Jb.IsActive))
                m_Events.Add(new ContactEvent(EventKind.CollisionStay, p.A, p.B, p));
        }
    }

    // ---- Triggers ----

    /// <summary>Called by the broad-phase filter during the step: records a trigger overlap.</summary>
    private void RecordTrigger(Collider trigger, Collider other)
    {
        var tp = new TriggerPair(trigger, other);
        if (m_TrigCurSet.Add(tp)) m_TrigCur.Add(tp);
    }

    private void ProcessTriggers()
    {
        for (int i = 0; i < m_TrigPrev.Count; i++)
        {
            var t = m_TrigPrev[i];
            if (m_TrigCurSet.Contains(t)) continue;
            // The tree skips pairs whose bodies both sleep: re-test those before calling it an exit.
            if (t.Trigger.Body != null && t.Other.Body != null && !t.Trigger.Body.Jb.IsActive && !t.Other.Body.Jb.IsActive
                && ShapesOverlap(t.Trigger, t.Other))
            {
                m_TrigCurSet.Add(t);
                m_TrigCur.Add(t);
                continue;
            }
            m_Events.Add(new ContactEvent(EventKind.TriggerExit, t.Trigger, t.Other, null));
        }
        for (int i = 0; i < m_TrigCur.Count; i++)
        {
            var t = m_TrigCur[i];
            if (!m_TrigPrevSet.Contains(t)) m_Events.Add(new ContactEvent(EventKind.TriggerEnter, t.Trigger, t.Other, null));
        }
        (m_TrigPrev, m_TrigCur) = (m_TrigCur, m_TrigPrev);
        (m_TrigPrevSet, m_TrigCurSet) = (m_TrigCurSet, m_TrigPrevSet);
        m_TrigCur.Clear();
        m_TrigCurSet.Clear();
    }

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        for (int i = 0; i < a.Shapes.Count; i++)
            for (int j = 0; j < b.Shapes.Count; j++)
                if (Overlap(a.Shapes[i], b.Shapes[j])) return true;
        return false;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>The broad-phase filter: layer matrix, ignore groups, and triggers (recorded, never solved).</summary>
    internal bool Filter(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        var ia = ShapeInfo.Of(pa);
        var ib = ShapeInfo.Of(pb);
        if (ia == null || ib == null) return false;
        if (ia.CollideNothing || ib.CollideNothing) return false;
        if (ia.IgnoreGroup != 0 && ia.IgnoreGroup == ib.IgnoreGroup) return false;
        if ((m_Matrix[ia.Layer] & (1u << ib.Layer)) == 0) return false;
        if (!ia.IsTrigger && !ib.IsTrigger) return true;
        if (ia.IsTrigger && ib.IsTrigger) return false;
        var (ti, oi, tp, op) = ia.IsTrigger ? (ia, ib, pa, pb) : (ib, ia, pb, pa);
        var trigger = ti.Collider;
        var other = oi.Collider;
        if (trigger == null || other == null) return false;
        // As in most engines, a trigger reports only when one side has a rigid body.
        if (other.Body?.Rigidbody == null && trigger.Body?.Rigidbody == null) return false;
        if (Overlap((RigidBodyShape)tp, (RigidBodyShape)op)) RecordTrigger(trigger, other);
        return false;
    }

    // ---- Dispatch ----

    private void Dispatch()
    {
        // Callbacks may add or remove objects: the list is read by index and may grow while we go.
        for (int i = 0; i < m_Events.Count; i++)
        {
            var e = m_Events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    bool enter = e.Kind == EventKind.TriggerEnter;
                    DeliverTrigger(e.A, e.B, enter);
                    DeliverTrigger(e.B, e.A, enter);
                    break;
                default:
                    if (e.Pair is { Removed: true }) break;
                    DeliverCollision(e.A, e.B, e.Kind, e.Pair);
                    DeliverCollision(e.B, e.A, e.Kind, e.Pair);
                    break;
            }
        }
        m_Events.Clear();
        for (int i = 0; i < m_PairsToRecycle.Count; i++)
        {
            var p = m_PairsToRecycle[i];
            p.Arbiters.Clear();
            p.A = p.B = null!;
            m_PairPool.Push(p);
        }
        m_PairsToRecycle.Clear();
    }

    private void CollectReceivers(Collider receiver)
    {
        m_Receivers.Clear();
        var go = receiver.GameObject;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) m_Receivers.Add(comps[i]);
        var rbGo = receiver.Body?.Rigidbody?.GameObject;
        if (rbGo != null && rbGo != go)
        {
            comps = rbGo.Components;
            for (int i = 0; i < comps.Count; i++) m_Receivers.Add(comps[i]);
        }
    }

    private void DeliverTrigger(Collider receiver, Collider other, bool enter)
    {
        if (receiver.Body == null || receiver.IsRemoved || !receiver.IsActiveAndEnabled) return;
        CollectReceivers(receiver);
        for (int i = 0; i < m_Receivers.Count; i++)
        {
            if (m_Receivers[i] is not ITriggerListener l || m_Receivers[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void DeliverCollision(Collider receiver, Collider other, EventKind kind, PairState? pair)
    {
        if (receiver.Body == null || receiver.IsRemoved || !receiver.IsActiveAndEnabled) return;
        CollectReceivers(receiver);
        var rb = receiver.Body.Rigidbody;
        int observers = rb?.Listeners.Count ?? 0;
        bool any = observers > 0;
        for (int i = 0; i < m_Receivers.Count && !any; i++)
            any = m_Receivers[i] is ICollisionListener && m_Receivers[i] is Behaviour { IsActiveAndEnabled: true };
        if (!any) return;
        FillCollision(receiver, other, pair);
        for (int i = 0; i < m_Receivers.Count; i++)
        {
            if (m_Receivers[i] is not ICollisionListener l || m_Receivers[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            Call(l, kind);
        }
        for (int i = 0; rb != null && i < rb.Listeners.Count; i++) Call(rb.Listeners[i], kind);
    }

    private void Call(ICollisionListener l, EventKind kind)
    {
        try
        {
            switch (kind)
            {
                case EventKind.CollisionEnter: l.OnCollisionEnter(m_Collision); break;
                case EventKind.CollisionStay: l.OnCollisionStay(m_Collision); break;
                default: l.OnCollisionExit(m_Collision); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void FillCollision(Collider receiver, Collider other, PairState? pair)
    {
        var c = m_Collision;
        c.Collider = other;
        c.ThisCollider = receiver;
        c.ContactCount = 0;
        c.Impulse = Vector3.Zero;
        c.RelativeVelocity = Vector3.Zero;
        if (pair == null || receiver.Body == null || other.Body == null) return;
        // An arbiter closed earlier in this dispatch (a body turned kinematic in a callback) is freed: skip it.
        Arbiter? arb = null;
        for (int i = 0; i < pair.Arbiters.Count && arb == null; i++)
            if (m_Live.ContainsKey(pair.Arbiters[i])) arb = pair.Arbiters[i];
        if (arb == null) return;
        ref ContactData cd = ref arb.Handle.Data;
        bool receiverIsBody1 = arb.Body1 == receiver.Body.Jb;
        uint mask = cd.UsageMask;
        JVector p1 = arb.Body1.Position;
        Vector3 impulse = Vector3.Zero;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            uint bit = k switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
            if ((mask & bit) == 0) continue;
            ref ContactData.Contact ct = ref ContactRef(ref cd, k);
            Vector3 normal = ct.Normal.ToV();
            if (receiverIsBody1) normal = -normal; // Jitter's normal runs from body 1 toward body 2
            Vector3 point = (p1 + ct.RelativePosition1).ToV();
            c.SetContact(n++, new ContactPoint(point, normal, ct.Impulse));
            impulse += normal * ct.Impulse;
        }
        c.ContactCount = n;
        c.Impulse = impulse;
        Vector3 at = n > 0 ? c.GetContact(0).Point : receiver.Body.Jb.Position.ToV();
        c.RelativeVelocity = PointVelocity(other.Body, at) - PointVelocity(receiver.Body, at);
    }

    private static ref ContactData.Contact ContactRef(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 PointVelocity(PhysicsBody b, Vector3 point)
    {
        Vector3 r = point - b.Jb.Position.ToV();
        return b.PreVelocity.ToV() + Vector3.Cross(b.PreAngular.ToV(), r);
    }

    // ---- Queries ----

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var info = ShapeInfo.Of(proxy);
        if (info?.Collider == null || info.CollideNothing) return false;
        if (m_QueryIgnoreGroup != 0 && info.IgnoreGroup == m_QueryIgnoreGroup) return false;
        if ((m_QueryMask & (1 << info.Layer)) == 0) return false;
        return m_QueryTriggers || !info.IsTrigger;
    }

    /// <summary>The nearest collider on <paramref name="layerMask"/> along a ray; triggers only when asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool queryTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers, 0);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool queryTriggers, int ignoreGroup)
    {
        hit = default;
        if (m_Disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        SyncStructure();
        Vector3 dir = direction / len;
        m_QueryMask = layerMask;
        m_QueryTriggers = queryTriggers;
        m_QueryIgnoreGroup = ignoreGroup;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool ok = World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, m_RayPre, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        m_QueryIgnoreGroup = 0;
        if (!ok || ShapeInfo.Of(proxy)?.Collider is not { } col) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.LengthSquared() > 0f ? normal.ToV() : -dir;
        hit.Distance = lambda;
        hit.Collider = col;
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> every collider on the mask touching the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything, bool queryTriggers = false)
    {
        if (m_Disposed || !(radius > 0f)) return 0;
        SyncStructure();
        m_QueryMask = layerMask;
        m_QueryTriggers = queryTriggers;
        m_QuerySphere.Radius = radius;
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        m_QueryProxies.Clear();
        World.DynamicTree.Query(m_QueryProxies, box);
        int added = 0;
        for (int i = 0; i < m_QueryProxies.Count; i++)
        {
            var proxy = m_QueryProxies[i];
            if (!RayPre(proxy) || proxy is not RigidBodyShape shape) continue;
            var col = ShapeInfo.Of(proxy)!.Collider!;
            if (results.Contains(col)) continue;
            var jb = shape.RigidBody;
            if (!NarrowPhase.Overlap(m_QuerySphere, shape, JQuaternion.Identity, jb.Orientation, c, jb.Position)) continue;
            results.Add(col);
            added++;
        }
        return added;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        World.Dispose();
        if (ReferenceEquals(s_Cached, this)) { s_Cached = null; s_CachedRuntime = null; }
    }

    public bool IsDisposed => m_Disposed;

    // ---- Types ----

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly record struct ContactEvent(EventKind Kind, Collider A, Collider B, PairState? Pair);

    private readonly record struct PairKey(int A, int B);

    private readonly record struct TriggerPair(Collider Trigger, Collider Other);

    private readonly record struct ArbiterEntry(ShapeInfo? A, ShapeInfo? B);

    private sealed class PairState
    {
        public Collider A = null!, B = null!;
        public readonly List<Arbiter> Arbiters = new(1);
        public bool Entered, Removed;
    }

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => world.Filter(a, b);
    }
}
