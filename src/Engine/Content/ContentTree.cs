using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Content;

/// <summary>A parsed component: its type and the values of the fields content sets.</summary>
internal sealed class ComponentDef(Type type)
{
    public Type Type { get; } = type;
    public MemberSlot[] Slots = [];
    public ValueDef[] Values = [];
    /// <summary>The template's component this one replaces: its values are set first, then this one's.</summary>
    public ComponentDef? Replaced;
    /// <summary>Where the replaced component's references count from, relative to this one's base (both move
    /// together when the tree is instanced into another).</summary>
    public int ReplacedBaseDelta;

    /// <summary>Sets the values of the replaced components (oldest first), then this one's; <paramref name="field"/>
    /// names the one being set (for the error when it fails).</summary>
    public void Fill(Component c, BuildScope scope, int refBase, ref string field)
    {
        Replaced?.Fill(c, scope, refBase + ReplacedBaseDelta, ref field);
        scope.Base = refBase;
        for (int s = 0; s < Slots.Length; s++)
        {
            field = Slots[s].Name;
            Slots[s].Set(c, Values[s].Make(scope));
        }
    }

    /// <summary>Sets the values that need no built objects (no references), the replaced components' first.</summary>
    public void FillValues(object c)
    {
        Replaced?.FillValues(c);
        for (int s = 0; s < Slots.Length; s++)
            if (!Values[s].UsesRefs) Slots[s].Set(c, Values[s].Make(null));
    }
}

/// <summary>A parsed object of a tree, kept in a flat pre-order list (parents before children).</summary>
internal sealed class NodeDef
{
    public string Name = "GameObject";
    public int Parent = -1;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public string? Tag;
    public int Layer = -1;
    public bool Active = true;
    public ComponentDef[] Components = [];
    /// <summary>For each component, the index its references count from: the first node of the file that declared
    /// it (components copied from an instanced template keep their template's, those an instance adds count from the
    /// instancing file's).</summary>
    public int[] ComponentBases = [];
    /// <summary>
    /// Where this node's components begin in the tree-wide component array. TreeDef fills it in, so
    /// it means nothing before a TreeDef holds the node.
    /// </summary>
    public int CompStart;
    public string Path = "";
    public string File = "";
    public List<int> Children = new();

    public NodeDef CopyShifted(int offset)
    {
        var n = (NodeDef)MemberwiseClone();
        n.Parent = Parent < 0 ? -1 : Parent + offset;
        n.ComponentBases = new int[ComponentBases.Length];
        for (int i = 0; i < ComponentBases.Length; i++) n.ComponentBases[i] = ComponentBases[i] + offset;
        n.Children = new List<int>(Children.Count);
        foreach (var c in Children) n.Children.Add(c + offset);
        return n;
    }
}

/// <summary>A parsed tree of objects, built into fresh objects as many times as asked.</summary>
internal sealed class TreeDef(NodeDef[] nodes, int[] roots)
{
    public NodeDef[] Nodes { get; } = nodes;
    public int[] Roots { get; } = roots;
    public int ComponentCount { get; } = Count(nodes);

    private static int Count(NodeDef[] nodes)
    {
        int n = 0;
        foreach (var node in nodes) { node.CompStart = n; n += node.Components.Length; }
        return n;
    }

    /// <summary>Makes the objects, then sets every field (so references may point at any object of the tree).
    /// Wake-ups are the caller's business (it builds inside a deferred build).</summary>
    public GameObject[] Build(Transform? parent) => Build(parent, null, null);

    /// <summary>As <see cref="Build(Transform?)"/>, the first root's component of type <paramref name="replaced"/>
    /// made as <paramref name="kind"/> (a type derived from it), with the same values.</summary>
    public GameObject[] Build(Transform? parent, Type? replaced, Type? kind)
    {
        var scope = new BuildScope
        {
            Objects = new GameObject[Nodes.Length],
            Components = new Component[ComponentCount],
            Nodes = Nodes,
        };
        var roots = new GameObject[Roots.Length];
        int made = 0;
        try
        {
            for (int i = 0; i < Nodes.Length; i++)
            {
                var n = Nodes[i];
                var go = new GameObject(n.Name, n.Parent >= 0 ? scope.Objects[n.Parent].Transform : parent);
                scope.Objects[i] = go;
                made = i + 1;
                go.Transform.SetLocalPositionAndRotation(n.Position, n.Rotation);
                if (n.Scale != Vector3.One) go.Transform.LocalScale = n.Scale;
                if (n.Tag != null) go.Tag = n.Tag;
                if (n.Layer >= 0) go.Layer = n.Layer;
                if (!n.Active) go.SetActive(false);
                for (int k = 0; k < n.Components.Length; k++)
                {
                    var type = n.Components[k].Type;
                    if (type == replaced && i == Roots[0]) type = kind!;
                    if (type.IsAbstract)
                        throw Fail(n, type.Name, $"{type.Name} is abstract: only an instance that replaces it with a kind of {type.Name} (\"replaces\": \"{type.Name}\") can be built");
                    Component c;
                    try { c = (Component)Activator.CreateInstance(type)!; }
                    catch (Exception ex) { throw Fail(n, n.Components[k].Type.Name, "could not be created: " + Inner(ex).Message); }
                    go.AddComponent(c);
                    scope.Components[n.CompStart + k] = c;
                }
            }
            for (int i = 0; i < Nodes.Length; i++)
            {
                var n = Nodes[i];
                for (int k = 0; k < n.Components.Length; k++)
                {
                    var def = n.Components[k];
                    string field = "";
                    try { def.Fill(scope.Components[n.CompStart + k], scope, n.ComponentBases[k], ref field); }
                    catch (Exception ex) { throw Fail(n, def.Type.Name + "." + field, "could not be set: " + Inner(ex).Message); }
                }
            }
        }
        catch
        {
            // Leave nothing half-built behind.
            for (int i = made - 1; i >= 0; i--)
                if (Nodes[i].Parent < 0) GameObject.DestroyImmediate(scope.Objects[i]);
            throw;
        }
        for (int r = 0; r < Roots.Length; r++) roots[r] = scope.Objects[Roots[r]];
        return roots;
    }

    private static ContentException Fail(NodeDef n, string field, string message) =>
        new(new ContentError(n.File, n.Path, field, message));

    private static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } i } ? i : ex;
}

/// <summary>Parses one template or scene file into a <see cref="TreeDef"/>, reporting every error.</summary>
internal sealed class TreeCompiler(ContentLoader loader, string file, bool isScene) : IRefScope
{
    private static readonly string[] s_ObjectKeys = ["name", "position", "rotation", "scale", "tag", "layer", "active", "components", "children"];
    private static readonly string[] s_InstanceKeys = ["instance", "name", "position", "rotation", "scale", "tag", "layer", "active", "components", "children", "add"];

    private readonly List<NodeDef> m_Nodes = new();
    private readonly List<int> m_Roots = new();
    private readonly List<(ComponentDef Def, JObject? Fields, JToken Entry, Where W, int Node)> m_Pending = new();

    private ErrorSink Errors => loader.Errors;

    /// <summary>Parses the roots, then every component's fields (references need the whole tree).</summary>
    public TreeDef? Compile(IReadOnlyList<JToken> roots, IReadOnlyList<Where> where, string defaultRootName)
    {
        int before = Errors.Count;
        for (int i = 0; i < roots.Count; i++) ParseNode(roots[i], -1, "", where[i], defaultRootName);
        foreach (var (def, fields, entry, w, node) in m_Pending)
        {
            if (fields == null) Check(def, null, entry, w, node);
            else if (loader.Values.CompileMembers(fields, def.Type, w, this, def.Type.Name, out var slots, out var values))
            {
                def.Slots = slots;
                def.Values = values;
                if (typeof(IContentChecked).IsAssignableFrom(def.Type)) Check(def, fields, entry, w, node);
            }
        }
        return Errors.Count == before ? new TreeDef(m_Nodes.ToArray(), m_Roots.ToArray()) : null;
    }

    /// <summary>
    /// Runs a component's own content check on a fresh instance holding the values content gives it (references left
    /// out); each problem it reports is an error at the line of the field it names.
    /// </summary>
    private void Check(ComponentDef def, JObject? fields, JToken entry, Where w, int node)
    {
        if (def.Type.IsAbstract) return; // checked in the instance that replaces it
        IContentChecked probe;
        try
        {
            probe = (IContentChecked)Activator.CreateInstance(def.Type)!;
            def.FillValues(probe);
        }
        catch (Exception ex)
        {
            Errors.Add(w, entry, "could not be checked: " + (ex is TargetInvocationException { InnerException: { } i } ? i : ex).Message);
            return;
        }
        probe.CheckContent(new ContentCheck(
            name => HasBelow(node, name),
            (field, message) => Errors.Add(w.At(field), fields == null ? entry : LineOf(fields, field) ?? fields, message)));
    }

    private bool HasBelow(int node, string name)
    {
        foreach (var c in m_Nodes[node].Children)
            if (m_Nodes[c].Name == name || HasBelow(c, name)) return true;
        return false;
    }

    // The token of a field path such as "Layout[2].Parent", or of the longest part of it that content wrote.
    private static JToken? LineOf(JObject fields, string field)
    {
        for (string path = field; path.Length > 0;)
        {
            JToken? t = null;
            try { t = fields.SelectToken(path); }
            catch (Newtonsoft.Json.JsonException) { }
            if (t != null) return t;
            int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            path = cut > 0 ? path[..cut] : "";
        }
        return null;
    }

    private void ParseNode(JToken tok, int parent, string parentPath, Where w, string defaultName)
    {
        if (tok is not JObject obj)
        {
            Errors.Expected(w, tok, "an object ({\"name\": ..., \"components\": [...], \"children\": [...]} or {\"instance\": \"template\"})");
            return;
        }
        if (obj.ContainsKey("instance")) { ParseInstance(obj, parent, parentPath, w); return; }

        string name = defaultName;
        if (obj["name"] is { } nameTok)
        {
            if (nameTok.Type == JTokenType.String && ((string)nameTok!).Length > 0) name = (string)nameTok!;
            else Errors.Expected(w.At("name"), nameTok, "a non-empty string");
        }
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var ow = w.Obj(path);
        CheckKeys(obj, s_ObjectKeys, ow);

        var node = new NodeDef { Name = name, Parent = parent, Path = path, File = file };
        ReadPose(obj, node, ow);
        int index = m_Nodes.Count;
        m_Nodes.Add(node);
        if (parent >= 0) m_Nodes[parent].Children.Add(index);
        else m_Roots.Add(index);

        AddComponents(obj, node, ow);
        AddChildren(obj["children"], index, ow.At("children"));
    }

    /// <summary>
    /// Appends the "components" of <paramref name="obj"/> to the node's (an instance adds to its template's); in an
    /// instance, a component with "replaces" takes the place of one of the template root's instead.
    /// </summary>
    private void AddComponents(JObject obj, NodeDef node, Where ow, bool isInstance = false)
    {
        if (obj["components"] is not { } compsTok) return;
        if (compsTok is not JArray comps)
        {
            Errors.Expected(ow.At("components"), compsTok, "an array of components");
            return;
        }
        var defs = new List<ComponentDef>(node.Components);
        var bases = new List<int>(node.ComponentBases);
        int fromTemplate = defs.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            var entry = ow.At("components").Index(i);
            var d = ParseComponent(comps[i], entry, ow, m_Nodes.IndexOf(node), out var replaces);
            if (d == null) continue;
            if (replaces == null)
            {
                defs.Add(d);
                bases.Add(0); // this file's references count from its own first node
                continue;
            }
            int j = Replaceable(defs, fromTemplate, d, replaces, entry.At("replaces"), isInstance);
            if (j < 0) continue;
            // The replacement keeps the replaced component's place and values; its own fields are set after them.
            d.Replaced = defs[j];
            d.ReplacedBaseDelta = bases[j];
            defs[j] = d;
            bases[j] = 0;
        }
        node.Components = defs.ToArray();
        node.ComponentBases = bases.ToArray();
    }

    /// <summary>Whether node <paramref name="node"/> is a template's root, which may hold an abstract component (the
    /// template is then a base for instances that replace it); anywhere else nothing could replace it.</summary>
    private bool IsBase(int node) => !isScene && node == 0;

    /// <summary>The index of the template root's component that <paramref name="d"/> replaces, or -1 (reported).</summary>
    private int Replaceable(List<ComponentDef> defs, int fromTemplate, ComponentDef d, JToken replaces, Where w, bool isInstance)
    {
        if (!isInstance)
        {
            Errors.Add(w, replaces, "only an instance can replace a component of its template");
            return -1;
        }
        if (replaces.Type != JTokenType.String)
        {
            Errors.Expected(w, replaces, "the type name of a component on the instanced template's root");
            return -1;
        }
        string name = (string)replaces!;
        var t = loader.Types.Resolve(name, typeof(Component), out var err);
        if (t == null) { Errors.Add(w, replaces, err!); return -1; }
        if (!t.IsAssignableFrom(d.Type) || t == d.Type)
        {
            Errors.Add(w, replaces, $"{d.Type.Name} is not a kind of {t.Name}; a replacement is of a type derived from the one it replaces");
            return -1;
        }
        int found = -1, count = 0;
        for (int j = 0; j < fromTemplate; j++)
            if (defs[j].Type == t) { if (found < 0) found = j; count++; }
        if (count == 1) return found;
        Errors.Add(w, replaces, count == 0
            ? $"the instanced template's root has no {t.Name} component to replace"
            : $"the instanced template's root has {count} {t.Name} components; a replacement must name one");
        return -1;
    }

    /// <summary>Parses an array of child objects under node <paramref name="parent"/>, after the children it has.</summary>
    private void AddChildren(JToken? childrenTok, int parent, Where w)
    {
        if (childrenTok == null) return;
        if (childrenTok is not JArray children)
        {
            Errors.Expected(w, childrenTok, "an array of objects");
            return;
        }
        for (int i = 0; i < children.Count; i++) ParseNode(children[i], parent, m_Nodes[parent].Path, w.Index(i), "GameObject");
    }

    private ComponentDef? ParseComponent(JToken tok, Where entry, Where ow, int node, out JToken? replaces)
    {
        JObject? fields = null;
        JToken typeTok = tok;
        replaces = null;
        if (tok is JObject o)
        {
            foreach (var p in o.Properties())
                if (p.Name != "type" && p.Name != "fields" && p.Name != "replaces")
                    Errors.Add(entry.At(p.Name), p, "unknown key in a component; expected \"type\" and optionally \"fields\" and, in an instance, \"replaces\"");
            replaces = o["replaces"];
            typeTok = o["type"]!;
            if (typeTok == null) { Errors.Add(entry, tok, "a component needs \"type\": the component's type name"); return null; }
            if (o["fields"] is { } f)
            {
                if (f is JObject fo) fields = fo;
                else Errors.Expected(entry.At("fields"), f, "an object of field values");
            }
        }
        if (typeTok.Type != JTokenType.String)
        {
            Errors.Expected(entry, typeTok, "a component type name, or {\"type\": \"Name\", \"fields\": {...}}");
            return null;
        }
        var t = loader.Types.Resolve((string)typeTok!, typeof(Component), out var err);
        if (t == null) { Errors.Add(entry.At("type"), typeTok, err!); return null; }
        if (t.IsAbstract && !IsBase(node))
        {
            Errors.Add(entry.At("type"), typeTok, $"{t.Name} is abstract: only a template's root may hold it, for the instances of the template to replace");
            return null;
        }
        var def = new ComponentDef(t);
        if (fields != null || typeof(IContentChecked).IsAssignableFrom(t)) m_Pending.Add((def, fields, tok, ow with { Field = t.Name }, node));
        return def;
    }

    private void ParseInstance(JObject obj, int parent, string parentPath, Where w)
    {
        var pathTok = obj["instance"]!;
        if (pathTok.Type != JTokenType.String)
        {
            Errors.Expected(w.At("instance"), pathTok, "a template path");
            return;
        }
        string tplPath = (string)pathTok!;
        string? nameOverride = obj["name"] is { Type: JTokenType.String } nt ? (string)nt! : null;
        string shownName = nameOverride ?? tplPath[(tplPath.LastIndexOf('/') + 1)..];
        string shownPath = parentPath.Length == 0 ? shownName : parentPath + "/" + shownName;
        var ow = w.Obj(shownPath);
        CheckKeys(obj, s_InstanceKeys, ow);
        if (!loader.HasTemplate(tplPath))
        {
            Errors.Add(ow.At("instance"), pathTok, $"missing template \"{tplPath}\" (no file templates/{tplPath}.json)");
            return;
        }
        var sub = loader.CompileTemplate(tplPath, ow.At("instance"), pathTok);
        if (sub == null) return; // its own errors are reported with its file

        int offset = m_Nodes.Count;
        foreach (var n in sub.Nodes) m_Nodes.Add(n.CopyShifted(offset));
        var root = m_Nodes[offset];
        root.Parent = parent;
        if (parent >= 0) m_Nodes[parent].Children.Add(offset);
        else m_Roots.Add(offset);
        if (obj["name"] is { } nameTok)
        {
            if (nameTok.Type == JTokenType.String && ((string)nameTok!).Length > 0) root.Name = (string)nameTok!;
            else Errors.Expected(ow.At("name"), nameTok, "a non-empty string");
        }
        // The instance keeps its template's pose unless the scene or template sets one.
        var pose = new NodeDef { Position = root.Position, Rotation = root.Rotation, Scale = root.Scale, Active = root.Active, Tag = root.Tag, Layer = root.Layer };
        ReadPose(obj, pose, ow);
        (root.Position, root.Rotation, root.Scale, root.Active, root.Tag, root.Layer) = (pose.Position, pose.Rotation, pose.Scale, pose.Active, pose.Tag, pose.Layer);
        int end = m_Nodes.Count;
        for (int i = offset; i < end; i++)
        {
            var n = m_Nodes[i];
            if (i == offset) n.Path = parentPath.Length == 0 ? n.Name : parentPath + "/" + n.Name;
            else n.Path = m_Nodes[n.Parent].Path + "/" + n.Name;
        }

        // What the instance adds to its template: components and children on its root, children under objects inside.
        AddComponents(obj, root, ow, isInstance: true);
        if (!IsBase(offset))
            foreach (var c in root.Components)
                if (c.Type.IsAbstract)
                    Errors.Add(ow.At("instance"), pathTok, $"the template's {c.Type.Name} is abstract: this instance must replace it with a kind of {c.Type.Name} (\"replaces\": \"{c.Type.Name}\")");
        AddChildren(obj["children"], offset, ow.At("children"));
        if (obj["add"] is not { } addTok) return;
        if (addTok is not JObject add)
        {
            Errors.Expected(ow.At("add"), addTok, "an object {\"path/inside/the/template\": [objects to add under it], ...}");
            return;
        }
        foreach (var p in add.Properties())
        {
            int under = FindInside(offset, end, p.Name, out string problem);
            if (under < 0) Errors.Add(ow.At("add").At(p.Name), p, problem);
            else AddChildren(p.Value, under, ow.At("add").At(p.Name));
        }
    }

    /// <summary>The object at <paramref name="path"/> below the instance root at <paramref name="root"/> (nodes root..end-1).</summary>
    private int FindInside(int root, int end, string path, out string problem)
    {
        problem = "";
        int current = root;
        if (path.Length == 0 || path == ".") return current;
        foreach (var segment in path.Split('/'))
        {
            int next = -1, count = 0;
            foreach (var c in m_Nodes[current].Children)
                if (c < end && m_Nodes[c].Name == segment) { if (next < 0) next = c; count++; }
            if (count == 0) { problem = $"no child \"{segment}\" under \"{m_Nodes[current].Path}\" in the instanced template"; return -1; }
            if (count > 1) { problem = $"{count} children of \"{m_Nodes[current].Path}\" are named \"{segment}\"; the path must name one"; return -1; }
            current = next;
        }
        return current;
    }

    private void ReadPose(JObject obj, NodeDef node, Where ow)
    {
        var v = loader.Values;
        if (obj["position"] is { } p && v.Floats(p, 3, 3, ow.At("position"), out var f)) node.Position = new Vector3(f[0], f[1], f[2]);
        if (obj["rotation"] is { } r && v.Floats(r, 3, 3, ow.At("rotation"), out f, "Euler angles in degrees [x, y, z]"))
            node.Rotation = QuaternionX.Euler(f[0], f[1], f[2]);
        if (obj["scale"] is { } s)
        {
            if (s.Type is JTokenType.Integer or JTokenType.Float)
            {
                if (v.FiniteFloat(s, ow.At("scale"), out float one)) node.Scale = new Vector3(one);
            }
            else if (v.Floats(s, 3, 3, ow.At("scale"), out f, "[x, y, z] or one number")) node.Scale = new Vector3(f[0], f[1], f[2]);
        }
        if (obj["tag"] is { } t)
        {
            if (t.Type == JTokenType.String && ((string)t!).Length > 0) node.Tag = (string)t!;
            else Errors.Expected(ow.At("tag"), t, "a non-empty tag name");
        }
        if (obj["layer"] is { } l)
        {
            if (l.Type != JTokenType.String) Errors.Expected(ow.At("layer"), l, "a layer name");
            else
            {
                int layer = Layers.NameToLayer((string)l!);
                if (layer < 0) Errors.Add(ow.At("layer"), l, $"unknown layer \"{(string)l!}\"; the layers are: {LayerNames()} (layers are declared in layers.json)");
                else node.Layer = layer;
            }
        }
        if (obj["active"] is { } a)
        {
            if (a.Type == JTokenType.Boolean) node.Active = (bool)a;
            else Errors.Expected(ow.At("active"), a, "true or false");
        }
    }

    private static string LayerNames()
    {
        var names = new List<string>();
        for (int i = 0; i < 32; i++) { var n = Layers.LayerToName(i); if (n.Length > 0) names.Add("\"" + n + "\""); }
        return string.Join(", ", names);
    }

    private void CheckKeys(JObject obj, string[] allowed, Where ow)
    {
        foreach (var p in obj.Properties())
            if (Array.IndexOf(allowed, p.Name) < 0)
                Errors.Add(ow.At(p.Name), p, $"unknown key; expected one of: {string.Join(", ", allowed)}");
    }

    // ---- References between the tree's objects ----

    public NodeDef Node(int index) => m_Nodes[index];

    public int Resolve(string path, out string problem)
    {
        problem = "";
        if (m_Roots.Count == 0) { problem = "the tree has no objects"; return -1; }
        var segments = path.Length == 0 || path == "." ? [] : path.Split('/');
        int current;
        int first = 0;
        if (isScene)
        {
            if (segments.Length == 0) { problem = "a scene path starts with a root object's name"; return -1; }
            current = Unique(m_Roots, segments[0], out int count);
            if (count == 0) { problem = $"no root object \"{segments[0]}\" in the scene"; return -1; }
            if (count > 1) { problem = $"{count} root objects are named \"{segments[0]}\"; rename all but one"; return -1; }
            first = 1;
        }
        else current = m_Roots[0];
        for (int s = first; s < segments.Length; s++)
        {
            int next = Unique(m_Nodes[current].Children, segments[s], out int count);
            if (count == 0) { problem = $"no child \"{segments[s]}\" under \"{m_Nodes[current].Path}\""; return -1; }
            // A path through twins would silently pick one of them.
            if (count > 1) { problem = $"{count} children of \"{m_Nodes[current].Path}\" are named \"{segments[s]}\"; rename all but one"; return -1; }
            current = next;
        }
        return current;
    }

    private int Unique(List<int> candidates, string name, out int count)
    {
        int found = -1;
        count = 0;
        foreach (var c in candidates)
            if (m_Nodes[c].Name == name) { if (found < 0) found = c; count++; }
        return found;
    }
}
