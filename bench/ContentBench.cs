/*
 * Compares two ways of making the same object tree. Set-up writes a JSON template to a temporary
 * folder, loads it back as a prefab, and wraps matching construction code in a second prefab. Both
 * benchmarks pass their prefab through one helper, so only the prefab differs. The two
 * descriptions must be kept equal by hand, or the comparison loses its meaning.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Bench;

/// <summary>
/// Instancing a 21-object template (a renderer and a collider on each part, a transform reference per part)
/// parsed from content, next to the same tree built by code. Results are per instance.
/// </summary>
[MemoryDiagnoser]
public class ContentBench
{
    private const int Parts = 20;

    private EngineRuntime m_Runtime = null!;
    private string m_Dir = "";
    private Prefab m_Content = null!;
    private Prefab m_Code = null!;

    [GlobalSetup]
    public void SetUp()
    {
        // The process id keeps benchmark processes running at the same time out of each other's
        // folder.
        m_Dir = Path.Combine(Path.GetTempPath(), "td-content-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(m_Dir, "templates"));
        var children = new List<string>();
        // In this raw string single braces are plain JSON and double braces insert values: i = 3
        // gives P3 at x = 3, turned 30 degrees about y.
        for (int i = 0; i < Parts; i++)
            children.Add($$"""
                { "name": "P{{i}}", "position": [{{i}}, 0, 0], "rotation": [0, {{i * 10}}, 0],
                  "components": [ { "type": "MeshRenderer", "fields": { "Primitive": "Cube", "SharedMaterial": { "color": "#FF8040" } } },
                                  { "type": "BoxCollider", "fields": { "Size": [1, 2, 1] } },
                                  { "type": "BenchPart", "fields": { "root": { "ref": "." }, "speed": 2.5 } } ] }
                """);
        File.WriteAllText(Path.Combine(m_Dir, "templates", "Row.json"), $$"""{ "children": [ {{string.Join(",", children)}} ] }""");
        var content = ContentRegistry.Load(m_Dir, typeof(ContentBench).Assembly);
        m_Content = content.GetTemplate("Row");
        // Made once outside the delegate, so instances share it; the template's #FF8040 is nearly
        // the same colour (1, 0.502, 0.251).
        var mat = new Material("m", new Color(1, 0.5f, 0.25f));
        m_Code = new CodePrefab("Row", parent =>
        {
            var root = new GameObject("Row", parent);
            for (int i = 0; i < Parts; i++)
            {
                var p = new GameObject("P" + i, root.Transform);
                p.Transform.SetLocalPositionAndRotation(new Vector3(i, 0, 0), QuaternionX.Euler(0, i * 10, 0));
                var r = p.AddComponent<MeshRenderer>();
                r.Primitive = PrimitiveMesh.Cube;
                r.SharedMaterial = mat;
                p.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
                var b = p.AddComponent<BenchPart>();
                b.root = root.Transform;
                b.speed = 2.5f;
            }
            return root;
        });
        m_Runtime = new EngineRuntime(new ManualClock());
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        m_Runtime.Dispose();
        Directory.Delete(m_Dir, true);
    }

    [Benchmark(Baseline = true)]
    public GameObject CodeTemplate() => Make(m_Code);

    [Benchmark]
    public GameObject ContentTemplate() => Make(m_Content);

    /// <summary>
    /// Destroying at once keeps instances from piling up between calls, so the figure covers
    /// creation and destruction, and the returned object is already destroyed.
    /// </summary>
    private GameObject Make(Prefab prefab)
    {
        var go = prefab.Instantiate();
        GameObject.DestroyImmediate(go);
        return go;
    }
}

/// <summary>A part with a reference and a number, as content sets them.</summary>
public sealed class BenchPart : Behaviour
{
    /// <summary>
    /// The template sets these fields by name, so a rename must be made there too.
    /// </summary>
    public Transform? root;
    public float speed;
}
