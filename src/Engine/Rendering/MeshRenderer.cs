using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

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

    /// <summary>This renderer's own copy of its material, made on first access, so that changing it leaves the shared material and the other renderers that use it as they were.</summary>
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
