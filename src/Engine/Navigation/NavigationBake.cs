/*
 * Turns the colliders of a stage into a grid of walkable cells and the links between them. Collect
 * first reads the scene into a BakeSource of ColliderShots, and Build works from that copy alone.
 * Build sizes the grid from the ground, lets Rasterize chain vertical spans per column, keeps the
 * ground tops with enough free height as levels, joins them in BuildLinks and thins them with
 * Erode, whose search is ordered by NodeHeap. A column's index is z * SizeX + x throughout, and
 * heights are relative to the root, so users such as NavMeshSurface add the instance's offset.
 */
using System.Diagnostics;
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Navigation;

/// <summary>What a bake samples and how an agent may move over it.</summary>
public readonly record struct NavBakeSettings
{
    /// <summary>Side of a grid cell in world units.</summary>
    public float CellSize { get; init; }
    /// <summary>Cells closer than this to an edge or a wall are left out, so an agent's centre keeps its body clear.</summary>
    public float AgentRadius { get; init; }
    /// <summary>Free height above a walkable cell.</summary>
    public float AgentHeight { get; init; }
    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float MaxSlope { get; init; }
    /// <summary>Largest height difference between neighbouring cells that an agent steps over.</summary>
    public float StepHeight { get; init; }
    /// <summary>Layers whose solid colliders are ground.</summary>
    public int WalkableMask { get; init; }
    /// <summary>Layers whose colliders (triggers too) are water: nothing under or inside them is walkable.</summary>
    public int WaterMask { get; init; }
    /// <summary>Layers the bake does not see (moving obstacles carry blockers instead).</summary>
    public int IgnoreMask { get; init; }

    /// <summary>
    /// Built anew at each read, so the layer names are looked up again each time.
    /// </summary>
    public static NavBakeSettings Default => new()
    {
        CellSize = 0.25f,
        AgentRadius = 0.35f,
        AgentHeight = 1.6f,
        MaxSlope = 45f,
        StepHeight = 0.3f,
        WalkableMask = LayerMaskOr("Ground", 1),
        WaterMask = Layers.GetMask("Water"),
        IgnoreMask = Layers.GetMask("Obstacle", "Reward", "Ignore Raycast", "UI", "TransparentFX"),
    };

    /// <summary>
    /// A walkable mask of 0 would match no collider and leave the bake empty, so a name that yields
    /// no bits gives way to the fallback; the 1 passed by Default is the bit of layer 0.
    /// </summary>
    private static int LayerMaskOr(string name, int fallback)
    {
        int m = Layers.GetMask(name);
        return m != 0 ? m : fallback;
    }
}

/// <summary>
/// The walkable area of one stage template: a 2.5D grid of cells over the template's ground, several levels per
/// column where geometry stacks (a bridge over a path), each cell with its height, area and links to the cells an
/// agent can step to. Coordinates are relative to the stage root's position; one bake serves every instance.
/// </summary>
public sealed class NavigationBake
{
    // Neighbour order of the eight links of a cell: +x, -x, +z, -z, then the diagonals.
    internal static readonly int[] DX = [1, -1, 0, 0, 1, -1, 1, -1];
    /// <summary>
    /// Read together with DX at the same index. Other code leans on this order: k below 4 is a
    /// straight step, k ^ 1 reverses a straight one and 11 - k reverses a diagonal.
    /// </summary>
    internal static readonly int[] DZ = [0, 0, 1, -1, 1, 1, -1, -1];

    public object Key { get; }
    public NavBakeSettings Settings { get; }
    /// <summary>Corner of the grid (smallest x and z) relative to the root.</summary>
    public Vector3 Origin { get; }
    /// <summary>
    /// Can be larger than the size asked for, because Build doubles it when the grid would have too
    /// many columns.
    /// </summary>
    public float CellSize { get; }
    public int SizeX { get; }
    public int SizeZ { get; }
    public int NodeCount { get; }
    /// <summary>Wall-clock time the bake took.</summary>
    public double BakeMilliseconds { get; internal set; }

    /// <summary>
    /// Holds one entry more than there are columns, so the last column needs no special case; an
    /// empty column shows as two equal entries in a row. Within a column the nodes go from low to
    /// high.
    /// </summary>
    internal readonly int[] ColumnStart;  // nodes of column c: ColumnStart[c] .. ColumnStart[c + 1] - 1
    internal readonly float[] Height;
    /// <summary>
    /// Used as a bit position by NavMeshSurface.Passable, which tests 1 &lt;&lt; Area against the
    /// agent's area mask.
    /// </summary>
    internal readonly byte[] Area;
    internal readonly int[] Column;
    internal readonly int[] NodeX, NodeZ; // the column's grid coordinates, kept apart for the search
    /// <summary>
    /// Entry node * 8 + k is the node reached by stepping DX[k], DZ[k]; after the bake each link
    /// that is kept also exists in the opposite direction.
    /// </summary>
    internal readonly int[] Links;        // 8 per node, -1 = none
    internal readonly Vector3[] DebugLines; // pairs of points outlining the area, relative to the root

    /// <summary>
    /// Keeps the arrays it is given without copying them, so two instances can share the same data.
    /// NodeX and NodeZ are worked out from the column: with sx = 10, column 23 gives x = 3 and z =
    /// 2.
    /// </summary>
    internal NavigationBake(object key, NavBakeSettings settings, Vector3 origin, int sx, int sz, int[] colStart, float[] height,
        byte[] area, int[] column, int[] links, Vector3[] debugLines)
    {
        Key = key;
        Settings = settings;
        Origin = origin;
        CellSize = settings.CellSize;
        SizeX = sx;
        SizeZ = sz;
        ColumnStart = colStart;
        Height = height;
        Area = area;
        Column = column;
        Links = links;
        NodeCount = height.Length;
        DebugLines = debugLines;
        NodeX = new int[NodeCount];
        NodeZ = new int[NodeCount];
        for (int i = 0; i < NodeCount; i++)
        {
            NodeX[i] = column[i] % sx;
            NodeZ[i] = column[i] / sx;
        }
    }

    /// <summary>The centre of a cell relative to the root.</summary>
    public Vector3 NodeLocal(int node)
    {
        // Half a cell is added because the indices name a cell's low corner: with Origin.X =
        // -0.25, cells of 0.25 and x = 2, the centre is at 0.375. Height is already relative to
        // the root, so Origin.Y is not added.
        int c = Column[node];
        return new Vector3(Origin.X + (c % SizeX + 0.5f) * CellSize, Height[node], Origin.Z + (c / SizeX + 0.5f) * CellSize);
    }

    internal int ColumnOf(float localX, float localZ)
    {
        // Floor is needed because a plain cast rounds towards zero and would put a point just
        // outside the low side, at -0.4 cells, into cell 0.
        int x = (int)MathF.Floor((localX - Origin.X) / CellSize);
        int z = (int)MathF.Floor((localZ - Origin.Z) / CellSize);
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends. An empty bake has size 0 and so answers -1 for every point.
        if ((uint)x >= (uint)SizeX || (uint)z >= (uint)SizeZ) return -1;
        return z * SizeX + x;
    }

    // ---------------------------------------------------------------- baking

    private struct Span
    {
        /// <summary>
        /// Heights are relative to the root. NormalY is the upward part of the unit normal at the
        /// top: 1 is flat, 0 is a vertical face.
        /// </summary>
        public float Bottom, Top, NormalY;
        public byte Kind; // 0 ground, 1 blocking, 2 water
        public byte Area;
        /// <summary>
        /// Index of the column's next span in the shared list, or -1 at the end of the chain.
        /// </summary>
        public int Next;
    }

    private const byte Ground = 0, Blocking = 1, Water = 2;
    /// <summary>
    /// With cells of 0.25 this allows a square of about 500 by 500 units before Build makes the
    /// cells coarser.
    /// </summary>
    private const int MaxColumns = 4_000_000;

    /// <summary>Samples the enabled colliders of <paramref name="root"/>'s active tree and builds its walkable area.</summary>
    public static NavigationBake Build(GameObject root, NavBakeSettings s, object key) => Build(Collect(root, s, false), key);

    /// <summary>
    /// What a bake reads of a stage, read now: its root's position and the colliders it sees, each with its pose and
    /// shape. The bake itself (<see cref="Build(BakeSource, object)"/>) then touches no object and may run on any
    /// thread. With <paramref name="rootSwitchedOff"/> the root's own active flag is not looked at (a stage kept
    /// switched off in its pool until a level takes it is collected as it will stand).
    /// </summary>
    internal static BakeSource Collect(GameObject root, NavBakeSettings s, bool rootSwitchedOff)
    {
        var colliders = new List<Collider>();
        // While the root is off, everything below it counts as inactive in the hierarchy, so
        // inactive objects are fetched too and ActiveBelow sorts out those switched off by a flag
        // of their own or of a parent under the root.
        root.GetComponentsInChildren(colliders, includeInactive: rootSwitchedOff);
        var source = new BakeSource(root.Name, root.Transform.Position, s);
        foreach (var c in colliders)
        {
            // Left out: switched-off colliders, ignored layers, parts marked to be ignored and parts that carry a
            // blocker (a blocker stands for them while it is enabled).
            if (!c.Enabled || !ActiveBelow(c.GameObject, root, rootSwitchedOff) || (s.IgnoreMask & (1 << c.Layer)) != 0
                || c.GetComponentInParent<NavMeshModifier>() is { IgnoreFromBuild: true }
                || c.GetComponent<NavMeshObstacle>() != null) continue;
            // The area stays a name here; Build turns it into a number, and only for ground.
            var shot = new ColliderShot(c, c.GetComponentInParent<NavMeshModifier>()?.Area);
            source.Shots.Add(shot);
        }
        return source;
    }

    private static bool ActiveBelow(GameObject go, GameObject root, bool rootSwitchedOff)
    {
        if (!rootSwitchedOff) return go.ActiveInHierarchy;
        // Climbs from the object and stops at the root before reading the root's own flag, so only
        // the flags below the root decide.
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == root) return true;
            if (!t.GameObject.ActiveSelf) return false;
        }
        return true;
    }

    /// <summary>Bakes from what <see cref="Collect"/> read; touches no object.</summary>
    internal static NavigationBake Build(BakeSource src, object key)
    {
        var sw = Stopwatch.StartNew();
        var s = src.Settings;
        // Written as a negation so that NaN is refused along with zero and negative sizes; the
        // grid arithmetic below divides by this value.
        if (!(s.CellSize > 0f)) throw new ArgumentException("The cell size must be positive.", nameof(src));
        Vector3 rootPos = src.RootPosition;
        var colliders = src.Shots;

        // Grid bounds: the ground colliders' footprint.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in colliders)
        {
            // Only solid ground sets the size of the grid. Water and blocking colliders that reach
            // beyond it are cut off at its border by Rasterize.
            if (c.IsTrigger || (s.WalkableMask & (1 << c.Layer)) == 0) continue;
            var (a, b) = WorldBounds(c);
            min = Vector3.Min(min, a - rootPos);
            max = Vector3.Max(max, b - rootPos);
        }
        float cell = s.CellSize;
        // The bounds are still inverted when no ground was found. The result is then a valid bake
        // with no columns and no nodes, not null.
        if (min.X > max.X)
            return new NavigationBake(key, s, Vector3.Zero, 0, 0, [0], [], [], [], [], []) { BakeMilliseconds = sw.Elapsed.TotalMilliseconds };
        // Computed as long, since a large stage with small cells could overflow an int before the
        // limit is checked.
        long cols = (long)MathF.Ceiling((max.X - min.X) / cell + 2) * (long)MathF.Ceiling((max.Z - min.Z) / cell + 2);
        // Each doubling cuts the count to about a quarter. Ground of 1000 by 1000 units at 0.25
        // gives 4002 x 4002, about 16 million; at 0.5 it is 4,008,004, still too many; at 1 it is
        // about one million and the loop ends.
        while (cols > MaxColumns)
        {
            cell *= 2f;
            cols = (long)MathF.Ceiling((max.X - min.X) / cell + 2) * (long)MathF.Ceiling((max.Z - min.Z) / cell + 2);
        }
        if (cell != s.CellSize)
        {
            Log.Warning($"Navigation bake of \"{src.Name}\": the ground is too large for cells of {s.CellSize}; using {cell}.");
            // The constructor takes its cell size from the settings, so they must carry the
            // enlarged value or later lookups would not match the grid.
            s = s with { CellSize = cell };
        }
        // Snapped down to a multiple of the cell and moved out by one more cell, which leaves an
        // empty column on the low side. With cells of 0.25 and min.X = 0.6 this gives 0.5 - 0.25 =
        // 0.25.
        var origin = new Vector3(MathF.Floor(min.X / cell) * cell - cell, min.Y, MathF.Floor(min.Z / cell) * cell - cell);
        int sx = (int)MathF.Ceiling((max.X - origin.X) / cell) + 1;
        int sz = (int)MathF.Ceiling((max.Z - origin.Z) / cell) + 1;
        // Height, relative to the root, from which boxes are probed downwards; it lies above all
        // the ground found.
        float topY = max.Y + s.AgentHeight + 10f;

        // All columns share one span list: head holds the index of a column's newest span, and
        // Next leads to the older ones. This avoids a separate list for each column.
        var head = new int[sx * sz];
        Array.Fill(head, -1);
        var spans = new List<Span>(sx * sz * 2);

        foreach (var c in colliders)
        {
            bool water = (s.WaterMask & (1 << c.Layer)) != 0;
            // A trigger has no solid body, so it matters only when it marks water.
            if (c.IsTrigger && !water) continue;
            // Water wins when a layer is in both masks, and a solid collider in neither mask is an
            // obstacle.
            byte kind = water ? Water : (s.WalkableMask & (1 << c.Layer)) != 0 ? Ground : Blocking;
            byte area = 0;
            if (kind == Ground && c.ModifierArea is { } modArea)
            {
                int a = NavMesh.GetAreaFromName(modArea);
                // An unknown name leaves the area at 0, so the ground stays walkable.
                if (a < 0) Log.Warning($"Navigation bake: unknown area \"{modArea}\" on {c.ObjectName}; using \"Walkable\".");
                else if (a == 1) kind = Blocking; // "Not Walkable" ground still takes space
                else area = (byte)a;
            }
            Rasterize(c, kind, area, rootPos, origin, cell, sx, sz, topY, head, spans);
        }

        // Walkable levels of every column.
        float cosSlope = MathF.Cos(s.MaxSlope * MathX.Deg2Rad) - 1e-4f;
        var colStart = new int[sx * sz + 1];
        var heights = new List<float>(sx * sz);
        var areas = new List<byte>(sx * sz);
        var levels = new List<(float Y, byte Area)>(8);
        for (int col = 0; col < sx * sz; col++)
        {
            colStart[col] = heights.Count;
            levels.Clear();
            for (int i = head[col]; i >= 0; i = spans[i].Next)
            {
                var sp = spans[i];
                // Compares cosines instead of angles: for a limit of 45 degrees the bound is about
                // 0.707, so a slope of 40 degrees (0.766) passes and one of 50 degrees (0.643)
                // does not.
                if (sp.Kind != Ground || sp.NormalY < cosSlope) continue;
                float y = sp.Top;
                bool ok = true;
                for (int j = head[col]; j >= 0 && ok; j = spans[j].Next)
                {
                    if (j == i) continue;
                    var o = spans[j];
                    // Another span spoils this level if it begins below head height and ends above
                    // the surface; spans wholly underneath do no harm. With y = 0 and an agent
                    // height of 1.6, a bridge whose underside is at 1.2 rules out the ground below
                    // it, while one at 1.6 does not. The small margins keep surfaces at nearly the
                    // same height from ruling each other out.
                    if (o.Kind == Water) { if (o.Top > y + 0.01f && o.Bottom < y + s.AgentHeight) ok = false; }
                    else if (o.Bottom < y + s.AgentHeight - 1e-3f && o.Top > y + 0.02f) ok = false;
                }
                if (!ok) continue;
                bool merged = false;
                for (int k = 0; k < levels.Count; k++)
                {
                    // Overlapping ground colliders can give the same surface twice, which would
                    // become two nodes in one place. The higher one wins with its area; at equal
                    // height the first met stays, which is the collider rasterized last, as chains
                    // run from newest to oldest.
                    if (MathF.Abs(levels[k].Y - y) < 0.05f)
                    {
                        if (y > levels[k].Y) levels[k] = (y, sp.Area);
                        merged = true;
                        break;
                    }
                }
                if (!merged) levels.Add((y, sp.Area));
            }
            // The chain order follows the colliders, not the height, so sorting is what makes a
            // column's nodes run upwards.
            levels.Sort(static (a, b) => a.Y.CompareTo(b.Y));
            foreach (var l in levels) { heights.Add(l.Y); areas.Add(l.Area); }
        }
        colStart[sx * sz] = heights.Count;
        int n = heights.Count;
        var h = heights.ToArray();
        var column = new int[n];
        for (int col = 0; col < sx * sz; col++)
            for (int i = colStart[col]; i < colStart[col + 1]; i++) column[i] = col;

        var links = BuildLinks(h, column, colStart, sx, sz, s.StepHeight);

        // Erosion: drop the cells nearer than the agent radius to the area's edge.
        var keep = Erode(links, n, cell, s.AgentRadius);
        var remap = new int[n];
        int kept = 0;
        // Maps old node indices to packed new ones, with -1 for dropped cells: keep = [true,
        // false, true] gives [0, -1, 1] and kept = 2. The order is preserved, so columns stay
        // contiguous and sorted.
        for (int i = 0; i < n; i++) remap[i] = keep[i] ? kept++ : -1;
        var h2 = new float[kept];
        var a2 = new byte[kept];
        var col2 = new int[kept];
        var start2 = new int[sx * sz + 1];
        for (int i = 0; i < n; i++)
        {
            if (remap[i] < 0) continue;
            h2[remap[i]] = h[i];
            a2[remap[i]] = areas[i];
            col2[remap[i]] = column[i];
        }
        // Counts the surviving nodes again per column, since the old starts point into the arrays
        // from before the erosion.
        for (int col = 0, w = 0; col < sx * sz; col++)
        {
            start2[col] = w;
            for (int i = colStart[col]; i < colStart[col + 1]; i++) if (remap[i] >= 0) w++;
        }
        start2[sx * sz] = kept;
        var links2 = new int[kept * 8];
        for (int i = 0; i < n; i++)
        {
            if (remap[i] < 0) continue;
            for (int k = 0; k < 8; k++)
            {
                int t = links[i * 8 + k];
                // A link to a dropped cell becomes -1 by itself, because remap holds -1 for it.
                links2[remap[i] * 8 + k] = t >= 0 ? remap[t] : -1;
            }
        }
        // A diagonal stays only while both of its sides do.
        for (int i = 0; i < kept; i++)
        {
            for (int k = 4; k < 8; k++)
            {
                int t = links2[i * 8 + k];
                if (t < 0) continue;
                int ox = DX[k] > 0 ? 0 : 1, oz = DZ[k] > 0 ? 2 : 3;
                int a = links2[i * 8 + ox], b = links2[i * 8 + oz];
                // For +x+z, the +x neighbour must lead on to the target by its +z link, and the +z
                // neighbour by its +x link. Otherwise an agent would cut across a missing corner
                // or slip to another level. The test reads only straight links, which this loop
                // does not change, so the order of the nodes does not matter.
                bool ok = a >= 0 && b >= 0 && links2[a * 8 + oz] == t && links2[b * 8 + ox] == t;
                if (!ok) links2[i * 8 + k] = -1;
            }
        }

        // This first instance exists so that BuildDebugLines can use the finished nodes and links.
        // DebugLines is read-only, so a second instance over the same arrays then carries the
        // lines.
        var bake = new NavigationBake(key, s, origin, sx, sz, start2, h2, a2, col2, links2, []);
        var lines = bake.BuildDebugLines();
        bake = new NavigationBake(key, s, origin, sx, sz, start2, h2, a2, col2, links2, lines)
        {
            BakeMilliseconds = sw.Elapsed.TotalMilliseconds,
        };
        return bake;
    }

    /// <summary>
    /// For each cell and direction, picks the level of the neighbouring column that is nearest in
    /// height and within a step, then removes the picks that are not mutual. Cells at the grid's
    /// border keep -1 for the outside.
    /// </summary>
    private static int[] BuildLinks(float[] h, int[] column, int[] colStart, int sx, int sz, float step)
    {
        int n = h.Length;
        var links = new int[n * 8];
        Array.Fill(links, -1);
        for (int i = 0; i < n; i++)
        {
            int c = column[i];
            int x = c % sx, z = c / sx;
            for (int k = 0; k < 8; k++)
            {
                int nx = x + DX[k], nz = z + DZ[k];
                if ((uint)nx >= (uint)sx || (uint)nz >= (uint)sz) continue;
                int nc = nz * sx + nx;
                int best = -1;
                // The small allowance keeps a step of exactly the permitted height from failing
                // through rounding.
                float bestDy = step + 1e-4f;
                for (int j = colStart[nc]; j < colStart[nc + 1]; j++)
                {
                    float dy = MathF.Abs(h[j] - h[i]);
                    if (dy <= bestDy) { bestDy = dy; best = j; }
                }
                links[i * 8 + k] = best;
            }
        }
        // Links hold both ways: a cell that another picks but that picks a different level back is no link.
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < 8; k++)
            {
                int t = links[i * 8 + k];
                if (t < 0) continue;
                int back = k < 4 ? k ^ 1 : 11 - k; // +x<->-x, +z<->-z, (+x+z)<->(-x-z), (-x+z)<->(+x-z)
                // Clearing in place is sound: a link goes only when its partner does not point
                // back, so no mutual pair is broken by what was cleared earlier.
                if (links[t * 8 + back] != i) links[i * 8 + k] = -1;
            }
        }
        return links;
    }

    /// <summary>
    /// Finds each cell's distance to the nearest edge with a shortest-path search started from all
    /// edge cells at once. The distance runs along links, so it follows the walkable surface and
    /// does not jump between levels.
    /// </summary>
    private static bool[] Erode(int[] links, int n, float cell, float radius)
    {
        var dist = new float[n];
        Array.Fill(dist, float.PositiveInfinity);
        var heap = new NodeHeap(n);
        for (int i = 0; i < n; i++)
        {
            // A cell with any of its four straight links missing is an edge cell, whether the
            // cause is a drop, a wall, water or the end of the grid.
            if (links[i * 8] < 0 || links[i * 8 + 1] < 0 || links[i * 8 + 2] < 0 || links[i * 8 + 3] < 0)
            {
                dist[i] = 0f;
                heap.Push(i, 0f);
            }
        }
        const float Diag = 1.41421356f;
        while (heap.Count > 0)
        {
            heap.Pop(out int u, out float du);
            // The heap can hold several entries for one node; those whose key is worse than the
            // distance found since are stale and skipped.
            if (du > dist[u]) continue;
            for (int k = 0; k < 8; k++)
            {
                int v = links[u * 8 + k];
                if (v < 0) continue;
                float nd = du + (k < 4 ? 1f : Diag);
                if (nd < dist[v]) { dist[v] = nd; heap.Push(v, nd); }
            }
        }
        var keep = new bool[n];
        // Distances count cells between centres, and an edge cell's centre is half a cell from the
        // edge. With cells of 0.25 and a radius of 0.35, an edge cell has 0.125 and goes, while
        // the next one has 0.375 and stays.
        for (int i = 0; i < n; i++) keep[i] = (dist[i] + 0.5f) * cell >= radius - 1e-4f;
        return keep;
    }

    private Vector3[] BuildDebugLines()
    {
        // Hatch lines about one unit apart along x and along z, broken where the height changes.
        var lines = new List<Vector3>();
        // Cells of 0.25 give every fourth row; for cells much larger than one unit the quotient
        // rounds to 0, so the minimum of 1 keeps the modulo below valid.
        int stride = Math.Max(1, (int)MathF.Round(1f / CellSize));
        const float Lift = 0.04f;
        for (int i = 0; i < NodeCount; i++)
        {
            int c = Column[i];
            int x = c % SizeX, z = c / SizeX;
            for (int dir = 0; dir < 2; dir++)
            {
                bool onLine = dir == 0 ? z % stride == 0 : x % stride == 0;
                if (!onLine) continue;
                int fwd = dir == 0 ? 0 : 2, back = fwd + 1;
                int prev = Links[i * 8 + back];
                // Only the first cell of a level run starts a line, so each run is drawn once. On
                // a slope with height changes of 0.01 or more per cell, each cell forms a run of
                // its own.
                if (prev >= 0 && MathF.Abs(Height[prev] - Height[i]) < 0.01f) continue; // not the start of a run
                int end = i;
                // Ends without a visited check, as each link followed moves one cell further along
                // +x or +z.
                while (true)
                {
                    int nx = Links[end * 8 + fwd];
                    if (nx < 0 || MathF.Abs(Height[nx] - Height[end]) >= 0.01f) break;
                    end = nx;
                }
                Vector3 a = NodeLocal(i), b = NodeLocal(end);
                Vector3 half = dir == 0 ? new Vector3(CellSize * 0.5f, 0, 0) : new Vector3(0, 0, CellSize * 0.5f);
                // The ends are pushed out by half a cell so the line reaches the outer sides of
                // the cells, and raised to keep it off the surface.
                lines.Add(a - half + new Vector3(0, Lift, 0));
                lines.Add(b + half + new Vector3(0, Lift, 0));
            }
        }
        return lines.ToArray();
    }

    // ---------------------------------------------------------------- collider sampling

    private static (Vector3 Min, Vector3 Max) WorldBounds(ColliderShot c)
    {
        // Gives an axis-aligned box in world space; callers subtract the root's position
        // themselves.
        var m = c.LocalToWorld;
        switch (c.Kind)
        {
            case ShotKind.Box:
            {
                Vector3 lo = c.Lo, hi = c.Hi;
                Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
                // The three low bits of i choose low or high for x, y and z: i = 5 is high x, low
                // y, high z. All eight corners are needed because a rotation can make any of them
                // the extreme one.
                for (int i = 0; i < 8; i++)
                {
                    var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
                    mn = Vector3.Min(mn, p);
                    mx = Vector3.Max(mx, p);
                }
                return (mn, mx);
            }
            case ShotKind.Sphere:
                return (c.A - new Vector3(c.R), c.A + new Vector3(c.R));
            case ShotKind.Capsule:
                return (Vector3.Min(c.A, c.B) - new Vector3(c.R), Vector3.Max(c.A, c.B) + new Vector3(c.R));
            case ShotKind.Mesh:
            {
                Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
                foreach (var v in c.Vertices)
                {
                    var p = Vector3.Transform(v + c.Lo, m);
                    mn = Vector3.Min(mn, p);
                    mx = Vector3.Max(mx, p);
                }
                return (mn, mx);
            }
            // A shot of kind None counts as a single point here, and Rasterize adds no spans for
            // it.
            default:
                return (c.Position, c.Position);
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Reduces a capsule to the segment between the centres of its end caps and a radius, all in
    /// world units. The length scales with the capsule's own axis, and the radius with the larger
    /// of the other two.
    /// </summary>
    internal static (Vector3 A, Vector3 B, float R) CapsuleSegment(CapsuleCollider cap)
    {
        var t = cap.Transform;
        Vector3 s = t.LossyScale;
        Vector3 a = new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        (float along, float across, Vector3 axis) = cap.Direction switch
        {
            CapsuleDirection.X => (a.X, MathF.Max(a.Y, a.Z), Vector3.UnitX),
            CapsuleDirection.Z => (a.Z, MathF.Max(a.X, a.Y), Vector3.UnitZ),
            _ => (a.Y, MathF.Max(a.X, a.Z), Vector3.UnitY),
        };
        float r = cap.Radius * across;
        // Height includes both caps, so the radius is taken off: height 2 and radius 0.5 at scale
        // 1 leave 0.5 to each side. A capsule shorter than its diameter becomes a sphere.
        float half = MathF.Max(0f, cap.Height * along * 0.5f - r);
        Vector3 c = t.TransformPoint(cap.Center);
        // Normalized so that half stays a distance in world units.
        Vector3 dir = Vector3.Normalize(t.TransformDirection(axis));
        return (c - dir * half, c + dir * half, r);
    }

    private static void Rasterize(ColliderShot c, byte kind, byte area, Vector3 rootPos, Vector3 origin, float cell, int sx, int sz,
        float topY, int[] head, List<Span> spans)
    {
        var (wmin, wmax) = WorldBounds(c);
        // Cells are tested at their centres, hence the half. Rounding outwards can take in a cell
        // too many, which the exact tests below reject, and clamping cuts off what lies outside
        // the grid.
        int x0 = Math.Max(0, (int)MathF.Floor((wmin.X - rootPos.X - origin.X) / cell - 0.5f));
        int x1 = Math.Min(sx - 1, (int)MathF.Ceiling((wmax.X - rootPos.X - origin.X) / cell - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Floor((wmin.Z - rootPos.Z - origin.Z) / cell - 0.5f));
        int z1 = Math.Min(sz - 1, (int)MathF.Ceiling((wmax.Z - rootPos.Z - origin.Z) / cell - 0.5f));
        if (x0 > x1 || z0 > z1) return;

        // Puts a span at the head of its column's chain. The shapes are sampled in world space, so
        // the root's height is subtracted here to keep the bake independent of where the stage
        // stands.
        void Add(int col, float bottom, float top, float ny)
        {
            spans.Add(new Span { Bottom = bottom - rootPos.Y, Top = top - rootPos.Y, NormalY = ny, Kind = kind, Area = area, Next = head[col] });
            head[col] = spans.Count - 1;
        }

        float CellX(int x) => rootPos.X + origin.X + (x + 0.5f) * cell;
        float CellZ(int z) => rootPos.Z + origin.Z + (z + 0.5f) * cell;

        switch (c.Kind)
        {
            case ShotKind.Box:
            {
                var w2l = c.WorldToLocal;
                // A scaled or skewed box does not carry its normals along with the ordinary
                // matrix; they need the transposed inverse, and WorldToLocal already is the
                // inverse.
                var normalM = Matrix4x4.Transpose(w2l);
                Vector3 lo = c.Lo, hi = c.Hi;
                // Left at its transformed length on purpose: distances along the ray then stay in
                // world units whatever the box's scale, so they can be subtracted directly from
                // the starting height.
                Vector3 d = Vector3.TransformNormal(-Vector3.UnitY, w2l);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        Vector3 o = Vector3.Transform(new Vector3(CellX(x), topY + rootPos.Y, CellZ(z)), w2l);
                        if (!Slab(o, d, lo, hi, out float tIn, out float tOut, out Vector3 nLocal)) continue;
                        Vector3 n = Vector3.TransformNormal(nLocal, normalM);
                        float len = n.Length();
                        float ny = len > 0 ? n.Y / len : 1f;
                        // The ray runs downwards, so it enters at the top and leaves at the
                        // bottom: from height 12, tIn = 11 and tOut = 12 give a span from 0 to 1.
                        Add(z * sx + x, topY + rootPos.Y - tOut, topY + rootPos.Y - tIn, ny);
                    }
                }
                break;
            }
            case ShotKind.Sphere:
            {
                var cw = c.A;
                float r = c.R;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float dx = CellX(x) - cw.X, dz = CellZ(z) - cw.Z;
                        // Square of half the vertical chord through the sphere at this cell;
                        // negative means the cell's centre misses it. With r = 1 and a distance of
                        // 0.6, the half chord is 0.8, which divided by r is also the normal's
                        // upward part.
                        float d2 = r * r - dx * dx - dz * dz;
                        if (d2 < 0) continue;
                        float hh = MathF.Sqrt(d2);
                        Add(z * sx + x, cw.Y - hh, cw.Y + hh, hh / r);
                    }
                break;
            }
            case ShotKind.Capsule:
            {
                var (a, b, r) = (c.A, c.B, c.R);
                // Treats the capsule as nine spheres spread evenly from end to end, and joins
                // their chords into one span whose normal comes from the sphere that reaches
                // highest.
                const int Samples = 9;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float top = float.MinValue, bottom = float.MaxValue, ny = 1f;
                        for (int k = 0; k < Samples; k++)
                        {
                            Vector3 p = Vector3.Lerp(a, b, k / (float)(Samples - 1));
                            float dx = CellX(x) - p.X, dz = CellZ(z) - p.Z;
                            float d2 = r * r - dx * dx - dz * dz;
                            if (d2 < 0) continue;
                            float hh = MathF.Sqrt(d2);
                            if (p.Y + hh > top) { top = p.Y + hh; ny = hh / r; }
                            bottom = MathF.Min(bottom, p.Y - hh);
                        }
                        // If no sample was hit, top and bottom keep their inverted starting values
                        // and nothing is added.
                        if (top > bottom) Add(z * sx + x, bottom, top, ny);
                    }
                break;
            }
            case ShotKind.Mesh:
            {
                var m = c.LocalToWorld;
                var v = c.Vertices;
                var idx = c.Indices;
                // Faces steeper than about 78 degrees are handled as walls, the others as
                // surfaces.
                float cosWall = 0.2f;
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    Vector3 p0 = Vector3.Transform(v[idx[t]] + c.Lo, m);
                    Vector3 p1 = Vector3.Transform(v[idx[t + 1]] + c.Lo, m);
                    Vector3 p2 = Vector3.Transform(v[idx[t + 2]] + c.Lo, m);
                    Vector3 nrm = Vector3.Cross(p1 - p0, p2 - p0);
                    float nl = nrm.Length();
                    // A triangle without area has no usable normal, and dividing by its length
                    // would give NaN.
                    if (nl < 1e-9f) continue;
                    // The absolute value makes the winding of the triangle irrelevant, so a face
                    // pointing down counts like one pointing up.
                    float ny = MathF.Abs(nrm.Y) / nl;
                    // Narrows the mesh's range to this triangle, so that small triangles do not
                    // test the whole footprint.
                    int tx0 = Math.Max(x0, (int)MathF.Floor((MathF.Min(p0.X, MathF.Min(p1.X, p2.X)) - rootPos.X - origin.X) / cell - 0.5f));
                    int tx1 = Math.Min(x1, (int)MathF.Ceiling((MathF.Max(p0.X, MathF.Max(p1.X, p2.X)) - rootPos.X - origin.X) / cell - 0.5f));
                    int tz0 = Math.Max(z0, (int)MathF.Floor((MathF.Min(p0.Z, MathF.Min(p1.Z, p2.Z)) - rootPos.Z - origin.Z) / cell - 0.5f));
                    int tz1 = Math.Min(z1, (int)MathF.Ceiling((MathF.Max(p0.Z, MathF.Max(p1.Z, p2.Z)) - rootPos.Z - origin.Z) / cell - 0.5f));
                    float ymin = MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)), ymax = MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y));
                    for (int z = tz0; z <= tz1; z++)
                        for (int x = tx0; x <= tx1; x++)
                        {
                            var q = new Vector2(CellX(x), CellZ(z));
                            // A vertical face has almost no area seen from above, so sampling at
                            // cell centres would miss it. Cells are taken by distance instead:
                            // 0.71 of a cell is about half its diagonal, enough to catch each cell
                            // the face crosses. The span covers the triangle's full height range.
                            if (ny < cosWall)
                            {
                                // A steep face: it blocks the cells its footprint passes through.
                                if (DistanceToTriangle2D(q, p0, p1, p2) <= cell * 0.71f) Add(z * sx + x, ymin, ymax, ny);
                                continue;
                            }
                            // Top and bottom are equal: a mesh surface has no thickness here, and
                            // the space inside a closed mesh is not filled.
                            if (HeightOnTriangle(q, p0, p1, p2, out float y)) Add(z * sx + x, y, y, ny);
                        }
                }
                break;
            }
        }
    }

    /// <summary>
    /// Intersects a ray with an axis-aligned box in its local space by narrowing an interval axis
    /// by axis: tIn is the latest entry, tOut the earliest exit, and nIn the normal of the face
    /// entered last.
    /// </summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, out float tIn, out float tOut, out Vector3 nIn)
    {
        tIn = float.MinValue;
        tOut = float.MaxValue;
        nIn = Vector3.UnitY;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float la = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float ha = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            // A ray parallel to this pair of faces never crosses them, so it either runs between
            // them and leaves the interval alone or misses the box.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            float sign = -1f;
            // A ray going in the negative direction meets the high face first, so the normal turns
            // positive. With o.Y = 10, d.Y = -1 and a box from 0 to 1, the times 10 and 9 are
            // swapped, giving tIn = 9 and a normal of +Y.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tIn)
            {
                tIn = t1;
                nIn = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            tOut = MathF.Min(tOut, t2);
        }
        // A box wholly behind the start is rejected, but one that contains the start still counts,
        // with a negative tIn.
        return tIn <= tOut && tOut >= 0f;
    }

    /// <summary>
    /// Computes the weights of the three corners for a point seen from above and blends their
    /// heights with them. The Y of q holds a world z.
    /// </summary>
    private static bool HeightOnTriangle(Vector2 q, Vector3 a, Vector3 b, Vector3 c, out float y)
    {
        y = 0;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-12f) return false;
        float l1 = ((b.Z - c.Z) * (q.X - c.X) + (c.X - b.X) * (q.Y - c.Z)) / d;
        float l2 = ((c.Z - a.Z) * (q.X - c.X) + (a.X - c.X) * (q.Y - c.Z)) / d;
        float l3 = 1f - l1 - l2;
        // A slightly negative weight is allowed so that a centre on an edge shared by two
        // triangles is not missed by both. If both report it, the levels are merged later.
        const float E = -1e-5f;
        if (l1 < E || l2 < E || l3 < E) return false;
        y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
        return true;
    }

    /// <summary>
    /// Measures from the point to the triangle's outline as seen from above, taking the nearest of
    /// its three sides. A side whose ends coincide is treated as a point.
    /// </summary>
    private static float DistanceToTriangle2D(Vector2 q, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Seg(Vector2 p, Vector2 s0, Vector2 s1)
        {
            Vector2 d = s1 - s0;
            float l2 = d.LengthSquared();
            float t = l2 > 0 ? Math.Clamp(Vector2.Dot(p - s0, d) / l2, 0f, 1f) : 0f;
            return Vector2.Distance(p, s0 + d * t);
        }
        Vector2 A = new(a.X, a.Z), B = new(b.X, b.Z), C = new(c.X, c.Z);
        return MathF.Min(Seg(q, A, B), MathF.Min(Seg(q, B, C), Seg(q, C, A)));
    }
}

/// <summary>A binary min-heap of node indices keyed by float cost, with stale entries skipped by the caller.</summary>
internal sealed class NodeHeap
{
    private int[] m_Nodes;
    private float[] m_Keys;
    public int Count { get; private set; }

    public NodeHeap(int capacity)
    {
        // At least 16 entries, so doubling works even when the capacity asked for is 0.
        m_Nodes = new int[Math.Max(16, capacity)];
        m_Keys = new float[m_Nodes.Length];
    }

    public void Clear() => Count = 0;

    /// <summary>
    /// Adds an entry without looking for an older one of the same node, so improving a cost means
    /// pushing again.
    /// </summary>
    public void Push(int node, float key)
    {
        if (Count == m_Nodes.Length)
        {
            // PERF: grows only when a search holds more open entries than any before it.
            Array.Resize(ref m_Nodes, m_Nodes.Length * 2);
            Array.Resize(ref m_Keys, m_Nodes.Length);
        }
        int i = Count++;
        // Moves larger parents down into the gap and writes the new entry once, where its parent
        // is no larger. The parent of i is at (i - 1) / 2.
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (m_Keys[p] <= key) break;
            m_Nodes[i] = m_Nodes[p];
            m_Keys[i] = m_Keys[p];
            i = p;
        }
        m_Nodes[i] = node;
        m_Keys[i] = key;
    }

    public void Pop(out int node, out float key)
    {
        // The smallest key is at index 0. Count must be above 0, which the caller checks before
        // calling.
        node = m_Nodes[0];
        key = m_Keys[0];
        int last = --Count;
        if (last == 0) return;
        // The last entry fills the gap at the top and sinks past smaller children, which keeps the
        // array free of holes.
        int n = m_Nodes[last];
        float k = m_Keys[last];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= last) break;
            int r = l + 1;
            // Picks the smaller child, so that it may stand above its sibling; the right one may
            // not exist.
            int m = r < last && m_Keys[r] < m_Keys[l] ? r : l;
            if (m_Keys[m] >= k) break;
            m_Nodes[i] = m_Nodes[m];
            m_Keys[i] = m_Keys[m];
            i = m;
        }
        m_Nodes[i] = n;
        m_Keys[i] = k;
    }
}

/// <summary>What a bake reads of a stage (see <see cref="NavigationBake.Collect"/>).</summary>
internal sealed class BakeSource(string name, Vector3 rootPosition, NavBakeSettings settings)
{
    public readonly string Name = name;
    public readonly Vector3 RootPosition = rootPosition;
    public readonly NavBakeSettings Settings = settings;
    public readonly List<ColliderShot> Shots = new();
}

/// <summary>
/// None stands for collider types without a case of their own and for meshes without vertices.
/// </summary>
internal enum ShotKind { None, Box, Sphere, Capsule, Mesh }

/// <summary>One collider as the bake sees it, read on the main thread: layer, trigger flag, area, pose and shape.</summary>
internal sealed class ColliderShot
{
    public readonly ShotKind Kind;
    public readonly int Layer;
    public readonly bool IsTrigger;
    public readonly string? ModifierArea;
    public readonly string ObjectName;
    public readonly Matrix4x4 LocalToWorld, WorldToLocal;
    public readonly Vector3 Position;
    /// <summary>Box: local corners. Mesh: Lo is the collider's centre offset.</summary>
    public readonly Vector3 Lo, Hi;
    /// <summary>Sphere: A is the world centre. Capsule: the segment A–B. Both: radius R in world units.</summary>
    public readonly Vector3 A, B;
    public readonly float R;
    public readonly Vector3[] Vertices = [];
    public readonly int[] Indices = [];

    public ColliderShot(Collider c, string? modifierArea)
    {
        var t = c.Transform;
        Layer = c.Layer;
        IsTrigger = c.IsTrigger;
        ModifierArea = modifierArea;
        // Kept as text so that a warning during the bake can name the object without touching it.
        ObjectName = c.GameObject.ToString();
        LocalToWorld = t.LocalToWorldMatrix;
        WorldToLocal = t.WorldToLocalMatrix;
        Position = t.Position;
        switch (c)
        {
            case BoxCollider box:
                Kind = ShotKind.Box;
                // Corners stay in local space, without scale; the matrices bring in scale and
                // rotation when the box is sampled.
                Lo = box.Center - box.Size * 0.5f;
                Hi = box.Center + box.Size * 0.5f;
                break;
            case SphereCollider sphere:
            {
                Kind = ShotKind.Sphere;
                Vector3 s = t.LossyScale;
                A = t.TransformPoint(sphere.Center);
                // A sphere stays a sphere under uneven scale by using the largest axis: radius 0.5
                // at scale (1, 2, 1) becomes 1.
                R = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                break;
            }
            case CapsuleCollider cap:
                Kind = ShotKind.Capsule;
                (A, B, R) = NavigationBake.CapsuleSegment(cap);
                break;
            // A missing or empty mesh does not match and falls through to None.
            case MeshCollider mc when mc.Mesh is { Vertices.Length: > 0 } mesh:
                Kind = ShotKind.Mesh;
                Lo = mc.Center;
                // Copies: the bake may run while the game goes on.
                Vertices = (Vector3[])mesh.Vertices.Clone();
                Indices = (int[])mesh.Indices.Clone();
                break;
            default:
                Kind = ShotKind.None;
                break;
        }
    }
}
