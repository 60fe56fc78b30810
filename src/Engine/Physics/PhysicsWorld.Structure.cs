using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

// Structure changes: bodies and shapes made, parked, moved between bodies and removed as components come and go.
public sealed partial class PhysicsWorld
{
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
                if (rb.ParkedBody is { Jb.IsValid: true } parked) UnparkRigidbody(rb, parked);
                else
                {
                    rb.ParkedBody = null;
                    CreateRigidbodyBody(rb);
                }
                m_TempColliders.Clear();
                rb.GameObject.GetComponentsInChildren(m_TempColliders);
                for (int k = 0; k < m_TempColliders.Count; k++) MarkDirty(m_TempColliders[k]);
            }
            else if (!want && rb.Body != null)
            {
                var body = rb.Body;
                for (int k = 0; k < body.Colliders.Count; k++) MarkDirty(body.Colliders[k]);
                rb.CaptureState();
                rb.Body = null;
                // Switched off (a pooled racer or obstacle put away), the body is kept for when it comes back:
                // a new Jitter body would grow its contact lists again in the next race's frames.
                if (rb.IsAttached && !rb.IsRemoved)
                {
                    rb.ParkedBody = body;
                    m_BodiesToPark.Add(body);
                }
                else m_BodiesToRemove.Add(body);
            }
            else if (!want && rb.IsRemoved && rb.ParkedBody != null)
            {
                m_BodiesToRemove.Add(rb.ParkedBody);
                rb.ParkedBody = null;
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

        for (int i = 0; i < m_BodiesToPark.Count; i++) ParkRigidbody(m_BodiesToPark[i]);
        m_BodiesToPark.Clear();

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
        if (!want)
        {
            // A collider switched off keeps its shapes (and its own body) for when it comes back on; one parked
            // already stays so (its object put away with it, say) unless it is gone or its shapes must be rebuilt.
            if (c.IsAttached && !c.IsRemoved && c.Body != null) Park(c);
            else if (c.IsAttached && !c.IsRemoved && c.ParkedBody != null && !c.NeedsRebuild) { }
            else if (WaitsSwitchedOff(c))
            {
                // Awake but not yet switched on, with no rigidbody to join: its own body is made and parked now.
                Detach(c);
                c.NeedsRebuild = false;
                CreateStaticBody(c);
                Park(c);
            }
            else Detach(c);
            return;
        }
        var rb = c.CanMove ? FindRigidbody(c) : null;
        if (rb != null && rb.Body == null) CreateRigidbodyBody(rb);
        var target = rb?.Body;
        bool rebuild = c.NeedsRebuild;
        c.NeedsRebuild = false;
        if (target == null)
        {
            if (c.Body != null && c.Body.Rigidbody == null && !rebuild) return;
            if (c.ParkedBody is { Rigidbody: null } && !rebuild && c.Body == null) { Unpark(c); return; }
            Detach(c);
            CreateStaticBody(c);
            return;
        }
        if (c.Body == target && !rebuild) return;
        if (c.ParkedBody == target && c.Body == null && !rebuild && target.Jb.IsValid && SameAttachedPose(c, target)) { UnparkOnto(c, target); return; }
        Detach(c);
        AttachTo(c, target);
    }

    /// <summary>
    /// An awake collider switched off that would have a static body of its own (no rigidbody above it). Its object may
    /// be inactive by now (a door made and put aside until its row is shown): the body is parked all the same.
    /// </summary>
    private static bool WaitsSwitchedOff(Collider c) =>
        c.IsAttached && !c.IsRemoved && !c.Enabled && c.m_Awoken && (!c.CanMove || !HasRigidbodyAbove(c));

    private static bool HasRigidbodyAbove(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() != null) return true;
        return false;
    }

    private RigidBody NewJitterBody(Transform t, bool moving)
    {
        var jb = World.CreateRigidBody();
        JitterReserve.Body(jb, moving);
        jb.Position = t.Position.ToJ();
        jb.Orientation = Quaternion.Normalize(t.Rotation).ToJ();
        jb.BeginCollide += m_OnBegin;
        jb.EndCollide += m_OnEnd;
        return jb;
    }

    private void CreateRigidbodyBody(Rigidbody rb)
    {
        var jb = NewJitterBody(rb.Transform, moving: true);
        var body = new PhysicsBody(jb, rb, rb.Transform);
        jb.Tag = body;
        rb.Body = body;
        rb.ApplyAll();
        Bodies.Add(body);
        QueueMass(body);
    }

    private void CreateStaticBody(Collider c)
    {
        var jb = NewJitterBody(c.Transform, moving: false);
        var body = new PhysicsBody(jb, null, c.Transform);
        jb.Tag = body;
        AddShapes(c, body, Vector3.Zero, Quaternion.Identity);
        jb.MotionType = MotionType.Static;
        Bodies.Add(body);
    }

    private void AttachTo(Collider c, PhysicsBody body)
    {
        RelativePose(c, body, out Vector3 relPos, out Quaternion relRot);
        c.AttachedPosition = relPos;
        c.AttachedRotation = relRot;
        c.AttachedScale = c.Transform.LossyScale;
        AddShapes(c, body, relPos, relRot);
        QueueMass(body);
    }

    private static void RelativePose(Collider c, PhysicsBody body, out Vector3 relPos, out Quaternion relRot)
    {
        Quaternion inv = Quaternion.Inverse(Quaternion.Normalize(body.Transform.Rotation));
        relPos = Vector3.Transform(c.Transform.Position - body.Transform.Position, inv);
        relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    /// <summary>True when the collider still sits in its rigidbody's body as its kept shapes were built.</summary>
    private static bool SameAttachedPose(Collider c, PhysicsBody body)
    {
        RelativePose(c, body, out Vector3 relPos, out Quaternion relRot);
        const float eps = 1e-4f;
        return Vector3.DistanceSquared(relPos, c.AttachedPosition) < eps * eps
            && MathF.Abs(Quaternion.Dot(relRot, c.AttachedRotation)) > 1f - eps
            && Vector3.DistanceSquared(c.Transform.LossyScale, c.AttachedScale) < eps * eps;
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

    /// <summary>
    /// Takes a switched-off collider's own body out of the simulation without freeing it: its contacts and overlaps
    /// end (with exits), its shapes leave the body, and the body leaves the stepped list. Switching the collider on
    /// again puts the same shapes back (<see cref="Unpark"/>), so a fire trap or a gate toggling its collider makes
    /// no new Jitter body, shapes or look-up entries.
    /// </summary>
    private void Park(Collider c)
    {
        var body = c.Body!;
        bool own = body.Rigidbody == null;
        SynthesizeExits(c);
        ForgetArbiters(body.Jb, own ? null : c);
        if (body.Jb.IsValid)
            for (int i = 0; i < c.Shapes.Count; i++) body.Jb.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        if (own) Bodies.Remove(body);
        else
        {
            // A rigidbody's body stays in the simulation with its other colliders; only this one's shapes leave.
            body.Colliders.Remove(c);
            if (body.Jb.IsValid) { ApplyMaterial(body); QueueMass(body); }
        }
        c.Body = null;
        c.ParkedBody = body;
    }

    /// <summary>
    /// Takes a switched-off rigidbody's body out of the simulation without freeing it: its colliders have left it
    /// (parked on it, or gone to bodies of their own), and the empty body stands static until it is wanted again.
    /// </summary>
    private void ParkRigidbody(PhysicsBody body)
    {
        while (body.Colliders.Count > 0) Detach(body.Colliders[^1]);
        if (body.MassDirty)
        {
            body.MassDirty = false;
            m_MassDirty.Remove(body);
        }
        Bodies.Remove(body);
        if (!body.Jb.IsValid) return;
        ForgetArbiters(body.Jb, null);
        SetMotionType(body.Jb, MotionType.Static);
    }

    /// <summary>Brings a parked rigidbody's body back where its object stands, with the component's settings.</summary>
    private void UnparkRigidbody(Rigidbody rb, PhysicsBody body)
    {
        rb.ParkedBody = null;
        rb.Body = body;
        var jb = body.Jb;
        jb.Position = rb.Transform.Position.ToJ();
        jb.Orientation = Quaternion.Normalize(rb.Transform.Rotation).ToJ();
        body.SyncWrittenPose();
        rb.ApplyAll();
        jb.SetActivationState(true);
        Bodies.Add(body);
        QueueMass(body);
    }

    /// <summary>Puts a switched-off collider's kept shapes back into its rigidbody's body.</summary>
    private void UnparkOnto(Collider c, PhysicsBody body)
    {
        c.ParkedBody = null;
        for (int i = 0; i < c.Shapes.Count; i++) body.Jb.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        body.Colliders.Add(c);
        c.Body = body;
        ApplyMaterial(body);
        QueueMass(body);
    }

    private void Unpark(Collider c)
    {
        var body = c.ParkedBody!;
        c.ParkedBody = null;
        if (!body.Jb.IsValid) { ReleaseParked(c, body); CreateStaticBody(c); return; }
        // It may have been moved while off: it comes back where its object stands, as a new body would.
        var jb = body.Jb;
        if (body.Promoted) { SetMotionType(jb, MotionType.Static); body.Promoted = false; }
        jb.Position = c.Transform.Position.ToJ();
        jb.Orientation = Quaternion.Normalize(c.Transform.Rotation).ToJ();
        body.SyncWrittenPose();
        for (int i = 0; i < c.Shapes.Count; i++) jb.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        c.Body = body;
        Bodies.Add(body);
    }

    /// <summary>Frees a parked body for good (its collider is rebuilt, moves to a rigidbody or is destroyed).</summary>
    private void ReleaseParked(Collider c, PhysicsBody body)
    {
        for (int i = 0; i < c.Shapes.Count; i++) m_ShapeInfos.Remove(c.Shapes[i].ShapeId);
        c.Shapes.Clear();
        body.Colliders.Remove(c);
        // A rigidbody's body belongs to the rigidbody (and its other colliders): only the collider's own goes.
        if (body.Rigidbody == null && body.Jb.IsValid) World.Remove(body.Jb);
    }

    private void Detach(Collider c)
    {
        if (c.ParkedBody is { } parked)
        {
            c.ParkedBody = null;
            ReleaseParked(c, parked);
        }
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
        JitterReserve.Body(jb, moving: true);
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
}
