using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Raylib;

/// <summary>Draws particles and trails after the scene's opaque and see-through geometry, inside the 3D pass.</summary>
internal static class EffectsPass
{
    public static void Draw(Camera camera)
    {
        // Particle systems and trails register with the effects world of the engine; nothing to draw yet.
        _ = camera;
    }
}
