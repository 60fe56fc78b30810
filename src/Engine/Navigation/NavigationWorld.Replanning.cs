using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Which agents plan again after the walkable area changed.
public sealed partial class NavigationWorld
{
    private void CheckPaths()
    {
        for (int i = 0; i < m_Agents.Count; i++)
        {
            var a = m_Agents[i];
            var s = a.Surface;
            if (s == null || !a.HasDestination || a.m_ReplanQueued) { if (s != null) a.SeenVersion = s.ChangeVersion; continue; }
            if (a.SurfaceEpoch != s.Epoch) { QueueReplan(a); continue; }
            int v = s.ChangeVersion;
            if (v == a.SeenVersion) continue;
            bool replan = v - a.SeenVersion > NavMeshSurface.ChangeRing;
            for (int ver = a.SeenVersion + 1; ver <= v && !replan; ver++)
            {
                ref var rec = ref s.Changes[ver % NavMeshSurface.ChangeRing];
                if (rec.Version != ver) { replan = true; break; }
                if (rec.Freed && a.PathStatus == NavMeshPathStatus.PathPartial) { replan = true; break; }
                float margin = rec.Freed ? FreedReplanMargin / s.Bake!.CellSize : 1f;
                replan = PathCrosses(a, s, rec.X0 - margin, rec.Z0 - margin, rec.X1 + 1 + margin, rec.Z1 + 1 + margin);
            }
            a.SeenVersion = v;
            if (replan) QueueReplan(a);
        }
    }

    private void QueueReplan(NavMeshAgent a)
    {
        if (a.m_ReplanQueued) return;
        a.m_ReplanQueued = true;
        m_ReplanQueue.Add(a);
    }

    /// <summary>True when the rest of the agent's path passes through the rectangle given in cell coordinates.</summary>
    private static bool PathCrosses(NavMeshAgent a, NavMeshSurface s, float x0, float z0, float x1, float z1)
    {
        var b = s.Bake!;
        Vector3 prev = a.CurrentPosition;
        for (int i = a.m_CornerIndex; i < a.m_CornerCount; i++)
        {
            Vector3 c = a.m_Corners[i];
            float ax = (prev.X - s.Offset.X - b.Origin.X) / b.CellSize, az = (prev.Z - s.Offset.Z - b.Origin.Z) / b.CellSize;
            float bx = (c.X - s.Offset.X - b.Origin.X) / b.CellSize, bz = (c.Z - s.Offset.Z - b.Origin.Z) / b.CellSize;
            if (SegmentHitsRect(ax, az, bx, bz, x0, z0, x1, z1)) return true;
            prev = c;
        }
        return false;
    }

    private static bool SegmentHitsRect(float ax, float az, float bx, float bz, float x0, float z0, float x1, float z1)
    {
        float t0 = 0f, t1 = 1f;
        float dx = bx - ax, dz = bz - az;
        return Clip(-dx, ax - x0, ref t0, ref t1) && Clip(dx, x1 - ax, ref t0, ref t1)
            && Clip(-dz, az - z0, ref t0, ref t1) && Clip(dz, z1 - az, ref t0, ref t1);
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f) return q >= 0f;
        float r = q / p;
        if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }
}
