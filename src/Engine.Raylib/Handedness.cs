using System.Numerics;
using static Raylib_cs.Raylib;
using Camera3D = Raylib_cs.Camera3D;
using Rlgl = Raylib_cs.Rlgl;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Maps the game's left-handed world (x right, y up, z forward) onto OpenGL's right-handed frame: positions,
/// matrices and the camera stay in game coordinates and eye-space x is mirrored in the projection. The mirror
/// reverses triangle winding, so front faces are culled while in 3D.
/// </summary>
public static class Handedness
{
    public static void Begin3D(Camera3D camera)
    {
        BeginMode3D(camera);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
    }

    public static void End3D()
    {
        EndMode3D();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Window pixel of a world point under <paramref name="camera"/>.</summary>
    public static Vector2 WorldToScreen(Vector3 world, Camera3D camera)
    {
        var s = GetWorldToScreen(world, camera);
        return new Vector2(GetScreenWidth() - s.X, s.Y);
    }
}
