namespace TumbleDash.Engine.Rendering;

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
