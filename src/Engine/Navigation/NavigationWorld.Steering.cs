using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

// Moving the agents along their corners at their speed, acceleration and turning, and onto their bodies.
public sealed partial class NavigationWorld
{
    private void Steer(int index, float dt)
    {
        var a = m_Agents[index];
        a.Moved = false;
        if (!a.IsActiveAndEnabled) return;
        Vector3 pos = a.CurrentPosition;
        Vector3 feet = pos - new Vector3(0, a.BaseOffset, 0);
        var s = a.Surface;
        if (s == null || !s.IsBound || !m_Surfaces.Contains(s) || !s.ContainsXZ(feet, 0f))
        {
            s = SurfaceAt(feet, 0f, wait: false);
            a.Surface = s;
            if (s != null && a.HasDestination && a.SurfaceEpoch != s.Epoch) QueueReplan(a);
        }
        a.NextPos = pos;
        a.NextRot = a.Transform.Rotation;
        if (s == null) { a.Node = -1; a.Velocity = Vector3.Zero; return; }
        var b = s.Bake!;
        float stepH = b.Settings.StepHeight;
        int node = s.NodeAt(feet, stepH + 0.6f);
        a.Node = node;

        // Where to go: the current corner, or back onto the area when pushed off it.
        Vector3 desired = Vector3.Zero;
        float speed = a.Speed;
        if (node < 0)
        {
            int near = Nearest(s, feet, 3f, NavMesh.AllAreas, out Vector3 q, out _);
            a.OffMeshY = near >= 0 ? q.Y : feet.Y;
            if (near >= 0)
            {
                Vector3 to = new(q.X - feet.X, 0, q.Z - feet.Z);
                float d = to.Length();
                if (d > 1e-4f) desired = to / d * speed;
                a.Node = near;
            }
        }
        else if (a.m_CornerCount > 0 && !a.IsStopped)
        {
            float reach = MathF.Max(0.1f, speed * dt * 1.5f);
            while (a.m_CornerIndex < a.m_CornerCount - 1 && DistXZ(feet, a.m_Corners[a.m_CornerIndex]) <= reach) a.m_CornerIndex++;
            Vector3 target = a.m_Corners[a.m_CornerIndex];
            Vector3 to = new(target.X - feet.X, 0, target.Z - feet.Z);
            float d = to.Length();
            float remaining = d + a.m_Suffix[a.m_CornerIndex];
            a.RemainingDistance = remaining;
            bool lastCorner = a.m_CornerIndex == a.m_CornerCount - 1;
            if (lastCorner && remaining <= MathF.Max(a.StoppingDistance, 0.05f)) desired = Vector3.Zero;
            else if (d > 1e-5f)
            {
                float want = speed;
                if (a.AutoBraking && lastCorner) want = MathF.Min(speed, MathF.Sqrt(2f * a.Acceleration * MathF.Max(0f, remaining - a.StoppingDistance)));
                desired = to / d * want;
            }
        }
        else if (a.m_CornerCount == 0) a.RemainingDistance = 0f;

        // Separation: steer away from agents closer than their radii and a margin.
        if (a.SeparationWeight > 0f && (desired != Vector3.Zero || a.Velocity != Vector3.Zero))
        {
            Vector3 push = Vector3.Zero;
            for (int j = 0; j < m_Agents.Count; j++)
            {
                var o = m_Agents[j];
                if (o == a || o.Surface != s || !o.IsActiveAndEnabled) continue;
                Vector3 op = o.CurrentPosition;
                float dx = pos.X - op.X, dz = pos.Z - op.Z;
                if (MathF.Abs(pos.Y - op.Y) > MathF.Max(a.Height, o.Height)) continue;
                float range = a.Radius + o.Radius + a.SeparationMargin;
                float d2 = dx * dx + dz * dz;
                if (d2 >= range * range) continue;
                float d = MathF.Sqrt(d2);
                Vector3 dir = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : (j < index ? Vector3.UnitX : -Vector3.UnitX);
                float w = (range - d) / range;
                push += dir * w;
                // An agent in front is passed on the right, so two agents meeting head-on do not stall.
                if (desired.LengthSquared() > 1e-6f && Vector3.Dot(dir, desired) < 0f)
                {
                    Vector3 f = Vector3.Normalize(desired);
                    push += new Vector3(f.Z, 0, -f.X) * w;
                }
            }
            desired += push * (speed * a.SeparationWeight);
            float len = desired.Length();
            if (len > speed && len > 0) desired *= speed / len;
        }

        // Acceleration limits the change of velocity.
        Vector3 v = new(a.Velocity.X, 0, a.Velocity.Z);
        Vector3 dv = desired - v;
        float maxDv = a.Acceleration * dt;
        float dvl = dv.Length();
        if (dvl > maxDv && dvl > 0) dv *= maxDv / dvl;
        v += dv;
        if (!a.UpdatePosition) { a.Velocity = v; return; }

        Vector3 next = feet + v * dt;
        int endNode = a.Node;
        if (endNode >= 0 && node >= 0)
        {
            // Stay on the area: slide along its edge when the straight move would leave it.
            if (!TryMove(s, node, feet, next, a.AreaMask, out endNode))
            {
                Vector3 nx = new(next.X, feet.Y, feet.Z), nz = new(feet.X, feet.Y, next.Z);
                if (TryMove(s, node, feet, nx, a.AreaMask, out endNode)) { next = nx; v.Z = 0; }
                else if (TryMove(s, node, feet, nz, a.AreaMask, out endNode)) { next = nz; v.X = 0; }
                else { next = feet; v = Vector3.Zero; endNode = node; }
            }
            next.Y = SurfaceHeight(s, endNode, next) + s.Offset.Y;
        }
        if (node < 0)
        {
            // Off the area (pushed, thrown or jumping): a body falls under gravity, a transform sinks to the area.
            next.Y = MathX.MoveTowards(feet.Y, a.OffMeshY, MathF.Max(speed, 5f) * dt);
        }
        a.OffMesh = node < 0;
        a.SurfaceY = next.Y;
        a.StepHeight = stepH;
        a.Node = endNode;
        a.Velocity = v;
        a.NextPos = next + new Vector3(0, a.BaseOffset, 0);
        if (a.UpdateRotation && v.LengthSquared() > 0.0025f)
        {
            Vector3 f = Vector3.Transform(Vector3.UnitZ, a.NextRot);
            float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
            float want = MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;
            yaw = MathX.MoveTowardsAngle(yaw, want, a.AngularSpeed * dt);
            a.NextRot = QuaternionX.Euler(0f, yaw, 0f);
        }
        a.Moved = true;
    }

    private static bool TryMove(NavMeshSurface s, int node, Vector3 from, Vector3 to, int mask, out int end)
    {
        bool ok = Walk(s, node, CellCoords(s, from), CellCoords(s, to), mask, out end);
        // A cell cut under the agent does not hold it: it may always walk out of a blocked cell.
        if (!ok && s.Blocked[node] > 0 && end == node)
        {
            var b = s.Bake!;
            int col = b.ColumnOf(to.X - s.Offset.X, to.Z - s.Offset.Z);
            if (col < 0) return false;
            for (int k = 0; k < 8; k++)
            {
                int nb = b.Links[node * 8 + k];
                if (nb >= 0 && b.Column[nb] == col) { end = nb; return true; }
            }
        }
        return ok;
    }

    /// <summary>Height of the area at <paramref name="p"/>, blended between the linked cells around it.</summary>
    private static float SurfaceHeight(NavMeshSurface s, int node, Vector3 p)
    {
        var b = s.Bake!;
        Vector2 c = CellCoords(s, p);
        int col = b.Column[node];
        float fx = c.X - (col % b.SizeX + 0.5f), fz = c.Y - (col / b.SizeX + 0.5f);
        fx = Math.Clamp(fx, -0.5f, 0.5f);
        fz = Math.Clamp(fz, -0.5f, 0.5f);
        float h = b.Height[node];
        int kx = fx >= 0 ? 0 : 1, kz = fz >= 0 ? 2 : 3;
        int nx = b.Links[node * 8 + kx], nz = b.Links[node * 8 + kz];
        float hx = nx >= 0 ? b.Height[nx] : h, hz = nz >= 0 ? b.Height[nz] : h;
        return h + (hx - h) * MathF.Abs(fx) + (hz - h) * MathF.Abs(fz);
    }

    private static void Apply(NavMeshAgent a, float dt)
    {
        if (!a.Moved) return;
        if (a.DrivesBody)
        {
            var body = a.Body!;
            Vector3 pos = body.Position;
            Vector3 vel = (a.NextPos - pos) / dt;
            float above = pos.Y - a.BaseOffset - a.SurfaceY;
            if (a.OffMesh || above > a.StepHeight)
            {
                // In the air: the body keeps its own fall (its gravity is off while an agent carries it).
                vel.Y = body.Velocity.Y + (body.UseGravity ? 0f : Physics.Physics.Gravity.Y * dt);
            }
            else
            {
                // On the area: follow its height, no faster than a slope of the horizontal speed allows.
                float hs = new Vector2(vel.X, vel.Z).Length() + 3f;
                vel.Y = Math.Clamp(vel.Y, -hs, hs);
            }
            body.Velocity = vel;
            if (a.UpdateRotation) body.Rotation = a.NextRot;
        }
        else
        {
            a.Transform.Position = a.NextPos;
            if (a.UpdateRotation) a.Transform.Rotation = a.NextRot;
        }
    }
}
