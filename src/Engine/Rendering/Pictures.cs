using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Rendering;

/// <summary>Where a picture is taken from: a perspective view of the world.</summary>
public readonly record struct PictureView(Vector3 Eye, Vector3 Target, float FieldOfView);

/// <summary>
/// Takes small pictures of objects off screen, for the interface to show as images (item pictures made from the
/// models themselves). What the objects look like is captured at the call; the picture is drawn with the next frame
/// and kept until the renderer closes.
/// </summary>
public interface IPictureCapture
{
    /// <summary>A square picture, <paramref name="size"/> pixels wide, of every renderer shown under
    /// <paramref name="root"/> (and nothing else), seen from <paramref name="view"/> on a transparent background.</summary>
    Sprite Capture(Transform root, in PictureView view, int size);
}

/// <summary>The picture taker of this run: the window's renderer; none without a window (headless, tests).</summary>
public static class Pictures
{
    public static IPictureCapture? Capture { get => s_Capture.Value; set => s_Capture.Value = value; }

    private static readonly RunLocal<IPictureCapture?> s_Capture = new();
}
