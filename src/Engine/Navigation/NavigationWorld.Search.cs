using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Planning an agent's way: A* over the cells.
public sealed partial class NavigationWorld
{
    /// <summary>Plans the agent's path to its requested destination now; false when there is no walkable area in reach.</summary>
    internal bool Plan(NavMeshAgent a)
    {
        BindSurfaces();
        PlanCount++;
        a.PlanCount++;
        a.m_LastPlanStep = m_StepIndex;
        a.m_FreedAheadAt = -1f;
        m_PlanBudget--;
        a.m_CornerCount = 0;
        a.m_CornerIndex = 0;
        a.PathStatus = NavMeshPathStatus.PathInvalid;
        a.RemainingDistance = 0f;
        if (!Locate(a, out var s, out Vector3 pos, out int start, out int goal, out Vector3 goalPos)) return false;
        a.SurfaceEpoch = s.Epoch;
        a.SeenVersion = s.ChangeVersion;
        var status = Search(s, start, goal, a.AreaMask, MaxSearchCells, out int count);
        m_SearchBudget -= LastSearchExpanded;
        if (count == 0) return false;
        if (status == NavMeshPathStatus.PathPartial) goalPos = s.NodeWorld(m_NodePath[count - 1]);
        a.Destination = goalPos;
        int n = StringPull(s, pos, goalPos, count, a.AreaMask, ref a.m_Corners, a);
        a.m_CornerCount = n;
        a.m_CornerIndex = n > 1 ? 1 : 0;
        // Distances from each corner to the end, so the remaining distance is one subtraction per step.
        a.m_Suffix[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--) a.m_Suffix[i] = a.m_Suffix[i + 1] + DistXZ(a.m_Corners[i], a.m_Corners[i + 1]);
        a.RemainingDistance = a.m_Suffix[0];
        a.PathStatus = status;
        return true;
    }

    /// <summary>
    /// A plan asked for from outside the step (a destination set, a warp): made at once while this step's planning
    /// budget lasts, else queued for the next steps, so fourteen racers sent off together do not plan in one step.
    /// The answer is known either way: false when the agent or its destination has no walkable area in reach.
    /// </summary>
    internal bool RequestPlan(NavMeshAgent a)
    {
        if (m_PlanBudget > 0 && m_SearchBudget > 0) return Plan(a);
        BindSurfaces();
        if (!Locate(a, out _, out _, out _, out _, out _))
        {
            a.m_CornerCount = 0;
            a.m_CornerIndex = 0;
            a.PathStatus = NavMeshPathStatus.PathInvalid;
            a.RemainingDistance = 0f;
            return false;
        }
        QueueReplan(a);
        return true;
    }

    /// <summary>The surface under the agent, its start cell and the goal cell with its point; false when any is missing.</summary>
    private bool Locate(NavMeshAgent a, out NavMeshSurface s, out Vector3 pos, out int start, out int goal, out Vector3 goalPos)
    {
        pos = a.CurrentPosition - new Vector3(0, a.BaseOffset, 0);
        start = goal = -1;
        goalPos = default;
        s = (a.Surface is { IsBound: true } cur && m_Surfaces.Contains(cur) ? cur : SurfaceAt(pos, 2f))!;
        if (s == null) return false;
        a.Surface = s;
        start = StartNode(s, pos, a.AreaMask);
        if (start < 0) return false;
        goal = Nearest(s, a.RequestedDestination, 2f, a.AreaMask, out goalPos, out _);
        if (goal < 0) goal = Nearest(s, a.RequestedDestination, float.PositiveInfinity, a.AreaMask, out goalPos, out _);
        return goal >= 0;
    }

    /// <summary>Weight of the distance estimate: above 1 the search heads for the goal instead of flooding the course
    /// behind every blocker; the corners are straightened afterwards, so the path stays close to the shortest.</summary>
    private const float HeuristicWeight = 1.25f;

    private static float Octile(int ax, int az, int bx, int bz)
    {
        int dx = Math.Abs(ax - bx), dz = Math.Abs(az - bz);
        return (dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx) * HeuristicWeight;
    }

    /// <summary>A* over the cells from start to goal, expanding at most <paramref name="maxExpanded"/> cells; the cells
    /// of the path are left in m_NodePath, start first. When the goal cannot be reached (or the bound is met first) the
    /// path ends at the reached cell nearest to it, so a goal that a shut way made unreachable costs a bounded search,
    /// not a flood of the whole course.</summary>
    private NavMeshPathStatus Search(NavMeshSurface s, int start, int goal, int mask, int maxExpanded, out int count)
    {
        var b = s.Bake!;
        EnsureScratch(b.NodeCount);
        int stamp = ++m_Search;
        if (stamp == int.MaxValue) { Array.Clear(m_Stamp); Array.Clear(m_Closed); m_Search = stamp = 1; }
        var links = b.Links;
        var nx = b.NodeX;
        var nz = b.NodeZ;
        var blocked = s.Blocked;
        var area = b.Area;
        int gx = nx[goal], gz = nz[goal];
        var open = m_Open;
        var g = m_G;
        var parent = m_Parent;
        var seen = m_Stamp;
        var closed = m_Closed;
        open.Clear();
        g[start] = 0f;
        parent[start] = -1;
        seen[start] = stamp;
        float bestH = Octile(nx[start], nz[start], gx, gz);
        open.Push(start, bestH);
        int bestNode = start;
        bool reached = false;
        int expanded = 0;
        const float Diag = 1.41421356f;
        while (open.Count > 0)
        {
            open.Pop(out int u, out _);
            if (closed[u] == stamp) continue;
            closed[u] = stamp;
            expanded++;
            if (u == goal) { reached = true; break; }
            if (expanded >= maxExpanded) break;
            float hu = Octile(nx[u], nz[u], gx, gz);
            if (hu < bestH) { bestH = hu; bestNode = u; }
            float gu = g[u];
            int baseIdx = u * 8;
            for (int k = 0; k < 8; k++)
            {
                int v = links[baseIdx + k];
                if (v < 0 || closed[v] == stamp || blocked[v] != 0 || (mask & (1 << area[v])) == 0) continue;
                float ng = gu + (k < 4 ? 1f : Diag);
                if (seen[v] == stamp && ng >= g[v]) continue;
                seen[v] = stamp;
                g[v] = ng;
                parent[v] = u;
                open.Push(v, ng + Octile(nx[v], nz[v], gx, gz));
            }
        }
        int end = reached ? goal : bestNode;
        LastSearchExpanded = expanded;
        count = 0;
        for (int n = end; n >= 0; n = m_Parent[n]) count++;
        if (m_NodePath.Length < count)
        {
            // PERF: grows only for a path longer than any before it.
            m_NodePath = new int[Math.Max(count, m_NodePath.Length * 2)];
        }
        int w = count;
        for (int n = end; n >= 0; n = m_Parent[n]) m_NodePath[--w] = n;
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }
}
