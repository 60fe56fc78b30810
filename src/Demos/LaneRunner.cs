using System.Numerics;
using TumbleDash.Game.Racers;

namespace TumbleDash.Demos;

/// <summary>A demo racer that runs straight down the course in its own lane, steering back to the lane's x after a knock.</summary>
internal abstract class LaneRunner : ScriptedRacer
{
    public float LaneX;

    /// <summary>On the floor: runs on at the run speed toward +z, steering back toward <see cref="LaneX"/>; in the air (a trampoline's jump) it flies on.</summary>
    protected void RunAlongLane()
    {
        if (m_IsJump) return;
        Vector3 p = rigidbody.Position;
        Vector3 v = rigidbody.Velocity;
        rigidbody.Velocity = new Vector3(Math.Clamp((LaneX - p.X) * 1.5f, -1f, 1f), v.Y, m_MoveSpeed);
        rigidbody.Rotation = Quaternion.Identity;
        SetRuning(1f);
    }
}
