/*
 * Hands each queued event to the listeners of both colliders, one side after the other. Dispatch
 * walks m_Events in order; DeliverTrigger and DeliverCollision gather a side's components through
 * CollectReceivers, and collisions also go to the rigidbody's own Listeners. The sides share one
 * m_Receivers list and one m_Collision object, refilled as deliveries go on, so a listener must
 * copy what it wants to keep. Removed pairs return to the pool only after the last event, since
 * queued events may still point at them.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

// Delivering the step's contact and trigger events to the listeners on both objects.
public sealed partial class PhysicsWorld
{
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
                    // Drops an enter or stay whose pair was removed after it was queued. Exits
                    // carry a null pair, so they pass.
                    if (e.Pair is { Removed: true }) break;
                    DeliverCollision(e.A, e.B, e.Kind, e.Pair);
                    DeliverCollision(e.B, e.A, e.Kind, e.Pair);
                    break;
            }
        }
        m_Events.Clear();
        // Recycling waits until here because reuse resets Removed, which would make a stale event
        // look current.
        for (int i = 0; i < m_PairsToRecycle.Count; i++)
        {
            var p = m_PairsToRecycle[i];
            p.Arbiters.Clear();
            p.A = p.B = null!;
            m_PairPool.Push(p);
        }
        m_PairsToRecycle.Clear();
    }

    /// <summary>
    /// Copies the components, the collider's own object first and then its rigidbody's object if
    /// that is another one, so a callback that adds or removes components does not disturb the
    /// loop.
    /// </summary>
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
        // Tested at each delivery, as an earlier callback may have switched the receiver off.
        // Parking or detaching clears Body, so a collider that has left hears no exit itself,
        // though the other side still can.
        if (receiver.Body == null || receiver.IsRemoved || !receiver.IsActiveAndEnabled) return;
        CollectReceivers(receiver);
        for (int i = 0; i < m_Receivers.Count; i++)
        {
            if (m_Receivers[i] is not ITriggerListener l || m_Receivers[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            // Caught per listener, so one that throws does not keep the event from the rest.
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
        // Looks for one enabled listener first, so contact data is not read when nobody would
        // receive it.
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

    /// <summary>
    /// Clears the shared collision before anything else: an exit, which has no pair, reports both
    /// colliders with zero contacts, impulse and velocity.
    /// </summary>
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
        // Only the first live arbiter is read, so a pair touching through several shapes still
        // reports at most four points.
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
            // Used slots need not be adjacent: with slots 0 and 2 set, the points are stored at 0
            // and 1 and n ends at 2.
            if ((mask & bit) == 0) continue;
            ref ContactData.Contact ct = ref ContactRef(ref cd, k);
            Vector3 normal = ct.Normal.ToV();
            if (receiverIsBody1) normal = -normal; // Jitter's normal runs from body 1 toward body 2
            // The offset is relative to body 1 whichever side receives, hence p1.
            Vector3 point = (p1 + ct.RelativePosition1).ToV();
            c.SetContact(n++, new ContactPoint(point, normal, ct.Impulse));
            impulse += normal * ct.Impulse;
        }
        c.ContactCount = n;
        c.Impulse = impulse;
        Vector3 at = n > 0 ? c.GetContact(0).Point : receiver.Body.Jb.Position.ToV();
        // Velocity of the other as seen from the receiver: if only the other moves, at (0, -3, 0),
        // that is the result.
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

    /// <summary>
    /// Adds spin to linear velocity: PreAngular (0, 2, 0) with r (1, 0, 0) contributes (0, 0, -2).
    /// </summary>
    private static Vector3 PointVelocity(PhysicsBody b, Vector3 point)
    {
        Vector3 r = point - b.Jb.Position.ToV();
        return b.PreVelocity.ToV() + Vector3.Cross(b.PreAngular.ToV(), r);
    }
}
