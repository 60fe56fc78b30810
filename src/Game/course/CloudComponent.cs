using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Course;

/// <summary>The cloud decoration of every level: turns slowly about its own up axis, a little every frame.</summary>
public sealed class CloudComponent : BaseComponent
{
    public const float MIN_ROTATE_SPEED = 0.05f, MAX_ROTATE_SPEED = 0.1f;

    /// <summary>Degrees per frame.</summary>
    public float m_RotateSpeed;

    public override void OnInit()
    {
        base.OnInit();
        m_RotateSpeed = EngineRandom.Range(MIN_ROTATE_SPEED, MAX_ROTATE_SPEED);
    }

    /// <summary>Turns by its speed each frame the game clock runs: while it stands still (the pause panel, a
    /// full-window advert) the clouds stand still with the rest of the level.</summary>
    public override void OnUpdate(float deltaTime)
    {
        if (deltaTime > 0f) Transform.Rotate(Vector3.UnitY, m_RotateSpeed);
    }
}
