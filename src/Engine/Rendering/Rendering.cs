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
    /// <summary>Smooth two-channel noise that tiles without seams, for bending other textures (the water's "_DistTex").</summary>
    Distortion,
}

/// <summary>Which of the renderer's shaders draws a material.</summary>
public enum SurfaceShader
{
    /// <summary>Lit colour and main texture (the default).</summary>
    Lit,
    /// <summary>Moving, distorted water with a foam border, read from the water properties ("_WaterColor", ...).</summary>
    Water,
    /// <summary>A vertical gradient from "_ColorMax" at the horizon to "_ColorMin" overhead (the sky).</summary>
    Sky,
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
    private readonly Dictionary<string, TextureKind> m_Textures = new();

    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    /// <summary>The main texture; its offset and scale are <see cref="TextureOffset"/> and <see cref="TextureScale"/>.</summary>
    public const string MainTextureProperty = "_MainTex";
    /// <summary>0 = plain, 1 = strong metal-like highlights; added to <see cref="Gloss"/> when drawn.</summary>
    public const string MetallicProperty = "_Metallic";

    public string Name { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    public TextureKind Texture { get; set; } = TextureKind.None;
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    /// <summary>0 = matte, 1 = shiny highlights.</summary>
    public float Gloss { get; set; } = 0.2f;
    public bool Unlit { get; set; }
    public SurfaceShader Shader { get; set; } = SurfaceShader.Lit;

    /// <summary>Float property of a see-through material: seconds a renderer takes to fade into it from its old look.</summary>
    public const string FadeInProperty = "_FadeIn";
    /// <summary>Float property of a see-through material: within this distance of the camera it grows lighter still.</summary>
    public const string NearFadeProperty = "_NearFade";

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
        Shader = other.Shader;
        foreach (var kv in other.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in other.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in other.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_Vectors) m_Vectors[kv.Key] = kv.Value;
    }

    /// <summary>
    /// A see-through material (walls the camera must look through): alpha-blended at <paramref name="opacity"/>,
    /// drawn after opaque geometry far to near, writing no depth so what is behind stays visible.
    /// </summary>
    public static Material CreateSeeThrough(Color tint, float opacity = 0.3f, string name = "See-through") =>
        new(name, tint.WithAlpha(MathX.Clamp01(opacity))) { Blend = BlendMode.Transparent, Gloss = 0.5f };

    public Color Color
    {
        get => m_Colors[ColorProperty];
        set => m_Colors[ColorProperty] = value;
    }

    public void SetColor(string name, Color c) => m_Colors[name] = c;
    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasColor(string name) => m_Colors.ContainsKey(name);
    public bool TryGetColor(string name, out Color c) => m_Colors.TryGetValue(name, out c);
    public void SetFloat(string name, float v) => m_Floats[name] = v;
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => m_Floats.ContainsKey(name);
    public bool TryGetFloat(string name, out float v) => m_Floats.TryGetValue(name, out v);
    public void SetVector(string name, Vector4 v) => m_Vectors[name] = v;
    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool TryGetVector(string name, out Vector4 v) => m_Vectors.TryGetValue(name, out v);
    /// <summary>A named texture other than the main one (the water's "_WaterTex", "_DistTex").</summary>
    public void SetTexture(string name, TextureKind t) => m_Textures[name] = t;
    public bool TryGetTexture(string name, out TextureKind t) => m_Textures.TryGetValue(name, out t);

    /// <summary>Offset of a named texture; <see cref="MainTextureProperty"/> is <see cref="TextureOffset"/>.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTextureProperty) TextureOffset = offset;
        else
        {
            var st = m_Vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1f, 1f, 0f, 0f);
            m_Vectors[name + "_ST"] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        }
    }

    public Vector2 GetTextureOffset(string name)
    {
        if (name == MainTextureProperty) return TextureOffset;
        return m_Vectors.TryGetValue(name + "_ST", out var v) ? new Vector2(v.Z, v.W) : Vector2.Zero;
    }

    /// <summary>Tiling of a named texture; <see cref="MainTextureProperty"/> is <see cref="TextureScale"/>.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == MainTextureProperty) TextureScale = scale;
        else
        {
            var st = m_Vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1f, 1f, 0f, 0f);
            m_Vectors[name + "_ST"] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        }
    }

    public Vector2 GetTextureScale(string name)
    {
        if (name == MainTextureProperty) return TextureScale;
        return m_Vectors.TryGetValue(name + "_ST", out var v) ? new Vector2(v.X, v.Y) : Vector2.One;
    }

    public override string ToString() => Name;
}

/// <summary>Per-renderer overrides of material properties, so one shared material can show many colours.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> m_Colors = new();
    private readonly Dictionary<string, float> m_Floats = new();
    private readonly Dictionary<string, Vector4> m_Vectors = new();
    private readonly Dictionary<string, TextureKind> m_Textures = new();
    private Vector4? m_MainTextureST;

    public bool IsEmpty => m_Colors.Count == 0 && m_Floats.Count == 0 && m_Vectors.Count == 0 && m_Textures.Count == 0 && m_MainTextureST == null;
    public void SetTexture(string name, TextureKind t) => m_Textures[name] = t;
    public bool TryGetTexture(string name, out TextureKind t) => m_Textures.TryGetValue(name, out t);
    public void SetColor(string name, Color c) => m_Colors[name] = c;
    public bool TryGetColor(string name, out Color c) => m_Colors.TryGetValue(name, out c);
    public void SetFloat(string name, float v) => m_Floats[name] = v;
    public bool TryGetFloat(string name, out float v) => m_Floats.TryGetValue(name, out v);
    public void SetVector(string name, Vector4 v) => m_Vectors[name] = v;
    public bool TryGetVector(string name, out Vector4 v) => m_Vectors.TryGetValue(name, out v);

    /// <summary>Overrides the main texture's tiling (xy) and offset (zw) for this renderer.</summary>
    public void SetMainTextureScaleOffset(Vector2 scale, Vector2 offset) => m_MainTextureST = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
    public bool TryGetMainTextureScaleOffset(out Vector4 scaleOffset)
    {
        scaleOffset = m_MainTextureST ?? default;
        return m_MainTextureST != null;
    }

    public void Clear()
    {
        m_Colors.Clear();
        m_Floats.Clear();
        m_Vectors.Clear();
        m_Textures.Clear();
        m_MainTextureST = null;
    }
}

/// <summary>What one renderer shows after its property block has overridden its shared material.</summary>
public struct SurfaceProperties
{
    public Color Color;
    public Color Emission;
    public TextureKind Texture;
    public Vector2 TextureScale;
    public Vector2 TextureOffset;
    /// <summary>Highlight strength in [0, 1]: the material's gloss plus its metallic value.</summary>
    public float Gloss;
    public bool Unlit;
    public BlendMode Blend;
}

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? m_Instance;

    public PrimitiveMesh Primitive { get; set; } = PrimitiveMesh.Cube;
    /// <summary>Code-made geometry; when set it is drawn instead of <see cref="Primitive"/>.</summary>
    public Mesh? Mesh { get; set; }
    public Material SharedMaterial
    {
        get => m_Shared;
        set
        {
            if (ReferenceEquals(m_Shared, value)) return;
            // Remembered so a swap to a see-through material can fade in from how the part looked.
            PreviousColor = m_Shared.Color;
            MaterialChangedTime = (float)(EngineRuntime.Current?.UnscaledTime ?? 0.0);
            m_Shared = value;
        }
    }
    private Material m_Shared = RenderWorld.DefaultMaterial;

    /// <summary>The main colour of the material this renderer had before its last material change.</summary>
    public Color PreviousColor { get; private set; } = RenderWorld.DefaultMaterial.Color;
    /// <summary>Unscaled seconds of the last material change (see-through swaps fade in from it).</summary>
    public float MaterialChangedTime { get; private set; }
    /// <summary>Overrides of the shared material's properties for this renderer only.</summary>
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

    /// <summary>Gives this renderer a block of overrides (null removes them); later changes to the block show at once.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block;

    /// <summary>The colour this renderer shows: the block's override or the material's.</summary>
    public Color EffectiveColor =>
        PropertyBlock != null && PropertyBlock.TryGetColor(Material.ColorProperty, out var c) ? c : SharedMaterial.Color;

    /// <summary>A named colour as this renderer shows it: the block's, else the material's, else <paramref name="fallback"/>.</summary>
    public Color GetColor(string name, Color fallback)
    {
        if (PropertyBlock != null && PropertyBlock.TryGetColor(name, out var c)) return c;
        return SharedMaterial.TryGetColor(name, out c) ? c : fallback;
    }

    /// <summary>A named float as this renderer shows it: the block's, else the material's, else <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback)
    {
        if (PropertyBlock != null && PropertyBlock.TryGetFloat(name, out var v)) return v;
        return SharedMaterial.TryGetFloat(name, out v) ? v : fallback;
    }

    /// <summary>A named vector as this renderer shows it: the block's, else the material's, else <paramref name="fallback"/>.</summary>
    public Vector4 GetVector(string name, Vector4 fallback)
    {
        if (PropertyBlock != null && PropertyBlock.TryGetVector(name, out var v)) return v;
        return SharedMaterial.TryGetVector(name, out v) ? v : fallback;
    }

    /// <summary>A named texture as this renderer shows it: the block's, else the material's, else <paramref name="fallback"/>.</summary>
    public TextureKind GetTexture(string name, TextureKind fallback)
    {
        if (PropertyBlock != null && PropertyBlock.TryGetTexture(name, out var t)) return t;
        return SharedMaterial.TryGetTexture(name, out t) ? t : fallback;
    }

    /// <summary>Everything the renderer needs to draw this renderer's surface this frame; allocates nothing.</summary>
    public void ResolveSurface(out SurfaceProperties s)
    {
        var mat = SharedMaterial;
        s.Color = EffectiveColor;
        s.Emission = GetColor(Material.EmissionProperty, Color.Black);
        s.Texture = mat.Texture;
        s.TextureScale = mat.TextureScale;
        s.TextureOffset = mat.TextureOffset;
        if (PropertyBlock != null && PropertyBlock.TryGetMainTextureScaleOffset(out var st))
        {
            s.TextureScale = new Vector2(st.X, st.Y);
            s.TextureOffset = new Vector2(st.Z, st.W);
        }
        s.Gloss = MathX.Clamp01(mat.Gloss + GetFloat(Material.MetallicProperty, 0f));
        s.Unlit = mat.Unlit;
        s.Blend = mat.Blend;
    }

    protected internal override void OnEnable() => RenderWorld.Renderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.Renderers.Remove(this);
}

/// <summary>A perspective camera looking along its transform's +z.</summary>
public sealed class Camera : Behaviour
{
    [System.ComponentModel.DataAnnotations.Range(1.0, 179.0)]
    public float FieldOfView { get; set; } = 60f;
    [System.ComponentModel.DataAnnotations.Range(1e-4, 1e6)]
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

    /// <summary>The quality switch for real-time shadows cast by the lights. The renderer casts none from its lights
    /// (a concluded A/B result switches them off for every player), so this records the setting for the lit pass;
    /// the soft contact shadows under objects are a separate effect, see <see cref="ContactShadowsEnabled"/>.</summary>
    public static bool ShadowsEnabled { get; set; } = true;

    /// <summary>The player's graphics setting for the soft contact shadows under racers, coins and moving parts.
    /// They are drawn blobs, not light-cast shadows, so the real-time shadow switch leaves them alone.</summary>
    public static bool ContactShadowsEnabled { get; set; } = true;

    /// <summary>
    /// The sky behind the scene: a material drawn with <see cref="SurfaceShader.Sky"/> from its "_ColorMin" and
    /// "_ColorMax" colours; null draws the main camera's background colours instead.
    /// </summary>
    public static Material? SkyMaterial { get; set; }
}
