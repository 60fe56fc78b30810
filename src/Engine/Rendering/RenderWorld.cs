using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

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
