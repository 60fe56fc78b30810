using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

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
