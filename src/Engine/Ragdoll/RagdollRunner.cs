using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>
/// A humanoid racer body built in code for the engine's own tests, which have no game content: an upright capsule root
/// with a rotation-locked rigid body and, under it, the humanoid model with its animator, ragdoll and balance behaviour.
/// Everything else (the game, its demos and benchmarks) uses the game's racer template.
/// </summary>
public readonly record struct RagdollRunner(GameObject Root, Rigidbody Body, Transform Model, Animator? Animator, RagdollController Ragdoll, RagdollBalance Balance)
{
    public const float CapsuleRadius = 0.3f;
    public const float CapsuleHeight = 1.3f;
    public const float Mass = 60f;

    /// <param name="feet">Where the root stands (the capsule's bottom).</param>
    /// <param name="balanceMask">The layers whose hits can knock the ragdoll over.</param>
    /// <param name="friction">The capsule's friction; null keeps the collider's default.</param>
    public static RagdollRunner Build(string name, Vector3 feet, Material body, int layer, int balanceMask,
        bool animate = true, float? friction = null)
    {
        var root = new GameObject(name) { Layer = layer };
        root.Transform.Position = feet;
        var cap = root.AddComponent<CapsuleCollider>();
        cap.Radius = CapsuleRadius;
        cap.Height = CapsuleHeight;
        cap.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        if (friction is float f) cap.Friction = f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.CanSleep = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var rig = HumanoidRig.Build(root.Transform, body, animate: animate);
        var model = rig.Root.GameObject;
        var ragdoll = model.AddComponent<RagdollController>();
        ragdoll.GetUpState = HumanoidAnimations.GetUpState;
        ragdoll.GetUpBackState = HumanoidAnimations.GetUpBackState;
        ragdoll.GetUpSpeedParameter = HumanoidAnimations.SpeedRagdoll;
        var balance = model.AddComponent<RagdollBalance>();
        balance.CollisionLayers = balanceMask;
        return new RagdollRunner(root, rb, rig.Root, rig.Animator, ragdoll, balance);
    }
}
