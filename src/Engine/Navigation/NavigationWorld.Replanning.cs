using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Which agents plan again after the walkable area changed.
public sealed partial class NavigationWorld
{
    /// <summary>
    /// Queues a plan for the agents whose way changed: a rebuilt surface; a cut now lying across the next
    /// <see cref="ReplanHorizon"/> units of the way (found by walking the cells, so a cut made long ago farther on counts
    /// once the agent nears it, and cuts elsewhere cost nothing); a cell freed close to that stretch (a shorter way may
    /// have opened); or the end of a partial path coming near. The last two wait <see cref="ReplanCooldownSteps"/> after
    /// the agent's previous plan, so blockers moving to and fro beside a way do not make it plan every step.
    /// </summary>
    private void CheckPaths()
    {
        for (int i = 0; i < m_Agents.Count; i++)
        {
            var a = m_Agents[i];
            var s = a.Surface;
            if (s == null || !a.HasDestination || a.m_ReplanQueued || !a.IsActiveAndEnabled) { if (s != null) a.SeenVersion = s.ChangeVersion; continue; }
            if (a.SurfaceEpoch != s.Epoch) { QueueReplan(a); continue; }
            int since = m_StepIndex - a.m_LastPlanStep;
            bool replan = false;
            if (since >= ReplanCooldownSteps)
            {
                int v = s.ChangeVersion;
                // Past the ring's reach the freed cells are not known any more; the walk below still sees every cut.
                int from = Math.Max(a.SeenVersion + 1, v - NavMeshSurface.ChangeRing + 1);
                float margin = FreedReplanMargin / s.Bake!.CellSize;
                for (int ver = from; ver <= v && !replan; ver++)
                {
                    ref var rec = ref s.Changes[ver % NavMeshSurface.ChangeRing];
                    if (rec.Version != ver || !rec.Freed) continue;
                    float along = PathCrosses(a, s, rec.X0 - margin, rec.Z0 - margin, rec.X1 + 1 + margin, rec.Z1 + 1 + margin);
                    if (along < 0f) continue;
                    if (along <= ReplanHorizon) replan = true;
                    // Farther on: looked at again when the agent comes near it.
                    else a.m_FreedAheadAt = MathF.Max(a.m_FreedAheadAt, a.RemainingDistance - along);
                }
                a.SeenVersion = v;
                if (!replan && a.m_FreedAheadAt >= 0f && a.RemainingDistance <= a.m_FreedAheadAt + ReplanHorizon) replan = true;
                if (!replan && a.PathStatus == NavMeshPathStatus.PathPartial && a.RemainingDistance <= ReplanHorizon) replan = true;
            }
            if (!replan && since >= BlockedReplanSteps) replan = AheadBlocked(a, s);
            if (replan) QueueReplan(a);
        }
    }

    /// <summary>True when a cell on the next <see cref="ReplanHorizon"/> units of the agent's path (from the corner it
    /// last passed) is cut or missing: the path was clear when planned, so something now stands in the way.</summary>
    private static bool AheadBlocked(NavMeshAgent a, NavMeshSurface s)
    {
        int k = a.m_CornerIndex;
        if (k < 1 || k >= a.m_CornerCount) return false;
        var b = s.Bake!;
        Vector3 from = a.m_Corners[k - 1];
        int node = s.NodeAt(from, b.Settings.StepHeight + 0.6f);
        if (node < 0) return false;
        // The stretch is measured from where the agent stands, the walk starts at the corner behind it.
        float left = ReplanHorizon + DistXZ(from, a.CurrentPosition);
        for (; k < a.m_CornerCount && left > 0f; k++)
        {
            Vector3 to = a.m_Corners[k];
            float d = DistXZ(from, to);
            Vector3 end = d > left ? from + (to - from) * (left / d) : to;
            if (!Walk(s, node, CellCoords(s, from), CellCoords(s, end), a.AreaMask, out int reached)) return true;
            left -= d;
            from = to;
            node = reached;
        }
        return false;
    }

    private void QueueReplan(NavMeshAgent a)
    {
        if (a.m_ReplanQueued) return;
        a.m_ReplanQueued = true;
        m_ReplanQueue.Add(a);
    }

    /// <summary>How far along the agent's path, from where it stands, the path first passes through the rectangle
    /// given in cell coordinates (to the start of the segment that does); -1 when it does not.</summary>
    private static float PathCrosses(NavMeshAgent a, NavMeshSurface s, float x0, float z0, float x1, float z1)
    {
        var b = s.Bake!;
        Vector3 prev = a.CurrentPosition;
        float along = 0f;
        for (int i = a.m_CornerIndex; i < a.m_CornerCount; i++)
        {
            Vector3 c = a.m_Corners[i];
            float ax = (prev.X - s.Offset.X - b.Origin.X) / b.CellSize, az = (prev.Z - s.Offset.Z - b.Origin.Z) / b.CellSize;
            float bx = (c.X - s.Offset.X - b.Origin.X) / b.CellSize, bz = (c.Z - s.Offset.Z - b.Origin.Z) / b.CellSize;
            float length = DistXZ(prev, c);
            if (SegmentHitsRect(ax, az, bx, bz, x0, z0, x1, z1, out float t)) return along + t * length;
            along += length;
            prev = c;
        }
        return -1f;
    }

    /// <summary>True when the segment a→b passes through the rectangle; <paramref name="t"/> is the fraction of the
    /// segment at which it enters.</summary>
    private static bool SegmentHitsRect(float ax, float az, float bx, float bz, float x0, float z0, float x1, float z1, out float t)
    {
        float t0 = 0f, t1 = 1f;
        float dx = bx - ax, dz = bz - az;
        bool hit = Clip(-dx, ax - x0, ref t0, ref t1) && Clip(dx, x1 - ax, ref t0, ref t1)
            && Clip(-dz, az - z0, ref t0, ref t1) && Clip(dz, z1 - az, ref t0, ref t1);
        t = t0;
        return hit;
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
