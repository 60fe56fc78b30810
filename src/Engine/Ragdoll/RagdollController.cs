using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>The master switch of a ragdoll: active (follows the pose and can be knocked over) or disabled.</summary>
public enum RagdollMode { Active, Disabled }

/// <summary>Where a ragdoll is in its fall: balanced (animated), unbalanced (limp, simulated) or getting up.</summary>
public enum RagdollState { Balanced, Unbalanced, GettingUp }

/// <summary>
/// A physics ragdoll of Jitter bodies joined by ball sockets with cone and twist limits and by hinges, laid out by
/// <see cref="Layout"/> (the racer's: pelvis, torso, head, upper and lower arms and legs) on the bones under its object
/// (the body model), in the rest pose those bones had when the model was made. While balanced the parts follow the animated bones kinematically and touch nothing, so the racer's root body
/// is undisturbed; when its <see cref="RagdollBalance"/> decides balance is lost, the parts go limp and tumble with the
/// hit, the body model follows the pelvis, and once every part has settled the model blends into the get-up animation,
/// whose end reports regained balance.
/// </summary>
public sealed class RagdollController : Behaviour, IContentChecked
{
    private RagdollPartDef[]? m_Defs;

    private RagdollMode m_Mode = RagdollMode.Active;
    private RagdollPart[] m_Parts = [];
    /// <summary>Each part bone's pose as the body model was built (its rest pose): local, and its position in the model's frame.</summary>
    private (Vector3 Position, Quaternion Rotation)[] m_RestLocal = [];
    private Vector3[] m_RestModel = [];
    private ShapeInfo? m_Info;
    private PhysicsWorld? m_World;
    private readonly List<Collider> m_RootColliders = new();
    private bool m_RootCollidersOff;
    private bool m_BuildFailed;
    private int m_GetUpStateHash, m_GetUpBackStateHash;
    private string m_PlayingGetUp = "";
    private int m_SpeedParamHash;

    private float m_StateTime;
    private float m_CalmTime;
    private float m_GetUpProgress;
    private int m_GetUpFrames;

    /// <summary>Active: follows the pose and can lose balance. Disabled: parked; a fall in progress ends at once, with no notification.</summary>
    public RagdollMode Mode
    {
        get => m_Mode;
        set
        {
            if (m_Mode == value) return;
            m_Mode = value;
            if (!m_Built) return;
            if (value == RagdollMode.Disabled) { ResetToBalanced(); ParkParts(); }
            else SnapPartsToBones();
        }
    }

    /// <summary>
    /// The parts, parents first (the root part, the pelvis, first; the torso second), each hung on a bone below this
    /// object; content lays them out. Read when the ragdoll is built; a layout that does not hold together leaves the
    /// ragdoll off with an error in the log.
    /// </summary>
    public List<RagdollPartLayout> Layout { get; set; } = new();

    private RagdollPartDef[] Defs => m_Defs ??= CompileParts();

    private RagdollPartDef[] CompileParts()
    {
        var defs = RagdollParts.Compile(Layout, out string problem, out _);
        if (defs != null) return defs;
        Log.Error($"Ragdoll on {Transform.GetPath()}: {problem}; the ragdoll stays off.");
        m_BuildFailed = true;
        return [];
    }

    /// <summary>
    /// The layout is checked when content is loaded: it holds together (as the ragdoll needs it when built) and every
    /// part's bone is an object below the ragdoll's object in the file that declares it.
    /// </summary>
    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (RagdollParts.Compile(Layout, out string problem, out string field) == null)
            check.Error(nameof(Layout) + field, problem);
        for (int i = 0; i < Layout.Count; i++)
        {
            string bone = Layout[i].Bone;
            if (!string.IsNullOrEmpty(bone) && !check.HasObjectBelow(bone))
                check.Error($"{nameof(Layout)}[{i}].Bone", $"no object \"{bone}\" below the ragdoll's object for part {i} to follow");
        }
    }

    /// <summary>The racer's root body; found among the parents when left unset.</summary>
    public Rigidbody? Root { get; set; }

    /// <summary>The animator that poses the bones; the one on this object when left unset.</summary>
    public Animator? Animator { get; set; }

    public RagdollState State { get; private set; } = RagdollState.Balanced;
    public bool IsBalanced => State == RagdollState.Balanced;

    /// <summary>The balance behaviour on the same object, if any.</summary>
    public RagdollBalance? Balance => GetComponent<RagdollBalance>();

    // ---- Settings ----

    /// <summary>Scales every part's mass (about 24 kg in all at 1).</summary>
    public float MassScale { get; set; } = 1f;
    public float PartFriction { get; set; } = 0.6f;
    /// <summary>A part is calm below this speed (m/s) and <see cref="SettleAngularSpeed"/> (degrees/s).</summary>
    public float SettleSpeed { get; set; } = 0.35f;
    public float SettleAngularSpeed { get; set; } = 90f;
    /// <summary>Seconds every part must stay calm before the get-up starts.</summary>
    public float SettleTime { get; set; } = 0.3f;
    /// <summary>The shortest time (s) spent limp, so a fall always shows.</summary>
    public float MinUnbalancedTime { get; set; } = 1f;
    /// <summary>After this long limp (s) the get-up starts even if parts still move.</summary>
    public float MaxUnbalancedTime { get; set; } = 4f;
    /// <summary>Seconds (at get-up speed 1) to blend from the settled ragdoll into the get-up animation.</summary>
    public float GetUpBlendTime { get; set; } = 0.35f;
    /// <summary>A get-up that has not ended after this many seconds ends anyway.</summary>
    public float MaxGetUpTime { get; set; } = 8f;
    /// <summary>The animator state played to get up from lying face down (and from the back when there is no back state);
    /// the user names it (empty: no get-up animation, the body blends back into whatever the animator plays).</summary>
    public string GetUpState { get; set; } = "";
    /// <summary>The animator state played to get up from lying on the back; empty or missing: <see cref="GetUpState"/>.</summary>
    public string GetUpBackState { get; set; } = "";
    /// <summary>The animator float that sets the get-up speed (1 = normal); empty: speed 1.</summary>
    public string GetUpSpeedParameter { get; set; } = "";
    /// <summary>Height of the lying pelvis over the ground, used when no ground is found under it.</summary>
    public float LyingPelvisHeight { get; set; } = 0.13f;

    // ---- Read-outs ----

    public int PartCount => Defs.Length;
    public string GetPartBoneName(int index) => Defs[index].Bone;
    public RagdollPartGroup GetPartGroup(int index) => Defs[index].Group;
    /// <summary>The pin-weight factor of one part (its group's factor applies on top).</summary>
    public float GetPartPinFactor(int index) => Defs[index].PinFactor;

    /// <summary>World pose of a part's body (its shape centre).</summary>
    public void GetPartPose(int index, out Vector3 position, out Quaternion rotation)
    {
        if (!m_Built) { position = Transform.Position; rotation = Transform.Rotation; return; }
        var b = m_Parts[index].Body;
        position = b.Position.ToV();
        rotation = b.Orientation.ToQ();
    }

    public Vector3 GetPartVelocity(int index) => m_Built ? m_Parts[index].Body.Velocity.ToV() : Vector3.Zero;

    /// <summary>True while the part is simulated (limp) rather than following its bone.</summary>
    public bool IsPartSimulated(int index) => m_Built && m_Parts[index].Body.MotionType == MotionType.Dynamic;

    /// <summary>The current pin weight of a part: 1 when fully pinned, lowered by hits, recovering over time.</summary>
    public float GetPartPinWeight(int index) => m_Built ? m_Parts[index].PinWeight : 1f;

    /// <summary>Seconds spent in the current <see cref="State"/>.</summary>
    public float StateTime => m_StateTime;

    private bool m_Built => m_Parts.Length > 0;
    internal bool IsBuilt => m_Built;
    internal RagdollPart[] Parts => m_Parts;

    // ---- Lifecycle ----

    protected internal override void Awake()
    {
        Root ??= GetComponentInParent<Rigidbody>();
        Animator ??= GetComponent<Animator>();
        CaptureRestPose();
    }

    /// <summary>
    /// Reads the rest pose from the bones as the body model was made (before anything animates them): the ragdoll's
    /// parts and joints are laid out on it, and a get-up with nothing animating puts the bones back into it.
    /// </summary>
    private void CaptureRestPose()
    {
        if (m_RestModel.Length == Defs.Length && m_RestModel.Length > 0) return;
        var local = new (Vector3, Quaternion)[Defs.Length];
        var model = new Vector3[Defs.Length];
        for (int i = 0; i < Defs.Length; i++)
        {
            var bone = Transform.FindDeep(Defs[i].Bone);
            if (bone == null) return; // reported when the ragdoll is built
            local[i] = (bone.LocalPosition, bone.LocalRotation);
            // The bone's position in the model's frame, composed from the bone up to the model.
            Vector3 p = bone.LocalPosition;
            for (var t = bone.Parent; t != null && t != Transform; t = t.Parent)
                p = t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation);
            model[i] = p;
        }
        m_RestLocal = local;
        m_RestModel = model;
    }

    protected internal override void OnEnable()
    {
        Root ??= GetComponentInParent<Rigidbody>();
        Animator ??= GetComponent<Animator>();
        if (!m_Built) Build();
        m_RootColliders.Clear();
        Root?.GameObject.GetComponentsInChildren(m_RootColliders, includeInactive: true);
        // The ragdoll's own colliders never count (there are none under the model, but a template may add some).
        for (int i = m_RootColliders.Count - 1; i >= 0; i--)
            if (m_RootColliders[i].Transform.IsChildOf(Transform)) m_RootColliders.RemoveAt(i);
        State = RagdollState.Balanced;
        if (m_Mode == RagdollMode.Active) SnapPartsToBones();
        else ParkParts();
    }

    protected internal override void OnDisable()
    {
        if (!m_Built) return;
        ResetToBalanced();
        ParkParts();
    }

    protected internal override void OnDestroy()
    {
        if (!m_Built) return;
        SetRootCollidersOff(false);
        if (m_World is { IsDisposed: false })
            for (int i = 0; i < m_Parts.Length; i++) m_World.RemovePartBody(m_Parts[i].Body);
        m_Parts = [];
    }

    private void Build()
    {
        if (m_BuildFailed || Defs.Length == 0) return;
        m_World = PhysicsWorld.Current;
        var world = m_World.World;
        int layer = Root != null ? Root.GameObject.Layer : GameObject.Layer;
        m_Info = new ShapeInfo { Collider = null, Layer = layer, IgnoreGroup = -GameObject.InstanceId, CollideNothing = true };

        var bones = new Transform[Defs.Length];
        for (int i = 0; i < Defs.Length; i++)
        {
            bones[i] = Transform.FindDeep(Defs[i].Bone)!;
            if (bones[i] != null) continue;
            Log.Error($"Ragdoll on {Transform.GetPath()}: no bone \"{Defs[i].Bone}\" below the body model; the ragdoll stays off.");
            m_BuildFailed = true;
            return;
        }
        CaptureRestPose();
        var parts = new RagdollPart[Defs.Length];
        Quaternion modelRot = Quaternion.Normalize(Transform.Rotation);
        Vector3 modelPos = Transform.Position;
        for (int i = 0; i < Defs.Length; i++)
        {
            ref readonly var d = ref Defs[i];
            var bone = bones[i];
            // Built in the rest pose (the joints' zero pose), placed at the model's current pose.
            Vector3 restCentre = m_RestModel[i] + d.Centre;
            Vector3 pos = modelPos + Vector3.Transform(restCentre, modelRot);
            var jb = m_World.CreatePartBody(RagdollParts.MakeShape(d), Vector3.Zero, m_Info, pos, modelRot, d.Mass * MassScale);
            jb.Friction = PartFriction;
            jb.Damping = (0.004f, 0.02f);
            jb.Tag = this;
            m_World.SetMotionType(jb, MotionType.Kinematic);
            parts[i] = new RagdollPart { Body = jb, Bone = bone, Index = i };
        }

        for (int i = 0; i < Defs.Length; i++)
        {
            ref readonly var d = ref Defs[i];
            if (d.Joint == RagdollJointKind.None) continue;
            var parent = parts[d.Parent].Body;
            var child = parts[i].Body;
            JVector anchor = (modelPos + Vector3.Transform(m_RestModel[i], modelRot)).ToJ();
            JVector axis = Vector3.Transform(d.Axis, modelRot).ToJ();
            if (d.Joint == RagdollJointKind.Ball)
            {
                world.CreateConstraint<BallSocket>(parent, child).Initialize(anchor);
                world.CreateConstraint<ConeLimit>(parent, child).Initialize(axis, AngularLimit.FromDegree(0, d.Cone));
                world.CreateConstraint<TwistAngle>(parent, child).Initialize(axis, axis, AngularLimit.FromDegree(-d.Twist, d.Twist));
            }
            else
            {
                _ = new HingeJoint(world, parent, child, anchor, axis, AngularLimit.FromDegree(d.Cone, d.Twist));
            }
        }
        m_Parts = parts;
    }

    /// <summary>Looks up the get-up states and the speed parameter in the animator's controller as it is now.</summary>
    private void ResolveAnimator()
    {
        m_GetUpStateHash = m_GetUpBackStateHash = m_SpeedParamHash = 0;
        if (Animator?.Controller is not { } ctl) return;
        m_GetUpStateHash = ctl.FindState(GetUpState) != null ? Animator.StringToHash(GetUpState) : 0;
        m_GetUpBackStateHash = ctl.FindState(GetUpBackState) != null ? Animator.StringToHash(GetUpBackState) : 0;
        var ps = ctl.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Name == GetUpSpeedParameter && ps[i].Type == AnimatorParameterType.Float) m_SpeedParamHash = Animator.StringToHash(GetUpSpeedParameter);
    }

    // ---- Fixed step ----

    protected internal override void FixedUpdate()
    {
        if (!m_Built || m_Mode != RagdollMode.Active) return;
        float dt = GameTime.FixedDeltaTime;
        m_StateTime += dt;
        switch (State)
        {
            case RagdollState.Balanced:
                FollowBones(dt);
                break;
            case RagdollState.Unbalanced:
                bool calm = true;
                float lin = SettleSpeed * SettleSpeed;
                float ang = SettleAngularSpeed * PhysicsMath.Deg2Rad;
                ang *= ang;
                for (int i = 0; i < m_Parts.Length && calm; i++)
                {
                    var b = m_Parts[i].Body;
                    if (!b.IsActive) continue;
                    calm = b.Velocity.LengthSquared() < lin && b.AngularVelocity.LengthSquared() < ang;
                }
                m_CalmTime = calm ? m_CalmTime + dt : 0f;
                if ((m_StateTime >= MinUnbalancedTime && m_CalmTime >= SettleTime) || m_StateTime >= MaxUnbalancedTime) BeginGetUp();
                break;
        }
    }

    private void FollowBones(float dt)
    {
        for (int i = 0; i < m_Parts.Length; i++)
        {
            var p = m_Parts[i];
            BoneTarget(p, out var pos, out var rot);
            PhysicsMath.DriveTo(p.Body, pos.ToJ(), rot.ToJ(), dt);
        }
    }

    private void BoneTarget(RagdollPart p, out Vector3 pos, out Quaternion rot)
    {
        rot = Quaternion.Normalize(p.Bone.Rotation);
        pos = p.Bone.Position + Vector3.Transform(Defs[p.Index].Centre, rot);
    }

    private void SnapPartsToBones()
    {
        for (int i = 0; i < m_Parts.Length; i++)
        {
            var p = m_Parts[i];
            BoneTarget(p, out var pos, out var rot);
            p.Body.Position = pos.ToJ();
            p.Body.Orientation = rot.ToJ();
            p.Body.Velocity = JVector.Zero;
            p.Body.AngularVelocity = JVector.Zero;
            p.PinWeight = 1f;
        }
    }

    private void ParkParts()
    {
        for (int i = 0; i < m_Parts.Length; i++)
        {
            var b = m_Parts[i].Body;
            m_World!.SetMotionType(b, MotionType.Kinematic);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        SetCollide(false);
    }

    private void SetCollide(bool collide)
    {
        if (m_Info == null || m_Info.CollideNothing == !collide) return;
        m_Info.CollideNothing = !collide;
        for (int i = 0; i < m_Parts.Length; i++) m_Parts[i].Body.ClearContactCache();
    }

    private void SetRootCollidersOff(bool off)
    {
        if (m_RootCollidersOff == off) return;
        m_RootCollidersOff = off;
        for (int i = 0; i < m_RootColliders.Count; i++)
            if (!m_RootColliders[i].IsRemoved) m_RootColliders[i].CollideNothing = off;
    }

    /// <summary>The part whose body is nearest to a world point (the part a hit there struck).</summary>
    public int NearestPart(Vector3 point)
    {
        int best = RagdollParts.Pelvis;
        float bestD = float.MaxValue;
        for (int i = 0; i < m_Parts.Length; i++)
        {
            float d = Vector3.DistanceSquared(m_Parts[i].Body.Position.ToV(), point);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Makes the ragdoll go limp: every part takes its bone's pose and the root's velocity, raised along the hit to at
    /// least <paramref name="hitVelocity"/> (the root may already carry part of the push), the struck part a little more,
    /// and a spin of <paramref name="spin"/> (degrees/s, world axis times rate). The root's colliders touch nothing until
    /// balance is regained; the owner keeps the root still meanwhile.
    /// </summary>
    internal void GoLimp(int hitPart, Vector3 hitVelocity, Vector3 spin)
    {
        if (!m_Built || State != RagdollState.Balanced) return;
        State = RagdollState.Unbalanced;
        m_StateTime = 0f;
        m_CalmTime = 0f;
        Vector3 rootVel = Root?.Velocity ?? Vector3.Zero;
        float hitSpeed = hitVelocity.Length();
        Vector3 baseVel = rootVel;
        if (hitSpeed > 1e-6f)
        {
            Vector3 dir = hitVelocity / hitSpeed;
            baseVel += dir * MathF.Max(0f, hitSpeed - Vector3.Dot(rootVel, dir));
        }
        hitVelocity = baseVel - rootVel;
        baseVel = rootVel;
        JVector w = (spin * PhysicsMath.Deg2Rad).ToJ();
        for (int i = 0; i < m_Parts.Length; i++)
        {
            var p = m_Parts[i];
            BoneTarget(p, out var pos, out var rot);
            var b = p.Body;
            b.Position = pos.ToJ();
            b.Orientation = rot.ToJ();
            m_World!.SetMotionType(b, MotionType.Dynamic);
            b.SetActivationState(true);
            float k = i == hitPart ? 1.3f : 1f;
            b.Velocity = (baseVel + hitVelocity * k).ToJ();
            b.AngularVelocity = w;
        }
        SetCollide(true);
        SetRootCollidersOff(true);
    }

    private void BeginGetUp()
    {
        ResolveAnimator();
        // Remember the settled pose of every bone, then park the bodies.
        for (int i = 0; i < m_Parts.Length; i++)
        {
            var p = m_Parts[i];
            Quaternion rot = p.Body.Orientation.ToQ();
            p.SnapRotation = rot;
            p.SnapPosition = p.Body.Position.ToV() - Vector3.Transform(Defs[p.Index].Centre, rot);
        }
        bool onBack = PlaceModel(groundRay: true);
        ParkParts();
        State = RagdollState.GettingUp;
        m_StateTime = 0f;
        m_GetUpProgress = 0f;
        m_GetUpFrames = 0;
        m_PlayingGetUp = onBack && m_GetUpBackStateHash != 0 ? GetUpBackState : m_GetUpStateHash != 0 ? GetUpState : "";
        if (Animator != null && m_PlayingGetUp.Length > 0) Animator.Play(m_PlayingGetUp);
    }

    /// <summary>
    /// Puts the body model under the pelvis, turned so the get-up pose lines up with the body: lying face down the
    /// model faces the way the torso points, lying on the back the opposite way. Returns whether the body lies on its back.
    /// </summary>
    private bool PlaceModel(bool groundRay)
    {
        var pelvis = m_Parts[RagdollParts.Pelvis].Body;
        Vector3 p = pelvis.Position.ToV();
        Quaternion torso = m_Parts[RagdollParts.Torso].Body.Orientation.ToQ();
        Vector3 up = Vector3.Transform(Vector3.UnitY, torso);
        bool onBack = Vector3.Transform(Vector3.UnitZ, torso).Y > 0f && m_GetUpBackStateHash != 0;
        Vector3 h = new(up.X, 0, up.Z);
        if (h.LengthSquared() < 0.04f)
        {
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, pelvis.Orientation.ToQ());
            h = new Vector3(fwd.X, 0, fwd.Z);
            onBack = false;
        }
        else if (onBack) h = -h;
        float yaw = h.LengthSquared() > 1e-8f ? MathF.Atan2(h.X, h.Z) : 0f;
        float y = p.Y - LyingPelvisHeight;
        if (groundRay && m_World != null && m_World.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out var hit, 2f))
            y = hit.Point.Y;
        Transform.SetPositionAndRotation(new Vector3(p.X, y, p.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        return onBack;
    }

    // ---- Frame ----

    protected internal override void LateUpdate()
    {
        if (!m_Built || m_Mode != RagdollMode.Active) return;
        if (State == RagdollState.Unbalanced)
        {
            PlaceModel(groundRay: false);
            for (int i = 0; i < m_Parts.Length; i++)
            {
                var p = m_Parts[i];
                Quaternion rot = p.Body.Orientation.ToQ();
                p.Bone.SetPositionAndRotation(p.Body.Position.ToV() - Vector3.Transform(Defs[p.Index].Centre, rot), rot);
            }
        }
        else if (State == RagdollState.GettingUp) GetUpFrame();
    }

    private void GetUpFrame()
    {
        float speed = 1f;
        if (Animator != null && m_SpeedParamHash != 0) speed = MathF.Max(0f, Animator.GetFloat(m_SpeedParamHash));
        float dt = GameTime.DeltaTime;
        m_GetUpProgress += dt * speed;
        m_GetUpFrames++;

        float w = GetUpBlendTime > 0f ? MathX.Clamp01(m_GetUpProgress / GetUpBlendTime) : 1f;
        if (w < 1f)
        {
            // The animator has posed the bones; read every world pose first, then write the blend parents first.
            for (int i = 0; i < m_Parts.Length; i++)
            {
                var p = m_Parts[i];
                p.AnimPosition = p.Bone.Position;
                p.AnimRotation = p.Bone.Rotation;
            }
            float s = w * w * (3f - 2f * w);
            for (int i = 0; i < m_Parts.Length; i++)
            {
                var p = m_Parts[i];
                p.Bone.SetPositionAndRotation(Vector3.Lerp(p.SnapPosition, p.AnimPosition, s), Quaternion.Slerp(p.SnapRotation, p.AnimRotation, s));
            }
        }

        bool done;
        if (Animator != null && m_PlayingGetUp.Length > 0 && Animator.IsActiveAndEnabled)
        {
            bool inGetUp = Animator.IsInState(m_PlayingGetUp);
            done = m_GetUpFrames > 1 && w >= 1f && (!inGetUp || Animator.IsInTransition || Animator.CurrentNormalizedTime >= 1f);
        }
        else done = w >= 1f;
        if (done || m_StateTime >= MaxGetUpTime) FinishGetUp();
    }

    private void FinishGetUp()
    {
        if (Animator?.Controller == null || !Animator.IsActiveAndEnabled)
        {
            // Nothing animates the bones: put them back in their rest pose.
            for (int i = 0; i < m_Parts.Length; i++)
                m_Parts[i].Bone.SetLocalPositionAndRotation(m_RestLocal[i].Position, m_RestLocal[i].Rotation);
        }
        State = RagdollState.Balanced;
        m_StateTime = 0f;
        SetRootCollidersOff(false);
        SnapPartsToBones();
        Balance?.RaiseRegained();
    }

    /// <summary>Ends a fall at once, without notifications (mode switched off, object disabled).</summary>
    private void ResetToBalanced()
    {
        bool wasDown = State != RagdollState.Balanced;
        State = RagdollState.Balanced;
        m_StateTime = 0f;
        SetRootCollidersOff(false);
        if (wasDown) Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Rigid pin weights recover toward 1 at <paramref name="rate"/> per second while balanced.</summary>
    internal void RecoverPins(float rate, float dt)
    {
        for (int i = 0; i < m_Parts.Length; i++)
        {
            var p = m_Parts[i];
            if (p.PinWeight < 1f) p.PinWeight = MathF.Min(1f, p.PinWeight + rate * dt);
        }
    }
}
