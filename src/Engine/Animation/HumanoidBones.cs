using System.Numerics;

namespace TumbleDash.Engine.Animation;

/// <summary>
/// The bone names and rest layout of the humanoid racer rig, shared by the animator's clips and the ragdoll.
/// Lengths are in metres for a racer about 1.3 m tall (head included) standing on y = 0, facing +z. Each bone's local position
/// is relative to its parent bone; the body part hangs from the bone toward its child.
/// </summary>
public static class HumanoidBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string UpperArmL = "UpperArm.L";
    public const string LowerArmL = "LowerArm.L";
    public const string UpperArmR = "UpperArm.R";
    public const string LowerArmR = "LowerArm.R";
    public const string UpperLegL = "UpperLeg.L";
    public const string LowerLegL = "LowerLeg.L";
    public const string UpperLegR = "UpperLeg.R";
    public const string LowerLegR = "LowerLeg.R";

    /// <summary>Every bone with its parent (null for the hips) and rest local position, parents first.</summary>
    public static readonly (string Name, string? Parent, Vector3 RestPosition)[] Layout =
    [
        (Hips, null, new Vector3(0, 0.55f, 0)),
        (Spine, Hips, new Vector3(0, 0.08f, 0)),
        (Head, Spine, new Vector3(0, 0.36f, 0)),
        (UpperArmL, Spine, new Vector3(-0.2f, 0.32f, 0)),
        (LowerArmL, UpperArmL, new Vector3(0, -0.2f, 0)),
        (UpperArmR, Spine, new Vector3(0.2f, 0.32f, 0)),
        (LowerArmR, UpperArmR, new Vector3(0, -0.2f, 0)),
        (UpperLegL, Hips, new Vector3(-0.09f, -0.04f, 0)),
        (LowerLegL, UpperLegL, new Vector3(0, -0.25f, 0)),
        (UpperLegR, Hips, new Vector3(0.09f, -0.04f, 0)),
        (LowerLegR, UpperLegR, new Vector3(0, -0.25f, 0)),
    ];
}
