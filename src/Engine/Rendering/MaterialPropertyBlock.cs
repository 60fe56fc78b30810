/*
 * Holds sparse overrides by property name, which MeshRenderer looks up before its shared material;
 * a name not set here falls through to the material. Each kind of value has its own dictionary, so
 * a colour and a float may share a name.
 */
using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

/// <summary>Per-renderer overrides of material properties, so one shared material can show many colours.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> m_Colors = new();
    private readonly Dictionary<string, float> m_Floats = new();
    private readonly Dictionary<string, Vector4> m_Vectors = new();
    private readonly Dictionary<string, TextureKind> m_Textures = new();
    /// <summary>
    /// Null means no override, so an explicit scale and offset of zero still counts as one.
    /// </summary>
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
        // With no override this yields all zeros, a scale of 0 rather than 1, so callers must
        // check the result before using it.
        scaleOffset = m_MainTextureST ?? default;
        return m_MainTextureST != null;
    }

    /// <summary>
    /// A renderer still holding this block goes back to its material's own values.
    /// </summary>
    public void Clear()
    {
        m_Colors.Clear();
        m_Floats.Clear();
        m_Vectors.Clear();
        m_Textures.Clear();
        m_MainTextureST = null;
    }
}
