using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;

namespace TumbleDash.Game.Racers;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// A computer racer: a racer whose movement is handed to its agent, sent once to the stage's target point at the
/// start and again after every recovery. The racer itself only sets the agent's speed (optionally following the
/// player's progress) and switches the agent off while it is down or finished.
/// </summary>
public class AIPlayer : BasePlayer
{
    public const float RUN_ANIM = 1f;
    public const float DASH_ANIM = 1.5f;
    /// <summary>Search radius around the target point for a walkable destination.</summary>
    public const float TARGET_SEARCH_RADIUS = 10f;

    public NavMeshAgent m_NavMeshAgent = null!;
    public Vector3 m_TargetPos;
    public float m_RatioAISpeed;
    public float deltaLenght;

    public override void OnResetAll()
    {
        base.OnResetAll();
        m_NavMeshAgent.Enabled = false;
        m_TargetPos = Vector3.Zero;
        var game = GameRecord;
        m_RatioAISpeed = (game.maxSpeedAI - game.minSpeedAI) / game.distanceLimit;
    }

    public override void OnStart(Vector3 targetPos)
    {
        base.OnStart(targetPos);
        rigidbody.UseGravity = false; // the agent carries the racer
        m_TargetPos = targetPos;
        SetTarget();
    }

    public override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (m_IsStoped || isFall || m_IsDrop || m_IsJump) return;
        SetRuning(m_IsDash ? DASH_ANIM : RUN_ANIM);
        if (GameRecord.isDynamicEnemySpeed) DynamicSpeed();
    }

    public override void OnGameOver(bool isWin, int danceType)
    {
        base.OnGameOver(isWin, danceType);
        m_NavMeshAgent.Enabled = false;
    }

    public override void SetSpeed()
    {
        base.SetSpeed();
        if (GameRecord.isDynamicEnemySpeed) DynamicSpeed();
        else m_NavMeshAgent.Speed = m_MoveSpeed;
    }

    public override void OnPlayerFall()
    {
        base.OnPlayerFall();
        m_NavMeshAgent.Enabled = false;
    }

    public override void OnRegainBlance()
    {
        base.OnRegainBlance();
        SetTarget();
    }

    public override void OnRespawn()
    {
        base.OnRespawn();
        SetTarget();
    }

    /// <summary>
    /// Switches the agent on toward the target, once per start or recovery; nothing while down or finished. A racer
    /// off the walkable area is first put back at the nearest revive point.
    /// </summary>
    public void SetTarget()
    {
        if (isFall || m_IsStoped || m_NavMeshAgent.Enabled) return;
        m_NavMeshAgent.Enabled = true;
        Vector3 destination = GetPos(m_TargetPos);
        if (m_NavMeshAgent.SetDestination(destination)) return;
        // No walkable area within the agent's reach: the racer was knocked off the course. Standing there with its
        // gravity off it would never move again, so it is put back at the nearest revive point and sent from there.
        m_NavMeshAgent.Enabled = false;
        base.OnRespawn();
        m_NavMeshAgent.Enabled = true;
        m_NavMeshAgent.SetDestination(destination);
    }

    /// <summary>
    /// The nearest point of the walkable area within 10 units of <paramref name="targetPos"/>, else the point itself
    /// (the agent then heads for the walkable point closest to it).
    /// </summary>
    public Vector3 GetPos(Vector3 targetPos)
    {
        int area = NavMesh.GetAreaFromName(NavMesh.WalkableArea);
        int mask = area >= 0 ? 1 << area : NavMesh.AllAreas;
        return NavMesh.SamplePosition(targetPos, out NavMeshHit hit, TARGET_SEARCH_RADIUS, mask) ? hit.Position : targetPos;
    }

    /// <summary>Slows the racer when it leads the player and speeds it up when behind, within the speed band.</summary>
    public void DynamicSpeed()
    {
        var game = GameRecord;
        float playerPercent = game.mainPlayer != null ? game.mainPlayer.distancePercent : distancePercent;
        deltaLenght = (distancePercent - playerPercent) * 100f;
        m_NavMeshAgent.Speed = MathX.Clamp(m_MoveSpeed - deltaLenght * m_RatioAISpeed, game.minSpeedAI, game.maxSpeedAI);
    }
}
