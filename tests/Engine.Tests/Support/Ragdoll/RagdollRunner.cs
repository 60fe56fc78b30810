using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>
/// A humanoid racer for the engine's own tests, which run without the game: an upright capsule root with a
/// rotation-locked rigid body made in code and, under it, an instance of a humanoid template (a body model with its
/// bones, animator, ragdoll layout and balance behaviour). The game, its demos and benchmarks use the game's racer
/// template instead.
/// </summary>
internal readonly record struct RagdollRunner(GameObject Root, Rigidbody Body, Transform Model, Animator? Animator, RagdollController Ragdoll, RagdollBalance Balance)
{
    public const float CapsuleRadius = 0.3f;
    public const float CapsuleHeight = 1.3f;
    public const float Mass = 60f;

    /// <param name="humanoid">The body model's template: a RagdollController and RagdollBalance on its root.</param>
    /// <param name="feet">Where the root stands (the capsule's bottom).</param>
    /// <param name="balanceMask">The layers whose hits can knock the ragdoll over.</param>
    /// <param name="controller">What the template's animator plays; null: nothing animates the bones.</param>
    /// <remarks>The template's balance notifications are dropped: the runner's user wires its own.</remarks>
    public static RagdollRunner Build(Prefab humanoid, string name, Vector3 feet, int layer, int balanceMask,
        AnimatorController? controller)
    {
        var root = new GameObject(name) { Layer = layer };
        root.Transform.Position = feet;
        var cap = root.AddComponent<CapsuleCollider>();
        cap.Radius = CapsuleRadius;
        cap.Height = CapsuleHeight;
        cap.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.CanSleep = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var model = humanoid.Instantiate(root.Transform);
        var ragdoll = model.GetComponent<RagdollController>() ?? throw new InvalidOperationException($"template \"{humanoid.Name}\" has no RagdollController on its root");
        var balance = model.GetComponent<RagdollBalance>() ?? throw new InvalidOperationException($"template \"{humanoid.Name}\" has no RagdollBalance on its root");
        balance.LoseBalanceTargets.Clear();
        balance.RegainBalanceTargets.Clear();
        balance.CollisionLayers = balanceMask;
        var animator = model.GetComponent<Animator>();
        if (controller != null && animator != null && animator.Controller == null) animator.Controller = controller;
        return new RagdollRunner(root, rb, model.Transform, controller != null ? animator : null, ragdoll, balance);
    }
}
