/*
 * Moves crowd members up and down in local space, using parallel lists that share one index per
 * member. The first OnInit fills them, and OnUpdate then steps each member toward its current
 * target. Until that first OnInit m_Count is zero, so updates move nothing.
 */
using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Course;

/// <summary>
/// A cheering crowd: every member bobs on its own between its rest position and a raised one, at its own speed.
/// </summary>
public sealed class AudienceComponent : BaseComponent
{
    public const float MIN_LIFT = 0.5f, MAX_LIFT = 1.5f, MIN_SPEED = 2f, MAX_SPEED = 4f;

    public List<Transform> listTransCrowd = new();
    public readonly List<Vector3> listTargetPosDefault = new();
    public readonly List<Vector3> listTargetPosMaxY = new();
    public readonly List<Vector3> listTargetPos = new();
    public readonly List<float> m_ListSpeed = new();
    public int m_Count;
    public bool m_IsInit;

    public override void OnInit()
    {
        base.OnInit();
        // Runs once, because a repeat would append duplicate entries and could record a
        // half-raised position as rest.
        if (!m_IsInit)
        {
            m_IsInit = true;
            m_Count = listTransCrowd.Count;
            for (int i = 0; i < m_Count; i++)
            {
                Vector3 rest = listTransCrowd[i].LocalPosition;
                float lift = EngineRandom.Range(MIN_LIFT, MAX_LIFT);
                listTargetPosDefault.Add(rest);
                listTargetPosMaxY.Add(rest + new Vector3(0f, lift, 0f));
                listTargetPos.Add(rest + new Vector3(0f, lift, 0f));
                m_ListSpeed.Add(EngineRandom.Range(MIN_SPEED, MAX_SPEED));
            }
        }
        for (int i = 0; i < m_Count; i++) listTransCrowd[i].LocalPosition = listTargetPosDefault[i];
    }

    public override void OnUpdate(float deltaTime)
    {
        for (int i = 0; i < m_Count; i++)
        {
            var member = listTransCrowd[i];
            Vector3 p = AirBalloonComponent.MoveTowards(member.LocalPosition, listTargetPos[i], m_ListSpeed[i] * deltaTime);
            member.LocalPosition = p;
            // Exact equality works because MoveTowards returns the target itself on arrival; a
            // lift of 1 at speed 2 turns round after about 0.5 seconds.
            if (p == listTargetPos[i])
                listTargetPos[i] = p == listTargetPosMaxY[i] ? listTargetPosDefault[i] : listTargetPosMaxY[i];
        }
    }

    /// <summary>
    /// Left empty to override the base teardown, which would switch the crowd off or return it to a
    /// pool.
    /// </summary>
    public override void OnDestroyObject()
    {
    }
}
