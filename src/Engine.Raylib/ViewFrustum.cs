using System.Numerics;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// The camera's view volume for leaving out what cannot be seen: a bounding sphere is tested against the near and far
/// planes and the four side planes of a perspective camera, in the camera's own axes (so the test holds whichever way
/// the world's axes are drawn). A sphere that touches the volume counts as seen.
/// </summary>
internal struct ViewFrustum
{
    private Vector3 m_Eye, m_Forward, m_Right, m_Up;
    private float m_Near, m_Far;
    // Cosine and sine of the half angles: a point at (x, y, z) in camera axes is inside while |y|·cos − z·sin ≤ 0.
    private float m_CosY, m_SinY, m_CosX, m_SinX;

    public void Set(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        m_Eye = eye;
        m_Forward = Vector3.Normalize(forward);
        m_Right = Vector3.Normalize(right);
        m_Up = Vector3.Normalize(up);
        m_Near = near;
        m_Far = far;
        float halfY = fovYDegrees * MathF.PI / 360f;
        float halfX = MathF.Atan(MathF.Tan(halfY) * MathF.Max(aspect, 1e-3f));
        m_CosY = MathF.Cos(halfY); m_SinY = MathF.Sin(halfY);
        m_CosX = MathF.Cos(halfX); m_SinX = MathF.Sin(halfX);
    }

    /// <summary>True when a sphere of <paramref name="radius"/> at <paramref name="center"/> (world) may be seen.</summary>
    public readonly bool Sees(Vector3 center, float radius)
    {
        Vector3 d = center - m_Eye;
        float z = Vector3.Dot(d, m_Forward);
        if (z < m_Near - radius || z > m_Far + radius) return false;
        float y = MathF.Abs(Vector3.Dot(d, m_Up));
        if (y * m_CosY - z * m_SinY > radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, m_Right));
        return x * m_CosX - z * m_SinX <= radius;
    }

    /// <summary>The world bounding sphere of local bounds (centre and radius) under a local-to-world matrix.</summary>
    public static void WorldSphere(in Matrix4x4 world, Vector3 localCenter, float localRadius, out Vector3 center, out float radius)
    {
        center = Vector3.Transform(localCenter, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        radius = localRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
