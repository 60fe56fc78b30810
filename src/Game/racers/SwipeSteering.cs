using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Racers;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Turns the finger's sideways travel into the player's steering target: the racer runs away from a point 5 units
/// from its body on a circle, at an angle that swipes move between -135 and -45 degrees (-90 is straight along +z).
/// Only movement since the previous frame counts, so holding the finger still keeps the heading.
/// </summary>
public sealed class SwipeSteering
{
    public const float START_ANGLE = -90f;
    public const float MIN_ANGLE = -135f;
    public const float MAX_ANGLE = -45f;
    /// <summary>Degrees of heading per pixel of sideways travel, after the device gain.</summary>
    public const float ANGLE_PER_PIXEL = 0.1f;
    public const float TARGET_RADIUS = 5f;

    public float m_MovementValue = START_ANGLE;
    public float m_OldMousePosX;
    public float m_CurrentMousePosX;
    public float m_DeltaLength;
    public Vector3 m_TargetPos;
    public bool m_IsClickDown;

    /// <summary>Back to the state of a new race: finger up, heading straight ahead, no target.</summary>
    public void OnReset()
    {
        m_IsClickDown = false;
        m_MovementValue = START_ANGLE;
        m_TargetPos = Vector3.Zero;
        m_DeltaLength = 0f;
    }

    /// <summary>
    /// One frame of steering from <paramref name="input"/>; the caller runs it only while the race is on, before the
    /// racers' frame update. The swipe is scaled by <c>multiplierSwipe</c> on a device and used as is in the editor.
    /// </summary>
    public void OnUpdate(Game game, in RacerInput input)
    {
        if (input.isClickDown)
        {
            m_CurrentMousePosX = input.pointerX;
            if (!m_IsClickDown)
            {
                // A new touch starts from where the finger lands: travel while lifted does not count.
                m_OldMousePosX = m_CurrentMousePosX;
                m_IsClickDown = true;
            }
            m_DeltaLength = m_OldMousePosX - m_CurrentMousePosX;
            if (!Application.IsEditor) m_DeltaLength *= game.multiplierSwipe;
            m_MovementValue = MathX.Clamp(m_MovementValue + m_DeltaLength * ANGLE_PER_PIXEL, MIN_ANGLE, MAX_ANGLE);
            SetTarget(game, m_MovementValue);
        }
        else
        {
            m_IsClickDown = false;
        }
        if (game.mainPlayer != null) game.mainPlayer.isClickDown = m_IsClickDown;
    }

    /// <summary>Places the target for the angle <paramref name="value"/> (degrees) around the player's body and hands it to the racer.</summary>
    public void SetTarget(Game game, float value)
    {
        m_OldMousePosX = m_CurrentMousePosX;
        float theta = value * MathX.Deg2Rad;
        Vector3 p = game.mainTrans != null ? game.mainTrans.Position : Vector3.Zero;
        m_TargetPos = new Vector3(p.X + TARGET_RADIUS * MathF.Cos(theta), p.Y, p.Z + TARGET_RADIUS * MathF.Sin(theta));
        if (game.mainPlayer != null) game.mainPlayer.targetPos = m_TargetPos;
    }

    /// <summary>The heading, in degrees from +z (positive to the right), that an angle makes the racer run along.</summary>
    public static float HeadingOf(float movementValue) => -(movementValue - START_ANGLE);
}
