using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Game.Racers;

/// <summary>
/// Reads the pointer and the keys; the mouse counts as the finger. The window and the autopilot both fill the engine's one input
/// frame, so the steering reads a person and the autopilot the same way.
/// </summary>
public static class InputHelper
{
    /// <summary>True while the primary pointer button is held (a finger on the screen counts).</summary>
    public static bool IsClickDown() => Input.PointerHeldOutsideUI;

    /// <summary>True while a run key is held: Space, W or Up run as the held finger does.</summary>
    public static bool IsRunKeyHeld() => Input.GetGameKey(Key.Space) || Input.GetGameKey(Key.W) || Input.GetGameKey(Key.Up);

    /// <summary>The steering keys as one axis: +1 while Right or D is held, -1 for Left or A, 0 for none or both.</summary>
    public static float GetSteerAxis()
    {
        float axis = 0f;
        if (Input.GetGameKey(Key.Right) || Input.GetGameKey(Key.D)) axis += 1f;
        if (Input.GetGameKey(Key.Left) || Input.GetGameKey(Key.A)) axis -= 1f;
        return axis;
    }

    /// <summary>The first touch's screen position when a touch exists, otherwise the mouse position; z is 0.</summary>
    public static Vector3 GetClickScreenPos()
    {
        // The engine reports one pointer: the first finger while one is down, the mouse otherwise.
        Vector2 p = Input.PointerPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>The given camera's screen-to-world conversion of <see cref="GetClickScreenPos"/>.</summary>
    public static Vector3 GetClickWorldPos(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.ScreenToWorldPoint(GetClickScreenPos());
    }
}
