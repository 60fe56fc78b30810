using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>
/// A racer body for a driver of its own: an upright capsule root with a rotation-locked rigid body and, under it, the
/// body model with its animator, ragdoll and balance behaviour. Demos and benchmarks take it from the game's racer
/// template (<see cref="FromTemplate"/>), so they move the racer the game moves; the engine's own tests, which have no
/// game content, build one in code (<see cref="Build"/>).
/// </summary>
public readonly record struct RagdollRunner(GameObject Root, Rigidbody Body, Transform Model, Animator? Animator, RagdollController Ragdoll, RagdollBalance Balance)
{
    public const float CapsuleRadius = 0.3f;
    public const float CapsuleHeight = 1.3f;
    public const float Mass = 60f;

    /// <summary>
    /// An instance of a racer template (a root with a rigid body, a ragdoll and its balance below it) standing at
    /// <paramref name="feet"/> on <paramref name="layer"/>, knocked over by hits from <paramref name="balanceMask"/>.
    /// The template's own balance notifications are dropped: the driver attached to the runner takes them.
    /// </summary>
    public static RagdollRunner FromTemplate(Prefab template, string name, Vector3 feet, int layer, int balanceMask)
    {
        var root = template.Instantiate();
        root.Name = name;
        root.Layer = layer;
        var rb = root.GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"racer template \"{template.Name}\" has no Rigidbody on its root");
        var ragdoll = root.GetComponentInChildren<RagdollController>() ?? throw new InvalidOperationException($"racer template \"{template.Name}\" has no RagdollController");
        var balance = ragdoll.GameObject.GetComponent<RagdollBalance>() ?? throw new InvalidOperationException($"racer template \"{template.Name}\" has no RagdollBalance next to its ragdoll");
        balance.LoseBalanceTargets.Clear();
        balance.RegainBalanceTargets.Clear();
        balance.CollisionLayers = balanceMask;
        rb.Position = feet;
        root.Transform.Position = feet;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        return new RagdollRunner(root, rb, ragdoll.Transform, ragdoll.GameObject.GetComponent<Animator>(), ragdoll, balance);
    }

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
