using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Straightening the cells of a path into corners, and walking straight lines over the cells.
public sealed partial class NavigationWorld
{
    /// <summary>Turns the cell path into corners: from each corner, the farthest cell still in straight sight.</summary>
    private int StringPull(NavMeshSurface s, Vector3 from, Vector3 goalPos, int count, int mask, ref Vector3[] corners, NavMeshAgent? agent)
    {
        var b = s.Bake!;
        int n = 0;
        void Add(ref Vector3[] cs, Vector3 p)
        {
            if (agent != null) { agent.EnsureCornerCapacity(n + 1); cs = agent.m_Corners; }
            else if (n >= cs.Length) Array.Resize(ref cs, cs.Length * 2);
            cs[n++] = p;
        }
        Add(ref corners, from);
        int last = count - 1;
        int anchor = 0;
        Vector2 anchorPos = CellCoords(s, from);
        Vector2 goalCell = CellCoords(s, goalPos);
        while (anchor < last)
        {
            if (Sight(s, m_NodePath[anchor], anchorPos, m_NodePath[last], goalCell, mask)) break;
            // The goal is out of sight: look for the farthest cell in sight within a bounded stretch of the path,
            // doubling the probe and then halving the interval (sight is checked for every corner taken).
            int lo = anchor + 1, hi = Math.Min(last, anchor + MaxCornerCells), step = 1;
            while (true)
            {
                int probe = anchor + 1 + step;
                if (probe >= hi) break;
                if (Sight(s, m_NodePath[anchor], anchorPos, m_NodePath[probe], CellCentre(b, m_NodePath[probe]), mask)) { lo = probe; step *= 2; }
                else { hi = probe; break; }
            }
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Sight(s, m_NodePath[anchor], anchorPos, m_NodePath[mid], CellCentre(b, m_NodePath[mid]), mask)) lo = mid;
                else hi = mid;
            }
            Add(ref corners, s.NodeWorld(m_NodePath[lo]));
            anchor = lo;
            anchorPos = CellCentre(b, m_NodePath[lo]);
        }
        Add(ref corners, goalPos);
        return n;
    }

    private static Vector2 CellCoords(NavMeshSurface s, Vector3 world)
    {
        var b = s.Bake!;
        return new Vector2((world.X - s.Offset.X - b.Origin.X) / b.CellSize, (world.Z - s.Offset.Z - b.Origin.Z) / b.CellSize);
    }

    private static Vector2 CellCentre(NavigationBake b, int node)
    {
        int c = b.Column[node];
        return new Vector2(c % b.SizeX + 0.5f, c / b.SizeX + 0.5f);
    }

    /// <summary>Walks the cells a straight line passes through from one cell to another; true when every one is
    /// linked to the last and passable (the start cell excepted) and the walk ends on <paramref name="to"/>.</summary>
    private static bool Sight(NavMeshSurface s, int from, Vector2 a, int to, Vector2 bPos, int mask) =>
        Walk(s, from, a, bPos, mask, out int end) && end == to;

    /// <summary>Follows links from <paramref name="from"/> along the line a→b; false when it meets a missing link or a
    /// cell that is not passable; <paramref name="end"/> is the cell reached.</summary>
    internal static bool Walk(NavMeshSurface s, int from, Vector2 a, Vector2 bPos, int mask, out int end)
    {
        var b = s.Bake!;
        end = from;
        int cx = (int)MathF.Floor(a.X), cz = (int)MathF.Floor(a.Y);
        int tx = (int)MathF.Floor(bPos.X), tz = (int)MathF.Floor(bPos.Y);
        int steps = Math.Abs(tx - cx) + Math.Abs(tz - cz);
        if (steps == 0) return true;
        float dx = bPos.X - a.X, dz = bPos.Y - a.Y;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tMaxX = MathF.Abs(dx) > 1e-9f ? (stepX > 0 ? cx + 1 - a.X : a.X - cx) / MathF.Abs(dx) : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dz) > 1e-9f ? (stepZ > 0 ? cz + 1 - a.Y : a.Y - cz) / MathF.Abs(dz) : float.PositiveInfinity;
        float tDX = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDZ = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        int node = from;
        var links = b.Links;
        int doneX = 0, doneZ = 0, needX = Math.Abs(tx - cx), needZ = Math.Abs(tz - cz);
        for (int i = 0; i < steps; i++)
        {
            int k;
            bool moveX = doneZ >= needZ || (doneX < needX && tMaxX < tMaxZ);
            if (moveX) { k = stepX > 0 ? 0 : 1; tMaxX += tDX; doneX++; }
            else { k = stepZ > 0 ? 2 : 3; tMaxZ += tDZ; doneZ++; }
            int next = links[node * 8 + k];
            if (next < 0 || !s.Passable(next, mask)) { end = node; return false; }
            node = next;
        }
        end = node;
        return true;
    }

    private static float DistXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
