using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Game.Course.Obstacles;

/// <summary>
/// Fire jets: bursts of 4 to 6 s separated by pauses of 2 to 5 s (both drawn unseeded). The flames stop looping one
/// second before a burst ends so they die down; the damaging object is active only while the burst lasts. A fresh
/// trap starts burning at its first update; a reused one first waits out the pause drawn during its last burst.
/// </summary>
public class ObstacleFireTrap : BaseObstacle
{
    public const float DIE_DOWN_TIME = 1f;

    public List<ParticleSystem> m_Particle = new();
    public GameObject? m_Collider;
    public bool m_IsFiring;
    public bool m_IsDisabled;
    public float m_TimeAlive;
    public float m_TimeCountAlive;
    public float m_TimeNextTurn;
    public float m_TimeCountNextTurn;

    public override void OnInit()
    {
        base.OnInit();
        OnDisableFire();
    }

    public void OnDisableFire()
    {
        for (int i = 0; i < m_Particle.Count; i++) m_Particle[i].Stop();
        m_Collider?.SetActive(false);
        m_TimeCountNextTurn = 0f;
        m_IsFiring = false;
        m_TimeCountAlive = 0f;
    }

    public void OnStartEffect()
    {
        for (int i = 0; i < m_Particle.Count; i++)
        {
            m_Particle[i].Loop = true;
            m_Particle[i].Play();
        }
        m_Collider?.SetActive(true);
        m_IsFiring = true;
        m_TimeAlive = EngineRandom.Range(4f, 6f);
        m_IsDisabled = false;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_IsFiring)
        {
            m_TimeCountNextTurn += deltaTime;
            if (m_TimeCountNextTurn >= m_TimeNextTurn)
            {
                OnStartEffect();
                m_TimeCountNextTurn = 0f;
                m_TimeNextTurn = EngineRandom.Range(2f, 5f);
            }
            return;
        }

        m_TimeCountAlive += deltaTime;
        if (!m_IsDisabled && m_TimeCountAlive >= m_TimeAlive - DIE_DOWN_TIME)
        {
            m_IsDisabled = true;
            for (int i = 0; i < m_Particle.Count; i++) m_Particle[i].Loop = false;
        }
        if (m_TimeCountAlive >= m_TimeAlive) OnDisableFire();
    }
}

/// <summary>
/// Cannons that all fire their balls 1 s after initialisation and every 5 s after that: each ball turns into a
/// falling body and gets 15 units per second along its cannon's local +x; 4 s after a shot the balls are put back
/// in their barrels, held still.
/// </summary>
public class ObstacleGroupCannon : BaseObstacle
{
    public const float FIRE_DELAY = 1f;
    public const float FLIGHT_TIME = 4f;
    public const float SHOT_SPEED = 15f;

    public Transform[] m_Cannons = [];
    public Transform[] m_Balls = [];
    public Rigidbody[] m_RigidBalls = [];
    public int m_ObjCount;

    /// <summary>
    /// Where each ball rests, captured once per object. Kept in the obstacle's own frame so a cannon group reused at
    /// another place on a later level loads its balls into its own barrels.
    /// </summary>
    public Vector3[] m_OriginBallPos = [];

    public bool m_IsFire;
    public float m_Time;
    public bool m_IsInitBalls;

    public override void OnInit()
    {
        base.OnInit();
        if (!m_IsInitBalls)
        {
            m_IsInitBalls = true;
            m_ObjCount = m_Cannons.Length;
            if (m_Balls.Length < m_ObjCount || m_RigidBalls.Length < m_ObjCount)
                throw new InvalidOperationException($"obstacle \"{Transform.GetPath()}\" has fewer balls than cannons: a template error");
            m_OriginBallPos = new Vector3[m_ObjCount];
            for (int i = 0; i < m_ObjCount; i++) m_OriginBallPos[i] = Transform.InverseTransformPoint(m_Balls[i].Position);
        }
        ResetBall();
    }

    public void ResetBall()
    {
        m_IsFire = false;
        m_Time = 0f;
        for (int i = 0; i < m_ObjCount; i++)
        {
            var rb = m_RigidBalls[i];
            rb.UseGravity = false;
            rb.IsKinematic = true;
            // A jump, not a move: the ball must not sweep across the course back to its barrel.
            rb.Position = Transform.TransformPoint(m_OriginBallPos[i]);
            rb.Rotation = Quaternion.Identity;
        }
    }

    public void Fire()
    {
        m_IsFire = true;
        m_Time = 0f;
        for (int i = 0; i < m_ObjCount; i++)
        {
            var rb = m_RigidBalls[i];
            rb.UseGravity = true;
            rb.IsKinematic = false;
            rb.AddForce(m_Cannons[i].TransformDirection(Vector3.UnitX) * SHOT_SPEED, ForceMode.VelocityChange);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        m_Time += deltaTime;
        if (!m_IsFire && m_Time >= FIRE_DELAY) Fire();
        else if (m_IsFire && m_Time >= FLIGHT_TIME) ResetBall();
    }
}
