/*
 * Draws the present navigation state as coloured lines through DebugDraw, in three passes: bound
 * surfaces with their blocked cells, then carving blockers, then the paths agents still have to
 * walk. DrawDebug only reads the shared lists and changes no navigation state. A surface that is
 * not bound yet is skipped instead of bound, so turning the view on does not start a bake.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// The navigation view: walkable area, cut cells, blockers and paths.
public sealed partial class NavigationWorld
{
    private static readonly Color AreaColor = new(0.2f, 0.75f, 1f, 0.8f);
    private static readonly Color CutColor = new(1f, 0.25f, 0.2f, 0.9f);
    private static readonly Color BlockerColor = new(1f, 0.5f, 0.1f);
    private static readonly Color PathColor = new(1f, 1f, 0.2f);

    private void DrawDebug()
    {
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound) continue;
            var b = s.Bake!;
            var lines = b.DebugLines;
            // Points come in pairs in the surface's own space; adding Offset here keeps the lines
            // on a stage that has moved.
            for (int k = 0; k + 1 < lines.Length; k += 2) DebugDraw.DrawLine(lines[k] + s.Offset, lines[k + 1] + s.Offset, AreaColor);
            // Cut cells: a cross on each.
            float h = b.CellSize * 0.4f;
            for (int n = 0; n < b.NodeCount; n++)
            {
                if (s.Blocked[n] == 0) continue;
                Vector3 p = s.NodeWorld(n) + new Vector3(0, 0.05f, 0);
                DebugDraw.DrawLine(p + new Vector3(-h, 0, -h), p + new Vector3(h, 0, h), CutColor);
                DebugDraw.DrawLine(p + new Vector3(-h, 0, h), p + new Vector3(h, 0, -h), CutColor);
            }
        }
        for (int i = 0; i < m_Obstacles.Count; i++)
        {
            var o = m_Obstacles[i];
            if (!o.Carving) continue;
            // The outline follows the shape as it is now, while the crosses show the last cut,
            // which also reaches out by the agent radius and any moving margin. The two may
            // therefore differ.
            var sh = o.WorldShape();
            float hy = (sh.Top - sh.Bottom) * 0.5f;
            Vector3 c = new(sh.Center.X, (sh.Top + sh.Bottom) * 0.5f, sh.Center.Z);
            if (sh.Cylinder) DrawCylinder(c, sh.Radius, hy);
            else
            {
                // AxisZ is a direction on the ground with world Z in its Y: (0, 1) gives 0 degrees
                // and (1, 0) gives 90.
                float yaw = MathF.Atan2(sh.AxisZ.X, sh.AxisZ.Y) * MathX.Rad2Deg;
                DebugDraw.DrawWireBox(c, new Vector3(sh.HalfX * 2, hy * 2, sh.HalfZ * 2), QuaternionX.Euler(0, yaw, 0), BlockerColor);
            }
        }
        for (int i = 0; i < m_Agents.Count; i++)
        {
            var a = m_Agents[i];
            // Leaving here on zero corners also keeps the m_CornerCount - 1 index below valid.
            if (a.m_CornerCount == 0) continue;
            Vector3 up = new(0, 0.15f, 0);
            // Taking off BaseOffset starts the line at ground level, where the corners lie.
            Vector3 prev = a.CurrentPosition - new Vector3(0, a.BaseOffset, 0) + up;
            for (int k = a.m_CornerIndex; k < a.m_CornerCount; k++)
            {
                Vector3 c = a.m_Corners[k] + up;
                DebugDraw.DrawLine(prev, c, PathColor);
                prev = c;
            }
            DebugDraw.DrawWireSphere(a.m_Corners[a.m_CornerCount - 1] + up, 0.2f, PathColor);
        }
    }

    private static void DrawCylinder(Vector3 c, float r, float hy)
    {
        const int Segments = 16;
        for (int k = 0; k < Segments; k++)
        {
            // Each segment spans 22.5 degrees; the last ends at a full turn and closes the ring.
            // Uprights fall on every fourth one, at 0, 90, 180 and 270 degrees.
            float a0 = k * MathF.Tau / Segments, a1 = (k + 1) * MathF.Tau / Segments;
            Vector3 p0 = new(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), p1 = new(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            DebugDraw.DrawLine(c + p0 - new Vector3(0, hy, 0), c + p1 - new Vector3(0, hy, 0), BlockerColor);
            DebugDraw.DrawLine(c + p0 + new Vector3(0, hy, 0), c + p1 + new Vector3(0, hy, 0), BlockerColor);
            if (k % 4 == 0) DebugDraw.DrawLine(c + p0 - new Vector3(0, hy, 0), c + p0 + new Vector3(0, hy, 0), BlockerColor);
        }
    }
}
