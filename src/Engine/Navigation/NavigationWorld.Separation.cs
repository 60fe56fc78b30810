/*
 * Runs in the fixed step between Steer, which fills NextPos, and Apply, which writes it out, so a
 * push alters only the planned position. Separate visits each pair once, and later pairs see the
 * positions earlier pushes left. TryShift walks each half push over the cells.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Keeping agents apart after their moves.
public sealed partial class NavigationWorld
{
    /// <summary>Pushes apart agents that overlap after their moves, half each, where the area allows.</summary>
    private void Separate()
    {
        for (int i = 0; i < m_Agents.Count; i++)
        {
            var a = m_Agents[i];
            if (!a.Moved) continue;
            for (int j = i + 1; j < m_Agents.Count; j++)
            {
                var o = m_Agents[j];
                if (!o.Moved || o.Surface != a.Surface) continue;
                float dx = a.NextPos.X - o.NextPos.X, dz = a.NextPos.Z - o.NextPos.Z;
                if (MathF.Abs(a.NextPos.Y - o.NextPos.Y) > MathF.Max(a.Height, o.Height)) continue;
                float r = a.Radius + o.Radius;
                float d2 = dx * dx + dz * dz;
                if (d2 >= r * r) continue;
                float d = MathF.Sqrt(d2);
                // Agents on the same spot give no direction, and dividing by zero would yield NaN.
                Vector3 n = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : Vector3.UnitX;
                // Radii of 0.5 each at distance 0.8 overlap by 0.2, so each moves 0.1.
                Vector3 push = n * ((r - d) * 0.5f);
                TryShift(a, push);
                TryShift(o, -push);
            }
        }
    }

    private static void TryShift(NavMeshAgent a, Vector3 push)
    {
        var s = a.Surface;
        if (s == null || a.Node < 0) { a.NextPos += push; return; }
        Vector3 feet = a.NextPos - new Vector3(0, a.BaseOffset, 0);
        Vector3 to = feet + push;
        // A refused push is dropped whole, so some overlap can remain after the step.
        if (!TryMove(s, a.Node, feet, to, a.AreaMask, out int end)) return;
        to.Y = SurfaceHeight(s, end, to) + s.Offset.Y;
        a.Node = end;
        a.NextPos = to + new Vector3(0, a.BaseOffset, 0);
    }
}
