using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons applied over one fixed step (mass matters).</summary>
    Force,
    /// <summary>An acceleration applied over one fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>An impulse in N·s applied at once (mass matters).</summary>
    Impulse,
    /// <summary>A change of velocity applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under physics: dynamic (moved by the simulation, the transform follows after each step) or kinematic
/// (follows its transform, or <see cref="MovePosition"/>, by velocity, so it pushes dynamic bodies). Colliders on the
/// object and its children without a nearer rigid body move with it. Angular velocities are in degrees per second.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    internal PhysicsBody? Body;
    /// <summary>The Jitter body kept, out of the simulation, while the component is switched off.</summary>
    internal PhysicsBody? ParkedBody;
    internal bool DirtyQueued;

    private float m_Mass = 1f;
    private bool m_UseGravity = true;
    private bool m_IsKinematic;
    private RigidbodyConstraints m_Constraints;
    private float m_Drag;
    private float m_AngularDrag = 0.05f;
    private bool m_CanSleep = true;
    private bool m_Ccd;
    private Vector3 m_Velocity;
    private Vector3 m_AngularVelocity;

    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    internal readonly List<ICollisionListener> Listeners = new();

    /// <summary>Mass in kilograms (positive).</summary>
    [System.ComponentModel.DataAnnotations.Range(1e-6, 1e9)]
    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            m_Mass = value;
            if (Body != null) PhysicsWorld.ApplyMass(Body);
        }
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set { m_UseGravity = value; if (Body != null) Body.Jb.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved by code, not by forces; switching either way clears its velocities.</summary>
    public bool IsKinematic
    {
        get => m_IsKinematic;
        set
        {
            if (m_IsKinematic == value) return;
            m_IsKinematic = value;
            m_Velocity = m_AngularVelocity = Vector3.Zero;
            HasMoveTarget = false;
            if (Body == null) return;
            var jb = Body.Jb;
            var to = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (PhysicsWorld.Existing is { } world) world.SetMotionType(jb, to);
            else jb.MotionType = to;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.SetActivationState(true);
            Body.SyncWrittenPose();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => m_Constraints;
        set { m_Constraints = value; if (Body != null) Body.Jb.AllowedMotion = AllowedMotion(value); }
    }

    /// <summary>Linear drag per second (0 = none): each step keeps 1 / (1 + drag · dt) of the velocity.</summary>
    public float Drag { get => m_Drag; set { m_Drag = MathF.Max(0f, value); ApplyDamping(); } }

    /// <summary>Angular drag per second, read as <see cref="Drag"/>.</summary>
    public float AngularDrag { get => m_AngularDrag; set { m_AngularDrag = MathF.Max(0f, value); ApplyDamping(); } }

    /// <summary>When false the body never falls asleep (racers).</summary>
    public bool CanSleep
    {
        get => m_CanSleep;
        set { m_CanSleep = value; if (Body != null) Body.Jb.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue; }
    }

    /// <summary>Continuous collision detection for fast small bodies (cannon balls).</summary>
    public bool ContinuousCollision
    {
        get => m_Ccd;
        set { m_Ccd = value; if (Body != null) Body.Jb.EnableCcd = value; }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Jb.Velocity.ToV() : m_Velocity;
        set
        {
            m_Velocity = value;
            if (Body != null && !m_IsKinematic) Body.Jb.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in degrees per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Jb.AngularVelocity.ToV() * PhysicsMath.Rad2Deg : m_AngularVelocity;
        set
        {
            m_AngularVelocity = value;
            if (Body != null && !m_IsKinematic) Body.Jb.AngularVelocity = (value * PhysicsMath.Deg2Rad).ToJ();
        }
    }

    /// <summary>The body's world position (its transform's, before the body joins the world).</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Jb.Position.ToV() : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body != null) { Body.Jb.Position = value.ToJ(); Body.SyncWrittenPose(); }
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? Body.Jb.Orientation.ToQ() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body != null) { Body.Jb.Orientation = Quaternion.Normalize(value).ToJ(); Body.SyncWrittenPose(); }
        }
    }

    /// <summary>True while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body != null && !Body.Jb.IsActive;

    public void WakeUp() => Body?.Jb.SetActivationState(true);
    public void Sleep() => Body?.Jb.SetActivationState(false);

    /// <summary>Kinematic: moves to the position during the next step, pushing what is in the way. Dynamic: teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!m_IsKinematic) { Position = position; return; }
        if (!HasMoveTarget) MoveTargetRotation = Rotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Kinematic: turns to the rotation during the next step. Dynamic: sets it at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!m_IsKinematic) { Rotation = rotation; return; }
        if (!HasMoveTarget) MoveTargetPosition = Position;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    /// <summary>Adds a force, acceleration, impulse or velocity change to a dynamic body; kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic) return;
        Vector3 dv = VelocityDelta(force, mode);
        if (Body != null) { Body.Jb.Velocity += dv.ToJ(); Body.Jb.SetActivationState(true); }
        else m_Velocity += dv;
    }

    /// <summary>As <see cref="AddForce"/>, applied at a world point, so it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic) return;
        if (Body == null) { AddForce(force, mode); return; }
        Vector3 impulse = VelocityDelta(force, mode) * m_Mass;
        Body.Jb.ApplyImpulse(impulse.ToJ(), position.ToJ(), true);
    }

    /// <summary>Adds a torque (N·m for Force/Impulse; for Acceleration/VelocityChange a vector in degrees per second (per second)).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic || Body == null) return;
        float dt = EngineRuntime.Current?.FixedDeltaTime ?? 0.02f;
        JVector dw;
        switch (mode)
        {
            case ForceMode.Acceleration: dw = (torque * (dt * PhysicsMath.Deg2Rad)).ToJ(); break;
            case ForceMode.VelocityChange: dw = (torque * PhysicsMath.Deg2Rad).ToJ(); break;
            default:
                JVector t = (mode == ForceMode.Force ? torque * dt : torque).ToJ();
                dw = JVector.Transform(t, Body.Jb.Data.InverseInertiaWorld);
                break;
        }
        Body.Jb.AngularVelocity += dw;
        Body.Jb.SetActivationState(true);
    }

    /// <summary>Adds a listener that hears about the collisions of every collider moving with this body.</summary>
    public void AddCollisionListener(ICollisionListener listener)
    {
        if (!Listeners.Contains(listener)) Listeners.Add(listener);
    }

    public void RemoveCollisionListener(ICollisionListener listener) => Listeners.Remove(listener);

    private Vector3 VelocityDelta(Vector3 v, ForceMode mode)
    {
        float dt = EngineRuntime.Current?.FixedDeltaTime ?? 0.02f;
        return mode switch
        {
            ForceMode.Force => v * (dt / m_Mass),
            ForceMode.Acceleration => v * dt,
            ForceMode.Impulse => v / m_Mass,
            _ => v,
        };
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        MotionAxes m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal void ApplyDamping()
    {
        if (Body == null) return;
        float dt = EngineRuntime.Current?.FixedDeltaTime ?? 0.02f;
        Body.Jb.Damping = (Factor(m_Drag, dt), Factor(m_AngularDrag, dt));
        static float Factor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);
    }

    /// <summary>Pushes every setting onto a freshly made Jitter body.</summary>
    internal void ApplyAll()
    {
        var jb = Body!.Jb;
        jb.MotionType = m_IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = m_UseGravity;
        jb.AllowedMotion = AllowedMotion(m_Constraints);
        jb.DeactivationTime = m_CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        jb.EnableCcd = m_Ccd;
        ApplyDamping();
        if (!m_IsKinematic)
        {
            jb.Velocity = m_Velocity.ToJ();
            jb.AngularVelocity = (m_AngularVelocity * PhysicsMath.Deg2Rad).ToJ();
        }
    }

    /// <summary>Keeps the last velocities when the body leaves the world, so re-enabling resumes them.</summary>
    internal void CaptureState()
    {
        if (Body == null) return;
        m_Velocity = Body.Jb.Velocity.ToV();
        m_AngularVelocity = Body.Jb.AngularVelocity.ToV() * PhysicsMath.Rad2Deg;
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.MarkDirty(this);
    protected internal override void OnDisable() => PhysicsWorld.Existing?.MarkDirty(this);
    protected internal override void OnDestroy() => PhysicsWorld.Existing?.MarkDirty(this);
}
