using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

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
