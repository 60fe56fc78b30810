using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Content;

/// <summary>
/// Everything under the content folder, loaded and checked once: templates (usable with the object pools),
/// configuration assets, scenes and shared materials, each found by its path below its folder without ".json".
/// </summary>
public sealed class ContentRegistry
{
    private readonly Dictionary<string, ContentTemplate> m_Templates;
    private readonly Dictionary<string, object> m_Assets;
    private readonly Dictionary<string, ContentScene> m_Scenes;
    private readonly Dictionary<string, Material> m_Materials;
    private readonly Dictionary<string, (string File, JToken? Json)> m_AssetSources;

    /// <summary>The registry the executable loaded at start, for code that looks content up by path.</summary>
    public static ContentRegistry? Current { get => s_Current.Value; set => s_Current.Value = value; }

    private static readonly RunLocal<ContentRegistry?> s_Current = new();

    private readonly (int Index, string Name)[] m_Layers;

    /// <summary>
    /// Names the layers this content declares in the current run. Loading names them in the run that loads; a run that
    /// uses content another run loaded (tests share one load) names them with this.
    /// </summary>
    public void DeclareLayers()
    {
        foreach (var (index, name) in m_Layers) Layers.Define(index, name);
    }

    public string Root { get; }
    public ContentTypes Types { get; }

    internal ContentRegistry(string root, ContentTypes types, Dictionary<string, ContentTemplate> templates,
        Dictionary<string, object> assets, Dictionary<string, ContentScene> scenes, Dictionary<string, Material> materials,
        Dictionary<string, (string File, JToken? Json)> assetSources, (int Index, string Name)[] layers)
    {
        m_AssetSources = assetSources;
        m_Layers = layers;
        Root = root;
        Types = types;
        m_Templates = templates;
        m_Assets = assets;
        m_Scenes = scenes;
        m_Materials = materials;
    }

    /// <summary>Loads and checks every file under <paramref name="root"/>. Component and asset types are looked up in
    /// the engine and in <paramref name="assemblies"/>. Throws a <see cref="ContentException"/> listing every error.</summary>
    public static ContentRegistry Load(string root, params Assembly[] assemblies) =>
        new ContentLoader(root, new ContentTypes(assemblies)).Load();

    public IReadOnlyCollection<string> TemplatePaths => m_Templates.Keys;
    public IReadOnlyCollection<string> AssetPaths => m_Assets.Keys;
    public IReadOnlyCollection<string> SceneNames => m_Scenes.Keys;
    public IReadOnlyCollection<string> MaterialNames => m_Materials.Keys;

    public bool TryGetTemplate(string path, out ContentTemplate template) => m_Templates.TryGetValue(path, out template!);

    /// <summary>The template at templates/PATH.json.</summary>
    public ContentTemplate GetTemplate(string path) =>
        m_Templates.TryGetValue(path, out var t) ? t : throw new KeyNotFoundException($"no template \"{path}\" in {Root}/templates");

    public bool TryGetAsset<T>(string path, out T asset) where T : class
    {
        asset = (m_Assets.GetValueOrDefault(path) as T)!;
        return asset != null;
    }

    /// <summary>The configuration asset at config/PATH.json, which must be a <typeparamref name="T"/>.</summary>
    public T GetAsset<T>(string path) where T : class
    {
        if (!m_Assets.TryGetValue(path, out var a)) throw new KeyNotFoundException($"no asset \"{path}\" in {Root}/config");
        return a as T ?? throw new InvalidCastException($"asset \"{path}\" is a {a.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Every asset of type <typeparamref name="T"/>, in path order.</summary>
    public List<T> AssetsOfType<T>() where T : class
    {
        var keys = new List<string>(m_Assets.Keys);
        keys.Sort(StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var k in keys) if (m_Assets[k] is T t) list.Add(t);
        return list;
    }

    /// <summary>The path of the asset object <paramref name="asset"/> (the same reference), or null.</summary>
    public string? AssetPathOf(object asset)
    {
        foreach (var (k, v) in m_Assets) if (ReferenceEquals(v, asset)) return k;
        return null;
    }

    /// <summary>
    /// An error about a field of a configuration asset, for checks the game makes after loading: names the asset's
    /// file and the line of the field. <paramref name="fieldPath"/> is a path of field names and indices below the
    /// asset's "fields", e.g. <c>listStageItem[3].type</c>; the line is that of the deepest part found.
    /// </summary>
    public ContentError AssetError(string assetPath, string fieldPath, string message)
    {
        if (!m_AssetSources.TryGetValue(assetPath, out var src))
            return new ContentError("content/" + ContentLoader.ConfigFolder + "/" + assetPath + ".json", "", "fields." + fieldPath, message);
        JToken? at = src.Json is JObject root ? root["fields"] ?? root : src.Json;
        int line = LineOf(at);
        foreach (var part in fieldPath.Split('.'))
        {
            string name = part;
            int bracket = name.IndexOf('[');
            string indices = bracket >= 0 ? name[bracket..] : "";
            if (bracket >= 0) name = name[..bracket];
            at = name.Length == 0 ? at : (at as JObject)?[name];
            if (at == null) break;
            line = LineOf(at, line);
            while (indices.StartsWith('['))
            {
                int close = indices.IndexOf(']');
                if (close < 0 || !int.TryParse(indices[1..close], out int i)) break;
                indices = indices[(close + 1)..];
                at = at is JArray a && i >= 0 && i < a.Count ? a[i] : null;
                if (at == null) break;
                line = LineOf(at, line);
            }
            if (at == null) break;
        }
        return new ContentError(src.File, "", "fields." + fieldPath, message, line);
    }

    private static int LineOf(JToken? t, int fallback = 0) =>
        t is IJsonLineInfo li && li.HasLineInfo() ? li.LineNumber : fallback;

    public bool TryGetScene(string name, out ContentScene scene) => m_Scenes.TryGetValue(name, out scene!);

    public ContentScene GetScene(string name) =>
        m_Scenes.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no scene \"{name}\" in {Root}/scenes");

    public bool TryGetMaterial(string name, out Material material) => m_Materials.TryGetValue(name, out material!);

    /// <summary>Names of the scene files in a content folder, without loading them (for the command line).</summary>
    public static List<string> ListScenes(string root)
    {
        var list = new List<string>();
        string dir = Path.Combine(root, ContentLoader.ScenesFolder);
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
            list.Add(Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".json".Length]);
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}

/// <summary>A template from content: a parsed tree of objects that builds fresh instances (through the pools or directly).</summary>
public sealed class ContentTemplate : Prefab
{
    internal TreeDef? Def;

    /// <summary>The template's path below content/templates, without ".json".</summary>
    public string Path { get; }

    internal ContentTemplate(string path, string name, Vector3 position, Quaternion rotation) : base(name)
    {
        Path = path;
        Position = position;
        Rotation = rotation;
    }

    protected override GameObject Build(Transform? parent) => Loaded.Build(parent)[0];

    private TreeDef Loaded => Def ?? throw new InvalidOperationException($"template \"{Path}\" was not loaded");

    /// <summary>
    /// This template with its root's <paramref name="replaced"/> component (an abstract one it declares for its
    /// variants, say) made as <paramref name="kind"/>, a type derived from it, keeping the values content gives it: what
    /// an instance's component with "replaces" does, for a kind chosen in code.
    /// </summary>
    public Prefab Variant(Type replaced, Type kind)
    {
        if (!replaced.IsAssignableFrom(kind) || kind == replaced || kind.IsAbstract || kind.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{kind.Name} is not a kind of {replaced.Name} that can be made", nameof(kind));
        var def = Loaded;
        if (Array.FindIndex(def.Nodes[def.Roots[0]].Components, c => c.Type == replaced) < 0)
            throw new ArgumentException($"template \"{Path}\" has no {replaced.Name} component on its root", nameof(replaced));
        return new CodePrefab(Name, parent => def.Build(parent, replaced, kind)[0]) { Position = Position, Rotation = Rotation };
    }

    public override string ToString() => Path;
}

/// <summary>Scene-wide render settings a scene file may set; unset ones keep their current values.</summary>
public sealed class RenderSettings
{
    public Color? ambientSky;
    public Color? ambientGround;
    public bool? fog;
    public Color? fogColor;
    public float? fogStart;
    public float? fogEnd;

    public void Apply()
    {
        if (ambientSky is { } a) RenderWorld.AmbientSky = a;
        if (ambientGround is { } g) RenderWorld.AmbientGround = g;
        if (fog is { } f) RenderWorld.FogEnabled = f;
        if (fogColor is { } fc) RenderWorld.FogColor = fc;
        if (fogStart is { } fs) RenderWorld.FogStart = fs;
        if (fogEnd is { } fe) RenderWorld.FogEnd = fe;
    }
}

/// <summary>A scene from content: ordered root objects (and instances of templates) and its render settings.</summary>
public sealed class ContentScene
{
    private readonly TreeDef m_Def;

    public string Name { get; }
    public RenderSettings? Render { get; }

    internal ContentScene(string name, TreeDef def, RenderSettings? render)
    {
        Name = name;
        m_Def = def;
        Render = render;
    }

    /// <summary>Builds the roots into the active scene, in file order. Call it inside a scene load (which defers the
    /// wake-ups until the whole scene exists), e.g. <c>SceneManager.LoadSceneNow(scene.Name, scene.Build)</c>.</summary>
    public void Build(Scene scene)
    {
        Render?.Apply();
        m_Def.Build(null);
    }
}
