/*
 * Turns a content folder of JSON into a ContentRegistry, or into one ContentException that carries
 * the errors of the whole folder. Load drives it: files are read and parsed into dictionaries
 * keyed by path, then materials, assets, templates and scenes are built from them in passes. The
 * order of the passes matters, because empty assets and template shells must exist before anything
 * that refers to them is compiled. Problems go into the shared Errors sink and the work carries
 * on; a null in the dictionaries marks an entry that has failed. Templates and materials compile
 * on demand, remember their result, and track what is in progress to catch cycles.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Content;

/// <summary>Reads every content file under a folder, checks it and collects the errors of all of them.</summary>
internal sealed class ContentLoader
{
    public const string TemplatesFolder = "templates", ConfigFolder = "config", ScenesFolder = "scenes", MaterialsFolder = "materials";
    public const string LayersFile = "layers.json";

    /// <summary>
    /// Line information stays on the tokens because the errors added here, and later
    /// ContentRegistry.AssetError, take their line numbers from it. A repeated key in an object is
    /// made an error, since by default the last one would silently win.
    /// </summary>
    private static readonly JsonLoadSettings s_Load = new()
    {
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
    };

    private readonly string m_Root;
    /// <summary>
    /// Parsed files by key, for example "ui/button" for templates/ui/button.json. Keys are
    /// case-sensitive on every platform because the comparer is ordinal. A null Json means that the
    /// file could not be read or parsed and that its error is already in Errors; the JSON literal
    /// null is a token, not a C# null.
    /// </summary>
    private readonly Dictionary<string, (string File, JToken? Json)> m_TemplateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string File, JToken? Json)> m_AssetFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string File, JToken? Json)> m_SceneFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string File, JToken? Json)> m_MaterialFiles = new(StringComparer.Ordinal);

    /// <summary>
    /// Shells made from the root's name and pose alone. Their Def stays null until CompileTemplate
    /// fills it in, so they can be referred to early but not built.
    /// </summary>
    private readonly Dictionary<string, ContentTemplate> m_Templates = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value here means compiled and failed, which differs from a missing key, meaning not
    /// compiled yet. That is what keeps a broken template from being compiled and reported again by
    /// each template that uses it.
    /// </summary>
    private readonly Dictionary<string, TreeDef?> m_Compiled = new(StringComparer.Ordinal);
    /// <summary>
    /// The chain of templates now being compiled, outermost first. It is a list and not a set
    /// because the cycle message needs the order.
    /// </summary>
    private readonly List<string> m_Compiling = new();
    private readonly Dictionary<string, object?> m_Assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material?> m_Materials = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_MaterialsCompiling = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentScene> m_Scenes = new(StringComparer.Ordinal);

    public ErrorSink Errors { get; } = new();
    public ContentTypes Types { get; }
    public ValueCompiler Values { get; }

    public ContentLoader(string root, ContentTypes types)
    {
        m_Root = root;
        Types = types;
        Values = new ValueCompiler(this);
    }

    public ContentRegistry Load()
    {
        // A missing root folder is not an error: the passes are skipped and an empty registry is
        // returned.
        if (Directory.Exists(m_Root))
        {
            ReadLayers();
            Discover(TemplatesFolder, m_TemplateFiles);
            Discover(ConfigFolder, m_AssetFiles);
            Discover(ScenesFolder, m_SceneFiles);
            Discover(MaterialsFolder, m_MaterialFiles);

            // Assets are created empty in one pass and filled in a later one, so an asset's field
            // can refer to another asset whatever their order, even when two refer to each other.
            // Template shells are made between the two passes so that they too exist before any
            // field is compiled. FindMaterial may compile a base ahead of its turn; the loop then
            // just gets the remembered result.
            foreach (var name in m_MaterialFiles.Keys) FindMaterial(name);
            foreach (var (path, f) in m_AssetFiles) CreateAsset(path, f.File, f.Json);
            foreach (var (path, f) in m_TemplateFiles)
            {
                var (name, pos, rot) = PeekRoot(path, 0);
                m_Templates[path] = new ContentTemplate(path, name, pos, rot);
            }
            foreach (var (path, f) in m_AssetFiles) FillAsset(path, f.File, f.Json);
            // No place is passed for the error because nothing refers to the template here. The
            // cycle check cannot fire on this outer call, as m_Compiling is empty between rounds;
            // it fires only on nested calls.
            foreach (var path in m_TemplateFiles.Keys)
                CompileTemplate(path, default, null);
            foreach (var (name, f) in m_SceneFiles) CompileScene(name, f.File, f.Json);
        }
        if (Errors.Count > 0)
        {
            // File by file, top to bottom (the checks run in several passes).
            var sorted = new List<ContentError>(Errors.Errors);
            // List.Sort is not stable, so the position at which each error was added breaks ties
            // between errors of the same file and line. Keys are compared by reference so that two
            // separate errors with equal content would still have their own positions.
            var order = new Dictionary<ContentError, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < sorted.Count; i++) order[sorted[i]] = i;
            sorted.Sort((a, b) =>
            {
                int c = string.CompareOrdinal(a.File, b.File);
                if (c == 0) c = a.Line.CompareTo(b.Line);
                return c != 0 ? c : order[a].CompareTo(order[b]);
            });
            throw new ContentException(sorted);
        }

        // Reached only when there are no errors. The copies drop null entries and give the
        // registry dictionaries with non-null values. Templates and scenes are passed on as they
        // are, so the registry shares those two dictionaries with this loader.
        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in m_Assets) if (v != null) assets[k] = v;
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var (k, v) in m_Materials) if (v != null) materials[k] = v;
        var sources = new Dictionary<string, (string, JToken?)>(m_AssetFiles, StringComparer.Ordinal);
        return new ContentRegistry(m_Root, Types, m_Templates, assets, m_Scenes, materials, sources, m_Layers.ToArray());
    }

    // ---- Files ----

    private string Display(string full) => "content/" + Path.GetRelativePath(m_Root, full).Replace('\\', '/');

    /// <summary>
    /// Adds one entry per .json file below the folder, subfolders included, and does nothing when
    /// the folder is missing. A file that fails to parse still gets its entry, with null, so that a
    /// reference to it is not mistaken for one to a missing file.
    /// </summary>
    private void Discover(string folder, Dictionary<string, (string, JToken?)> into)
    {
        string dir = Path.Combine(m_Root, folder);
        if (!Directory.Exists(dir)) return;
        var files = new List<string>(Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories));
        // The file system promises no order. Sorting makes the later passes, and so the order in
        // which errors are found, the same on every machine.
        files.Sort(StringComparer.Ordinal);
        foreach (var full in files)
        {
            string rel = Path.GetRelativePath(dir, full).Replace('\\', '/');
            // Cuts the extension off the relative path: "enemies/bat.json" becomes "enemies/bat".
            string key = rel[..^".json".Length];
            string display = Display(full);
            into[key] = (display, Parse(full, display));
        }
    }

    /// <summary>
    /// Returns null exactly when it has added an error, so callers can stop on null without
    /// reporting again. An empty file counts as invalid JSON.
    /// </summary>
    private JToken? Parse(string full, string display)
    {
        try
        {
            using var text = File.OpenText(full);
            using var reader = new JsonTextReader(text);
            var tok = JToken.ReadFrom(reader, s_Load);
            // ReadFrom stops at the end of the first value, so the rest of the file has to be read
            // to notice stray text. Comments may follow the value; anything else ends in an error,
            // added here or through the JsonReaderException that Read throws.
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment)
                {
                    Errors.Errors.Add(new ContentError(display, "", "", "unexpected text after the end of the JSON value", reader.LineNumber));
                    return null;
                }
            return tok;
        }
        catch (JsonReaderException ex)
        {
            string msg = ex.Message;
            int cut = msg.IndexOf(" Path '", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            Errors.Errors.Add(new ContentError(display, "", ex.Path ?? "", "not valid JSON: " + msg.TrimEnd('.'), ex.LineNumber));
            return null;
        }
        catch (IOException ex)
        {
            Errors.Errors.Add(new ContentError(display, "", "", "could not be read: " + ex.Message));
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            Errors.Errors.Add(new ContentError(display, "", "", "could not be read: " + ex.Message));
            return null;
        }
    }

    /// <summary>
    /// Only the layers that this load defined successfully. The registry keeps them so that
    /// DeclareLayers can name them again in another run.
    /// </summary>
    private readonly List<(int Index, string Name)> m_Layers = new();

    /// <summary>layers.json: {"Name": index, ...} gives content's physics layers their names.</summary>
    private void ReadLayers()
    {
        string full = Path.Combine(m_Root, LayersFile);
        if (!File.Exists(full)) return;
        string display = Display(full);
        var json = Parse(full, display);
        if (json == null) return;
        var w = new Where(display, "", "");
        if (json is not JObject obj) { Errors.Expected(w, json, "an object mapping layer names to indices 0..31"); return; }
        foreach (var p in obj.Properties())
        {
            var fw = w.At(p.Name);
            // The value is tested as a long before it is read as an int, so that a number such as
            // 4294967296 is reported as out of range and does not overflow in the conversion.
            if (p.Value.Type != JTokenType.Integer || p.Value.Value<long>() is < 0 or > 31)
            {
                Errors.Expected(fw, p.Value, "a layer index 0..31");
                continue;
            }
            int index = p.Value.Value<int>();
            string existing = Layers.LayerToName(index);
            // An index that already has this same name is let through, so loading the same content
            // again in one run does not fail at this check. Only a different name is a conflict.
            if (existing.Length > 0 && existing != p.Name)
            {
                Errors.Add(fw, p.Value, $"layer {index} is already named \"{existing}\"");
                continue;
            }
            try
            {
                Layers.Define(index, p.Name);
                m_Layers.Add((index, p.Name));
            }
            catch (InvalidOperationException ex) { Errors.Add(fw, p.Value, ex.Message); }
        }
    }

    // ---- Templates ----

    public bool HasTemplate(string path) => m_Templates.ContainsKey(path);

    /// <summary>
    /// May return a template that is not compiled yet. Keep the reference and build from it only
    /// after loading, because building without a Def throws.
    /// </summary>
    public ContentTemplate? FindTemplate(string path) => m_Templates.GetValueOrDefault(path);

    /// <summary>The root's name and pose, read before any template is compiled so that a template can name another
    /// (or itself) in a field.</summary>
    private (string Name, Vector3 Pos, Quaternion Rot) PeekRoot(string path, int depth)
    {
        string last = path[(path.LastIndexOf('/') + 1)..];
        // Falls back to the last part of the path and a neutral pose when the template is unknown
        // or is not an object. No error is added, since this is only an early look.
        if (!m_TemplateFiles.TryGetValue(path, out var f) || f.Json is not JObject obj) return (last, Vector3.Zero, Quaternion.Identity);
        (string Name, Vector3 Pos, Quaternion Rot) inner = (last, Vector3.Zero, Quaternion.Identity);
        // What this template leaves out comes from the one it instances: with no "position" here
        // and [0, 2, 0] there, the result is (0, 2, 0). The depth limit follows at most 16 links,
        // which ends the recursion when templates instance each other; CompileTemplate is where
        // such a cycle is reported.
        if (obj["instance"] is { Type: JTokenType.String } it && depth < 16) inner = PeekRoot((string)it!, depth + 1);
        string name = obj["name"] is { Type: JTokenType.String } n && ((string)n!).Length > 0 ? (string)n! : inner.Name;
        var pos = Peek(obj["position"], 3) is { } p ? new Vector3(p[0], p[1], p[2]) : inner.Pos;
        var rot = Peek(obj["rotation"], 3) is { } r ? QuaternionX.Euler(r[0], r[1], r[2]) : inner.Rot;
        return (name, pos, rot);
    }

    /// <summary>
    /// Gives null, without an error, for anything but an array of exactly n finite numbers. The
    /// caller then uses the inherited value.
    /// </summary>
    private static float[]? Peek(JToken? t, int n)
    {
        if (t is not JArray a || a.Count != n) return null;
        var f = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (a[i].Type is not (JTokenType.Integer or JTokenType.Float)) return null;
            f[i] = a[i].Value<float>();
            // A number can be valid JSON and still not fit a float: 1e39 converts to infinity.
            if (!float.IsFinite(f[i])) return null; // reported where the pose itself is read
        }
        return f;
    }

    /// <summary>The parsed tree of a template, compiled on first use; null when it has errors (reported once).</summary>
    public TreeDef? CompileTemplate(string path, Where from, JToken? at)
    {
        if (m_Compiled.TryGetValue(path, out var done)) return done;
        // A path that is still in progress has no entry in m_Compiled, so meeting it again means a
        // cycle. With c, a and b in progress and b instancing a, start is 1 and the message reads
        // "a -> b -> a", leaving out c, which only led there.
        if (m_Compiling.Contains(path))
        {
            int start = m_Compiling.IndexOf(path);
            var cycle = string.Join(" -> ", m_Compiling.GetRange(start, m_Compiling.Count - start)) + " -> " + path;
            Errors.Add(from, at, $"templates instance each other in a cycle: {cycle}");
            return null;
        }
        // The path must be that of an existing template file, or the indexer throws. HasTemplate
        // tells callers beforehand.
        var (file, json) = m_TemplateFiles[path];
        if (json == null) { m_Compiled[path] = null; return null; }
        m_Compiling.Add(path);
        var tree = new TreeCompiler(this, file, isScene: false)
            .Compile([json], [new Where(file, "", "")], path[(path.LastIndexOf('/') + 1)..]);
        // Nested compiles have removed their own entries by now, so the last one is this path.
        m_Compiling.RemoveAt(m_Compiling.Count - 1);
        m_Compiled[path] = tree;
        // Fills the shell made earlier in Load, so references already handed out become buildable
        // without being replaced.
        if (tree != null) m_Templates[path].Def = tree;
        return tree;
    }

    // ---- Scenes ----

    private static readonly string[] s_SceneKeys = ["roots", "render"];

    private void CompileScene(string name, string file, JToken? json)
    {
        if (json == null) return;
        var w = new Where(file, "", "");
        if (json is not JObject obj) { Errors.Expected(w, json, "a scene object {\"roots\": [...]}"); return; }
        // An unknown key does not stop the compile, so mistakes further down in the scene are
        // reported in the same load.
        foreach (var p in obj.Properties())
            if (Array.IndexOf(s_SceneKeys, p.Name) < 0)
                Errors.Add(w.At(p.Name), p, $"unknown key; expected one of: {string.Join(", ", s_SceneKeys)}");
        if (obj["roots"] is not JArray roots) { Errors.Expected(w.At("roots"), obj["roots"], "an array of root objects"); return; }
        var where = new Where[roots.Count];
        // Each root gets its own place, such as the third root at index 2 of "roots", so that an
        // error names the root it belongs to.
        for (int i = 0; i < roots.Count; i++) where[i] = w.At("roots").Index(i);
        // Bad render settings leave the tree intact, so a non-null tree alone does not prove the
        // scene good. The count is compared again before the scene is stored.
        int before = Errors.Count;
        var tree = new TreeCompiler(this, file, isScene: true).Compile(roots.ToList(), where, "GameObject");
        RenderSettings? render = null;
        if (obj["render"] is { } r)
        {
            // When r is an object whose members fail to compile, render stays null and the branch
            // below adds nothing; that branch is only for a value that is not an object.
            if (r is JObject ro && Values.CompileMembers(ro, typeof(RenderSettings), w.At("render"), null, "render", out var slots, out var values))
            {
                render = new RenderSettings();
                ObjectDef.Fill(render, slots, values, null);
            }
            else if (r is not JObject) Errors.Expected(w.At("render"), r, "an object of render settings");
        }
        if (tree != null && Errors.Count == before) m_Scenes[name] = new ContentScene(name, tree, render);
    }

    // ---- Configuration assets ----

    private static readonly string[] s_AssetKeys = ["type", "fields"];

    /// <summary>
    /// True with a null asset means that the file exists but gave no usable object, which has been
    /// reported already. False means no such asset is known. Before the asset passes of Load have
    /// begun, the answer is false for every path.
    /// </summary>
    public bool TryGetAssetObject(string path, out object? asset) => m_Assets.TryGetValue(path, out asset);

    private void CreateAsset(string path, string file, JToken? json)
    {
        // Entered first so that each early return below leaves the failed mark behind.
        m_Assets[path] = null;
        if (json == null) return;
        var w = new Where(file, "", "");
        if (json is not JObject obj) { Errors.Expected(w, json, "an asset object {\"type\": \"Name\", \"fields\": {...}}"); return; }
        foreach (var p in obj.Properties())
            if (Array.IndexOf(s_AssetKeys, p.Name) < 0)
                Errors.Add(w.At(p.Name), p, "unknown key; expected \"type\" and \"fields\"");
        if (obj["type"] is not { Type: JTokenType.String } tt) { Errors.Expected(w.At("type"), obj["type"], "the asset's type name"); return; }
        var t = Types.Resolve((string)tt!, typeof(object), out var err);
        if (t == null) { Errors.Add(w.At("type"), tt, err!); return; }
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject))
        {
            Errors.Add(w.At("type"), tt, $"{t.Name} is a component; a configuration asset is a plain class");
            return;
        }
        // The type needs a public constructor without parameters. An exception thrown inside it
        // arrives wrapped in a TargetInvocationException, so the inner message is preferred; a
        // type that cannot be created at all has no inner exception and its own message is used.
        try { m_Assets[path] = Activator.CreateInstance(t); }
        catch (Exception ex) { Errors.Add(w.At("type"), tt, $"{t.Name} could not be created: {(ex.InnerException ?? ex).Message}"); }
    }

    private void FillAsset(string path, string file, JToken? json)
    {
        // Skips what CreateAsset has already reported. Otherwise the existing object is filled in
        // place, so whoever already holds it sees the values.
        if (m_Assets[path] is not { } asset || json is not JObject obj) return;
        var w = new Where(file, "", "fields");
        // Without "fields" the asset keeps the values its constructor gave it.
        if (obj["fields"] is not { } f) return;
        if (f is not JObject fo) { Errors.Expected(w, f, "an object of field values"); return; }
        // If any member fails to compile, none is set. Past this point slots and values match by
        // index.
        if (!Values.CompileMembers(fo, asset.GetType(), w, null, asset.GetType().Name, out var slots, out var values)) return;
        for (int i = 0; i < slots.Length; i++)
        {
            // A setter may run code that throws. Catching per field reports it at that field's
            // line and lets the remaining fields be set and checked.
            try { slots[i].Set(asset, values[i].Make(null)); }
            catch (Exception ex) { Errors.Add(w.At(slots[i].Name), fo[slots[i].Name], "could not be set: " + (ex.InnerException ?? ex).Message); }
        }
    }

    // ---- Materials ----

    private static readonly string[] s_MaterialKeys = ["base", "color", "blend", "texture", "textureScale", "textureOffset", "gloss", "unlit", "colors", "floats", "shader", "textures"];

    /// <summary>A shared material by name (content/materials/NAME.json), compiled on first use.</summary>
    public Material? FindMaterial(string name)
    {
        // Null has several causes: the material failed, no such file exists, or it is being
        // compiled further up the call chain. Callers tell them apart to decide whether an error
        // is still needed.
        if (m_Materials.TryGetValue(name, out var m)) return m;
        // The order of the two tests matters: a name without a file must not enter
        // m_MaterialsCompiling, where it would never be removed. Add returns false for a name
        // already in progress, which stops a cycle of bases.
        if (!m_MaterialFiles.TryGetValue(name, out var f) || !m_MaterialsCompiling.Add(name)) return null;
        var mat = f.Json == null ? null : MaterialFrom(f.Json, new Where(f.File, "", ""), name);
        m_MaterialsCompiling.Remove(name);
        m_Materials[name] = mat;
        return mat;
    }

    /// <summary>A material field: a shared material's name, or an inline material object.</summary>
    public Material? MaterialValue(JToken tok, Where w)
    {
        if (tok.Type == JTokenType.String)
        {
            string name = (string)tok!;
            var m = FindMaterial(name);
            // If the file exists, its failure is reported under its own name, so only a missing
            // file is reported at the place that uses it.
            if (m == null && !m_MaterialFiles.ContainsKey(name))
                Errors.Add(w, tok, $"missing material \"{name}\" (no file materials/{name}.json)");
            return m;
        }
        // An inline material is built anew for each use and is not entered in m_Materials, so it
        // cannot be found by name or shared.
        if (tok is JObject) return MaterialFrom(tok, w, "Material");
        Errors.Expected(w, tok, "a material name or an inline material {\"color\": ...}");
        return null;
    }

    private Material? MaterialFrom(JToken tok, Where w, string name)
    {
        if (tok is not JObject obj) { Errors.Expected(w, tok, "a material object"); return null; }
        int before = Errors.Count;
        foreach (var p in obj.Properties())
            if (Array.IndexOf(s_MaterialKeys, p.Name) < 0)
                Errors.Add(w.At(p.Name), p, $"unknown material key; expected one of: {string.Join(", ", s_MaterialKeys)}");
        Material mat;
        if (obj["base"] is { } b)
        {
            Material? baseMat = b.Type == JTokenType.String ? FindMaterial((string)b!) : null;
            if (baseMat == null)
            {
                // When a has base b and b has base a, compiling a starts b, which finds a in
                // progress and reports it. Back in a, b has failed but is no longer in progress
                // and its file exists, so nothing more is added: one cycle, one error.
                if (b.Type != JTokenType.String) Errors.Expected(w.At("base"), b, "a material name");
                else if (m_MaterialsCompiling.Contains((string)b!)) Errors.Add(w.At("base"), b, $"material \"{(string)b!}\" is its own base");
                else if (!m_MaterialFiles.ContainsKey((string)b!)) Errors.Add(w.At("base"), b, $"missing material \"{(string)b!}\" (no file materials/{(string)b!}.json)");
                return null;
            }
            mat = new Material(baseMat) { Name = name };
        }
        else mat = new Material(name, Color.White);
        // Properties are applied in the order written here, whatever their order in the file, on
        // top of the base or the white default. One that fails to compile is left alone and the
        // rest are still checked.
        if (obj["color"] is { } c && Values.ColorValue(c, w.At("color")) is { } color) mat.Color = color;
        if (obj["blend"] is { } bl && Values.Compile(bl, typeof(BlendMode), w.At("blend"), null) is ConstDef bd) mat.Blend = (BlendMode)bd.Value!;
        if (obj["texture"] is { } tx && Values.Compile(tx, typeof(TextureKind), w.At("texture"), null) is ConstDef td) mat.Texture = (TextureKind)td.Value!;
        if (obj["textureScale"] is { } ts && Values.Floats(ts, 2, 2, w.At("textureScale"), out var f)) mat.TextureScale = new Vector2(f[0], f[1]);
        if (obj["textureOffset"] is { } to && Values.Floats(to, 2, 2, w.At("textureOffset"), out f)) mat.TextureOffset = new Vector2(f[0], f[1]);
        if (obj["gloss"] is { } g && Values.Compile(g, typeof(float), w.At("gloss"), null) is ConstDef gd)
        {
            float gloss = (float)gd.Value!;
            // Both ends are allowed. NaN fails the comparison and is reported too. The invariant
            // culture keeps the decimal point, so 1.5 is shown as "1.5" and not "1,5".
            if (gloss is >= 0f and <= 1f) mat.Gloss = gloss;
            else Errors.Add(w.At("gloss"), g, $"expected a number in 0..1, got {gloss.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        if (obj["unlit"] is { } u && Values.Compile(u, typeof(bool), w.At("unlit"), null) is ConstDef ud) mat.Unlit = (bool)ud.Value!;
        if (obj["shader"] is { } sh && Values.Compile(sh, typeof(SurfaceShader), w.At("shader"), null) is ConstDef shd) mat.Shader = (SurfaceShader)shd.Value!;
        if (obj["textures"] is { } txs)
        {
            if (txs is JObject txo)
            {
                foreach (var p in txo.Properties())
                    if (Values.Compile(p.Value, typeof(TextureKind), w.At("textures").At(p.Name), null) is ConstDef tkd) mat.SetTexture(p.Name, (TextureKind)tkd.Value!);
            }
            else Errors.Expected(w.At("textures"), txs, "an object mapping texture property names to texture kinds");
        }
        if (obj["colors"] is { } cs)
        {
            if (cs is JObject co)
            {
                foreach (var p in co.Properties())
                    if (Values.ColorValue(p.Value, w.At("colors").At(p.Name)) is { } pc) mat.SetColor(p.Name, pc);
            }
            else Errors.Expected(w.At("colors"), cs, "an object mapping property names to colours");
        }
        if (obj["floats"] is { } fs)
        {
            if (fs is JObject fo)
            {
                foreach (var p in fo.Properties())
                    if (Values.Compile(p.Value, typeof(float), w.At("floats").At(p.Name), null) is ConstDef fd) mat.SetFloat(p.Name, (float)fd.Value!);
            }
            else Errors.Expected(w.At("floats"), fs, "an object mapping property names to numbers");
        }
        // One error anywhere in the object, even an unknown key, discards the whole material, so a
        // half-set one is never handed out.
        return Errors.Count == before ? mat : null;
    }
}
