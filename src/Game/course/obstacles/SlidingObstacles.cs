using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Game.Course.Obstacles;

/// <summary>
/// Slides itself back and forth between two points 20 units apart through its placed position, along a direction
/// in the ground plane drawn (unseeded) within 45 degrees of local +x, at a drawn speed in units per second.
/// </summary>
public class ObstacleMovingPillar : BaseObstacle
{
    public const float HALF_TRAVEL = 10f;

    public Vector3 m_LimitPos1;
    public Vector3 m_LimitPos2;
    public Vector3 targetPos;
    public float m_MoveSpeed;

    public override void OnInit()
    {
        base.OnInit();
        float a = EngineRandom.Range(0f, 45f) * MathX.Deg2Rad;
        Vector3 p = Transform.LocalPosition;
        Vector3 d = HALF_TRAVEL * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        m_LimitPos1 = p + d;
        m_LimitPos2 = p - d;
        targetPos = m_LimitPos1;
        m_MoveSpeed = radSeed!.Next(5, 10);
    }

    public override void OnUpdate(float deltaTime)
    {
        var t = Transform;
        Vector3 p = VectorX.MoveTowards(t.LocalPosition, targetPos, m_MoveSpeed * deltaTime);
        t.LocalPosition = p;
        if (p == targetPos) targetPos = targetPos == m_LimitPos1 ? m_LimitPos2 : m_LimitPos1;
    }
}

/// <summary>
/// Pushers that shoot out 12 units along their local x in 0.5 s, go back in 2 s and rest for 1 s. Every
/// initialisation starts the cycle afresh with a push from 0 to 12, also on an object reused from a level that
/// ended while its pushers were on the way back.
/// </summary>
public class ObstaclePush : BaseObstacle
{
    public const float EXTENT = 12f;
    public const float PUSH_RATE = 2f;
    public const float RETRACT_RATE = 0.5f;
    public const float PAUSE_TIME = 1f;

    public Transform[] m_ListTranMoves = [];
    public float m_Minimum = 0f;
    public float m_Maximum = EXTENT;
    public int m_ObjCount;
    public float m_Time;
    public bool m_IsPushing;
    public bool m_IsPause;
    public float m_TimePause;

    public override void OnInit()
    {
        base.OnInit();
        m_ObjCount = m_ListTranMoves.Length;
        for (int i = 0; i < m_ObjCount; i++) m_ListTranMoves[i].LocalPosition = Vector3.Zero;
        // A level must not start with its pushers flying back from 12: the range starts at 0 -> 12 every time.
        m_Minimum = 0f;
        m_Maximum = EXTENT;
        m_IsPushing = true;
        m_IsPause = false;
        m_Time = 0f;
        m_TimePause = 0f;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_IsPause)
        {
            m_TimePause += deltaTime;
            if (m_TimePause >= PAUSE_TIME)
            {
                m_TimePause = 0f;
                m_IsPause = false;
            }
            return;
        }

        m_Time += (m_IsPushing ? PUSH_RATE : RETRACT_RATE) * deltaTime;
        float x = MathX.Lerp(m_Minimum, m_Maximum, m_Time);
        for (int i = 0; i < m_ObjCount; i++) m_ListTranMoves[i].LocalPosition = new Vector3(x, 0f, 0f);

        if (m_Time > 1f)
        {
            m_Time = 0f;
            bool endedAtZero = m_Maximum == 0f;
            (m_Minimum, m_Maximum) = (m_Maximum, m_Minimum);
            m_IsPushing = endedAtZero;
            m_IsPause = endedAtZero;
        }
    }
}

/// <summary>
/// A group of pillars sunk in the floor (the children of child 0): one pillar at a time, chosen at random
/// (unseeded), rises 3.4 units and sinks back at 5 units per second; its collider and navigation blocker are on
/// only while it moves. The next pillar starts one frame after the last one has sunk.
/// </summary>
public class ObstacleRandomUpPillar : BaseObstacle
{
    public const float POS_Y_MAX = 3.4f;
    public const float MOVING_SPEED = 5f;

    /// <summary>One pillar of the group and its move.</summary>
    public sealed class PillarUp
    {
        public Transform trans = null!;
        public Vector3 targetPos;
        public bool isUping;
        public Action? callBack;
        public BoxCollider? collider;
        public NavMeshObstacle? navMeshObs;

        public void SetupMove(Action callBack)
        {
            isUping = true;
            targetPos = trans.LocalPosition + new Vector3(0f, POS_Y_MAX, 0f);
            ActiveCollider(true);
            this.callBack = callBack;
        }

        public void OnUpdateMove(float deltaTime)
        {
            Vector3 p = VectorX.MoveTowards(trans.LocalPosition, targetPos, MOVING_SPEED * deltaTime);
            trans.LocalPosition = p;
            if (p != targetPos) return;
            if (isUping)
            {
                isUping = false;
                targetPos = new Vector3(p.X, 0f, p.Z);
            }
            else
            {
                ActiveCollider(false);
                callBack?.Invoke();
            }
        }

        public void ActiveCollider(bool isActive)
        {
            if (collider != null) collider.Enabled = isActive;
            if (navMeshObs != null) navMeshObs.Enabled = isActive;
        }
    }

    public int m_TotalPillars;
    public List<PillarUp> m_ListPillars = new();
    public int m_IndexPillar;
    public bool m_IsMoveDone;
    public bool m_IsHavePillarMoving;

    private Action? m_OnMoveDone;

    public override void OnInit()
    {
        base.OnInit();
        var group = ObstacleParts.Child0(this);
        m_TotalPillars = group.ChildCount;
        if (m_TotalPillars == 0)
            throw new InvalidOperationException($"obstacle \"{Transform.GetPath()}\" has no pillars under \"{group.Name}\": a template error");
        m_ListPillars.Clear();
        for (int i = 0; i < m_TotalPillars; i++)
        {
            var t = group.GetChild(i);
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, 0f, p.Z);
            var pillar = new PillarUp
            {
                trans = t,
                collider = t.GameObject.GetComponent<BoxCollider>(),
                navMeshObs = t.GameObject.GetComponent<NavMeshObstacle>(),
            };
            pillar.ActiveCollider(false);
            m_ListPillars.Add(pillar);
        }
        m_IsHavePillarMoving = false;
        m_IsMoveDone = true;
        SetNewPillar();
    }

    public void SetNewPillar()
    {
        if (!m_IsMoveDone) return;
        m_IndexPillar = EngineRandom.Range(0, m_TotalPillars);
        m_ListPillars[m_IndexPillar].SetupMove(m_OnMoveDone ??= OnMoveDone);
        m_IsHavePillarMoving = true;
        m_IsMoveDone = false;
    }

    private void OnMoveDone()
    {
        m_IsHavePillarMoving = false;
        m_IsMoveDone = true;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_IsHavePillarMoving) SetNewPillar();
        else m_ListPillars[m_IndexPillar].OnUpdateMove(deltaTime);
    }
}
