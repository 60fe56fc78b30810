using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

// Trigger overlaps found by the broad-phase filter, diffed step to step into enters and exits.
public sealed partial class PhysicsWorld
{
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
        // The filter met the overlaps in the order of Jitter's pair table, which differs from run to run: the enters (and
        // the next step's exits, read from this list) go by collider ids instead.
        m_TrigCur.Sort(s_TriggerOrder);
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

    private static readonly Comparison<TriggerPair> s_TriggerOrder = static (x, y) =>
    {
        int c = x.Trigger.Id.CompareTo(y.Trigger.Id);
        return c != 0 ? c : x.Other.Id.CompareTo(y.Other.Id);
    };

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
}
