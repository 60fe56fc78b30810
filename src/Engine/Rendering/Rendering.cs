using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

/// <summary>
/// Built-in meshes, all centred on the origin: a unit cube; a sphere of diameter 1; a cylinder of diameter 1 and
/// height 1 along y; a capsule of diameter 1 and height 2 along y; a 1 x 1 plane in xz facing +y; a 1 x 1 quad in
/// xy facing -z; a cone of base diameter 1 and height 1 along +y.
/// </summary>
public enum PrimitiveMesh
{
    None,
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
    Cone,
}

/// <summary>Geometry made by code (course pieces, ramps). The renderer uploads it again when <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];
    /// <summary>Triangles, counter-clockwise seen from the front in the left-handed world's view.</summary>
    public int[] Indices { get; set; } = [];
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>How a material blends with what is behind it.</summary>
public enum BlendMode
{
    Opaque,
    /// <summary>Alpha-blended, drawn after opaque geometry, far to near, without writing depth.</summary>
    Transparent,
    /// <summary>Added to what is behind (glows, sparks).</summary>
    Additive,
}

/// <summary>Named procedural textures the renderer knows how to make.</summary>
public enum TextureKind
{
    None,
    Checker,
    Stripes,
    Arrows,
    Noise,
    Water,
    SoftDot,
}

/// <summary>
/// Surface look shared by renderers: a main colour, a blend mode and named properties (colours, floats,
/// vectors, texture offset and scale). Changing a shared material changes every renderer that uses it.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> m_Colors = new();
    private readonly Dictionary<string, float> m_Floats = new();
    private readonly Dictionary<string, Vector4> m_Vectors = new();

    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    public string Name { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    public TextureKind Texture { get; set; } = TextureKind.None;
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    /// <summary>0 = matte, 1 = shiny highlights.</summary>
    public float Gloss { get; set; } = 0.2f;
    public bool Unlit { get; set; }

    public Material(string name, Color color)
    {
        Name = name;
        m_Colors[ColorProperty] = color;
    }

    public Material(Material other)
    {
        Name = other.Name;
        Blend = other.Blend;
        Texture = other.Texture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Gloss = other.Gloss;
        Unlit = other.Unlit;
        foreach (var kv in other.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in other.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_Vectors) m_Vectors[kv.Key] = kv.Value;
    }

    public Color Color
    {
        get => m_Colors[ColorProperty];
        set => m_Colors[ColorProperty] = value;
    }

    public void SetColor(string name, Color c) => m_Colors[name] = c;
    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasColor(string name) => m_Colors.ContainsKey(name);
    public void SetFloat(string name, float v) => m_Floats[name] = v;
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => m_Floats.ContainsKey(name);
    public void SetVector(string name, Vector4 v) => m_Vectors[name] = v;
    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public override string ToString() => Name;
}

/// <summary>Per-renderer overrides of material properties, so one shared material can show many colours.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> m_Colors = new();
    private readonly Dictionary<string, float> m_Floats = new();

    public bool IsEmpty => m_Colors.Count == 0 && m_Floats.Count == 0;
    public void SetColor(string name, Color c) => m_Colors[name] = c;
    public bool TryGetColor(string name, out Color c) => m_Colors.TryGetValue(name, out c);
    public void SetFloat(string name, float v) => m_Floats[name] = v;
    public bool TryGetFloat(string name, out float v) => m_Floats.TryGetValue(name, out v);
    public void Clear() { m_Colors.Clear(); m_Floats.Clear(); }
}

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? m_Instance;

    public PrimitiveMesh Primitive { get; set; } = PrimitiveMesh.Cube;
    /// <summary>Code-made geometry; when set it is drawn instead of <see cref="Primitive"/>.</summary>
    public Mesh? Mesh { get; set; }
    public Material SharedMaterial { get; set; } = RenderWorld.DefaultMaterial;
    public MaterialPropertyBlock? PropertyBlock { get; set; }
    public bool CastShadows { get; set; } = true;

    /// <summary>This renderer's own copy of its material, made on first access (as the engine it imitates does).</summary>
    public Material Material
    {
        get
        {
            if (m_Instance == null || !ReferenceEquals(SharedMaterial, m_Instance))
            {
                m_Instance = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
                SharedMaterial = m_Instance;
            }
            return m_Instance;
        }
        set
        {
            SharedMaterial = value;
            m_Instance = null;
        }
    }

    /// <summary>The colour this renderer shows: the block's override or the material's.</summary>
    public Color EffectiveColor =>
        PropertyBlock != null && PropertyBlock.TryGetColor(Material.ColorProperty, out var c) ? c : SharedMaterial.Color;

    protected internal override void OnEnable() => RenderWorld.Renderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.Renderers.Remove(this);
}

/// <summary>A perspective camera looking along its transform's +z.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundTop { get; set; } = new(0.45f, 0.7f, 0.95f);
    public Color BackgroundBottom { get; set; } = new(0.8f, 0.9f, 1f);
    /// <summary>Higher depth draws later; the main camera is the enabled one with the tag "MainCamera", else the first.</summary>
    public int Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.Cameras)
            {
                if (c.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;

    /// <summary>Row-vector view matrix of the left-handed world (camera looks along +z in view space).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }

    /// <summary>Screen pixel (x right, y down) of a world point; z is the distance along the view axis (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, ViewMatrix);
        float f = 1f / MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        if (MathF.Abs(v.Z) < 1e-6f) v.Z = 1e-6f;
        float ndcX = v.X * f / (Aspect * v.Z);
        float ndcY = v.Y * f / v.Z;
        return new Vector3((ndcX * 0.5f + 0.5f) * Screen.Width, (0.5f - ndcY * 0.5f) * Screen.Height, v.Z);
    }

    /// <summary>A world-space ray from the camera through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float f = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float ndcX = screen.X / Math.Max(1, Screen.Width) * 2f - 1f;
        float ndcY = 1f - screen.Y / Math.Max(1, Screen.Height) * 2f;
        var dirView = Vector3.Normalize(new Vector3(ndcX * f * Aspect, ndcY * f, 1f));
        return (Transform.Position, Vector3.Transform(dirView, Transform.Rotation));
    }

    /// <summary>The world point at <paramref name="depth"/> along the view axis under a screen pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (o, d) = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(d, Transform.Forward);
        return o + d * (screen.Z / MathF.Max(along, 1e-6f));
    }

    protected internal override void OnEnable() => RenderWorld.Cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Cameras.Remove(this);
}

/// <summary>A directional light shining along its transform's +z.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Lights.Remove(this);
}

/// <summary>What the renderer draws: the enabled renderers, cameras and lights, and the scene-wide settings.</summary>
public static class RenderWorld
{
    public static readonly Material DefaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    public static readonly List<MeshRenderer> Renderers = new();
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Light> Lights = new();

    public static Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);
    public static Color AmbientGround { get; set; } = new(0.35f, 0.32f, 0.3f);
    public static bool FogEnabled { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.8f, 0.9f, 1f);
    public static float FogStart { get; set; } = 40f;
    public static float FogEnd { get; set; } = 140f;
}
