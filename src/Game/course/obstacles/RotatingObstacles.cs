using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Course.Obstacles;

// Turning obstacles. Their rates are degrees per rendered frame (the hub asks for 60 frames per second), so they
// ignore the frame delta; their speeds and directions are drawn from the level's generator in the order written.

/// <summary>Turns child 0 about its up axis, always in the positive sense.</summary>
public class ObstacleRotatingObject : BaseObstacle
{
    public Transform? m_TransRot;
    public float m_RotateSpeed;
    public float m_DirectRotate;

    public override void OnInit()
    {
        base.OnInit();
        m_TransRot = ObstacleParts.Child0(this);
        m_RotateSpeed = radSeed!.Next(2, 3);
        m_DirectRotate = 1f;
    }

    public override void OnUpdate(float deltaTime) => m_TransRot!.Rotate(Vector3.UnitY, m_RotateSpeed * m_DirectRotate);
}

/// <summary>Turns <see cref="m_TransRotation"/> about its up axis in a drawn sense.</summary>
public class ObstacleRotatingPillar : BaseObstacle
{
    public Transform? m_TransRotation;
    public float m_RotateSpeed;
    public float m_DirectRotate;

    public override void OnInit()
    {
        base.OnInit();
        ObstacleParts.Require(this, m_TransRotation, nameof(m_TransRotation));
        m_RotateSpeed = radSeed!.Next(3, 4);
        m_DirectRotate = ObstacleParts.Sign(radSeed);
    }

    public override void OnUpdate(float deltaTime) => m_TransRotation!.Rotate(Vector3.UnitY, m_RotateSpeed * m_DirectRotate);
}

/// <summary>Arms spaced 120 degrees apart about the forward axis, all turning together in a drawn sense.</summary>
public class ObstacleGroupRotatingObject : BaseObstacle
{
    public Transform[] m_Rots = [];
    public int m_ObjCount;
    public float m_RotDirect;
    public float m_RotSpeed;

    public override void OnInit()
    {
        base.OnInit();
        m_ObjCount = m_Rots.Length;
        m_RotDirect = ObstacleParts.Sign(radSeed!);
        m_RotSpeed = radSeed!.Next(2, 3);
        for (int i = 0; i < m_ObjCount; i++) m_Rots[i].LocalRotation = QuaternionX.Euler(0f, 0f, 120f * i);
    }

    public override void OnUpdate(float deltaTime)
    {
        float step = m_RotDirect * m_RotSpeed;
        for (int i = 0; i < m_ObjCount; i++) m_Rots[i].Rotate(Vector3.UnitZ, step);
    }
}

/// <summary>
/// Several parts turning about the up axis (horizontal) or the forward axis (vertical), at one drawn speed, either
/// all in one drawn sense or with neighbours counter-rotating; each part starts at a drawn angle.
/// </summary>
public class ObstacleDoubleRotatingObject : BaseObstacle
{
    public Transform[] m_ListTranRots = [];
    public bool m_IsHorizontal;
    public Vector3 m_AxisRot;
    public float m_RotSpeed;
    public int m_ObjCount;

    /// <summary>Signed turning rate of each part, degrees per frame.</summary>
    public List<float> m_ListRotDirects = new();

    public override void OnInit()
    {
        base.OnInit();
        m_AxisRot = m_IsHorizontal ? Vector3.UnitY : Vector3.UnitZ;
        m_ListRotDirects.Clear();
        m_RotSpeed = radSeed!.Next(2, 3);
        m_ObjCount = m_ListTranRots.Length;
        int alternate = radSeed.Next(0, 2);
        int sign = ObstacleParts.Sign(radSeed);
        for (int i = 0; i < m_ObjCount; i++)
        {
            float rate = sign * m_RotSpeed;
            if (alternate != 0 && i % 2 == 1) rate = -rate;
            m_ListRotDirects.Add(rate);
        }
        for (int i = 0; i < m_ObjCount; i++)
        {
            float angle = radSeed.Next(0, 360);
            m_ListTranRots[i].LocalRotation = m_IsHorizontal ? QuaternionX.Euler(0f, angle, 0f) : QuaternionX.Euler(0f, 0f, angle);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        for (int i = 0; i < m_ObjCount; i++) m_ListTranRots[i].Rotate(m_AxisRot, m_ListRotDirects[i]);
    }
}

/// <summary>
/// Turns child 0 about the vertical one degree per frame, stopping for half a second at every quarter turn; the
/// sense is drawn. Going forwards it stops at 90, 180, 270 and 360; going backwards it starts at 360 and stops at
/// 270, 180, 90 and 0.
/// </summary>
public class ObstacleCenterRotatingObject : BaseObstacle
{
    public const float PAUSE_TIME = 0.5f;

    public Transform? m_TransRot;
    public float m_Angle;
    public float m_NextPause;
    public float m_Direct;
    public float m_RotSpeed;
    public bool m_IsPausing;
    public float m_TimeCountPause;

    public override void OnInit()
    {
        base.OnInit();
        m_TransRot = ObstacleParts.Child0(this);
        if (radSeed!.Next(0, 2) == 0)
        {
            m_Angle = 0f;
            m_NextPause = 90f;
            m_Direct = 1f;
        }
        else
        {
            m_Angle = 360f;
            m_NextPause = 270f;
            m_Direct = -1f;
        }
        m_RotSpeed = radSeed.Next(1, 2);
        m_IsPausing = false;
        m_TimeCountPause = 0f;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_IsPausing)
        {
            m_TimeCountPause += deltaTime;
            if (m_TimeCountPause >= PAUSE_TIME)
            {
                m_TimeCountPause = 0f;
                m_IsPausing = false;
            }
            return;
        }

        m_Angle += m_Direct * m_RotSpeed;
        m_TransRot!.LocalRotation = QuaternionX.Euler(0f, m_Angle, 0f);

        if (m_Direct > 0f && m_Angle >= m_NextPause)
        {
            m_IsPausing = true;
            m_NextPause += 90f;
            if (m_NextPause > 360f) m_NextPause = 90f;
        }
        else if (m_Direct < 0f && m_Angle <= m_NextPause)
        {
            m_IsPausing = true;
            m_NextPause -= 90f;
            if (m_NextPause < 0f) m_NextPause = 270f;
        }

        if (m_Direct > 0f && m_Angle >= 360f) m_Angle = 0f;
        else if (m_Direct < 0f && m_Angle <= 0f) m_Angle = 360f;
    }
}
