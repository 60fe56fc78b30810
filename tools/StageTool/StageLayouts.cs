/*
 * Builds stage and course-part templates as trees of Node objects and renders them to JSON text.
 * RenderAll walks the Templates table, runs the build function of an entry and hands its node to
 * Render, which checks the material names, tidies the tree and writes it under a header. Nothing
 * here touches the disk: path and text go back to the caller. The scenery helpers return a node
 * that the caller must add to its own tree; WaterPiece also registers a component path on the
 * Course it is given.
 */
using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

/// <summary>
/// The templates laid out by code: the course parts every laid-out stage instances (dash pad, trampoline, start gate,
/// finish arch) and the stages Audience, SlideFloor, BridgeNew, Wood1New and BeachNew. Each is written to
/// content/templates/PATH.json in the tidy form; running the layout again gives the same files.
/// </summary>
public static partial class StageLayouts
{
    /// <summary>
    /// RenderAll renders only what is listed here. The last segment of Path ends up in the header
    /// as StageLayouts.NAME, so keep it equal to the build function's name or the header points
    /// nowhere.
    /// </summary>
    public static readonly (string Path, Func<Node> Build)[] Templates =
    [
        ("course/DashPad", DashPad),
        ("course/Trampoline", TrampolinePart),
        ("course/StartGate", StartGate),
        ("course/FinishArch", FinishArch),
        ("stages/Audience", Audience),
        ("stages/SlideFloor", SlideFloor),
        ("stages/BridgeNew", BridgeNew),
        ("stages/Wood1New", Wood1New),
        ("stages/BeachNew", BeachNew),
    ];

    /// <summary>
    /// An iterator: a template is built only when the caller reaches it, so a missing material
    /// throws part-way through the enumeration, after earlier results were handed out.
    /// </summary>
    public static IEnumerable<(string Path, string Text)> RenderAll(MaterialLibrary materials)
    {
        foreach (var (path, build) in Templates)
            yield return ("content/templates/" + path + ".json", Render(path, build(), materials));
    }

    public static string Render(string path, Node node, MaterialLibrary materials)
    {
        // Names are gathered before throwing, so one run reports the unknown materials of the
        // whole template, without repeats and in a stable order. A SharedMaterial that is not a
        // string is passed over.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in node.Json.DescendantsAndSelf())
            if (t is JProperty { Name: "SharedMaterial", Value: JValue { Type: JTokenType.String } v } && !materials.Exists((string)v!))
                missing.Add((string)v!);
        if (missing.Count > 0)
            throw new InvalidOperationException($"{path}: no material file content/materials/NAME.json for: {string.Join(", ", missing)}");
        var tidy = new Tidy(materials);
        var json = tidy.Prepare(node.Json, "");
        tidy.Apply();
        // For "stages/Audience" the slash is at 6, so the name starts at 7; with no slash
        // LastIndexOf gives -1 and the whole path is kept.
        string name = path[(path.LastIndexOf('/') + 1)..];
        return ContentJson.Write(json,
        [
            $"Laid out by tools/StageTool (StageLayouts.{name}): change the layout there and run",
            "dotnet run --project tools/StageTool -- build   (materials are the shared ones of content/materials/)",
        ]);
    }

    // ---- Course parts ----

    private static Node DashPad() =>
        new Node("DashPad").Tag("Dash").Box(trigger: true, size: [3, 1.6, 4], center: [0, 0.8, 0])
            .Add(new Node("Arrows").At(0, 0.02, 0).Size(3, 1, 4).Mesh("Plane", "DashPad", shadows: false))
            .Add(new Node("RimL").At(-1.6, 0.03, 0).Size(0.2, 0.06, 4.2).Mesh("Cube", "RimWhite"))
            .Add(new Node("RimR").At(1.6, 0.03, 0).Size(0.2, 0.06, 4.2).Mesh("Cube", "RimWhite"));

    private static Node TrampolinePart()
    {
        var n = new Node("Trampoline").Tag("Trampoline").Box(trigger: true, size: [2.4, 1.2, 2.4], center: [0, 0.7, 0])
            .Add(new Node("Frame").At(0, 0.08, 0).Size(2.6, 0.16, 2.6).Mesh("Cylinder", "FrameBlue"))
            .Add(new Node("Pad").At(0, 0.17, 0).Size(2.2, 0.04, 2.2).Mesh("Cylinder", "PadRed"));
        for (int i = 0; i < 6; i++)
        {
            // Steps of 60 degrees on a circle of radius 1.2: i = 1 gives x 0.6 and z about 1.04.
            double a = i * Math.PI / 3;
            n.Add(new Node("Spring" + i).At(1.2 * Math.Cos(a), 0.17, 1.2 * Math.Sin(a)).Size(0.22).Mesh("Sphere", "RimWhite"));
        }
        return n;
    }

    /// <summary>
    /// Pillars stand on y 0 whatever the height: for 9 their centre is 4.5, the beam's 9.5 and the
    /// caps' 9.9. Only the pillars get a Box.
    /// </summary>
    private static Node Gate(string name, double height, string pillar, string beam)
    {
        var n = new Node(name);
        foreach (var (side, x) in new[] { ("L", -7.6), ("R", 7.6) })
        {
            n.Add(new Node("Pillar" + side).At(x, height / 2, 0).Size(0.6, height, 0.6).Mesh("Cube", pillar).Box());
            n.Add(new Node("Cap" + side).At(x, height + 0.9, 0).Size(0.9).Mesh("Sphere", pillar));
        }
        n.Add(new Node("Beam").At(0, height + 0.5, 0).Size(16, 1.2, 0.6).Mesh("Cube", beam));
        return n;
    }

    private static Node StartGate() => Gate("StartGate", 9, "GateWhite", "GateBlue");

    /// <summary>
    /// The sign rests on the beam: 7.5 + 0.5 + 0.6 puts the beam's top at 8.6, and 9.1 - 0.5 is the
    /// sign's bottom. Its y is fixed, so move it when the height changes.
    /// </summary>
    private static Node FinishArch() =>
        Gate("FinishArch", 7.5, "CapYellow", "BeamWhite").Add(new Node("Sign").At(0, 9.1, 0).Size(5, 1, 0.4).Mesh("Cube", "SignYellow"));

    // ---- Shared scenery pieces ----

    /// <summary>A tree: a trunk and stacked cones of foliage.</summary>
    private static Node Pine(string name, double x, double z, double height, string foliage, double y = 0) =>
        new Node(name).At(x, y, z).Size(height / 6)
            .Add(new Node("Trunk").At(0, 1, 0).Size(0.5, 2, 0.5).Mesh("Cylinder", "Bark"))
            .Add(new Node("Low").At(0, 2.8, 0).Size(3.2, 2.8, 3.2).Mesh("Cone", foliage))
            .Add(new Node("High").At(0, 4.6, 0).Size(2.3, 2.4, 2.3).Mesh("Cone", foliage));

    private static Node Palm(string name, double x, double z, double lean, double turn, double y = 0)
    {
        var n = new Node(name).At(x, y, z).Rot(0, turn, 0);
        double px = 0, py = 0;
        for (int i = 0; i < 5; i++)
        {
            // The top ends at x = 1.25 * lean and y = 5.5, so a lean of 1.6 shifts it by 2; turn
            // then picks the direction of that shift.
            double nx = px + lean * 0.25, ny = py + 1.1;
            n.Add(Course.Rod("Trunk" + i, (px, py, 0), (nx, ny, 0), 0.45 - i * 0.04, "PalmTrunk"));
            (px, py) = (nx, ny);
        }
        for (int i = 0; i < 6; i++)
            n.Add(new Node("Leaf" + i).At(px, py, 0).Rot(0, i * 60 + 15, 0)
                .Add(new Node("Blade").At(0, -0.3, 1.4).Rot(25, 0, 0).Size(0.9, 0.12, 3).Mesh("Sphere", "PalmLeaf")));
        return n;
    }

    /// <summary>A water surface of the water shader with its component; the renderer is the object itself.</summary>
    private static Node WaterPiece(Course course, string group, string name, double x0, double x1, double z0, double z1, double y, string material, JObject look)
    {
        // Must equal the place where the caller adds the returned node: under a node named as
        // group, directly below the root.
        string path = group + "/" + name;
        // Cloned because the next line adds a property: the caller's look stays unchanged and can
        // serve another piece, where adding waterRenderers twice to one object would throw.
        var fields = (JObject)look.DeepClone();
        fields.AddFirst(new JProperty("waterRenderers", Node.Refs([path])));
        course.AddComponentRef(path);
        return new Node(name).At((x0 + x1) / 2, y, (z0 + z1) / 2).Size(x1 - x0, 1, z1 - z0)
            .Mesh("Plane", material, shadows: false).Component("WaterComponent", fields);
    }

    /// <summary>The fall-in volume below the course: solid, tagged and layered "Water"; its top lies a little under
    /// the surface at <paramref name="surface"/>, so a racer who falls in lies half under water.</summary>
    private static Node WaterVolume(double halfWidth, double z0, double z1, double surface) =>
        new Node("Water").At(0, surface - 0.6 - 0.5, (z0 + z1) / 2).Tag("Water").Layer("Water").Box(size: [halfWidth * 2, 1, z1 - z0]);
}
