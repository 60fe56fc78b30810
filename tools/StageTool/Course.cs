using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

/// <summary>
/// What every stage carries, laid out along +z on a 12-wide course: the fifteen start slots, the ground, the
/// start line and gate, the finish line, arch and trigger, the target, revive points, coins, dash pads, the
/// trampoline and the scenery groups. A stage's own layout adds its pieces to the groups.
/// </summary>
public sealed class Course
{
    public const double HalfWidth = 6;

    public readonly string Name;
    public readonly double FinishZ;
    public readonly Node Root, Ground, Walls, Track, Coins, Scenery, Revive;
    private readonly List<string> m_Components = new();
    private readonly List<string> m_Revive = new();
    private int m_CoinCount, m_TileCount, m_DashCount;

    public Course(string name, double finishZ)
    {
        Name = name;
        FinishZ = finishZ;
        Root = new Node(name);
        Ground = new Node("Ground").Component("GroundComponent");
        Walls = new Node("Walls");
        Track = new Node("Course");
        Coins = new Node("Coins");
        Scenery = new Node("Scenery");
        Revive = new Node("Revive");
    }

    /// <summary>A stage part with its own behaviour (crowd, balloons, water) that the stage initialises and updates.</summary>
    public void AddComponentRef(string path) => m_Components.Add(path);

    /// <summary>A floor tile: a solid box on the ground layer whose top is at <paramref name="top"/>.</summary>
    public Node Tile(double zFrom, double zTo, string material, double top = 0, double thickness = 1.6, double width = 12)
    {
        var n = new Node("Tile" + Node.Num2(m_TileCount++))
            .At(0, top - thickness / 2, (zFrom + zTo) / 2).Size(width, thickness, zTo - zFrom).Layer("Ground")
            .Mesh("Cube", material).Box();
        Ground.Add(n);
        return n;
    }

    /// <summary>A side wall (a solid box off the ground layer) from <paramref name="zFrom"/> to <paramref name="zTo"/>.</summary>
    public Node Wall(string name, double x, double zFrom, double zTo, string? material, double bottom = 0, double height = 0.9, double thickness = 0.5)
    {
        var n = new Node(name).At(x, bottom + height / 2, (zFrom + zTo) / 2).Size(thickness, height, zTo - zFrom);
        if (material != null) n.Mesh("Cube", material);
        n.Box();
        Walls.Add(n);
        return n;
    }

    /// <summary>
    /// A wide "Water" volume far below the course: a racer thrown off where nothing catches it ends its run there
    /// (as a fall into water does) instead of falling for ever.
    /// </summary>
    public void FallOutVolume(double depth = 14, double halfWidth = 70)
    {
        Root.Add(new Node("OutOfCourse").At(0, -depth - 0.5, (FinishZ - 60) / 2 + 30).Tag("Water").Layer("Water")
            .Box(size: [halfWidth * 2, 1, FinishZ + 120]));
    }

    /// <summary>The walls closing the course behind the start (at <paramref name="backZ"/>) and past the finish.</summary>
    public void EndWalls(double backZ, double endZ, string material)
    {
        Walls.Add(new Node("WallBack").At(0, 0.45, backZ - 0.25).Size(13, 0.9, 0.5).Mesh("Cube", material).Box());
        Walls.Add(new Node("WallEnd").At(0, 0.45, endZ + 0.25).Size(13, 0.9, 0.5).Mesh("Cube", material).Box());
    }

    /// <summary>A slab sloping from (z0, y0) to (z1, y1), tagged "Slope" on the ground layer, its top surface through both points.</summary>
    public static Node Slope(string name, double z0, double y0, double z1, double y1, string material, double width = 12, double thickness = 0.4)
    {
        double dz = z1 - z0, dy = y1 - y0, len = Math.Sqrt(dz * dz + dy * dy);
        double a = Math.Atan2(dy, dz); // rise angle
        double cy = (y0 + y1) / 2 - thickness / 2 * Math.Cos(a), cz = (z0 + z1) / 2 + thickness / 2 * Math.Sin(a);
        return new Node(name).At(0, cy, cz).Rot(-a * 180 / Math.PI, 0, 0).Size(width, thickness, len)
            .Tag("Slope").Layer("Ground").Mesh("Cube", material).Box();
    }

    /// <summary>A wall along a slope, on one side.</summary>
    public static Node SlopeWall(string name, double x, double z0, double y0, double z1, double y1, string material, double height = 0.9)
    {
        double dz = z1 - z0, dy = y1 - y0, len = Math.Sqrt(dz * dz + dy * dy);
        double a = Math.Atan2(dy, dz);
        double cy = (y0 + y1) / 2 + height / 2 * Math.Cos(a), cz = (z0 + z1) / 2 - height / 2 * Math.Sin(a);
        return new Node(name).At(x, cy, cz).Rot(-a * 180 / Math.PI, 0, 0).Size(0.5, height, len).Mesh("Cube", material).Box();
    }

    /// <summary>A cylinder from <paramref name="a"/> to <paramref name="b"/> (cables, ropes, beams), drawn only.</summary>
    public static Node Rod(string name, (double X, double Y, double Z) a, (double X, double Y, double Z) b, double thickness, string material)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y, dz = b.Z - a.Z;
        double len = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        // A cylinder stands along +y: pitch it toward z, then turn it toward x.
        double pitch = Math.Atan2(Math.Sqrt(dx * dx + dz * dz), dy) * 180 / Math.PI;
        double yaw = Math.Atan2(dx, dz) * 180 / Math.PI;
        return new Node(name).At((a.X + b.X) / 2, (a.Y + b.Y) / 2, (a.Z + b.Z) / 2).Rot(pitch, yaw, 0).Size(thickness, len, thickness)
            .Mesh("Cylinder", material, shadows: false);
    }

    public void Dash(double x, double z, double y = 0) =>
        Track.Add(Node.Instance("course/DashPad", "Dash" + m_DashCount++).At(x, y, z));

    /// <summary>Two dash pads side by side at <paramref name="pairZ"/> and one in the middle at <paramref name="singleZ"/>.</summary>
    public void DashPads(double pairZ, double singleZ)
    {
        Dash(-3.5, pairZ);
        Dash(3.5, pairZ);
        Dash(0, singleZ);
    }

    /// <summary>Rows of coins on the floor: (x, first z, count, step).</summary>
    public void CoinRows(params (double X, double Z, int Count, double Step)[] rows)
    {
        foreach (var r in rows) CoinRow(r.X, r.Z, r.Count, r.Step);
    }

    /// <summary>Revive points on the floor from <paramref name="from"/> to before <paramref name="to"/>, every <paramref name="step"/> units.</summary>
    public void RevivePoints(double from, double to, double step)
    {
        for (double z = from; z < to; z += step) RevivePoint(z);
    }

    public void Trampoline(double z, double x = 0, double y = 0) =>
        Track.Add(Node.Instance("course/Trampoline", "Trampoline").At(x, y, z));

    /// <summary>A row of coins along z, one every <paramref name="step"/> units, floating a unit above <paramref name="y"/>.</summary>
    public void CoinRow(double x, double z0, int count, double step = 2.5, double y = 0)
    {
        for (int i = 0; i < count; i++)
            Coins.Add(Node.Instance("decor/Coin", "Coin" + Node.Num2(m_CoinCount++)).At(x, y + 1, z0 + i * step));
    }

    /// <summary>Coins following a slope from (z0, y0) to (z1, y1).</summary>
    public void CoinSlope(double x, double z0, double y0, double z1, double y1, int count)
    {
        for (int i = 0; i < count; i++)
        {
            double t = count == 1 ? 0.5 : i / (double)(count - 1);
            Coins.Add(Node.Instance("decor/Coin", "Coin" + Node.Num2(m_CoinCount++)).At(x, y0 + (y1 - y0) * t + 1, z0 + (z1 - z0) * t));
        }
    }

    public void RevivePoint(double z, double y = 0)
    {
        string name = "Revive" + Node.Num2(m_Revive.Count);
        Revive.Add(new Node(name).At(0, y + 0.5, z));
        m_Revive.Add("Revive/" + name);
    }

    /// <summary>The classic bump: a slope up to a deck 1.2 high and down again, with guard walls.</summary>
    public void Bump(double z, string slopeMaterial, string topMaterial, string guardMaterial)
    {
        var ramp = new Node("Ramp");
        ramp.Add(Slope("RampUp", z - 3, 0, z + 3, 1.2, slopeMaterial));
        ramp.Add(new Node("Top").At(0, 0.6, z + 8).Size(12, 1.2, 10).Layer("Ground").Mesh("Cube", topMaterial).Box());
        ramp.Add(Slope("RampDown", z + 13, 1.2, z + 19, 0, slopeMaterial));
        ramp.Add(new Node("GuardL").At(-6.25, 1.3, z + 8).Size(0.5, 2.6, 22).Mesh("Cube", guardMaterial).Box());
        ramp.Add(new Node("GuardR").At(6.25, 1.3, z + 8).Size(0.5, 2.6, 22).Mesh("Cube", guardMaterial).Box());
        Track.Add(ramp);
    }

    /// <summary>
    /// The start slots (x, height of the floor under the slot, z), Slot00 first: the player stands on Slot13 or
    /// Slot14, a computer racer on each of the others. The player outruns every computer racer, so they stand
    /// staggered up the course, clear of the dash pads, slopes and trampoline, to be caught through the first half.
    /// </summary>
    public (double X, double Floor, double Z)[] StartSlots = BumpStart;

    /// <summary>Slots for a course with its pair of dash pads between z 22 and 30 and a bump at 40 (deck 1.2 high from 43 to 53).</summary>
    public static readonly (double X, double Floor, double Z)[] BumpStart =
    [
        (-4, 0, -2), (2, 0, -2), (4, 0, -4), (-1, 0, 5), (3, 0, 9), (-3, 0, 13), (1, 0, 17), (0, 0, 21), (-1, 0, 31),
        (3, 0, 33), (-3, 0, 35), (2, 1.2, 46), (-2, 1.2, 50), (-2, 0, -6), (0, 0, -6),
    ];

    /// <summary>Everything at the two ends: slots, start line and gate, finish line, arch and trigger, target.</summary>
    private void Ends(double startY, double finishY)
    {
        var start = new Node("StartPos");
        for (int i = 0; i < StartSlots.Length; i++)
            start.Add(new Node("Slot" + Node.Num2(i)).At(StartSlots[i].X, startY + StartSlots[i].Floor + 0.2, StartSlots[i].Z));
        Root.Add(start);

        Track.Add(new Node("StartLine").At(0, startY + 0.015, 0).Size(12, 1, 0.8).Mesh("Plane", "StartLineWhite", shadows: false));
        Track.Add(new Node("FinishLine").At(0, finishY + 0.015, FinishZ).Size(12, 1, 1.6).Mesh("Plane", "FinishLineWhite", shadows: false));
        Track.Add(new Node("FinishTrigger").At(0, finishY + 1.5, FinishZ + 0.5).Tag("Finish").Box(trigger: true, size: [12, 3, 1]));
        Track.Add(Node.Instance("course/StartGate", "StartGate").At(0, startY, 0.6));
        Track.Add(Node.Instance("course/FinishArch", "FinishArch").At(0, finishY, FinishZ));
    }

    /// <summary>The stage template: the root with its navigation surface and stage manager, then the groups.</summary>
    public Node Build(double startY = 0, double finishY = 0)
    {
        Ends(startY, finishY);
        var coinRefs = new List<string>();
        foreach (var c in (JArray?)Coins.Json["children"] ?? []) coinRefs.Add("Coins/" + (string)c["name"]!);
        var fields = new JObject
        {
            ["startPos"] = Node.Ref("StartPos"),
            ["targetPos"] = Node.Ref("Target"),
            ["listRevivePos"] = Node.Refs(m_Revive),
            ["m_ListBaseComponent"] = Node.Refs(coinRefs.Concat(m_Components)),
            ["m_GroundComponent"] = Node.Ref("Ground"),
        };
        Root.Component("NavMeshSurface").Component("StageManager", fields);
        Root.Add(Ground).Add(Walls).Add(Track).Add(Coins).Add(Scenery).Add(Revive);
        Root.Add(new Node("Target").At(0, finishY, FinishZ + 4));
        return Root;
    }
}
