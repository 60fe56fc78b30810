/*
 * Switches a root body between physics and standstill as the ragdoll falls and recovers.
 * OnPlayerFall freezes the body and stops further hits; OnRegainBlance moves the root to where the
 * model ended up, then undoes both.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>Reacts to the ragdoll's notifications the way a racer does: still root while down, root moved under the body after.</summary>
internal sealed class FallHandler : Behaviour
{
    public RagdollBalance Balance = null!;
    public Rigidbody Body = null!;
    public Transform Model = null!;
    public int Falls, Regains;
    /// <summary>
    /// Stays at -1 until the first fall.
    /// </summary>
    public float RecordedPin = -1f;
    /// <summary>
    /// Must be set by the test: left at 0, no layer could knock the ragdoll over after a regain.
    /// </summary>
    public int ObstacleMask;

    public void OnPlayerFall()
    {
        Falls++;
        RecordedPin = Balance.KnockOutPinWeight;
        Balance.CollisionLayers = 0;
        Body.IsKinematic = true;
    }

    public void OnRegainBlance()
    {
        Regains++;
        // Position and yaw are read before the model's local pose is reset, which would erase
        // them. The root takes the model's x and z but keeps its own height, and only the yaw, so
        // it stays upright.
        Vector3 p = Model.Position;
        float yaw = Model.LocalEulerAngles.Y;
        Model.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Body.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        Body.Rotation = QuaternionX.Euler(0, yaw, 0);
        Body.IsKinematic = false;
        Balance.CollisionLayers = ObstacleMask;
    }
}
