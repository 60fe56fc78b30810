using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Racers;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// The player's racer: runs only while the finger is down, away from the steering target that swipes move
/// (see <see cref="SwipeSteering"/>), and collects the coins and keys it touches.
/// </summary>
public class MainPlayer : BasePlayer, IMainRacerInput
{
    public const float RUN_ANIM = 1f;
    public const float DASH_ANIM = 1.5f;

    /// <summary>The unit direction of travel last computed while the finger was down; zero until the first touch.</summary>
    public Vector3 moveDirect;
    /// <summary>The steering target point, written by the steering input.</summary>
    public Vector3 targetPos;
    /// <summary>The finger is down; written by the steering input every frame.</summary>
    public bool isClickDown;
    public int m_PlayerLayer = -1;

    public bool IsClickDown { get => isClickDown; set => isClickDown = value; }
    public Vector3 TargetPos { get => targetPos; set => targetPos = value; }

    public override void OnInit()
    {
        base.OnInit();
        isClickDown = false;
        moveDirect = Vector3.Zero;
        m_PlayerLayer = Layers.NameToLayer("Reward");
        m_Game = Pool.Get<Game>();
    }

    /// <summary>Movement, every physics step of the race.</summary>
    public override void OnFixedUpdate(float deltaTime)
    {
        base.OnFixedUpdate(deltaTime);
        if (isFall || m_IsDrop || m_IsStoped || m_IsJump) return;

        SetRuning(isClickDown ? (m_IsDash ? DASH_ANIM : RUN_ANIM) : 0f);
        SetFreeze(isClickDown);
        if (isClickDown)
        {
            Vector3 away = trans.Position - targetPos;
            moveDirect = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.Zero;
            rigidbody.AddForce(moveDirect * m_MoveSpeed, ForceMode.VelocityChange);
            Vector3 v = rigidbody.Velocity;
            if (v.Length() > m_MoveSpeed) rigidbody.Velocity = v.LengthSquared() > 0f ? Vector3.Normalize(v) * m_MoveSpeed : Vector3.Zero;
        }
        else
        {
            rigidbody.Velocity = Vector3.Zero;
        }
        rigidbody.Rotation = QuaternionX.LookRotation(moveDirect, Vector3.UnitY);
    }

    /// <summary>The base reaction, then coins and keys on the reward layer.</summary>
    public override void OnHandleTrigerEnter(Collider other)
    {
        base.OnHandleTrigerEnter(other);
        if (other.GameObject.Layer != m_PlayerLayer) return;
        var reward = other.GameObject.GetComponent<BaseReward>();
        if (reward == null)
        {
            Log.Error($"\"{other.GameObject}\" is on the Reward layer but carries no reward");
            return;
        }
        if (!reward.isCollision)
        {
            string tag = other.Tag;
            if (tag == GamePlayTag.COIN)
            {
                EventController.RaiseEvent(EventList.GamePlay.GAME_COLLECT_COIN, EventParam.Empty);
                UI.CoinPops.Current?.Show(other.Transform.Position);
                AudioSystem.Play(AudioSystem.COIN);
            }
            else if (tag == GamePlayTag.KEY) EventController.RaiseEvent(EventList.GamePlay.GAME_ADD_KEY, EventParam.Empty);
        }
        reward.OnCollision();
    }
}
