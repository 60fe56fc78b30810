namespace TumbleDash.Engine.Rendering;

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
