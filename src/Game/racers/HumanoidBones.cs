namespace TumbleDash.Game.Racers;

/// <summary>
/// The names of the humanoid racer's bones, as the body template (templates/racers/parts/Body.json) names them: the
/// objects the racer's clips key and its ragdoll parts follow. Where the bones sit is content's business; the clips
/// only rely on the hierarchy: hips under the body model, spine and legs under the hips, head and arms under the
/// spine, each lower limb under its upper one.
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

    /// <summary>Every bone with the bone it hangs from (null: the body model itself), parents first.</summary>
    public static readonly (string Name, string? Parent)[] Hierarchy =
    [
        (Hips, null),
        (Spine, Hips),
        (Head, Spine),
        (UpperArmL, Spine),
        (LowerArmL, UpperArmL),
        (UpperArmR, Spine),
        (LowerArmR, UpperArmR),
        (UpperLegL, Hips),
        (LowerLegL, UpperLegL),
        (UpperLegR, Hips),
        (LowerLegR, UpperLegR),
    ];
}
