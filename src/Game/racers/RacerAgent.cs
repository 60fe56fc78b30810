using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Game.Racers;

/// <summary>
/// Carries a computer racer toward its destination while enabled. It runs the straight line from where it was
/// switched on to the destination, across the floor: the racer's lane. It sets the body's horizontal velocity to
/// <see cref="speed"/> along that line, pulls it down with the scene's gravity (the racer's own gravity is off while
/// an agent carries it) and turns the body to face its way.
/// </summary>
public sealed class RacerAgent : Behaviour
{
    /// <summary>Distance in the ground plane at which the destination counts as reached.</summary>
    public const float ARRIVE_DISTANCE = 0.2f;

    public float speed;
    public Rigidbody body = null!;

    private Vector3 m_Destination;
    private bool m_HasDestination;

    public Vector3 destination => m_Destination;
    public bool hasPath => m_HasDestination;

    public void SetDestination(Vector3 target)
    {
        m_Destination = target;
        m_HasDestination = true;
    }

    /// <summary>No walkable area is known to this agent: only the point itself is offered.</summary>
    public bool TryFindWalkablePoint(Vector3 near, float radius, out Vector3 found)
    {
        found = near;
        return false;
    }

    protected override void OnDisable() => m_HasDestination = false;

    protected override void FixedUpdate()
    {
        if (!m_HasDestination || body.IsKinematic) return;
        Vector3 pos = body.Position;
        Vector3 to = new(m_Destination.X - pos.X, 0f, m_Destination.Z - pos.Z);
        Vector3 v = body.Velocity;
        float dt = GameTime.FixedDeltaTime;
        float vy = body.UseGravity ? v.Y : v.Y + Physics.Gravity.Y * dt;
        if (to.LengthSquared() <= ARRIVE_DISTANCE * ARRIVE_DISTANCE)
        {
            body.Velocity = new Vector3(0f, vy, 0f);
            return;
        }
        Vector3 dir = Vector3.Normalize(to);
        body.Velocity = new Vector3(dir.X * speed, vy, dir.Z * speed);
        body.Rotation = QuaternionX.LookRotation(dir, Vector3.UnitY);
    }
}
