using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>Drives a kinematic body along a straight line at a fixed speed for a number of steps.</summary>
internal sealed class Sweeper : Behaviour
{
    public Rigidbody Body = null!;
    public Vector3 Velocity;
    public int Steps;

    protected internal override void FixedUpdate()
    {
        if (Steps-- <= 0) return;
        Body.MovePosition(Body.Position + Velocity * GameTime.FixedDeltaTime);
    }
}
