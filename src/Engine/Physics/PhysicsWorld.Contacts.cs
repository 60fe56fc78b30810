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
        ulong low = Math.Min(key.Key1, key.Key2), high = Math.Max(key.Key1, key.Key2);
        m_Live[a] = new ArbiterEntry(ia, ib, low, high);
        if (ia?.Collider != null && ib?.Collider != null) Queue(true, a, ia.Collider, ib.Collider, low, high);
    }

    private void OnEndCollide(Arbiter a)
    {
        if (!m_Live.Remove(a, out var e)) return;
        if (e.A?.Collider != null && e.B?.Collider != null) Queue(false, a, e.A.Collider, e.B.Collider, e.Low, e.High);
    }

    private void Queue(bool begin, Arbiter arb, Collider a, Collider b, ulong low, ulong high)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        m_ContactQueue.Add(new QueuedContact(begin, arb, a, b, low, high, m_ContactQueue.Count));
    }

    /// <summary>The order the step's contacts are taken in: by collider pair, then by shape pair (a racer on a mesh floor
    /// touches several of its triangles), and as reported within one shape pair (an end before a begin of the same contact).</summary>
    private static readonly Comparison<QueuedContact> s_ContactOrder = static (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        if (c == 0) c = x.B.Id.CompareTo(y.B.Id);
        if (c == 0) c = x.Low.CompareTo(y.Low);
        if (c == 0) c = x.High.CompareTo(y.High);
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    };

    private void ProcessContacts()
    {
        // Jitter's own order is not the same from one run to the next (see QueuedContact).
        m_ContactQueue.Sort(s_ContactOrder);
        for (int i = 0; i < m_ContactQueue.Count; i++)
        {
            var (begin, arb, a, b, _, _, _) = m_ContactQueue[i];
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
