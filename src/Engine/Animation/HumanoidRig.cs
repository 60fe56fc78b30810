using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Animation;

/// <summary>
/// A small rounded humanoid made of primitives hung on the bones of <see cref="HumanoidBones"/>: capsule body and
/// limbs, a big round head with eyes on its +z side, gloved hands and shoes, a head-item attachment and two
/// bracelet holders on the wrists. <see cref="Build"/> makes one under a parent.
/// </summary>
public sealed class HumanoidRig
{
    public const string ModelName = "Model";
    public const string HeadItemName = "HeadItem";
    public const string BraceletLName = "Bracelet.L";
    public const string BraceletRName = "Bracelet.R";

    private static readonly Material s_EyeMaterial = new("RacerEye", new Color(0.08f, 0.08f, 0.12f)) { Gloss = 0.9f };
    private static readonly Material s_EyeShine = new("RacerEyeShine", Color.White) { Unlit = true };
    private static readonly Material s_DefaultAccent = new("RacerAccent", new Color(0.96f, 0.96f, 0.98f)) { Gloss = 0.4f };
    private static readonly Material s_Cheek = new("RacerCheek", new Color(1f, 0.55f, 0.6f, 0.55f)) { Blend = BlendMode.Transparent };

    private readonly Dictionary<string, Transform> m_Bones = new();
    private readonly List<MeshRenderer> m_BodyRenderers = new();
    private readonly List<MeshRenderer> m_AccentRenderers = new();

    /// <summary>The model root (the racer's body model): the bones and the animator live under it.</summary>
    public Transform Root { get; }
    public Animator? Animator { get; private set; }
    /// <summary>Top of the head, facing +z: head items are parented here.</summary>
    public Transform HeadItem { get; private set; } = null!;
    public Transform BraceletL { get; private set; } = null!;
    public Transform BraceletR { get; private set; } = null!;
    /// <summary>Renderers drawn with the body material (skins swap it).</summary>
    public IReadOnlyList<MeshRenderer> BodyRenderers => m_BodyRenderers;
    public IReadOnlyList<MeshRenderer> AccentRenderers => m_AccentRenderers;

    private HumanoidRig(Transform root) => Root = root;

    public Transform Bone(string name) => m_Bones[name];
    public bool TryGetBone(string name, out Transform bone) => m_Bones.TryGetValue(name, out bone!);

    /// <summary>Gives every body part another material (a body skin).</summary>
    public void SetBodyMaterial(Material material)
    {
        foreach (var r in m_BodyRenderers) r.SharedMaterial = material;
    }

    public void SetAccentMaterial(Material material)
    {
        foreach (var r in m_AccentRenderers) r.SharedMaterial = material;
    }

    /// <summary>
    /// Builds the model under <paramref name="parent"/> (at its origin, facing +z). With <paramref name="animate"/> an
    /// <see cref="Animation.Animator"/> playing <see cref="HumanoidAnimations.Controller"/> sits on the model root.
    /// </summary>
    public static HumanoidRig Build(Transform? parent, Material body, Material? accent = null, bool animate = true)
    {
        accent ??= s_DefaultAccent;
        var model = new GameObject(ModelName, parent);
        var rig = new HumanoidRig(model.Transform);

        foreach (var (name, parentName, rest) in HumanoidBones.Layout)
        {
            var p = parentName == null ? model.Transform : rig.m_Bones[parentName];
            var bone = new GameObject(name, p);
            bone.Transform.LocalPosition = rest;
            rig.m_Bones[name] = bone.Transform;
        }

        // Hips and body: a pelvis bean under a tall capsule torso, so the waist bends without a gap.
        rig.Part(HumanoidBones.Hips, "Pelvis", PrimitiveMesh.Sphere, new(0, 0.01f, 0), new(0.31f, 0.22f, 0.26f), body, true);
        rig.Part(HumanoidBones.Spine, "Torso", PrimitiveMesh.Capsule, new(0, 0.15f, 0), new(0.35f, 0.22f, 0.29f), body, true);
        rig.Part(HumanoidBones.Spine, "Belt", PrimitiveMesh.Cylinder, new(0, -0.015f, 0), new(0.33f, 0.05f, 0.27f), accent, false);

        // Head: a big sphere with two eyes (with a glint) and cheeks on the +z side, so the facing reads.
        var head = HumanoidBones.Head;
        rig.Part(head, "Skull", PrimitiveMesh.Sphere, new(0, 0.13f, 0), new(0.36f, 0.35f, 0.34f), body, true);
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? ".L" : ".R";
            var eye = rig.Part(head, "Eye" + s, PrimitiveMesh.Sphere, new(side * 0.068f, 0.155f, 0.148f), new(0.06f, 0.09f, 0.04f), s_EyeMaterial, false);
            eye.Transform.LocalRotation = QuaternionX.Euler(-8f, side * 22f, 0f);
            rig.Part(head, "EyeShine" + s, PrimitiveMesh.Sphere, new(side * 0.062f + 0.012f, 0.175f, 0.163f), new(0.018f, 0.022f, 0.012f), s_EyeShine, false);
            rig.Part(head, "Cheek" + s, PrimitiveMesh.Sphere, new(side * 0.11f, 0.085f, 0.12f), new(0.055f, 0.03f, 0.03f), s_Cheek, false)
                .Transform.LocalRotation = QuaternionX.Euler(0f, side * 40f, 0f);
        }
        var item = new GameObject(HeadItemName, rig.m_Bones[head]);
        item.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        rig.HeadItem = item.Transform;

        // Arms: shoulder ball, upper and lower arm capsules, a gloved hand; bracelet holders on the wrists.
        foreach (var (upper, lower, holder) in new[]
                 {
                     (HumanoidBones.UpperArmL, HumanoidBones.LowerArmL, BraceletLName),
                     (HumanoidBones.UpperArmR, HumanoidBones.LowerArmR, BraceletRName),
                 })
        {
            rig.Part(upper, "Shoulder", PrimitiveMesh.Sphere, Vector3.Zero, new(0.13f, 0.13f, 0.13f), body, true);
            rig.Part(upper, "Arm", PrimitiveMesh.Capsule, new(0, -0.1f, 0), new(0.11f, 0.105f, 0.11f), body, true);
            rig.Part(lower, "Forearm", PrimitiveMesh.Capsule, new(0, -0.085f, 0), new(0.1f, 0.09f, 0.1f), body, true);
            rig.Part(lower, "Hand", PrimitiveMesh.Sphere, new(0, -0.195f, 0.005f), new(0.125f, 0.13f, 0.115f), accent, false);
            var h = new GameObject(holder, rig.m_Bones[lower]);
            h.Transform.LocalPosition = new Vector3(0, -0.13f, 0);
            if (holder == BraceletLName) rig.BraceletL = h.Transform; else rig.BraceletR = h.Transform;
        }

        // Legs: thigh and shin capsules and a rounded shoe pointing forward.
        foreach (var (upper, lower) in new[] { (HumanoidBones.UpperLegL, HumanoidBones.LowerLegL), (HumanoidBones.UpperLegR, HumanoidBones.LowerLegR) })
        {
            rig.Part(upper, "Thigh", PrimitiveMesh.Capsule, new(0, -0.12f, 0), new(0.155f, 0.13f, 0.155f), body, true);
            rig.Part(lower, "Shin", PrimitiveMesh.Capsule, new(0, -0.1f, 0), new(0.13f, 0.11f, 0.13f), body, true);
            rig.Part(lower, "Shoe", PrimitiveMesh.Sphere, new(0, -0.205f, 0.045f), new(0.15f, 0.1f, 0.23f), accent, false);
        }

        if (animate)
        {
            var animator = model.AddComponent<Animator>();
            animator.Controller = HumanoidAnimations.Controller;
            rig.Animator = animator;
        }
        return rig;
    }

    private GameObject Part(string bone, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material, bool isBody)
    {
        var go = new GameObject(name, m_Bones[bone]);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = mesh;
        r.SharedMaterial = material;
        if (isBody) m_BodyRenderers.Add(r);
        else if (!ReferenceEquals(material, s_EyeMaterial) && !ReferenceEquals(material, s_EyeShine) && !ReferenceEquals(material, s_Cheek))
            m_AccentRenderers.Add(r);
        return go;
    }
}
