using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// A pickup on the course (a coin or a key) on the "Reward" layer: it spins in place; when the player's racer
/// touches it, it bursts and vanishes (or flies toward the camera) and switches itself off two seconds later.
/// Counting is the racer's and the game controller's business; a reward only shows what happened.
/// </summary>
public class BaseReward : BaseComponent
{
    /// <summary>Seconds a collected reward lingers before it switches itself off.</summary>
    public const float TIME_ACTIVE_AFTER_COLLECT = 2f;

    /// <summary>The collection burst; its object is hidden while the reward is untouched.</summary>
    public ParticleSystem? m_Particle;

    /// <summary>The visible pickup.</summary>
    public GameObject? m_MeshObj;

    /// <summary>The reward has been collected.</summary>
    public bool isCollision;

    /// <summary>The part that flies away when collected; at local position zero while untouched.</summary>
    public Transform? m_TransMove;

    public float m_TimeCountDownActive = TIME_ACTIVE_AFTER_COLLECT;

    /// <summary>Set on the template: the reward spins about its up axis.</summary>
    public bool isRotation = true;

    /// <summary>Spin rate, degrees per second, drawn at every initialisation.</summary>
    public float m_RotateSpeed;

    public Vector3 m_TargetPos;
    public float m_Speed;

    public override void OnInit()
    {
        base.OnInit();
        if (m_TransMove != null) m_TransMove.LocalPosition = Vector3.Zero;
        OnSetActiveMesh(true);
        m_TimeCountDownActive = TIME_ACTIVE_AFTER_COLLECT;
        isCollision = false;
        m_RotateSpeed = EngineRandom.Range(50f, 60f);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!isActive) return;
        if (!isCollision)
        {
            if (isRotation) Transform.Rotate(Vector3.UnitY, m_RotateSpeed * deltaTime);
            return;
        }
        // A collected reward stops spinning: turning it would swing the flying part off its straight flight.
        if (m_Game!.isCollectCoinEffect && m_TransMove != null)
            m_TransMove.Position = VectorX.MoveTowards(m_TransMove.Position, m_TargetPos, m_Speed * deltaTime);
        m_TimeCountDownActive -= deltaTime;
        if (m_TimeCountDownActive <= 0f) SetActive(false);
    }

    /// <summary>Called by the player's racer on every contact; a repeated contact bursts again but counts nothing.</summary>
    public virtual void OnCollision()
    {
        m_Game ??= Pool.Get<Game>();
        isCollision = true;
        var cam = Camera.Main;
        if (m_Game.isCollectCoinEffect && cam != null)
        {
            Vector2 r = EngineRandom.InsideUnitCircle;
            m_TargetPos = cam.Transform.Position + new Vector3(5f * r.X, 5f * r.Y, 0f) - new Vector3(0f, 0f, 2f);
            Vector3 from = m_TransMove != null ? m_TransMove.Position : Transform.Position;
            // Twice the distance per second: the flight takes half a second.
            m_Speed = 2f * Vector3.Distance(from, m_TargetPos);
        }
        else
        {
            OnSetActiveMesh(false);
        }
        if (m_Particle != null)
        {
            m_Particle.GameObject.SetActive(true);
            m_Particle.Play();
        }
    }

    /// <summary>Shows the pickup and hides the burst's object, or the reverse.</summary>
    public virtual void OnSetActiveMesh(bool isActive)
    {
        m_MeshObj?.SetActive(isActive);
        m_Particle?.GameObject.SetActive(!isActive);
    }
}
