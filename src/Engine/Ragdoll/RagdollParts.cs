using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TumbleDash.Engine.Animation;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>The body groups of a ragdoll; each has its own pin-weight factor.</summary>
public enum RagdollPartGroup { Spine, Head, Arm, Leg }

/// <summary>How a ragdoll part hangs from its parent part.</summary>
internal enum RagdollJointKind { None, Ball, Hinge }

/// <summary>The layout of one ragdoll part: its bone, shape, mass and joint to its parent part.</summary>
internal readonly record struct RagdollPartDef(
    string Bone,
    int Parent,
    RagdollPartGroup Group,
    float PinFactor,
    Vector3 Centre,        // shape centre in the bone's frame
    Vector3 Box,           // full box extents, or (radius, cylinder length, 0) for a capsule, (radius, 0, 0) for a sphere
    char Shape,            // 'b' box, 'c' capsule, 's' sphere
    float Mass,
    RagdollJointKind Joint,
    Vector3 Axis,          // joint axis in the model's rest frame
    float Cone,            // ball: cone half-angle (degrees); hinge: lower limit
    float Twist);          // ball: twist half-range (degrees); hinge: upper limit

/// <summary>The eleven parts of the humanoid ragdoll, parents first, hung on the bones named in <see cref="HumanoidBones"/>
/// (their rest pose is read from the body model itself).</summary>
internal static class RagdollParts
{
    public const int Pelvis = 0, Torso = 1, Head = 2;

    public static readonly RagdollPartDef[] Defs =
    [
        new(HumanoidBones.Hips, -1, RagdollPartGroup.Spine, 1f, new(0, 0.0f, 0), new(0.28f, 0.18f, 0.2f), 'b', 4f, RagdollJointKind.None, default, 0, 0),
        new(HumanoidBones.Spine, Pelvis, RagdollPartGroup.Spine, 1f, new(0, 0.18f, 0), new(0.32f, 0.34f, 0.22f), 'b', 6f, RagdollJointKind.Ball, Vector3.UnitY, 30, 30),
        new(HumanoidBones.Head, Torso, RagdollPartGroup.Head, 1f, new(0, 0.13f, 0), new(0.16f, 0, 0), 's', 3f, RagdollJointKind.Ball, Vector3.UnitY, 40, 60),
        new(HumanoidBones.UpperArmL, Torso, RagdollPartGroup.Arm, 1f, new(0, -0.1f, 0), new(0.055f, 0.09f, 0), 'c', 1f, RagdollJointKind.Ball, -Vector3.UnitY, 100, 60),
        new(HumanoidBones.LowerArmL, 3, RagdollPartGroup.Arm, 1.2f, new(0, -0.11f, 0), new(0.05f, 0.12f, 0), 'c', 0.8f, RagdollJointKind.Hinge, Vector3.UnitX, -140, 0),
        new(HumanoidBones.UpperArmR, Torso, RagdollPartGroup.Arm, 1f, new(0, -0.1f, 0), new(0.055f, 0.09f, 0), 'c', 1f, RagdollJointKind.Ball, -Vector3.UnitY, 100, 60),
        new(HumanoidBones.LowerArmR, 5, RagdollPartGroup.Arm, 1.2f, new(0, -0.11f, 0), new(0.05f, 0.12f, 0), 'c', 0.8f, RagdollJointKind.Hinge, Vector3.UnitX, -140, 0),
        new(HumanoidBones.UpperLegL, Pelvis, RagdollPartGroup.Leg, 1f, new(0, -0.125f, 0), new(0.07f, 0.11f, 0), 'c', 2f, RagdollJointKind.Ball, -Vector3.UnitY, 80, 30),
        new(HumanoidBones.LowerLegL, 7, RagdollPartGroup.Leg, 1.1f, new(0, -0.13f, 0), new(0.065f, 0.12f, 0), 'c', 1.5f, RagdollJointKind.Hinge, Vector3.UnitX, 0, 130),
        new(HumanoidBones.UpperLegR, Pelvis, RagdollPartGroup.Leg, 1f, new(0, -0.125f, 0), new(0.07f, 0.11f, 0), 'c', 2f, RagdollJointKind.Ball, -Vector3.UnitY, 80, 30),
        new(HumanoidBones.LowerLegR, 9, RagdollPartGroup.Leg, 1.1f, new(0, -0.13f, 0), new(0.065f, 0.12f, 0), 'c', 1.5f, RagdollJointKind.Hinge, Vector3.UnitX, 0, 130),
    ];

    public static int Count => Defs.Length;

    public static RigidBodyShape MakeShape(in RagdollPartDef d) => d.Shape switch
    {
        'b' => new BoxShape(d.Box.X, d.Box.Y, d.Box.Z),
        'c' => new CapsuleShape(d.Box.X, d.Box.Y),
        _ => new SphereShape(d.Box.X),
    };
}

/// <summary>Run-time state of one ragdoll part.</summary>
internal sealed class RagdollPart
{
    public RigidBody Body = null!;
    public Core.Transform Bone = null!;
    public int Index;
    public float PinWeight = 1f;
    // Pose snapshot for the get-up blend.
    public Vector3 SnapPosition;
    public Quaternion SnapRotation;
    public Vector3 AnimPosition;
    public Quaternion AnimRotation;
}
