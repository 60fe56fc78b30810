using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Game.Race;

/// <summary>The process-wide main camera and its view extents in world units.</summary>
public static class CameraHelper
{
    /// <summary>
    /// The half-height, in world units, that the extents are measured with. The engine's cameras are perspective
    /// only and carry no orthographic size, so every camera is measured with this one.
    /// </summary>
    public const float ORTHOGRAPHIC_HALF_SIZE = 5f;

    /// <summary>The run's main camera and its measures.</summary>
    private sealed class Measures
    {
        public Camera? MainCam;
        public float MainCamHeight, MainCamHalfHeight, MainCamWidth, MainCamHalfWidth;
    }

    private static readonly RunLocal<Measures> s_Measures = new(static () => new Measures());

    public static Camera? MainCam => s_Measures.Value.MainCam;
    public static float MainCamHeight => s_Measures.Value.MainCamHeight;
    public static float MainCamHalfHeight => s_Measures.Value.MainCamHalfHeight;
    public static float MainCamWidth => s_Measures.Value.MainCamWidth;
    public static float MainCamHalfWidth => s_Measures.Value.MainCamHalfWidth;

    public static void SetMainCam(Camera camera)
    {
        var m = s_Measures.Value;
        m.MainCam = camera;
        m.MainCamHalfHeight = ORTHOGRAPHIC_HALF_SIZE;
        m.MainCamHeight = m.MainCamHalfHeight * 2f;
        m.MainCamHalfWidth = m.MainCamHalfHeight * camera.Aspect;
        m.MainCamWidth = m.MainCamHalfWidth * 2f;
    }

    public static float GetCamHeight(Camera cam) => 2f * ORTHOGRAPHIC_HALF_SIZE;

    public static float GetCamWidth(Camera cam) => ORTHOGRAPHIC_HALF_SIZE * cam.Aspect * 2f;
}
