using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Racers;

/// <summary>
/// A racer moved by a script of its own instead of the player's finger or a navigation agent, for the demos, the
/// benchmarks and tests: an instance of the base racer template with the racer's rules (fall, get-up, grace period, extra
/// gravity, trampolines) run every frame and physics step as a race runs them. <see cref="Run"/> moves it while it is up.
/// </summary>
public class ScriptedRacer : BasePlayer
{
    /// <summary>The run speed (units per second); a dash doubles it.</summary>
    public float Speed = 3f;
    public int Falls { get; private set; }
    public int Regains { get; private set; }
    public bool IsDown => isFall;

    /// <summary>The base racer template (body, body model, crown and the racer wired to them) a scripted racer is made of.</summary>
    public const string TEMPLATE = "racers/Player";

    /// <summary>
    /// An instance of <paramref name="template"/> (the base racer template, <see cref="TEMPLATE"/>) with its racer made
    /// as a <typeparamref name="T"/>, named <paramref name="name"/>, standing at <paramref name="feet"/> on
    /// <paramref name="layer"/>, knocked over by <paramref name="obstacleMask"/> and standing on
    /// <paramref name="groundMask"/>. It starts running at its first frame.
    /// </summary>
    public static T Spawn<T>(ContentTemplate template, string name, Vector3 feet, int layer, int obstacleMask, int groundMask) where T : ScriptedRacer, new()
    {
        var root = template.Variant(typeof(BasePlayer), typeof(T)).Instantiate();
        root.Name = name;
        root.Layer = layer;
        root.Transform.Position = feet;
        var racer = root.GetComponent<T>()!;
        racer.id = root.InstanceId;
        racer.m_LayerMaskObstacle = obstacleMask;
        racer.m_LayerMaskNothing = 0;
        racer.m_LayerMaskGround = groundMask;
        return racer;
    }

    protected override void Start()
    {
        OnUpdateTalent(Speed, Speed * 2f, 3f, 1f);
        posZTarget = Transform.Position.Z + 1000f;
        OnInit();
        OnStart(Transform.Position + new Vector3(0f, 0f, 1000f));
    }

    protected override void Update() => OnUpdate(GameTime.DeltaTime);

    protected override void FixedUpdate()
    {
        OnFixedUpdate(GameTime.FixedDeltaTime);
        if (!isFall && !m_IsStoped) Run();
    }

    /// <summary>One physics step of running while the racer is up; the base stands still.</summary>
    protected virtual void Run() { }

    /// <summary>Called once the racer has gone down (its root already stopped).</summary>
    protected virtual void OnFell() { }

    public override void OnPlayerFall()
    {
        base.OnPlayerFall();
        Falls++;
        OnFell();
    }

    public override void OnRegainBlance()
    {
        base.OnRegainBlance();
        Regains++;
    }
}
