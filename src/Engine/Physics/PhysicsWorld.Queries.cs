/*
 * Answers ray and sphere queries from Jitter's dynamic tree, and disposes of the world. Each query
 * first runs SyncStructure, so queued enables and removals count, then stores its filter in the
 * m_Query fields that RayPre reads. Those fields are shared, so queries must not overlap one
 * another. Once disposed, the world reports no hits.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

// Ray and overlap queries.
public sealed partial class PhysicsWorld
{
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var info = ShapeInfo.Of(proxy);
        if (info?.Collider == null || info.CollideNothing) return false;
        // Group 0 means that no group is ignored.
        if (m_QueryIgnoreGroup != 0 && info.IgnoreGroup == m_QueryIgnoreGroup) return false;
        // Layer 3 needs bit 8: a mask of 8 lets it through, a mask of 4 does not.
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
        // Written as negated comparisons so that NaN is refused too.
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        SyncStructure();
        // With a unit direction, lambda is the distance itself.
        Vector3 dir = direction / len;
        m_QueryMask = layerMask;
        m_QueryTriggers = queryTriggers;
        m_QueryIgnoreGroup = ignoreGroup;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool ok = World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, m_RayPre, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // OverlapSphere filters through RayPre without setting a group, so one left here would
        // hide colliders from it.
        m_QueryIgnoreGroup = 0;
        if (!ok || ShapeInfo.Of(proxy)?.Collider is not { } col) return false;
        hit.Point = origin + dir * lambda;
        // A zero normal gives no direction, so the hit faces back along the ray.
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
        // The tree only compares boxes; the exact sphere test follows below.
        World.DynamicTree.Query(m_QueryProxies, box);
        int added = 0;
        for (int i = 0; i < m_QueryProxies.Count; i++)
        {
            var proxy = m_QueryProxies[i];
            if (!RayPre(proxy) || proxy is not RigidBodyShape shape) continue;
            var col = ShapeInfo.Of(proxy)!.Collider!;
            // A collider with several shapes is added once, and one the caller's list already held
            // is neither added nor counted.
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
        // Set before the world is freed, so later queries, MarkDirty and SyncStructure return
        // early and a second Dispose does nothing.
        m_Disposed = true;
        World.Dispose();
    }

    public bool IsDisposed => m_Disposed;
}
