using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Racers;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// The racer base shared by the player's racer and the computer racers: physics body, animator, ragdoll, effects,
/// crown, bracelets and skin; the speeds, the dash timer, the extra gravity while airborne, the trampoline jump, the
/// fall into the ragdoll and the recovery with its grace period, and the end-of-race pose. It measures the racer's
/// progress along +z and reports its crossings (finish, doors, water, the player's falls) as events.
/// </summary>
public abstract class BasePlayer : Behaviour, ITriggerListener, ICollisionListener, IRacerTeardown, IRaceRacer
{
    /// <summary>Seconds after a recovery during which obstacles cannot knock the racer over again.</summary>
    public const float CANT_COLLISION_TIME = 2.5f;
    /// <summary>Strength of the pull that brings an airborne racer down.</summary>
    public const float ADVANCED_GRAVITY = 40f;
    public const float TRAMPOLINE_FORCE = 10f;
    /// <summary>A ground contact sooner than this after a trampoline throw is the take-off, not the landing.</summary>
    public const float MIN_THROW_SECONDS = 0.25f;
    public const float TRAMPOLINE_MAX_SPEED = 12f;
    /// <summary>
    /// World height below which a racer has left the course for good (stages stand at height 0; nothing a racer can
    /// land on lies this deep). Such a fall counts as a fall into water.
    /// </summary>
    public const float FALL_OUT_HEIGHT = -30f;
    /// <summary>Length of the floor ray below the body model.</summary>
    public const float FLOOR_RAY_LENGTH = 0.1f;
    /// <summary>The number of the door wall a racer has passed before it passes any.</summary>
    public const int NO_WALL = 10;
    public const float SPEED_UP_RATIO = 1.5f;
    public const float CROWN_TURN_STEP = 2f;
    /// <summary>Bounds of the fall strength reported for haptics.</summary>
    public const float FALL_STRENGTH_MIN = 0.5f, FALL_STRENGTH_MAX = 2.5f;
    /// <summary>A body-model yaw at or above this (degrees, 0..360) snaps the model back under the root.</summary>
    public const float BODY_SNAP_YAW = 2f;
    /// <summary>Number of losing poses a racer picks from.</summary>
    public const int LOSE_STANCES = 4;

    public static readonly int RunSpeed = Animator.StringToHash(HumanoidAnimations.RunSpeed);
    public static readonly int Win = Animator.StringToHash(RacerAnimations.Win);
    public static readonly int Lose = Animator.StringToHash(RacerAnimations.Lose);
    public static readonly int Dance = Animator.StringToHash(RacerAnimations.Dance);
    public static readonly int Stance = Animator.StringToHash(RacerAnimations.Stance);
    public static readonly int SpeedRagdoll = Animator.StringToHash(HumanoidAnimations.SpeedRagdoll);

    private static readonly object s_True = true, s_False = false;
    // The knock-down's strength travels boxed in the event; this racer's box is rewritten at each of its falls, so
    // a fall in a race allocates nothing (listeners read it while the event is handed out).
    private readonly object m_FallStrength = 0f;

    public Game? m_Game;
    public int id;
    public GameObject obj = null!;
    public Transform trans = null!;
    public Transform playerTrans = null!;
    public Animator animator = null!;
    public Rigidbody rigidbody = null!;
    public RagdollBalance ragdollBalance = null!;
    public RagdollController ragdollController = null!;
    public PlayerEffect m_PlayerEffect = null!;
    public PlayerSkin? m_PlayerSkin;
    public GameObject m_Crown = null!;

    public Collider? m_CurrentDashEnterCollier;
    public Collider? m_CurrentDashDownCollider;
    public int m_GroundLayer = -1;
    public LayerMask m_LayerMaskObstacle;
    public LayerMask m_LayerMaskNothing;
    public LayerMask m_LayerMaskGround;

    public bool isMainPlayer;
    public bool isFall;
    public bool m_IsDash;
    public bool m_IsCanCollision = true;
    public bool m_IsDrop;
    public bool m_IsJump;
    public bool m_IsStoped;
    public bool m_IsImmortal;

    public float speedDefaut;
    public float dashSpeed;
    public float dashTime;
    public float recoveryRatio = 1f;
    public float m_MoveSpeed;
    public float m_TimeCountDash;
    /// <summary>Thrown by a trampoline and not yet down again: the landing raises a dust puff.</summary>
    public bool m_IsThrown;
    /// <summary>Physics time of the trampoline throw (a touch of the ground within the first moment is the take-off).</summary>
    public double m_ThrowTime;
    public float m_TimeCountCantCollision;
    public float m_TotalLenghtRace;
    public float m_PosZStart;
    public float posZTarget;
    public float distancePercent;
    public int currentWall = NO_WALL;
    public int braceletType;
    public Transform[] m_Bracelet = [];
    public Transform? m_TransArrow;

    /// <summary>The stance of the end pose, kept so that a second end-of-race call shows the same one.</summary>
    private int m_EndStance;

    public bool IsMainPlayer => isMainPlayer;
    public int Id => id;
    public float DistancePercent => distancePercent;
    public bool IsFall => isFall;

    /// <summary>The shared race record (taken from the pool on first use).</summary>
    protected Game GameRecord => m_Game ??= Pool.Get<Game>();

    /// <summary>
    /// The template sets the racer's parts (the base racer template wires them once for every kind of racer). A template
    /// leaves the animator's controller empty: every racer plays the shared racer one.
    /// </summary>
    protected override void Awake()
    {
        if (animator != null && animator.Controller == null) animator.Controller = RacerAnimations.Controller;
    }

    // ---- Virtual operations ----

    /// <summary>Puts the racer back to its state before a race.</summary>
    public virtual void OnResetAll()
    {
        OnResetAnim();
        m_PlayerEffect.OnReset();
        m_IsImmortal = false;
        currentWall = NO_WALL;
        m_IsDrop = false;
        m_IsJump = false;
        m_IsStoped = false;
        isFall = false;
        m_IsDash = false;
        m_CurrentDashEnterCollier = null;
        m_CurrentDashDownCollider = null;
        m_IsCanCollision = true;
        m_TimeCountDash = 0f;
        m_IsThrown = false;
        m_ThrowTime = 0.0;
        m_TimeCountCantCollision = 0f;
        distancePercent = 0f;
        m_EndStance = 0;
        rigidbody.IsKinematic = false;
        rigidbody.Velocity = Vector3.Zero;
        // A racer taken again from its pool is placed by its transform; its body may still hold the pose of the
        // last race, and the simulation would carry it back there.
        rigidbody.Position = trans.Position;
        rigidbody.Rotation = Quaternion.Identity;
        m_GroundLayer = Layers.NameToLayer("Ground");
        playerTrans.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        rigidbody.UseGravity = true;
        ragdollController.Mode = RagdollMode.Disabled;
        m_Crown.SetActive(false);
        for (int i = 0; i < m_Bracelet.Length; i++)
        {
            PlayerEffect.ClearTrails(m_Bracelet[i]);
            m_Bracelet[i].GameObject.SetActive(false);
        }
        if (m_TransArrow != null) m_TransArrow.GameObject.SetActive(true);
    }

    /// <summary>First initialisation after spawning: start position and course length, ragdoll mask, upright body.</summary>
    public virtual void OnInit()
    {
        m_Game ??= Pool.Get<Game>();
        OnResetAll();
        SetSpeed();
        // Progress is the share of the course covered from the start. A stage may put computer racers further up the
        // course than the player (staggered start slots); they are measured from where the player starts, so that
        // one running ahead of the player is ahead of it on the progress bar too, not behind it.
        var main = m_Game.mainPlayer;
        m_PosZStart = !isMainPlayer && main != null && !ReferenceEquals(main, this) ? main.m_PosZStart : trans.Position.Z;
        m_TotalLenghtRace = MathF.Abs(m_PosZStart - posZTarget);
        ragdollBalance.CollisionLayers = m_LayerMaskObstacle;
        rigidbody.Constraints = RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>The race begins: the ragdoll goes live. The base ignores the target point.</summary>
    public virtual void OnStart(Vector3 targetPos)
    {
        // A dance shown on the start screen (put on in the shop) gives way to running.
        if (animator.CurrentStateName.StartsWith(RacerAnimations.DanceStatePrefix, StringComparison.Ordinal))
            animator.CrossFade(HumanoidAnimations.LocomotionState, 0.15f);
        ragdollController.Mode = RagdollMode.Active;
        if (GameRecord.isHaveEffectRunStart) m_PlayerEffect.effectCloud.Play();
    }

    /// <summary>The end-of-race pose: a dance when <paramref name="isWin"/>, a losing pose otherwise; all movement stops.</summary>
    public virtual void OnGameOver(bool isWin, int danceType)
    {
        if (m_TransArrow != null) m_TransArrow.GameObject.SetActive(false);
        OnResetAnim();
        if (!m_IsStoped)
        {
            m_EndStance = isWin ? danceType : EngineRandom.Range(0, LOSE_STANCES);
            m_IsStoped = true;
        }
        // The reset above cleared the stance; a second call shows the stance the first one chose.
        animator.SetInteger(Stance, m_EndStance);
        m_PlayerEffect.OnReset();
        if (isWin)
        {
            distancePercent = 1f;
            if (isMainPlayer) m_PlayerEffect.effectVicrory.Play();
        }
        animator.SetTrigger(isWin ? Dance : Lose);
        rigidbody.IsKinematic = true;
        rigidbody.Velocity = Vector3.Zero;
        rigidbody.Constraints = RigidbodyConstraints.FreezeAll;
        ragdollBalance.CollisionLayers = m_LayerMaskNothing;
    }

    /// <summary>Per-frame work: arrow heading, progress, dash timer, grace period, body snap, crown.</summary>
    public virtual void OnUpdate(float deltaTime)
    {
        if (m_TransArrow != null)
            m_TransArrow.LocalRotation = QuaternionX.Euler(0f, -trans.EulerAngles.Y, 0f);
        if (m_IsStoped) return;

        // Knocked off the edge, a racer has nothing below to land on: it would fall for ever (on, far out of the
        // world's float precision) while the race waited for a computer racer to finish, its progress drifting far
        // below zero. It is out at once, as in water.
        if (trans.Position.Y < FALL_OUT_HEIGHT)
        {
            OnFallOut();
            return;
        }

        if (m_TotalLenghtRace > 0f)
        {
            distancePercent = (trans.Position.Z - m_PosZStart) / m_TotalLenghtRace;
            if (distancePercent > 0.99f) distancePercent = 1f;
        }

        if (m_IsDash)
        {
            m_TimeCountDash += deltaTime;
            if (m_TimeCountDash >= dashTime)
            {
                m_PlayerEffect.effectRun.Stop();
                m_IsDash = false;
                SetSpeed();
            }
        }

        if (!m_IsCanCollision)
        {
            m_TimeCountCantCollision += deltaTime;
            if (m_TimeCountCantCollision >= CANT_COLLISION_TIME)
            {
                m_IsCanCollision = true;
                ragdollBalance.CollisionLayers = m_LayerMaskObstacle;
                if (GameRecord.isColorBlink) m_IsImmortal = false;
            }
        }

        if (!isFall)
        {
            float yaw = playerTrans.LocalEulerAngles.Y;
            if (yaw >= BODY_SNAP_YAW)
                playerTrans.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        OnUpRotateCrown();
    }

    /// <summary>Per-physics-step work: the floor ray, and the extra gravity while airborne.</summary>
    public virtual void OnFixedUpdate(float deltaTime)
    {
        m_IsDrop = IsOnTheFloor();
        if (!m_IsStoped && m_IsDrop) HandleAdvancedGravity();
    }

    /// <summary>The current run speed: the dash speed while a dash runs, else the base speed.</summary>
    public virtual void SetSpeed() => m_MoveSpeed = m_IsDash ? dashSpeed : speedDefaut;

    public virtual void OnOutFloor() => rigidbody.Velocity = Vector3.Zero;

    /// <summary>Moves the root to the stage's revive point nearest in z.</summary>
    public virtual void OnRespawn()
    {
        var stage = GameRecord.stageManager;
        if (stage == null) return;
        rigidbody.Position = stage.GetRevivePos(trans.Position);
    }

    /// <summary>Resets the racer and returns it to its template's pool.</summary>
    public virtual void OnPlayerDestroy()
    {
        OnResetAll();
        PrefabHelper.Destroy(obj);
    }

    /// <summary>Reaction to entering a trigger: dash pad, trampoline, finish line (first match wins).</summary>
    public virtual void OnHandleTrigerEnter(Collider other)
    {
        string tag = other.Tag;
        if (tag == GamePlayTag.DASH)
        {
            if (!ReferenceEquals(other, m_CurrentDashEnterCollier))
            {
                m_CurrentDashEnterCollier = other;
                SetDash();
                if (isMainPlayer)
                {
                    AudioSystem.Play(AudioSystem.DASH);
                    m_PlayerEffect.effectDashFlash?.Play();
                }
            }
        }
        else if (tag == GamePlayTag.TRAMPOLINE)
        {
            m_IsJump = true;
            m_IsThrown = true;
            m_ThrowTime = FixedNow();
            if (isMainPlayer) AudioSystem.Play(AudioSystem.TRAMPOLINE);
            rigidbody.AddForce(TRAMPOLINE_FORCE * Vector3.Normalize(Vector3.UnitZ + 2f * Vector3.UnitY), ForceMode.VelocityChange);
            Vector3 v = rigidbody.Velocity;
            if (v.Length() > TRAMPOLINE_MAX_SPEED) rigidbody.Velocity = Vector3.Normalize(v) * TRAMPOLINE_MAX_SPEED;
        }
        else if (tag == GamePlayTag.FINISH)
        {
            EventController.RaiseEvent(EventList.GamePlay.GAME_OVER, new EventParam(this, isMainPlayer ? s_True : s_False));
        }
    }

    /// <summary>The ragdoll lost its balance: the racer goes down where it was hit.</summary>
    public virtual void OnPlayerFall()
    {
        if (isMainPlayer)
        {
            float strength = FallStrength(ragdollBalance.KnockOutPinWeight);
            System.Runtime.CompilerServices.Unsafe.Unbox<float>(m_FallStrength) = strength;
            EventController.RaiseEvent(EventList.GamePlay.GAME_MAIN_PLAYER_FALL, new EventParam(this, m_FallStrength));
            AudioSystem.Play(AudioSystem.KNOCK_DOWN, 0.6f + 0.4f * strength);
        }
        SetRuning(0f);
        ragdollBalance.CollisionLayers = m_LayerMaskNothing;
        isFall = true;
        m_TimeCountCantCollision = 0f;
        rigidbody.Constraints = RigidbodyConstraints.FreezeRotation;
        rigidbody.IsKinematic = true;
        rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>The ragdoll stood up: the root moves under the body and the grace period begins.</summary>
    public virtual void OnRegainBlance()
    {
        if (m_IsStoped)
        {
            OnGameOver(false, 0);
            return;
        }
        Vector3 bodyPos = playerTrans.Position;
        float bodyYaw = playerTrans.LocalEulerAngles.Y;
        Vector3 rootPos = trans.Position;
        playerTrans.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        rigidbody.Position = new Vector3(bodyPos.X, rootPos.Y, bodyPos.Z);
        rigidbody.Rotation = QuaternionX.Euler(0f, bodyYaw, 0f);
        isFall = false;
        m_IsCanCollision = false;
        rigidbody.IsKinematic = false;
    }

    // ---- Non-virtual operations ----

    /// <summary>The strength of a fall for haptics: the knock-out pin weight's size, within 0.5..2.5.</summary>
    public static float FallStrength(float pinWeight) => MathX.Clamp(MathF.Abs(pinWeight), FALL_STRENGTH_MIN, FALL_STRENGTH_MAX);

    /// <summary>The four talents the spawner gives the racer before <see cref="OnInit"/>.</summary>
    public void OnUpdateTalent(float speedDefaut, float dashSpeed, float dashTime, float recoveryRatio)
    {
        this.speedDefaut = speedDefaut;
        this.dashSpeed = dashSpeed;
        this.dashTime = dashTime;
        this.recoveryRatio = recoveryRatio;
    }

    /// <summary>The in-race speed-up: base and dash speed times 1.5.</summary>
    public void SpeedUp()
    {
        speedDefaut *= SPEED_UP_RATIO;
        dashSpeed *= SPEED_UP_RATIO;
        SetSpeed();
    }

    /// <summary>Starts a dash, or restarts its timer when one runs.</summary>
    public void SetDash()
    {
        m_PlayerEffect.effectRun.Play();
        m_IsDash = true;
        m_TimeCountDash = 0f;
        SetSpeed();
    }

    /// <summary>Sets the animator's run speed when it changes.</summary>
    public void SetRuning(float speed)
    {
        if (animator.GetFloat(RunSpeed) != speed) animator.SetFloat(RunSpeed, speed);
    }

    /// <summary>While moving the racer may turn about the vertical axis; otherwise every rotation is frozen.</summary>
    public void SetFreeze(bool isMoving) =>
        rigidbody.Constraints = isMoving
            ? RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ
            : RigidbodyConstraints.FreezeRotation;

    /// <summary>True when the short ray straight down from the body model hits no floor: the racer is airborne.</summary>
    public bool IsOnTheFloor() =>
        !Physics.Raycast(playerTrans.Position, -Vector3.UnitY, FLOOR_RAY_LENGTH, m_LayerMaskGround);

    /// <summary>Pulls an airborne racer down (not during a trampoline jump); rotation stays frozen in the air.</summary>
    public void HandleAdvancedGravity()
    {
        SetFreeze(false);
        if (m_IsJump) return;
        Vector3 v = rigidbody.Velocity;
        Vector3 dir = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
        rigidbody.AddForce(ADVANCED_GRAVITY * (dir - Vector3.UnitY), ForceMode.Force);
    }

    /// <summary>
    /// Dresses the racer: bracelets here, head and body through the skin holder. A victory dance put on before the
    /// race (in the shop) is danced at once, so the player sees it.
    /// </summary>
    public void SetSkin(SkinType skinType, int skinIndex)
    {
        if (skinType == SkinType.Bracelet)
        {
            braceletType = skinIndex;
            SetArmTrail(skinIndex);
        }
        else if (skinType == SkinType.AnimVictory)
        {
            if (GameRecord.gameState == GameState.Prepare && animator != null)
            {
                animator.SetInteger(Stance, skinIndex);
                animator.SetTrigger(Dance);
            }
        }
        else m_PlayerSkin?.SetSkin(skinType, skinIndex);
    }

    /// <summary>Shows the bracelet design <paramref name="index"/> on both arms when bracelets are on.</summary>
    public void SetArmTrail(int index)
    {
        bool show = GameRecord.isHaveBracelet;
        for (int i = 0; i < m_Bracelet.Length; i++)
        {
            var holder = m_Bracelet[i];
            holder.GameObject.SetActive(show);
            if (!show) continue;
            for (int c = 0; c < holder.ChildCount; c++) holder.GetChild(c).GameObject.SetActive(c == index);
        }
    }

    public void SetActiveCrown(bool active) => m_Crown.SetActive(active);

    /// <summary>Turns a shown crown 2 degrees about its own forward axis (per call, not per second).</summary>
    public void OnUpRotateCrown()
    {
        if (GameRecord.isHaveLeaderCrown && m_Crown.ActiveSelf)
            m_Crown.Transform.Rotate(Vector3.UnitZ, CROWN_TURN_STEP);
    }

    /// <summary>Clears the end-of-race triggers and puts the run, stance and get-up parameters back.</summary>
    public void OnResetAnim()
    {
        animator.ResetTrigger(Win);
        animator.ResetTrigger(Lose);
        animator.ResetTrigger(Dance);
        animator.SetFloat(RunSpeed, 0f);
        animator.SetInteger(Stance, 0);
        animator.SetFloat(SpeedRagdoll, recoveryRatio);
    }

    public void OnStandUp() => m_IsImmortal = true;

    // ---- Engine contact callbacks ----

    public void OnTriggerEnter(Collider other) => OnHandleTrigerEnter(other);

    public void OnTriggerExit(Collider other)
    {
        string tag = other.Tag;
        if (tag == GamePlayTag.DOOR)
        {
            // A pass check switched off around the racer (its stage put away for the next level) is not a passage.
            if (other.IsActiveAndEnabled && other.Transform.Position.Z < trans.Position.Z)
                EventController.RaiseEvent(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, new EventParam(this, other as BoxCollider));
        }
        else if (tag == GamePlayTag.DASHDOWN)
        {
            // Leaving a down-dash pad has no effect.
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Layer == m_GroundLayer)
        {
            m_IsJump = false;
            if (m_IsThrown && FixedNow() - m_ThrowTime >= MIN_THROW_SECONDS) OnLandFromThrow();
            if (GameRecord.gameState == GameState.Prepare) SetArmTrail(braceletType);
        }
        else if (other.Tag == GamePlayTag.Water)
        {
            OnFallOut();
        }
    }

    private static double FixedNow() => EngineRuntime.Current?.FixedTime ?? 0.0;

    /// <summary>Down again after a trampoline throw: the player's racer raises a puff of dust where it lands.</summary>
    public void OnLandFromThrow()
    {
        m_IsThrown = false;
        if (isMainPlayer) m_PlayerEffect.effectLand?.Play();
    }

    /// <summary>Out of the race by a fall (into water, or off the course): the player's racer loses, a computer racer stops alone.</summary>
    public void OnFallOut()
    {
        if (isMainPlayer) EventController.RaiseEvent(EventList.GamePlay.GAME_OVER, new EventParam(this, s_False));
        else OnGameOver(false, 0);
    }

    public void OnCollisionStay(Collision collision)
    {
        if (collision.GameObject.Layer == m_GroundLayer) m_IsJump = false;
    }

    public void OnCollisionExit(Collision collision) { }
}
