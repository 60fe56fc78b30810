using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

/// <summary>
/// The navigation of the running engine: the bake cache (one bake per stage template), the enabled surfaces,
/// blockers and agents; each fixed step it applies blocker changes, plans again for the agents whose way changed
/// and moves the agents; each frame it draws the debug view when it is on.
/// </summary>
public sealed class NavigationWorld : IFixedStepSystem, IFrameSystem
{
    public Subsystem Subsystem => Subsystem.Navigation;

    /// <summary>Paths planned again per fixed step at most; further agents wait for the next step.</summary>
    public const int MaxReplansPerStep = 4;
    /// <summary>Cells of path searched for the next corner when the goal is out of sight; bounds the cost of a plan.</summary>
    public const int MaxCornerCells = 96;
    /// <summary>A freed blocker this close (units) to an agent's way makes it look for a shorter path.</summary>
    public const float FreedReplanMargin = 3f;

    private static NavigationWorld? s_Cached;
    private static EngineRuntime? s_CachedRuntime;

    private readonly Dictionary<object, NavigationBake> m_Bakes = new();
    private readonly List<NavMeshSurface> m_Surfaces = new();
    private readonly List<NavMeshObstacle> m_Obstacles = new();
    private readonly List<NavMeshAgent> m_Agents = new();
    private readonly List<NavMeshAgent> m_ReplanQueue = new(64);

    // Search scratch, sized to the largest bake bound so far.
    private float[] m_G = [];
    private int[] m_Parent = [];
    private int[] m_Stamp = [];
    private int[] m_Closed = [];
    private int m_Search;
    private readonly NodeHeap m_Open = new(1024);
    private int[] m_NodePath = new int[1024];

    /// <summary>Bakes made by this world (a reused bake does not count).</summary>
    public int BakeCount { get; private set; }
    /// <summary>Paths planned by this world.</summary>
    public int PlanCount { get; private set; }
    /// <summary>Cells the last search expanded (a measure of its cost).</summary>
    public int LastSearchExpanded { get; private set; }

    public IReadOnlyList<NavMeshSurface> Surfaces => m_Surfaces;
    public IReadOnlyList<NavMeshAgent> Agents => m_Agents;
    public IReadOnlyList<NavMeshObstacle> Obstacles => m_Obstacles;

    /// <summary>The running engine's navigation, made and registered on first use.</summary>
    public static NavigationWorld Current
    {
        get
        {
            var rt = EngineRuntime.Require();
            if (ReferenceEquals(s_CachedRuntime, rt) && s_Cached != null) return s_Cached;
            var w = rt.GetSystem<NavigationWorld>();
            if (w == null)
            {
                w = new NavigationWorld();
                rt.AddFixedSystem(w);
                rt.AddFrameSystem(FramePhase.AfterLateUpdate, w);
            }
            s_Cached = w;
            s_CachedRuntime = rt;
            return w;
        }
    }

    internal static NavigationWorld? Existing
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return null;
            if (ReferenceEquals(s_CachedRuntime, rt) && s_Cached != null) return s_Cached;
            return rt.GetSystem<NavigationWorld>();
        }
    }

    // ---------------------------------------------------------------- registration

    internal NavigationBake GetOrBake(NavMeshSurface surface)
    {
        object key = surface.CacheKey;
        if (m_Bakes.TryGetValue(key, out var bake)) return bake;
        bake = NavigationBake.Build(surface.GameObject, surface.Settings, key);
        BakeCount++;
        m_Bakes[key] = bake;
        Log.Info($"Navigation: baked \"{surface.GameObject.Name}\" ({bake.SizeX}x{bake.SizeZ} cells, {bake.NodeCount} walkable) in {bake.BakeMilliseconds:0.0} ms");
        EnsureScratch(bake.NodeCount);
        return bake;
    }

    internal void Forget(object key) => m_Bakes.Remove(key);

    internal void Rebind(NavMeshSurface s)
    {
        s.Bind(this);
        foreach (var o in m_Obstacles) if (o.CarvedSurface == s) { o.HasCut = false; o.Dirty = true; }
        foreach (var a in m_Agents) if (a.Surface == s) a.Surface = null;
    }

    private void EnsureScratch(int n)
    {
        if (m_G.Length >= n) return;
        m_G = new float[n];
        m_Parent = new int[n];
        m_Stamp = new int[n];
        m_Closed = new int[n];
        m_Search = 0;
    }

    internal void AddSurface(NavMeshSurface s)
    {
        if (!m_Surfaces.Contains(s)) m_Surfaces.Add(s);
        foreach (var o in m_Obstacles) o.Dirty = true;
    }

    internal void RemoveSurface(NavMeshSurface s)
    {
        m_Surfaces.Remove(s);
        foreach (var o in m_Obstacles)
            if (o.CarvedSurface == s) { o.CarvedSurface = null; o.HasCut = false; o.Dirty = true; }
        foreach (var a in m_Agents) if (a.Surface == s) { a.Surface = null; a.Node = -1; }
    }

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (o.Registered) return;
        o.Registered = true;
        m_Obstacles.Add(o);
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (!o.Registered) return;
        o.Registered = false;
        m_Obstacles.Remove(o);
        Uncarve(o);
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (a.Registered) return;
        a.Registered = true;
        m_Agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        m_Agents.Remove(a);
        m_ReplanQueue.Remove(a);
    }

    private void BindSurfaces()
    {
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound) s.Bind(this);
            Vector3 p = s.Transform.Position;
            if (p != s.Offset)
            {
                // The stage was moved: the cuts are redone where the blockers now stand over it.
                s.Offset = p;
                foreach (var o in m_Obstacles) if (o.CarvedSurface == s) o.Dirty = true;
            }
        }
    }

    private NavMeshSurface? SurfaceAt(Vector3 pos, float margin)
    {
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound) s.Bind(this);
            if (s.ContainsXZ(pos, margin)) return s;
        }
        return null;
    }

    // ---------------------------------------------------------------- the step

    public void FixedStep(float dt)
    {
        if (m_Surfaces.Count == 0 && m_Agents.Count == 0) return;
        BindSurfaces();
        UpdateObstacles();
        CheckPaths();
        int budget = MaxReplansPerStep;
        while (budget > 0 && m_ReplanQueue.Count > 0)
        {
            var a = m_ReplanQueue[0];
            m_ReplanQueue.RemoveAt(0);
            a.m_ReplanQueued = false;
            if (!a.Registered || !a.HasDestination) continue;
            Plan(a);
            budget--;
        }
        for (int i = 0; i < m_Agents.Count; i++) Steer(i, dt);
        Separate();
        for (int i = 0; i < m_Agents.Count; i++) Apply(m_Agents[i], dt);
    }

    public void FrameStep(float deltaTime, float unscaledDeltaTime)
    {
        if (NavMesh.DebugView) DrawDebug();
    }

    // ---------------------------------------------------------------- blockers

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
                if (Vector3.DistanceSquared(t.Position, o.CarvedPos) > o.CarvingMoveThreshold * o.CarvingMoveThreshold) redo = true;
                else if (QuaternionX.Angle(t.Rotation, o.CarvedRot) > o.CarvingTurnThreshold) redo = true;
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
        float reach = shape.Cylinder ? shape.Radius : MathF.Sqrt(shape.HalfX * shape.HalfX + shape.HalfZ * shape.HalfZ);
        var s = SurfaceAt(shape.Center, reach);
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
        float r = st.AgentRadius;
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
                    if (!(shape.Bottom < y + st.AgentHeight && shape.Top > y - st.StepHeight)) continue;
                    if (delta > 0) { if (s.Blocked[n] < ushort.MaxValue) s.Blocked[n]++; }
                    else if (s.Blocked[n] > 0) s.Blocked[n]--;
                }
            }
        }
        o.CutX0 = x0; o.CutZ0 = z0; o.CutX1 = x1; o.CutZ1 = z1;
        s.RecordChange(x0, z0, x1, z1, delta < 0);
    }

    // ---------------------------------------------------------------- re-planning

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

    // ---------------------------------------------------------------- queries

    internal bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.Position = p;
        hit.Distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f)) return false;
        bool found = false;
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var s = m_Surfaces[i];
            if (!s.IsBound) s.Bind(this);
            if (!s.ContainsXZ(p, maxDistance)) continue;
            int n = Nearest(s, p, maxDistance, areaMask, out Vector3 q, out float d);
            if (n >= 0 && d < hit.Distance)
            {
                found = true;
                hit.Position = q;
                hit.Distance = d;
                hit.Normal = Vector3.UnitY;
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
                if (dxz > dist * dist) continue;
                for (; n < end; n++)
                {
                    if (!s.Passable(n, areaMask)) continue;
                    float dy = b.Height[n] - ly;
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
        BindSurfaces();
        var s = SurfaceAt(from, 2f);
        if (s == null) return false;
        int start = StartNode(s, from, areaMask);
        if (start < 0) return false;
        int goal = Nearest(s, to, float.PositiveInfinity, areaMask, out Vector3 goalPos, out _);
        if (goal < 0) return false;
        var status = Search(s, start, goal, areaMask, out int count);
        if (count == 0) return false;
        int end = m_NodePath[count - 1];
        if (status == NavMeshPathStatus.PathPartial) goalPos = s.NodeWorld(end);
        int n = StringPull(s, from, goalPos, count, areaMask, ref path.m_Corners, null);
        path.m_Count = n;
        path.Status = status;
        return true;
    }

    private int StartNode(NavMeshSurface s, Vector3 pos, int areaMask)
    {
        int n = s.NodeAt(pos, s.Bake!.Settings.StepHeight + 1f);
        if (n >= 0) return n;
        return Nearest(s, pos, 3f, areaMask, out _, out _);
    }

    // ---------------------------------------------------------------- planning

    /// <summary>Plans the agent's path to its requested destination; false when there is no walkable area in reach.</summary>
    internal bool Plan(NavMeshAgent a)
    {
        BindSurfaces();
        PlanCount++;
        a.PlanCount++;
        Vector3 pos = a.CurrentPosition - new Vector3(0, a.BaseOffset, 0);
        var s = a.Surface is { IsBound: true } cur && m_Surfaces.Contains(cur) ? cur : SurfaceAt(pos, 2f);
        a.m_CornerCount = 0;
        a.m_CornerIndex = 0;
        a.PathStatus = NavMeshPathStatus.PathInvalid;
        a.RemainingDistance = 0f;
        if (s == null) return false;
        a.Surface = s;
        a.SurfaceEpoch = s.Epoch;
        a.SeenVersion = s.ChangeVersion;
        int start = StartNode(s, pos, a.AreaMask);
        if (start < 0) return false;
        int goal = Nearest(s, a.RequestedDestination, 2f, a.AreaMask, out Vector3 goalPos, out _);
        if (goal < 0) goal = Nearest(s, a.RequestedDestination, float.PositiveInfinity, a.AreaMask, out goalPos, out _);
        if (goal < 0) return false;
        var status = Search(s, start, goal, a.AreaMask, out int count);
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

    /// <summary>Weight of the distance estimate: above 1 the search heads for the goal instead of flooding the course
    /// behind every blocker; the corners are straightened afterwards, so the path stays close to the shortest.</summary>
    private const float HeuristicWeight = 1.25f;

    private static float Octile(int ax, int az, int bx, int bz)
    {
        int dx = Math.Abs(ax - bx), dz = Math.Abs(az - bz);
        return (dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx) * HeuristicWeight;
    }

    /// <summary>A* over the cells from start to goal; the cells of the path are left in m_NodePath, start first.
    /// When the goal cannot be reached the path ends at the reached cell nearest to it.</summary>
    private NavMeshPathStatus Search(NavMeshSurface s, int start, int goal, int mask, out int count)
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

    // ---------------------------------------------------------------- moving agents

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
            s = SurfaceAt(feet, 0f);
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
                Vector3 n = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : Vector3.UnitX;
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
        if (!TryMove(s, a.Node, feet, to, a.AreaMask, out int end)) return;
        to.Y = SurfaceHeight(s, end, to) + s.Offset.Y;
        a.Node = end;
        a.NextPos = to + new Vector3(0, a.BaseOffset, 0);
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

    // ---------------------------------------------------------------- debug view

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
            var sh = o.WorldShape();
            float hy = (sh.Top - sh.Bottom) * 0.5f;
            Vector3 c = new(sh.Center.X, (sh.Top + sh.Bottom) * 0.5f, sh.Center.Z);
            if (sh.Cylinder) DrawCylinder(c, sh.Radius, hy);
            else
            {
                float yaw = MathF.Atan2(sh.AxisZ.X, sh.AxisZ.Y) * MathX.Rad2Deg;
                DebugDraw.DrawWireBox(c, new Vector3(sh.HalfX * 2, hy * 2, sh.HalfZ * 2), QuaternionX.Euler(0, yaw, 0), BlockerColor);
            }
        }
        for (int i = 0; i < m_Agents.Count; i++)
        {
            var a = m_Agents[i];
            if (a.m_CornerCount == 0) continue;
            Vector3 up = new(0, 0.15f, 0);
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
            float a0 = k * MathF.Tau / Segments, a1 = (k + 1) * MathF.Tau / Segments;
            Vector3 p0 = new(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), p1 = new(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            DebugDraw.DrawLine(c + p0 - new Vector3(0, hy, 0), c + p1 - new Vector3(0, hy, 0), BlockerColor);
            DebugDraw.DrawLine(c + p0 + new Vector3(0, hy, 0), c + p1 + new Vector3(0, hy, 0), BlockerColor);
            if (k % 4 == 0) DebugDraw.DrawLine(c + p0 - new Vector3(0, hy, 0), c + p0 + new Vector3(0, hy, 0), BlockerColor);
        }
    }
}
