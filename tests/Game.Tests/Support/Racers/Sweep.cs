using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Game.Tests.Support;

/// <summary>Moves a kinematic body along a straight line for a number of fixed steps.</summary>
public sealed class Sweep : Behaviour
{
    public Rigidbody Body = null!;
    public Vector3 Velocity;
    public int Steps;

    protected override void FixedUpdate()
    {
        if (Steps-- <= 0) return;
        Body.MovePosition(Body.Position + Velocity * GameTime.FixedDeltaTime);
    }
}
