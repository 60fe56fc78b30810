using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Blockers cutting their footprints out of the walkable cells, and following them when they move.
public sealed partial class NavigationWorld
{
    /// <summary>
    /// Re-cuts the blockers that changed. A blocker seen moving or turning is cut widened by
    /// <see cref="MovingCutMargin"/> on every side, and cut again only once it moved or turned out of that margin: a
    /// pusher or hammer changes the grid a few times a second instead of at every small step, and the widened cut
    /// still covers every pose it takes in between.
    /// </summary>
    private void UpdateObstacles()
    {
        for (int i = 0; i < m_Obstacles.Count; i++)
        {
            var o = m_Obstacles[i];
            bool redo = o.Dirty || !o.HasCut;
            if (!redo && o.CarvedSurface != null && o.CarvedEpoch != o.CarvedSurface.Epoch) redo = true;
            if (!redo)
            {
                var t = o.Transform;
                float move = MathF.Max(o.CarvingMoveThreshold, o.Cut.Margin);
                // A point at the blocker's reach from its pivot moves reach x angle when it turns.
                float turn = o.Cut.Margin > 0f && o.CutReach > 1e-3f
                    ? MathF.Max(o.CarvingTurnThreshold, o.Cut.Margin / o.CutReach * MathX.Rad2Deg)
                    : o.CarvingTurnThreshold;
                if (Vector3.DistanceSquared(t.Position, o.CarvedPos) > move * move
                    || QuaternionX.Angle(t.Rotation, o.CarvedRot) > turn)
                {
                    redo = true;
                    o.Moving = true;
                }
            }
            if (!redo) continue;
            Uncarve(o);
            Carve(o);
        }
    }

    private void Carve(NavMeshObstacle o)
    {
        o.Dirty = false;
        o.CarvedPos = o.Transform.Position;
        o.CarvedRot = o.Transform.Rotation;
        o.HasCut = true; // tried: the pose is remembered even when nothing is cut
        if (!o.Carving) { o.CarvedSurface = null; return; }
        var shape = o.WorldShape();
        shape.Margin = o.Moving ? MovingCutMargin : 0f;
        float reach = shape.Cylinder ? shape.Radius : MathF.Sqrt(shape.HalfX * shape.HalfX + shape.HalfZ * shape.HalfZ);
        float halfY = (shape.Top - shape.Bottom) * 0.5f;
        o.CutReach = Vector3.Distance(shape.Center, o.Transform.Position) + MathF.Sqrt(reach * reach + halfY * halfY);
        reach += shape.Margin;
        var s = SurfaceAt(shape.Center, reach, wait: false);
        o.CarvedSurface = s;
        if (s == null) return;
        o.CarvedEpoch = s.Epoch;
        o.Cut = shape;
        Mark(s, o, ref shape, +1);
    }

    private void Uncarve(NavMeshObstacle o)
    {
        var s = o.CarvedSurface;
        o.CarvedSurface = null;
        if (s == null || !s.IsBound || o.CarvedEpoch != s.Epoch) return;
        var shape = o.Cut;
        Mark(s, o, ref shape, -1);
    }

    private static void Mark(NavMeshSurface s, NavMeshObstacle o, ref NavMeshObstacle.CarveShape shape, int delta)
    {
        var b = s.Bake!;
        var st = b.Settings;
        float r = st.AgentRadius + shape.Margin;
        float bottom = shape.Bottom - shape.Margin, top = shape.Top + shape.Margin;
        float reach = (shape.Cylinder ? shape.Radius : MathF.Sqrt(shape.HalfX * shape.HalfX + shape.HalfZ * shape.HalfZ)) + r;
        float lx = shape.Center.X - s.Offset.X - b.Origin.X, lz = shape.Center.Z - s.Offset.Z - b.Origin.Z;
        int x0 = Math.Max(0, (int)MathF.Floor((lx - reach) / b.CellSize));
        int x1 = Math.Min(b.SizeX - 1, (int)MathF.Floor((lx + reach) / b.CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((lz - reach) / b.CellSize));
        int z1 = Math.Min(b.SizeZ - 1, (int)MathF.Floor((lz + reach) / b.CellSize));
        if (x0 > x1 || z0 > z1) return;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int col = z * b.SizeX + x;
                float px = s.Offset.X + b.Origin.X + (x + 0.5f) * b.CellSize - shape.Center.X;
                float pz = s.Offset.Z + b.Origin.Z + (z + 0.5f) * b.CellSize - shape.Center.Z;
                bool inside;
                if (shape.Cylinder) inside = px * px + pz * pz <= (shape.Radius + r) * (shape.Radius + r);
                else
                {
                    var d = new Vector2(px, pz);
                    inside = MathF.Abs(Vector2.Dot(d, shape.AxisX)) <= shape.HalfX + r && MathF.Abs(Vector2.Dot(d, shape.AxisZ)) <= shape.HalfZ + r;
                }
                if (!inside) continue;
                for (int n = b.ColumnStart[col]; n < b.ColumnStart[col + 1]; n++)
                {
                    float y = b.Height[n] + s.Offset.Y;
                    if (!(bottom < y + st.AgentHeight && top > y - st.StepHeight)) continue;
                    if (delta > 0) { if (s.Blocked[n] < ushort.MaxValue) s.Blocked[n]++; }
                    else if (s.Blocked[n] > 0) s.Blocked[n]--;
                }
            }
        }
        o.CutX0 = x0; o.CutZ0 = z0; o.CutX1 = x1; o.CutZ1 = z1;
        s.RecordChange(x0, z0, x1, z1, delta < 0);
    }
}
