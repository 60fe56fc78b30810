using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Util;

/// <summary>Shortcuts for changing one coordinate or angle of a transform, and grid-fitting sizes for sprites.</summary>
public static class TransformHelper
{
    /// <summary>Degrees per second <see cref="SetRotateZ"/> turns at most.</summary>
    public const float ROTATE_Z_SPEED = 1500f;

    public static void SetX(Transform t, float value) { var p = t.Position; p.X = value; t.Position = p; }
    public static void SetY(Transform t, float value) { var p = t.Position; p.Y = value; t.Position = p; }
    public static void SetZ(Transform t, float value) { var p = t.Position; p.Z = value; t.Position = p; }

    public static void SetLocalX(Transform t, float value) { var p = t.LocalPosition; p.X = value; t.LocalPosition = p; }
    public static void SetLocalY(Transform t, float value) { var p = t.LocalPosition; p.Y = value; t.LocalPosition = p; }
    public static void SetLocalZ(Transform t, float value) { var p = t.LocalPosition; p.Z = value; t.LocalPosition = p; }

    public static void SetRotateX(Transform t, float angle) { var e = t.EulerAngles; e.X = angle; t.EulerAngles = e; }
    public static void SetRotateY(Transform t, float angle) { var e = t.EulerAngles; e.Y = angle; t.EulerAngles = e; }

    /// <summary>Turns the world rotation toward the pure roll (0, 0, angleZ) by at most 1500 degrees per second of
    /// frame time; called once per frame it reaches the roll smoothly.</summary>
    public static void SetRotateZ(Transform t, float angleZ)
    {
        var target = QuaternionX.Euler(0f, 0f, angleZ);
        t.Rotation = QuaternionX.RotateTowards(t.Rotation, target, ROTATE_Z_SPEED * GameTime.DeltaTime);
    }

    /// <summary>The extent of a width x height grid of cells of <paramref name="gridSize"/> with gaps of
    /// <paramref name="space"/> cell sizes between them.</summary>
    public static Vector3 GetSizeGridsFit(Vector2 gridSize, int width, int height, float space) => new(
        width * gridSize.X + (width - 1) * space * gridSize.X,
        height * gridSize.Y + (height - 1) * space * gridSize.Y,
        0f);

    /// <summary>The scale that makes a sprite of bounding size <paramref name="spriteSize"/> cover the grid; a
    /// quarter-turned sprite (angleZ exactly -90, 90 or 270) covers it with its sides exchanged.</summary>
    public static Vector3 GetScaleSpriteFit(Vector2 spriteSize, Vector2 gridSize, int width, int height, float space, float angleZ)
    {
        var s = GetSizeGridsFit(gridSize, width, height, space);
        if (angleZ == -90f || angleZ == 90f || angleZ == 270f)
            return new Vector3(s.Y / spriteSize.X, s.X / spriteSize.Y, 1f);
        return new Vector3(s.X / spriteSize.X, s.Y / spriteSize.Y, 1f);
    }
}
