using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

// Solid contacts: Jitter's begin and end callbacks turned into pairs of colliders with enter, stay and exit.
public sealed partial class PhysicsWorld
{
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
}
