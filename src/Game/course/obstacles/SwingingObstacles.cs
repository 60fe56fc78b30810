/*
 * Swings obstacle parts back and forth about their local z axis: one child for the hammer, a whole
 * array for the group. OnInit has to run before OnUpdate, because it finds or counts the parts and
 * sets their starting angles. An update adds direction times speed times deltaTime to a stored
 * angle, rebuilds the part's rotation from that angle and then turns the direction round at a
 * limit.
 */
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Course.Obstacles;

/// <summary>Swings child 0 about its forward axis between −45 and +45 degrees at a drawn speed in degrees per second.</summary>
public class ObstacleHammer : BaseObstacle
{
    public const float MAX_ANGLE = 45f;

    public Transform? m_TransRotation;
    public float m_Angle;
    public bool m_IsIncrease;
    public float m_Direct;
    public float m_RotateSpeed;

    public override void OnInit()
    {
        base.OnInit();
        m_TransRotation = ObstacleParts.Child0(this);
        OnReset();
    }

    public void OnReset()
    {
        m_TransRotation!.LocalRotation = QuaternionX.Euler(0f, 0f, 0f);
        m_Angle = 0f;
        m_IsIncrease = true;
        m_Direct = 1f;
        // Drawn again on each reset from radSeed, which must be set by then.
        m_RotateSpeed = radSeed!.Next(40, 60);
    }

    public override void OnUpdate(float deltaTime)
    {
        m_Angle += m_Direct * m_RotateSpeed * deltaTime;
        m_TransRotation!.LocalRotation = QuaternionX.Euler(0f, 0f, m_Angle);
        // The angle is tested after it is shown, so it may pass a limit by up to one step: 50
        // degrees per second over 0.02 s is 1 degree. Testing the direction too stops a second
        // flip while the angle is still outside.
        if (!m_IsIncrease && m_Angle <= -MAX_ANGLE)
        {
            m_IsIncrease = true;
            m_Direct = 1f;
        }
        else if (m_IsIncrease && m_Angle >= MAX_ANGLE)
        {
            m_IsIncrease = false;
            m_Direct = -1f;
        }
    }
}

/// <summary>
/// Parts that sway about their forward axes between −45 and +45 degrees at 60 degrees per second, starting fanned
/// out evenly over the range.
/// </summary>
public class ObstacleGroupShake : BaseObstacle
{
    public const float SWAY_SPEED = 60f;

    public Transform[] m_ListTranRots = [];
    public float m_Minimum = -45f;
    public float m_Maximum = 45f;
    public int m_ObjCount;
    public List<float> m_ListAngles = new();
    public List<float> m_ListDirects = new();

    public override void OnInit()
    {
        base.OnInit();
        m_ObjCount = m_ListTranRots.Length;
        m_ListAngles.Clear();
        m_ListDirects.Clear();
        // Four parts get a spacing of 90 / 3 = 30, so they start at −45, −15, 15 and 45. A single
        // part would divide by zero, so it takes spacing 0 and starts at the minimum.
        float spacing = m_ObjCount > 1 ? (m_Maximum - m_Minimum) / (m_ObjCount - 1) : 0f;
        for (int i = 0; i < m_ObjCount; i++)
        {
            float angle = m_Minimum + i * spacing;
            m_ListAngles.Add(angle);
            m_ListDirects.Add(1f);
            m_ListTranRots[i].LocalRotation = QuaternionX.Euler(0f, 0f, angle);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        for (int i = 0; i < m_ObjCount; i++)
        {
            float angle = m_ListAngles[i] + m_ListDirects[i] * deltaTime * SWAY_SPEED;
            m_ListAngles[i] = angle;
            m_ListTranRots[i].LocalRotation = QuaternionX.Euler(0f, 0f, angle);
            if (m_ListDirects[i] > 0f && angle >= m_Maximum) m_ListDirects[i] = -1f;
            if (m_ListDirects[i] < 0f && angle <= m_Minimum) m_ListDirects[i] = 1f;
        }
    }
}
