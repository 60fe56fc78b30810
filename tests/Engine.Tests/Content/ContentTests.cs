/*
 * Drives the content loader from disk to running objects: a test writes small JSON files with
 * Write, then calls Load, which reads the folder into a ContentRegistry. Content that loads is
 * checked by building its templates and scenes inside an EngineRuntime and looking at the objects.
 * Content with mistakes makes Load throw a ContentException, whose errors are compared with the
 * expected file, object and field. Files have to be on disk before Load; a later change to the
 * folder needs another Load to be seen.
 */
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Tests.Content;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because SceneManager
/// and RenderWorld are static, so tests running side by side would see each other's scene and fog.
/// </summary>
[Collection("engine")]
public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for every test case, so the GUID gives each case its
    /// own folder and no file leaks from one case to the next. The folder itself comes into being
    /// with the first Write.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "td-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Called by xUnit after each test case, whether it passed or failed, so the temporary folder
    /// is cleared either way.
    /// </summary>
    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, hence the check; true removes the
        // files and subfolders along with it.
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Takes a path relative to the content root, such as "templates/decor/Tree.json". The first
    /// folder decides how the loader treats the file, and the rest without its extension is the
    /// name other content uses for it, here "decor/Tree". Writing the same path again replaces the
    /// file.
    /// </summary>
    private void Write(string relative, string json)
    {
        string full = Path.Combine(m_Root, relative);
        // File.WriteAllText doesn't create folders, so nested paths such as config/levels need
        // theirs made first. CreateDirectory does nothing when the folder already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    /// <summary>
    /// Reads the folder afresh on each call and returns a separate registry. The test assembly is
    /// passed along so that type names in the JSON can refer to the probe classes used here. Error
    /// tests hand this method itself to Assert.Throws, which then makes the call.
    /// </summary>
    private ContentRegistry Load() => ContentRegistry.Load(m_Root, typeof(ContentTests).Assembly);

    /// <summary>
    /// One template that sets a field of each kind the first test checks. A ref is a path of child
    /// names counted from the template's root, and "." is the root itself. Components may be
    /// written as an object with fields or as a bare type name, and Head uses both forms. The
    /// values are repeated in the assertions of the first test, so change them together.
    /// </summary>
    private const string Racer = """
        {
          "name": "Racer",
          "position": [1, 2, 3],
          "rotation": [0, 90, 0],
          "tag": "Player",
          "layer": "ProbeLayer",
          "components": [
            { "type": "ContentProbe", "fields": {
                "whole": 7, "number": 2.5, "flag": true, "text": "hi", "kind": "Large", "flags": "A, B",
                "offset": [1, 0, -1], "turn": [0, 0, 90], "tint": [1, 0.5, 0], "hexTint": "#FF000080",
                "counts": [1, 2, 3], "names": ["a", "b"], "weights": { "x": 0.5 },
                "inner": { "count": 4, "label": "in" },
                "head": { "ref": "Body/Head" }, "headObject": { "ref": "Body/Head" },
                "headRenderer": { "ref": "Body/Head" },
                "headProbe": { "ref": "Body/Head", "component": "ContentProbe" },
                "limbs": [ { "ref": "Body" }, { "ref": "." } ],
                "spawn": { "template": "Coin" }, "config": { "asset": "levels/One" },
                "look": "Red", "inlineLook": { "base": "Red", "gloss": 0.9 }, "Speed": 3,
                "range": [1, 2], "fixedRange": 4, "namedRange": { "Min": 5, "Max": 6 } } }
          ],
          "children": [
            { "name": "Body", "scale": [2, 2, 2], "active": false, "children": [
              { "name": "Head", "position": [0, 1, 0], "scale": 0.5,
                "components": [ { "type": "MeshRenderer", "fields": { "Primitive": "Sphere" } }, "ContentProbe" ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Writes a set of files that refer to one another in circles: Racer uses the asset levels/One,
    /// which names Racer as its prefab. The order of the writes doesn't matter, since nothing is
    /// resolved until Load.
    /// </summary>
    private void WriteRacerContent()
    {
        // Racer names this layer, and an undeclared layer name is a load error, so the file is
        // needed for the template to load at all.
        Write("layers.json", """{ "ProbeLayer": 21 }""");
        Write("materials/Red.json", """{ "color": "#FF0000", "blend": "Transparent", "texture": "Stripes", "textureScale": [2, 3] }""");
        Write("templates/Racer.json", Racer);
        Write("templates/Coin.json", """{ "components": [ { "type": "MeshRenderer", "fields": { "Primitive": "Cylinder" } } ] }""");
        // One points to Two and Two back to One, so the loader has to link assets that form a
        // cycle without recursing forever.
        Write("config/levels/One.json", """{ "type": "ProbeConfig", "fields": { "level": 1, "next": { "asset": "levels/Two" }, "prefab": { "template": "Racer" } } }""");
        Write("config/levels/Two.json", """{ "type": "ProbeConfig", "fields": { "level": 2, "next": { "asset": "levels/One" }, "tags": ["x"] } }""");
    }

    [Fact]
    public void A_template_builds_its_tree_with_every_kind_of_field_and_references_into_its_own_instance()
    {
        WriteRacerContent();
        var content = Load();
        using var rt = new EngineRuntime(new ManualClock());
        // The template's name and position can be read before anything is built from it.
        var tpl = content.GetTemplate("Racer");
        Assert.Equal("Racer", tpl.Name);
        Assert.Equal(new Vector3(1, 2, 3), tpl.Position);

        // Two instances are needed to tell what is shared between them from what is made fresh for
        // each.
        var a = tpl.Instantiate();
        var b = tpl.Instantiate();

        Assert.Equal("Player", a.Tag);
        Assert.Equal(21, a.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        // Rotations are written as Euler angles in degrees; the comparison allows for rounding in
        // the trip through a quaternion.
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
        var body = a.Transform.Find("Body")!;
        // Find follows a path of names separated by slashes, and it reaches Head although its
        // parent Body is inactive.
        var head = a.Transform.Find("Body/Head")!;
        Assert.False(body.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), body.LocalScale);
        // Head's scale is the single number 0.5, which stands for all three axes; Body's is
        // written out as an array.
        Assert.Equal(new Vector3(0.5f), head.LocalScale);
        Assert.Equal(PrimitiveMesh.Sphere, head.GameObject.GetComponent<MeshRenderer>()!.Primitive);

        var p = a.GetComponent<ContentProbe>()!;
        // Enum values are written by name, and a flags field takes several names separated by
        // commas, so "A, B" becomes A | B.
        Assert.Equal((7, 2.5f, true, "hi", ProbeKind.Large, ProbeFlags.A | ProbeFlags.B), (p.whole, p.number, p.flag, p.text, p.kind, p.flags));
        Assert.Equal(new Vector3(1, 0, -1), p.offset);
        Assert.Equal(90f, QuaternionX.ToEuler(p.turn).Z, 3);
        Assert.Equal(new Color(1, 0.5f, 0), p.tint);
        // In the eight-digit form the last pair is alpha: "#FF000080" gives red 255, green 0, blue
        // 0 and alpha 0x80 = 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), p.hexTint);
        Assert.Equal([1, 2, 3], p.counts);
        Assert.Equal(["a", "b"], p.names);
        Assert.Equal(0.5f, p.weights["x"]);
        Assert.Equal((4, "in"), (p.inner!.count, p.inner.label));
        Assert.Equal(3f, p.Speed);
        // A range can be written in three ways: [1, 2] gives its two ends, the lone number 4 gives
        // 4 for both, and an object names Min and Max.
        Assert.Equal((new ProbeRange(1, 2), new ProbeRange(4, 4), new ProbeRange(5, 6)), (p.range, p.fixedRange, p.namedRange));

        // References point at this instance's own objects, never at the first instance's.
        Assert.Same(head, p.head);
        // The same path "Body/Head" yields a transform, a game object or a component, depending on
        // the type of the field that holds it. headProbe also names the component it wants in its
        // reference.
        Assert.Same(head.GameObject, p.headObject);
        Assert.Same(head.GameObject.GetComponent<MeshRenderer>(), p.headRenderer);
        Assert.Same(head.GameObject.GetComponent<ContentProbe>(), p.headProbe);
        // The list keeps the order in which its references are written: Body first, then the root
        // given by ".".
        Assert.Equal([body, a.Transform], p.limbs);
        var pb = b.GetComponent<ContentProbe>()!;
        Assert.Same(b.Transform.Find("Body/Head"), pb.head);
        Assert.NotSame(p.head, pb.head);

        // Templates, assets and shared materials are the one shared object; mutable values are fresh per instance.
        Assert.Same(content.GetTemplate("Coin"), p.spawn);
        Assert.Same(content.GetAsset<ProbeConfig>("levels/One"), p.config);
        // Following next twice goes from One to Two and back, and must end at the same object
        // rather than a second copy of One.
        Assert.Same(p.config, p.config!.next!.next);
        // The circle closes here: the asset held by the instance refers to the very template the
        // instance was built from.
        Assert.Same(tpl, p.config.prefab);
        Assert.Equal(["x"], p.config.next.tags);
        Assert.True(content.TryGetMaterial("Red", out var red));
        Assert.Same(red, p.look);
        Assert.Equal((BlendMode.Transparent, TextureKind.Stripes, new Vector2(2, 3)), (red.Blend, red.Texture, red.TextureScale));
        // inlineLook starts from Red and overrides gloss alone, so the colour and the transparent
        // blend come from the base material.
        Assert.Equal((new Color(1, 0, 0), 0.9f, BlendMode.Transparent), (p.inlineLook!.Color, p.inlineLook.Gloss, p.inlineLook.Blend));
        Assert.NotSame(p.counts, pb.counts);
        Assert.NotSame(p.inner, pb.inner);
        // Changing one instance's list is the practical proof that the other has its own; a shared
        // list would now hold 9 as well.
        p.counts.Add(9);
        Assert.Equal([1, 2, 3], pb.counts);
    }

    [Fact]
    public void Templates_come_from_the_pools_and_go_back_to_them()
    {
        WriteRacerContent();
        var content = Load();
        using var rt = new EngineRuntime(new ManualClock());
        var coin = content.GetTemplate("Coin");
        // The pool is found by the template itself. Nothing was prepared for Coin beforehand, so
        // the first Take has to build an instance.
        var first = rt.Pools.Take(coin);
        Assert.True(first.ActiveSelf);
        rt.Pools.Recycle(first);
        Assert.False(first.ActiveSelf);
        var again = rt.Pools.Take(coin);
        // The recycled instance is handed out again instead of a new one being built, and Take has
        // made it active again.
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        var second = rt.Pools.Take(coin);
        Assert.NotSame(first, second);
        // The first coin was still out when the second was asked for, so another had to be built.
        // CountAll includes instances that are handed out: two built, both out, gives 2.
        Assert.Equal(2, rt.Pools.Get(coin)!.CountAll);
    }

    [Fact]
    public void Instances_nest_with_overrides_and_a_scene_keeps_its_roots_in_order_with_references_by_root_name()
    {
        // The tree's reference "Crown" counts from the tree's own root, so it must stay right
        // wherever the tree is nested.
        Write("templates/decor/Tree.json", """
            { "position": [0, 0, 5], "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "Crown" } } } ],
              "children": [ { "name": "Crown", "position": [0, 2, 0] } ] }
            """);
        // Two instances of one template with different overrides. Big changes the name and scale
        // but keeps the tree's position (0, 0, 5); the other changes the position and keeps the
        // name Tree, which comes from the template's file name.
        Write("templates/decor/Grove.json", """
            { "name": "Grove", "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "Big/Crown" } } } ],
              "children": [ { "instance": "decor/Tree", "name": "Big", "scale": 2 }, { "instance": "decor/Tree", "position": [4, 0, 0] } ] }
            """);
        // A scene has no single root, so its references begin with the name of a root object.
        // "Grove/Tree/Crown" goes through the Grove instance into the tree nested inside it.
        Write("scenes/park.json", """
            { "render": { "fogEnd": 77 },
              "roots": [
                { "name": "Hub", "children": [ { "name": "First" }, { "name": "Second" } ] },
                { "instance": "decor/Grove" },
                { "name": "Watcher", "components": [ { "type": "ContentProbe", "fields": {
                    "head": { "ref": "Grove/Tree/Crown" }, "limbs": [ { "ref": "Hub/Second" }, { "ref": "Hub/First" } ] } } ] }
              ] }
            """);
        var content = Load();
        using var rt = new EngineRuntime(new ManualClock());
        // The scene's Build method is passed as the callback that fills the new scene;
        // LoadSceneNow returns it with its roots in place.
        var scene = SceneManager.LoadSceneNow("park", content.GetScene("park").Build);

        Assert.Equal(["Hub", "Grove", "Watcher"], Enumerable.Range(0, scene.RootCount).Select(i => scene.GetRoot(i).Name));
        var grove = scene.GetRoot(1);
        var big = grove.Transform.Find("Big")!;
        var small = grove.Transform.Find("Tree")!;
        // The position comes from the template and the scale from the instance, showing that an
        // override replaces just the keys it sets.
        Assert.Equal((new Vector3(0, 0, 5), new Vector3(2)), (big.LocalPosition, big.LocalScale));
        Assert.Equal(new Vector3(4, 0, 0), small.LocalPosition);
        // Both trees contain a Crown, so these checks catch a reference that lands in the wrong
        // copy. Grove's path names Big, while each tree's own probe must find the crown below
        // itself.
        Assert.Same(big.Find("Crown"), grove.GetComponent<ContentProbe>()!.head);
        Assert.Same(big.Find("Crown"), big.GameObject.GetComponent<ContentProbe>()!.head);
        Assert.Same(small.Find("Crown"), small.GameObject.GetComponent<ContentProbe>()!.head);
        var watcher = scene.GetRoot(2).GetComponent<ContentProbe>()!;
        Assert.Same(small.Find("Crown"), watcher.head);
        // Hub's children stand as First, Second; the list asks for them the other way round and
        // must keep the order of the references.
        Assert.Equal(["Second", "First"], watcher.limbs.Select(t => t.Name));
        Assert.Equal(77f, RenderWorld.FogEnd);
    }

    [Fact]
    public void An_instance_adds_components_and_children_to_its_template_and_objects_under_a_path_inside_it()
    {
        // The base template. Its probe refers to Torso/Head, which must still point there after
        // Hero has added things to the tree.
        Write("templates/body/Doll.json", """
            { "name": "Doll", "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "Torso/Head" } } } ],
              "children": [ { "name": "Torso", "children": [ { "name": "Head" } ] }, { "name": "Legs" } ] }
            """);
        // Hero's root is itself an instance of Doll. Under "add" a key is a path inside the doll
        // and its value lists the objects to hang there, while "children" go directly under the
        // root. The Hat's own reference "Torso" counts from Hero's root, not from the Hat.
        Write("templates/body/Hero.json", """
            { "instance": "body/Doll", "name": "Hero",
              "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "Torso/Head/Hat" }, "limbs": [ { "ref": "Legs" }, { "ref": "Cape" } ] } } ],
              "add": { "Torso/Head": [ { "name": "Hat", "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "Torso" } } } ] } ] },
              "children": [ { "name": "Cape" } ] }
            """);
        // Two levels of instancing: the scene instances the hero, which instances the doll.
        Write("scenes/s.json", """{ "roots": [ { "name": "Before" }, { "instance": "body/Hero", "position": [1, 0, 0] } ] }""");
        var content = Load();
        using var rt = new EngineRuntime(new ManualClock());
        var scene = SceneManager.LoadSceneNow("s", content.GetScene("s").Build);

        var hero = scene.GetRoot(1);
        // Both Doll and Hero set a name; the outer template's wins, and the scene's instance sets
        // none. The position below comes from the scene.
        Assert.Equal("Hero", hero.Name);
        Assert.Equal(new Vector3(1, 0, 0), hero.Transform.LocalPosition);
        // Added children follow those of the template.
        Assert.Equal(["Torso", "Legs", "Cape"], Enumerable.Range(0, hero.Transform.ChildCount).Select(i => hero.Transform.GetChild(i).Name));
        var head = hero.Transform.Find("Torso/Head")!;
        var hat = head.Find("Hat")!;
        var probes = hero.GetComponents<ContentProbe>();
        // A second component of the same type is added beside the template's own, not merged into
        // it; taking its place needs "replaces".
        Assert.Equal(2, probes.Length);
        Assert.Same(head, probes[0].head);             // the template's own component keeps its references
        Assert.Same(hat, probes[1].head);              // the added one reaches into the template and into what was added
        // GetPath begins with the root's name, so the slice drops "Hero" and the slash, 5
        // characters, and "Hero/Legs" becomes "Legs".
        Assert.Equal(["Legs", "Cape"], probes[1].limbs.Select(t => t.GetPath()[(hero.Name.Length + 1)..]));
        Assert.Same(hero.Transform.Find("Torso"), hat.GameObject.GetComponent<ContentProbe>()!.head);
        // The template itself is unchanged by what its instances add.
        var doll = content.GetTemplate("body/Doll").Instantiate();
        // One probe and two children is the doll as written, so Hero's component, Hat and Cape did
        // not get into the shared template.
        Assert.Single(doll.GetComponents<ContentProbe>());
        Assert.Null(doll.Transform.Find("Torso/Head/Hat"));
        Assert.Equal(2, doll.Transform.ChildCount);
    }

    /// <summary>
    /// Each row is a single mistake in an otherwise valid file, because the test expects exactly
    /// one error. Field names in the messages are paths into the JSON with indices from zero: in
    /// "counts": [1, "x"] the bad entry is counts[1]. A misspelt key gets a suggestion or the list
    /// of known keys. When adding a row, keep the JSON free of a second mistake and list only the
    /// parts of the message that matter.
    /// </summary>
    public static TheoryData<string, string, string[]> Errors => new()
    {
        // file under content/, its JSON, and the parts the one error message must hold
        { "templates/a.json", """{ "components": [ "NoSuchThing" ] }""",
            ["content/templates/a.json:1", "object \"a\"", "field \"components[0].type\"", "unknown type \"NoSuchThing\""] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "Whole": 1 } } ] }""",
            ["object \"a\"", "field \"ContentProbe.Whole\"", "did you mean \"whole\"?"] },
        { "templates/a.json", """{ "children": [ { "name": "B", "components": [ { "type": "ContentProbe", "fields": { "whole": "seven" } } ] } ] }""",
            ["object \"a/B\"", "field \"ContentProbe.whole\"", "expected a whole number, got a string (\"seven\")"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "whole": 1.5 } } ] }""",
            ["field \"ContentProbe.whole\"", "expected a whole number"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "kind": "Huge" } } ] }""",
            ["field \"ContentProbe.kind\"", "unknown ProbeKind value \"Huge\"; expected one of: Small, Large"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "offset": [1, 2] } } ] }""",
            ["field \"ContentProbe.offset\"", "expected an array of 3 numbers, got an array of 2"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "tint": "red" } } ] }""",
            ["field \"ContentProbe.tint\"", "expected a colour"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "counts": [1, "x"] } } ] }""",
            ["field \"ContentProbe.counts[1]\"", "expected a whole number, got a string"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "Body/Nose" } } } ], "children": [ { "name": "Body" } ] }""",
            ["object \"a\"", "field \"ContentProbe.head\"", "bad reference path \"Body/Nose\": no child \"Nose\" under \"a/Body\""] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "headRenderer": { "ref": "." } } } ] }""",
            ["field \"ContentProbe.headRenderer\"", "object \"a\" has no MeshRenderer component"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "Leg" } } } ], "children": [ { "name": "Leg" }, { "name": "Leg" } ] }""",
            ["field \"ContentProbe.head\"", "bad reference path \"Leg\": 2 children of \"a\" are named \"Leg\""] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "spawn": { "template": "nope/Gone" } } } ] }""",
            ["field \"ContentProbe.spawn\"", "missing template \"nope/Gone\""] },
        { "templates/a.json", """{ "children": [ { "instance": "nope/Gone", "name": "X" } ] }""",
            ["object \"a/X\"", "field \"instance\"", "missing template \"nope/Gone\""] },
        { "templates/a.json", """{ "children": [ { "instance": "a" } ] }""",
            ["field \"instance\"", "cycle: a -> a"] },
        { "templates/a.json", """{ "layer": "Lava" }""",
            ["object \"a\"", "field \"layer\"", "unknown layer \"Lava\""] },
        { "templates/a.json", """{ "colour": "red" }""",
            ["object \"a\"", "field \"colour\"", "unknown key; expected one of: name, position"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "look": "Gold" } } ] }""",
            ["field \"ContentProbe.look\"", "missing material \"Gold\""] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "config": { "asset": "none" } } } ] }""",
            ["field \"ContentProbe.config\"", "missing asset \"none\""] },
        { "templates/a.json", """{ "name": "a" "components": [] }""",
            ["content/templates/a.json:1", "not valid JSON"] },
        { "config/c.json", """{ "type": "ProbeConfig", "fields": { "level": true } }""",
            ["content/config/c.json", "field \"fields.level\"", "expected a whole number, got true/false"] },
        { "config/c.json", """{ "type": "ProbeConfig", "fields": { "prefab": { "ref": "x" } } }""",
            ["field \"fields.prefab\"", "expected a template reference"] },
        { "config/c.json", """{ "type": "ContentProbe" }""",
            ["field \"type\"", "ContentProbe is a component; a configuration asset is a plain class"] },
        { "config/c.json", """{ "type": "NoConfig", "fields": {} }""",
            ["field \"type\"", "unknown type \"NoConfig\""] },
        { "scenes/s.json", """{ "roots": [ { "name": "A", "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "B" } } } ] } ] }""",
            ["content/scenes/s.json", "object \"A\"", "field \"ContentProbe.head\"", "no root object \"B\" in the scene"] },
        { "layers.json", """{ "Lava": 40 }""",
            ["content/layers.json:1", "field \"Lava\"", "expected a layer index 0..31, got a number (40)"] },
        { "materials/m.json", """{ "color": [1, 0, 2] }""",
            ["content/materials/m.json:1", "field \"color\"", "colour components must lie in 0..1"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "mask": 1024 } } ] }""",
            ["field \"ContentProbe.mask\"", "expected layer names", "not a computed number"] },
        { "templates/a.json", """{ "components": [ { "type": "ContentProbe", "fields": { "mask": "Default, Lava" } } ] }""",
            ["field \"ContentProbe.mask\"", "unknown layer \"Lava\""] },
        { "scenes/s.json", """{ "roots": [], "objects": [] }""",
            ["field \"objects\"", "unknown key; expected one of: roots, render"] },
        // A component's own check at load: a field it names, a part of a field, and its defaults when content sets none.
        { "templates/a.json", """{ "children": [ { "name": "Hand" } ], "components": [ { "type": "CheckedProbe", "fields": { "low": 3, "high": 1 } } ] }""",
            ["content/templates/a.json:1", "object \"a\"", "field \"CheckedProbe.high\"", "1 lies below low (3)"] },
        { "templates/a.json", """{ "children": [ { "name": "Arm" } ], "components": [ { "type": "CheckedProbe", "fields": { "part": "Leg" } } ] }""",
            ["object \"a\"", "field \"CheckedProbe.part\"", "no object \"Leg\" below"] },
        { "templates/a.json", """{ "components": [ "CheckedProbe" ] }""",
            ["content/templates/a.json:1", "object \"a\"", "field \"CheckedProbe.part\"", "no object \"Hand\" below"] },
    };

    /// <summary>
    /// Runs once per row, each time in a fresh folder that holds nothing but the row's file. That
    /// is why rows which name a template, material or asset get a "missing" error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void A_content_error_names_the_file_the_object_the_field_and_what_was_expected(string file, string json, string[] parts)
    {
        Write(file, json);
        // Load reports mistakes by throwing; it returns no partly filled registry.
        var ex = Assert.Throws<ContentException>(Load);
        // One mistake must give one error, so the loader may not add follow-on errors caused by
        // the first.
        Assert.Single(ex.Errors);
        string message = ex.Errors[0].ToString();
        foreach (var part in parts) Assert.Contains(part, message);
        // A line of a .NET stack trace starts with "at" and the full name of the method, so this
        // makes sure the message for content authors has no trace of engine code in it.
        Assert.DoesNotContain(" at TumbleDash", ex.Message);
    }

    [Fact]
    public void A_checked_component_sees_the_objects_below_it_across_instances_and_gets_its_references_when_built()
    {
        // Hand exists only inside this second template, so the check on the component in a.json
        // has to look through the nested instance to find it.
        Write("templates/arm.json", """{ "children": [ { "name": "Hand" } ] }""");
        // The part field is left unset, so the component's default, Hand, is what gets looked up.
        // Equal low and high pass the check, as high is an error only when it lies below low.
        Write("templates/a.json", """
            {
              "components": [ { "type": "CheckedProbe", "fields": { "low": 1, "high": 1, "link": { "ref": "Arm" } } } ],
              "children": [ { "instance": "arm", "name": "Arm" } ]
            }
            """);
        using var rt = new EngineRuntime(new ManualClock());
        var a = Load().GetTemplate("a").Instantiate();
        // The reference to Arm is set on the built component and points at this instance's own
        // child.
        Assert.Same(a.Transform.Find("Arm"), a.GetComponent<CheckedProbe>()!.link);
    }

    [Fact]
    public void An_instance_replaces_its_templates_abstract_component_keeping_its_place_and_settings()
    {
        // The abstract ProbeBase stands between two other components, so a replacement that was
        // appended at the end instead of keeping its place would show.
        Write("templates/b.json", """
            {
              "components": [
                { "type": "MeshRenderer", "fields": { "Primitive": "Cube" } },
                { "type": "ProbeBase", "fields": { "shared": 1, "link": { "ref": "Arm" } } },
                "ContentProbe"
              ],
              "children": [ { "name": "Arm" } ]
            }
            """);
        // The replacement's references count from a's root, the replaced one's from b's, one object further in.
        Write("templates/a.json", """
            {
              "name": "A",
              "children": [
                { "instance": "b", "components": [ { "type": "ProbeVariant", "replaces": "ProbeBase", "fields": { "own": 2, "other": { "ref": "." } } } ] }
              ]
            }
            """);
        // The extra root First puts the instance at index 1, so the scene's references are
        // resolved with another root ahead of it.
        Write("scenes/s.json", """{ "roots": [ { "name": "First" }, { "instance": "a" } ] }""");
        var content = Load();
        using var rt = new EngineRuntime(new ManualClock());
        // Holds the checks shared by both ways of building a: directly from the template and as a
        // root of a scene. The argument is a's root, and the instance of b is its child, named
        // after its file.
        void AssertReplaced(GameObject a)
        {
            var b = a.Transform.Find("b")!;
            var kinds = b.GameObject.GetComponents<Component>().Select(c => c.GetType().Name);
            Assert.Equal(["MeshRenderer", "ProbeVariant", "ContentProbe"], kinds);
            var v = b.GameObject.GetComponent<ProbeVariant>()!;
            // shared = 1 was set on the replaced ProbeBase and carries over to the variant; own =
            // 2 comes from the replacement itself.
            Assert.Equal((1, 2), (v.shared, v.own));
            // Each reference is resolved from the root of the file that wrote it: "Arm" was
            // written in b and is found under b, while "." was written in a and means a's root,
            // one level up.
            Assert.Same(b.Find("Arm"), v.link);
            Assert.Same(a.Transform, v.other);
        }
        AssertReplaced(content.GetTemplate("a").Instantiate());
        AssertReplaced(SceneManager.LoadSceneNow("s", content.GetScene("s").Build).GetRoot(1));
        // Inside another object or a scene an instance of it has to replace the abstract component.
        Write("templates/c.json", """{ "children": [ { "instance": "b" } ] }""");
        Write("scenes/t.json", """{ "roots": [ { "instance": "b" } ] }""");
        // Loads again into a new registry, which fails; the content variable still holds the
        // earlier one, and the checks further down use that.
        var errors = Assert.Throws<ContentException>(Load).Errors;
        // The expected order puts the scene ahead of the template, although c.json was written
        // first.
        Assert.Equal(["content/scenes/t.json", "content/templates/c.json"], errors.Select(e => e.File));
        Assert.All(errors, e => Assert.Contains("the template's ProbeBase is abstract: this instance must replace it", e.Message));
        File.Delete(Path.Combine(m_Root, "templates/c.json"));
        File.Delete(Path.Combine(m_Root, "scenes/t.json"));

        // The template with the abstract component is a base: it cannot be built on its own, only as a variant, which
        // code can also ask for.
        var b = content.GetTemplate("b");
        // Loading b raised no error, since an abstract component is allowed on a template's root;
        // the failure comes when b itself is built.
        var ex = Assert.Throws<ContentException>(() => b.Instantiate());
        Assert.Contains("ProbeBase is abstract", ex.Message);
        // Variant does in code what "replaces" does in JSON: it names the abstract type and the
        // concrete one to put in its place, and gives something that can be instantiated.
        var variant = b.Variant(typeof(ProbeBase), typeof(ProbeVariant)).Instantiate();
        Assert.Equal(["MeshRenderer", "ProbeVariant", "ContentProbe"], variant.GetComponents<Component>().Select(c => c.GetType().Name));
        var made = variant.GetComponent<ProbeVariant>()!;
        // shared is still 1 from b's file. own is 0 because no JSON was involved that could set
        // it.
        Assert.Equal((1, 0), (made.shared, made.own));
        Assert.Same(variant.Transform.Find("Arm"), made.link);
        // The replacement must be a kind of the type it replaces, and ContentProbe is not a
        // ProbeBase.
        Assert.Throws<ArgumentException>(() => b.Variant(typeof(ProbeBase), typeof(ContentProbe)));
        // The root of a has no ProbeBase: it sits in the child b, where ProbeVariant has already
        // taken its place.
        Assert.Throws<ArgumentException>(() => content.GetTemplate("a").Variant(typeof(ProbeBase), typeof(ProbeVariant)));
    }

    /// <summary>Mistakes in what an instance adds to its template b (an arm and two legs).</summary>
    public static TheoryData<string, string[]> InstanceAddErrors => new()
    {
        { """{ "children": [ { "instance": "b", "add": { "Arm/Hand": [ { "name": "Ring" } ] } } ] }""",
            ["object \"a/b\"", "field \"add.Arm/Hand\"", "no child \"Hand\" under \"a/b/Arm\" in the instanced template"] },
        { """{ "children": [ { "instance": "b", "add": { "Leg": [] } } ] }""",
            ["field \"add.Leg\"", "2 children of \"a/b\" are named \"Leg\""] },
        { """{ "children": [ { "instance": "b", "add": [ { "name": "Ring" } ] } ] }""",
            ["field \"add\"", "expected an object"] },
        { """{ "children": [ { "instance": "b", "components": [ { "type": "ContentProbe", "fields": { "head": { "ref": "b/Arm/Elbow" } } } ] } ] }""",
            ["field \"ContentProbe.head\"", "no child \"Elbow\" under \"a/b/Arm\""] },
        { """{ "children": [ { "instance": "b", "components": [ { "type": "ProbeVariant", "replaces": "ProbeBase" } ] } ] }""",
            ["object \"a/b\"", "field \"components[0].replaces\"", "the instanced template's root has no ProbeBase component to replace"] },
        { """{ "children": [ { "instance": "b", "components": [ { "type": "ContentProbe", "replaces": "ProbeBase" } ] } ] }""",
            ["field \"components[0].replaces\"", "ContentProbe is not a kind of ProbeBase"] },
        { """{ "components": [ { "type": "ProbeVariant", "replaces": "ProbeBase" } ] }""",
            ["object \"a\"", "field \"components[0].replaces\"", "only an instance can replace a component of its template"] },
        { """{ "children": [ { "name": "Arm", "components": [ "ProbeBase" ] } ] }""",
            ["object \"a/Arm\"", "field \"components[0].type\"", "ProbeBase is abstract: only a template's root may hold it"] },
    };

    /// <summary>
    /// Each row is the text of a.json, which instances b or tries something that an instance alone
    /// may do.
    /// </summary>
    [Theory]
    [MemberData(nameof(InstanceAddErrors))]
    public void A_mistake_in_what_an_instance_adds_names_the_file_the_object_and_the_field(string json, string[] parts)
    {
        // The two Legs give the rows an ambiguous name to trip over. That is no error in b itself,
        // since a repeated name matters only when a path has to choose between them. The root has
        // no components, so there is nothing to replace either.
        Write("templates/b.json", """{ "children": [ { "name": "Arm" }, { "name": "Leg" }, { "name": "Leg" } ] }""");
        Write("templates/a.json", json);
        var ex = Assert.Throws<ContentException>(Load);
        Assert.Single(ex.Errors);
        string message = ex.Errors[0].ToString();
        // The error must be placed in the file that holds the mistake, not in the template it
        // instances.
        Assert.Contains("content/templates/a.json:1", message);
        foreach (var part in parts) Assert.Contains(part, message);
    }

    /// <summary>
    /// A layer with index n is bit n of the mask: ProbeLayer is 21, so 1 &lt;&lt; 21; Default is 0,
    /// so 1; Water is 4, so 1 &lt;&lt; 4 = 16. Several names are joined with or, whether written as
    /// one string with commas or as an array. "Everything" is -1, the int with all 32 bits set.
    /// </summary>
    [Theory]
    [InlineData("\"ProbeLayer\"", 1 << 21)]
    [InlineData("\"Default, ProbeLayer\"", 1 | 1 << 21)]
    [InlineData("[\"Water\", \"ProbeLayer\"]", 1 << 4 | 1 << 21)]
    [InlineData("\"Nothing\"", 0)]
    [InlineData("[]", 0)]
    [InlineData("\"Everything\"", -1)]
    public void A_layer_mask_is_written_as_layer_names(string json, int expected)
    {
        Write("layers.json", """{ "ProbeLayer": 21 }""");
        // The parameter is pasted in as raw JSON, so the test data carries its own quotes or
        // brackets.
        Write("templates/a.json", "{ \"components\": [ { \"type\": \"ContentProbe\", \"fields\": { \"mask\": " + json + " } } ] }");
        var content = Load();
        using var rt = new EngineRuntime(new ManualClock());
        var probe = content.GetTemplate("a").Instantiate().GetComponent<ContentProbe>()!;
        Assert.Equal(expected, (int)probe.mask);
    }

    [Fact]
    public void Errors_of_several_files_are_reported_together_and_a_good_file_alone_loads()
    {
        Write("templates/good.json", """{ "components": [ { "type": "ContentProbe", "fields": { "whole": 3 } } ] }""");
        // Two mistakes in one file, an unknown component type and an unknown layer; with the one
        // in bad2.json that makes the 3 errors expected below.
        Write("templates/bad1.json", """{ "components": [ "Nope" ], "layer": "Lava" }""");
        Write("config/bad2.json", """{ "type": "ProbeConfig", "fields": { "level": "x" } }""");
        var ex = Assert.Throws<ContentException>(Load);
        Assert.Equal(3, ex.Errors.Count);
        // The exception's message opens with the count and covers all the bad files, so an author
        // can mend them in one go.
        Assert.StartsWith("3 content errors:", ex.Message);
        Assert.Contains("content/templates/bad1.json", ex.Message);
        Assert.Contains("content/config/bad2.json", ex.Message);

        File.Delete(Path.Combine(m_Root, "templates/bad1.json"));
        File.Delete(Path.Combine(m_Root, "config/bad2.json"));
        // With the bad files gone a new Load succeeds. The path is given without the templates
        // folder and the extension.
        Assert.Equal(["good"], Load().TemplatePaths);
    }
}
