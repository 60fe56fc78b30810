/*
 * Answers position and path queries against the baked grids. SamplePosition compares the nearest
 * passable point of each surface in range, while CalculatePath works on the one surface found
 * under its start: it picks a start and a goal cell, runs Search and has StringPull turn the cells
 * into corners. The cells pass between those two in the shared m_NodePath, so it must be read
 * before another search runs.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Queries from outside the step: nearest walkable point, a path between two points.
public sealed partial class NavigationWorld
{
    /// <summary>
    /// On failure the hit keeps p as its position and an infinite distance.
    /// </summary>
    internal bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.Position = p;
        hit.Distance = float.PositiveInfinity;
        // Written as a negated comparison so that NaN is refused along with negative distances.
        if (!(maxDistance >= 0f)) return false;
        bool found = false;
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound) s.Bind(this);
            if (!s.ContainsXZ(p, maxDistance)) continue;
            int n = Nearest(s, p, maxDistance, areaMask, out Vector3 q, out float d);
            // Strictly nearer, so on a tie the surface registered first wins.
            if (n >= 0 && d < hit.Distance)
            {
                found = true;
                hit.Position = q;
                hit.Distance = d;
                hit.Normal = Vector3.UnitY;
                // The area index becomes a single bit: area 3 gives mask 8.
                hit.Mask = 1 << s.Bake!.Area[n];
                hit.Hit = true;
            }
        }
        return found;
    }

    /// <summary>The nearest passable cell to <paramref name="p"/> within <paramref name="maxDistance"/>, with the nearest
    /// point of its square.</summary>
    private static int Nearest(NavMeshSurface s, Vector3 p, float maxDistance, int areaMask, out Vector3 point, out float dist)
    {
        var b = s.Bake!;
        point = p;
        dist = float.PositiveInfinity;
        float lx = p.X - s.Offset.X - b.Origin.X, lz = p.Z - s.Offset.Z - b.Origin.Z, ly = p.Y - s.Offset.Y;
        // CalculatePath passes an infinite distance; the cap keeps the casts to int below finite
        // and still spans the whole grid from any point over it.
        float reach = MathF.Min(maxDistance, (b.SizeX + b.SizeZ) * b.CellSize);
        int x0 = Math.Max(0, (int)MathF.Floor((lx - reach) / b.CellSize));
        int x1 = Math.Min(b.SizeX - 1, (int)MathF.Floor((lx + reach) / b.CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((lz - reach) / b.CellSize));
        int z1 = Math.Min(b.SizeZ - 1, (int)MathF.Floor((lz + reach) / b.CellSize));
        int best = -1;
        float half = b.CellSize * 0.499f; // strictly inside the cell, so the point maps back to it
        for (int z = z0; z <= z1; z++)
        {
            float cz = (z + 0.5f) * b.CellSize;
            float qz = Math.Clamp(lz, cz - half, cz + half);
            for (int x = x0; x <= x1; x++)
            {
                int col = z * b.SizeX + x;
                int end = b.ColumnStart[col + 1];
                int n = b.ColumnStart[col];
                if (n == end) continue;
                float cx = (x + 0.5f) * b.CellSize;
                float qx = Math.Clamp(lx, cx - half, cx + half);
                float dxz = (qx - lx) * (qx - lx) + (qz - lz) * (qz - lz);
                // The flat distance is a lower bound for every height in the column, so a column
                // already farther than the best is skipped whole.
                if (dxz > dist * dist) continue;
                for (; n < end; n++)
                {
                    if (!s.Passable(n, areaMask)) continue;
                    float dy = b.Height[n] - ly;
                    // Height counts too: 3 across and 4 up is a distance of 5, so the floor
                    // nearest in height wins within a column.
                    float d = MathF.Sqrt(dxz + dy * dy);
                    if (d <= maxDistance && d < dist)
                    {
                        dist = d;
                        best = n;
                        point = new Vector3(qx + b.Origin.X, b.Height[n], qz + b.Origin.Z) + s.Offset;
                    }
                }
            }
        }
        return best;
    }

    internal bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        // Must come first: it takes in due bakes and updates the offsets of moved stages, which
        // the lookups below rely on.
        BindSurfaces();
        var s = SurfaceAt(from, 2f);
        if (s == null) return false;
        int start = StartNode(s, from, areaMask);
        if (start < 0) return false;
        int goal = Nearest(s, to, float.PositiveInfinity, areaMask, out Vector3 goalPos, out _);
        if (goal < 0) return false;
        var status = Search(s, start, goal, areaMask, int.MaxValue, out int count);
        if (count == 0) return false;
        int end = m_NodePath[count - 1];
        // A partial path stops short of the goal; without this the last corner would lie beyond
        // the cells the search reached.
        if (status == NavMeshPathStatus.PathPartial) goalPos = s.NodeWorld(end);
        int n = StringPull(s, from, goalPos, count, areaMask, ref path.m_Corners, null);
        path.m_Count = n;
        path.Status = status;
        return true;
    }

    /// <summary>
    /// The cell underfoot is taken without checking areaMask, so a start inside a cut can still be
    /// planned from; only the fallback within 3 units demands a passable cell.
    /// </summary>
    private int StartNode(NavMeshSurface s, Vector3 pos, int areaMask)
    {
        int n = s.NodeAt(pos, s.Bake!.Settings.StepHeight + 1f);
        if (n >= 0) return n;
        return Nearest(s, pos, 3f, areaMask, out _, out _);
    }
}
