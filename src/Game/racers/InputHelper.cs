using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Game.Racers;

/// <summary>
/// One frame of the input that steers the player's racer: whether the finger is down and where it is across the
/// screen. The window's pointer and the autopilot both end up here (the autopilot drives the pointer), and the
/// steering reads nothing else.
/// </summary>
public readonly record struct RacerInput(bool isClickDown, float pointerX)
{
    /// <summary>The pointer as the engine read it this frame.</summary>
    public static RacerInput FromPointer() => new(InputHelper.IsClickDown(), InputHelper.GetClickScreenPos().X);
}

/// <summary>Reads the pointer; the mouse counts as the finger.</summary>
public static class InputHelper
{
    /// <summary>True while the primary pointer button is held (a finger on the screen counts).</summary>
    public static bool IsClickDown() => Input.PointerHeld;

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
