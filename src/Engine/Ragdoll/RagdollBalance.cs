using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>
/// Decides when a ragdoll loses balance. It hears the collisions of the racer's root body; a hit from a collider on a
/// layer of <see cref="CollisionLayers"/>, closing faster than <see cref="CollisionThreshold"/>, lowers the pin weight of
/// the part nearest the contact. When that part's pin weight times its group and part factors falls to
/// <see cref="PinWeightThreshold"/> or below, the product is recorded as <see cref="KnockOutPinWeight"/>, the ragdoll goes
/// limp with the hit, and the lost-balance notification runs; the regained-balance one runs when the get-up has ended.
/// </summary>
public sealed class RagdollBalance : Behaviour, ICollisionListener
{
    private Rigidbody? m_ListeningTo;
    private bool m_TargetsBound;

    /// <summary>Layers whose colliders can knock the ragdoll over (a mask, bit i for layer i). None by default.</summary>
    public int CollisionLayers { get; set; }

    /// <summary>Hits closing slower than this (m/s, along the contact normal) are ignored.</summary>
    public float CollisionThreshold { get; set; } = 1f;

    /// <summary>A hit closing at this speed (m/s) takes a part's whole pin weight; slower hits take a share.</summary>
    public float UnpinSpeed { get; set; } = 4f;

    /// <summary>Balance is lost when a struck part's weighted pin weight falls to this value or below.</summary>
    public float PinWeightThreshold { get; set; } = 0.6f;

    /// <summary>Pin weight regained per second by a struck part while balanced.</summary>
    public float PinRecoveryRate { get; set; } = 1.5f;

    /// <summary>Share of the hit speed given to the limp parts along the hit direction.</summary>
    public float KnockVelocityScale { get; set; } = 1f;

    /// <summary>Upward speed (m/s) given to the limp parts, so a hit throws rather than slides.</summary>
    public float KnockLift { get; set; } = 1.5f;

    /// <summary>Topple rate (degrees/s) given to the limp parts about the axis across the hit.</summary>
    public float KnockSpin { get; set; } = 180f;

    public float SpinePinFactor { get; set; } = 1f;
    public float HeadPinFactor { get; set; } = 1f;
    public float ArmPinFactor { get; set; } = 1.5f;
    public float LegPinFactor { get; set; } = 0.9f;

    /// <summary>The weighted pin weight recorded when balance was last lost: never negative, at most the threshold.</summary>
    public float KnockOutPinWeight { get; private set; }

    /// <summary>The part whose hit caused the last loss of balance, or -1.</summary>
    public int KnockOutPart { get; private set; } = -1;

    /// <summary>Listeners of the lost-balance notification a template wires (read when the component starts).</summary>
    public List<RagdollEventTarget> LoseBalanceTargets { get; set; } = new();

    /// <summary>Listeners of the regained-balance notification a template wires (read when the component starts).</summary>
    public List<RagdollEventTarget> RegainBalanceTargets { get; set; } = new();

    /// <summary>The lost-balance notification: the wired targets, plus any listener code adds.</summary>
    public EngineEvent OnLoseBalance { get; } = new();

    /// <summary>The regained-balance notification: the wired targets, plus any listener code adds.</summary>
    public EngineEvent OnRegainBalance { get; } = new();

    /// <summary>Raised after <see cref="OnLoseBalance"/>.</summary>
    public event Action? LostBalance;

    /// <summary>Raised after <see cref="OnRegainBalance"/>.</summary>
    public event Action? RegainedBalance;

    public RagdollController? Controller => GetComponent<RagdollController>();

    public float GetGroupPinFactor(RagdollPartGroup group) => group switch
    {
        RagdollPartGroup.Spine => SpinePinFactor,
        RagdollPartGroup.Head => HeadPinFactor,
        RagdollPartGroup.Arm => ArmPinFactor,
        _ => LegPinFactor,
    };

    protected internal override void OnEnable()
    {
        var root = Controller?.Root ?? GetComponentInParent<Rigidbody>();
        if (root == null)
        {
            Log.Warning($"Ragdoll balance on {Transform.GetPath()}: no rigid body on the object or its parents, so nothing can unbalance it.");
            return;
        }
        root.AddCollisionListener(this);
        m_ListeningTo = root;
    }

    protected internal override void OnDisable()
    {
        m_ListeningTo?.RemoveCollisionListener(this);
        m_ListeningTo = null;
    }

    protected internal override void Start() => BindTargets();

    private void BindTargets()
    {
        if (m_TargetsBound) return;
        m_TargetsBound = true;
        Bind(LoseBalanceTargets, OnLoseBalance, "lost-balance");
        Bind(RegainBalanceTargets, OnRegainBalance, "regained-balance");
    }

    private void Bind(List<RagdollEventTarget> targets, EngineEvent evt, string what)
    {
        foreach (var t in targets)
        {
            string? error = t.BindTo(evt, Transform);
            if (error != null) Log.Error($"Ragdoll balance on {Transform.GetPath()}: {what} target {t}: {error}.");
        }
    }

    protected internal override void FixedUpdate()
    {
        var c = Controller;
        if (c != null && c.IsBuilt && c.State == RagdollState.Balanced) c.RecoverPins(PinRecoveryRate, GameTime.FixedDeltaTime);
    }

    public void OnCollisionEnter(Collision collision) => Judge(collision);
    public void OnCollisionStay(Collision collision) => Judge(collision);
    public void OnCollisionExit(Collision collision) { }

    private void Judge(Collision collision)
    {
        if (!IsActiveAndEnabled) return;
        var ctl = Controller;
        if (ctl == null || !ctl.IsBuilt || ctl.Mode != RagdollMode.Active || ctl.State != RagdollState.Balanced) return;
        if ((CollisionLayers & (1 << collision.Collider.Layer)) == 0) return;

        Vector3 rel = collision.RelativeVelocity;
        Vector3 normal, point;
        if (collision.ContactCount > 0)
        {
            var cp = collision.GetContact(0);
            normal = cp.Normal;
            point = cp.Point;
        }
        else
        {
            normal = VectorX.NormalizedOrZero(rel);
            point = collision.ThisCollider.Transform.Position;
        }
        float closing = Vector3.Dot(rel, normal);
        if (!(closing >= CollisionThreshold)) return;
        Hit(ctl, ctl.NearestPart(point), closing, normal);
    }

    /// <summary>Applies a hit of <paramref name="speed"/> (m/s) along <paramref name="direction"/> to one part.</summary>
    private void Hit(RagdollController ctl, int partIndex, float speed, Vector3 direction)
    {
        var part = ctl.Parts[partIndex];
        float loss = UnpinSpeed > 0f ? speed / UnpinSpeed : 1f;
        part.PinWeight = MathF.Max(0f, part.PinWeight - loss);
        float weighted = part.PinWeight * GetGroupPinFactor(ctl.GetPartGroup(partIndex)) * ctl.GetPartPinFactor(partIndex);
        if (weighted > PinWeightThreshold) return;

        KnockOutPinWeight = MathF.Max(0f, weighted);
        KnockOutPart = partIndex;
        Vector3 flat = new(direction.X, 0f, direction.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        Vector3 velocity = (flat.LengthSquared() > 0f ? flat : direction) * (speed * KnockVelocityScale) + new Vector3(0, KnockLift, 0);
        Vector3 spin = Vector3.Cross(Vector3.UnitY, flat) * KnockSpin;
        ctl.GoLimp(partIndex, velocity, spin);
        RaiseLost();
    }

    private void RaiseLost()
    {
        BindTargets();
        OnLoseBalance.Invoke();
        try { LostBalance?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void RaiseRegained()
    {
        BindTargets();
        OnRegainBalance.Invoke();
        try { RegainedBalance?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
