using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>
/// Drives a <see cref="RagdollRunner"/> the way a racer treats its ragdoll: the root stops and turns
/// kinematic while the body is down, moves to where the body got up, and ignores obstacles for a grace period.
/// Subclasses decide how the runner runs. Used by demos and benchmarks; the game's racers have their own rules.
/// </summary>
public abstract class RagdollRunnerBehaviour : Behaviour
{
    protected static readonly int RunSpeedId = Animator.StringToHash(HumanoidAnimations.RunSpeed);

    public Rigidbody Body = null!;
    public RagdollBalance Balance = null!;
    public Transform Model = null!;
    public Animator Animator = null!;
    /// <summary>The layers that can knock the runner over once its grace period has ended.</summary>
    public int ObstacleMask;
    public float Speed = 3f;
    public float GraceSeconds = 2.5f;

    public bool IsDown { get; private set; }
    public int Falls { get; private set; }
    public int Regains { get; private set; }

    private float m_Grace;

    /// <summary>Adds the behaviour to the runner's root and wires the ragdoll's balance notifications to it.</summary>
    public static T Attach<T>(in RagdollRunner runner, int obstacleMask) where T : RagdollRunnerBehaviour, new()
    {
        var b = runner.Root.AddComponent<T>();
        b.Body = runner.Body;
        b.Balance = runner.Balance;
        b.Model = runner.Model;
        b.Animator = runner.Animator!;
        b.ObstacleMask = obstacleMask;
        runner.Balance.OnLoseBalance.AddListener(b.OnPlayerFall);
        runner.Balance.OnRegainBalance.AddListener(b.OnRegainBlance);
        return b;
    }

    protected internal sealed override void FixedUpdate()
    {
        if (IsDown) return;
        if (m_Grace > 0f && (m_Grace -= GameTime.FixedDeltaTime) <= 0f) Balance.CollisionLayers = ObstacleMask;
        Run();
    }

    /// <summary>One fixed step of running while the runner is up.</summary>
    protected abstract void Run();

    /// <summary>Called once the root has stopped for a fall.</summary>
    protected virtual void OnFell() { }

    public void OnPlayerFall()
    {
        Falls++;
        IsDown = true;
        Balance.CollisionLayers = 0;
        Body.IsKinematic = true;
        Animator.SetFloat(RunSpeedId, 0f);
        OnFell();
    }

    public void OnRegainBlance()
    {
        Regains++;
        Vector3 p = Model.Position;
        float yaw = Model.LocalEulerAngles.Y;
        Model.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Body.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        Body.Rotation = QuaternionX.Euler(0f, yaw, 0f);
        Body.IsKinematic = false;
        IsDown = false;
        m_Grace = GraceSeconds;
    }
}
