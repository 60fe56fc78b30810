using System.Numerics;
using Jitter2.LinearMath;

namespace TumbleDash.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics values and Jitter's; both use the same axes and order.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Gives a kinematic body the velocities that carry it to the target pose in one step, so it pushes what it meets.</summary>
    public static void DriveTo(Jitter2.Dynamics.RigidBody k, in JVector pos, in JQuaternion rot, float dt)
    {
        k.Velocity = (pos - k.Position) * (1f / dt);
        JQuaternion dq = rot * JQuaternion.Conjugate(k.Orientation);
        if (dq.W < 0) dq = JQuaternion.Multiply(dq, -1f);
        JQuaternion.ToAxisAngle(dq, out JVector axis, out float angle);
        k.AngularVelocity = angle > 1e-7f ? axis * (angle / dt) : JVector.Zero;
    }
}
