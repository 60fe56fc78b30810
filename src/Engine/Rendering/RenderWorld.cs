using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

/// <summary>What the renderer draws: the enabled renderers, cameras and lights, and the scene-wide settings.</summary>
public static class RenderWorld
{
    public static readonly Material DefaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    /// <summary>What the runtime's enabled components put up to be drawn.</summary>
    private sealed class Lists
    {
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<Camera> Cameras = new();
        public readonly List<Light> Lights = new();
    }

    /// <summary>The run's scene-wide settings: the host sets some before its runtime starts.</summary>
    private sealed class Settings
    {
        public Color AmbientSky = new(0.55f, 0.6f, 0.7f);
        public Color AmbientGround = new(0.35f, 0.32f, 0.3f);
        public bool FogEnabled = true;
        public Color FogColor = new(0.8f, 0.9f, 1f);
        public float FogStart = 40f, FogEnd = 140f;
        public bool ShadowsEnabled = true, ContactShadowsEnabled = true;
        public Material? SkyMaterial;
    }

    private static Lists L => EngineRuntime.FrameServices.Get<Lists>();
    private static Settings S => EngineContext.Current.Services.Get<Settings>();

    public static List<MeshRenderer> Renderers => L.Renderers;
    public static List<Camera> Cameras => L.Cameras;
    public static List<Light> Lights => L.Lights;

    public static Color AmbientSky { get => S.AmbientSky; set => S.AmbientSky = value; }
    public static Color AmbientGround { get => S.AmbientGround; set => S.AmbientGround = value; }
    public static bool FogEnabled { get => S.FogEnabled; set => S.FogEnabled = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }

    /// <summary>The quality switch for real-time shadows cast by the lights. The renderer casts none from its lights
    /// (a concluded A/B result switches them off for every player), so this records the setting for the lit pass;
    /// the soft contact shadows under objects are a separate effect, see <see cref="ContactShadowsEnabled"/>.</summary>
    public static bool ShadowsEnabled { get => S.ShadowsEnabled; set => S.ShadowsEnabled = value; }

    /// <summary>The player's graphics setting for the soft contact shadows under racers, coins and moving parts.
    /// They are drawn blobs, not light-cast shadows, so the real-time shadow switch leaves them alone.</summary>
    public static bool ContactShadowsEnabled { get => S.ContactShadowsEnabled; set => S.ContactShadowsEnabled = value; }

    /// <summary>
    /// The sky behind the scene: a material drawn with <see cref="SurfaceShader.Sky"/> from its "_ColorMin" and
    /// "_ColorMax" colours; null draws the main camera's background colours instead.
    /// </summary>
    public static Material? SkyMaterial { get => S.SkyMaterial; set => S.SkyMaterial = value; }
}
