/*
 * Lays out a template's JSON object by object. Each Node wraps one JObject, and its chained calls
 * write straight into that object and return the same node, so the JSON is complete at every step
 * and needs no closing call. Adding a child links the child's JSON into the parent's, which makes
 * the tree of nodes one JSON tree. Dice is separate: it turns a seed into a repeatable series of
 * numbers for layouts that want variation.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

/// <summary>One object of a template being laid out: a fluent builder of its JSON.</summary>
public sealed class Node
{
    public JObject Json { get; } = new();
    private JArray? m_Components, m_Children;

    public Node(string name) => Json["name"] = name;

    public string Name => (string)Json["name"]!;

    /// <summary>
    /// Puts "instance" ahead of "name", because ContentJson writes properties in the order they
    /// stand in the object.
    /// </summary>
    public static Node Instance(string template, string name)
    {
        var n = new Node(name);
        n.Json.Remove("name");
        n.Json["name"] = name;
        n.Json.AddFirst(new JProperty("instance", template));
        return n;
    }

    public Node At(double x, double y, double z) { Json["position"] = ContentJson.Vec(x, y, z); return this; }
    public Node Rot(double x, double y, double z) { Json["rotation"] = ContentJson.Vec(x, y, z); return this; }
    public Node Size(double x, double y, double z) { Json["scale"] = ContentJson.Vec(x, y, z); return this; }
    public Node Size(double s) { Json["scale"] = ContentJson.Num(s); return this; }
    public Node Tag(string tag) { Json["tag"] = tag; return this; }
    public Node Layer(string layer) { Json["layer"] = layer; return this; }

    public Node Component(string type, JObject? fields = null)
    {
        // The new array has no parent yet, so Json.NET links it rather than a copy, and the cached
        // field stays the array inside Json. A node without components never gets the key.
        m_Components ??= (JArray)(Json["components"] = new JArray());
        // Box() gives the plain string "BoxCollider"; Box(trigger: true) gives an object with
        // "type" and "fields".
        m_Components.Add(fields == null || fields.Count == 0 ? new JValue(type) : new JObject { ["type"] = type, ["fields"] = fields });
        return this;
    }

    /// <summary>A mesh drawn with a shared material.</summary>
    public Node Mesh(string primitive, string material, bool shadows = true)
    {
        var f = new JObject();
        if (primitive != "Cube") f["Primitive"] = primitive;
        f["SharedMaterial"] = material;
        if (!shadows) f["CastShadows"] = false;
        return Component("MeshRenderer", f);
    }

    public Node Box(bool trigger = false, double[]? size = null, double[]? center = null)
    {
        var f = new JObject();
        if (size != null) f["Size"] = ContentJson.Vec(size);
        if (center != null) f["Center"] = ContentJson.Vec(center);
        if (trigger) f["IsTrigger"] = true;
        return Component("BoxCollider", f);
    }

    public Node Add(Node child)
    {
        m_Children ??= (JArray)(Json["children"] = new JArray());
        // A child without a parent is linked, so later calls on it still show up here. Adding the
        // same child a second time makes Json.NET insert a copy, which later calls don't reach.
        m_Children.Add(child.Json);
        return this;
    }

    public Node Add(IEnumerable<Node> children)
    {
        foreach (var c in children) Add(c);
        return this;
    }

    public static JObject Ref(string path) => new() { ["ref"] = path };

    public static JArray Refs(IEnumerable<string> paths) => new(paths.Select(p => (JToken)Ref(p)));

    /// <summary>
    /// Two digits are a minimum: 7 gives "07", 100 gives "100".
    /// </summary>
    public static string Num2(int i) => i.ToString("00", CultureInfo.InvariantCulture);
    public static string Num3(int i) => i.ToString("000", CultureInfo.InvariantCulture);
}

/// <summary>A small seeded generator, so a layout drawn "at random" comes out the same on every run.</summary>
public sealed class Dice(int seed)
{
    /// <summary>
    /// The + 1 starts seed 0 at state 1; the xor and shift steps in Next could never leave state 0.
    /// </summary>
    private uint m_State = (uint)seed * 2654435761u + 1u;

    public double Next()
    {
        m_State ^= m_State << 13;
        m_State ^= m_State >> 17;
        m_State ^= m_State << 5;
        // The low 24 bits over 2^24 give 0 up to, but not including, 1.
        return (m_State & 0xFFFFFF) / (double)0x1000000;
    }

    public double Range(double min, double max) => min + (max - min) * Next();
    /// <summary>
    /// Needs a count above zero, as % 0 throws; so does the list overload with an empty list.
    /// </summary>
    public int Pick(int count) => (int)(Next() * count) % count;
    public T Pick<T>(IReadOnlyList<T> items) => items[Pick(items.Count)];
}
