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

    public static Camera? MainCam { get; private set; }
    public static float MainCamHeight { get; private set; }
    public static float MainCamHalfHeight { get; private set; }
    public static float MainCamWidth { get; private set; }
    public static float MainCamHalfWidth { get; private set; }

    public static void SetMainCam(Camera camera)
    {
        MainCam = camera;
        MainCamHalfHeight = ORTHOGRAPHIC_HALF_SIZE;
        MainCamHeight = MainCamHalfHeight * 2f;
        MainCamHalfWidth = MainCamHalfHeight * camera.Aspect;
        MainCamWidth = MainCamHalfWidth * 2f;
    }

    public static float GetCamHeight(Camera cam) => 2f * ORTHOGRAPHIC_HALF_SIZE;

    public static float GetCamWidth(Camera cam) => ORTHOGRAPHIC_HALF_SIZE * cam.Aspect * 2f;
}
