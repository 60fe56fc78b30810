using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>The body groups of a ragdoll; each has its own pin-weight factor.</summary>
public enum RagdollPartGroup { Spine, Head, Arm, Leg }

/// <summary>How a ragdoll part hangs from its parent part.</summary>
public enum RagdollJointKind { None, Ball, Hinge }

/// <summary>The collision shape of a ragdoll part.</summary>
public enum RagdollShape { Box, Capsule, Sphere }

/// <summary>
/// One part of a ragdoll as content lays it out (<see cref="RagdollController.Layout"/>): the bone it follows, the
/// part it hangs from, its shape, mass and joint. The first part is the root (the pelvis), the second the torso; a part
/// comes after the one it hangs from.
/// </summary>
public sealed class RagdollPartLayout
{
    /// <summary>The bone (an object's name below the body model) the part follows.</summary>
    public string Bone = "";
    /// <summary>The bone of the part it hangs from; empty for the root part.</summary>
    public string Parent = "";
    public RagdollPartGroup Group;
    /// <summary>The part's own pin-weight factor (its group's factor applies on top).</summary>
    public float PinFactor = 1f;
    /// <summary>The shape's centre in the bone's frame.</summary>
    public Vector3 Centre;
    public RagdollShape Shape;
    /// <summary>A box's full extents; a capsule's (radius, cylinder length, 0); a sphere's (radius, 0, 0).</summary>
    public Vector3 Size;
    /// <summary>Kilograms (times the ragdoll's mass scale).</summary>
    public float Mass = 1f;
    public RagdollJointKind Joint;
    /// <summary>The joint's axis in the body model's rest frame.</summary>
    public Vector3 Axis;
    /// <summary>A ball joint's cone half-angle; a hinge's lower limit (degrees).</summary>
    public float Cone;
    /// <summary>A ball joint's twist half-range; a hinge's upper limit (degrees).</summary>
    public float Twist;
}

/// <summary>A ragdoll part compiled from its layout: the parent as an index into the parts.</summary>
internal readonly record struct RagdollPartDef(
    string Bone,
    int Parent,
    RagdollPartGroup Group,
    float PinFactor,
    Vector3 Centre,
    Vector3 Size,
    RagdollShape Shape,
    float Mass,
    RagdollJointKind Joint,
    Vector3 Axis,
    float Cone,
    float Twist);

internal static class RagdollParts
{
    /// <summary>The root part (the pelvis) and the torso: the first two of a layout.</summary>
    public const int Pelvis = 0, Torso = 1;

    /// <summary>
    /// Compiles a layout into parts, parents first; null with <paramref name="problem"/> set when the layout has too
    /// few parts, a part without a bone, a root that hangs from something, or a part whose parent is not an earlier
    /// part or that has no joint to it. <paramref name="field"/> then names the faulty setting within the layout (""
    /// for the layout as a whole, "[2].Parent" for part 2's parent).
    /// </summary>
    public static RagdollPartDef[]? Compile(IReadOnlyList<RagdollPartLayout> layout, out string problem, out string field)
    {
        problem = field = "";
        if (layout.Count < 2) { problem = $"the layout has {layout.Count} part(s); it needs a root (pelvis) and a torso at least"; return null; }
        var defs = new RagdollPartDef[layout.Count];
        for (int i = 0; i < layout.Count; i++)
        {
            var l = layout[i];
            if (string.IsNullOrEmpty(l.Bone)) { (problem, field) = ($"part {i} names no bone", $"[{i}].Bone"); return null; }
            int parent = -1;
            if (i == 0)
            {
                if (!string.IsNullOrEmpty(l.Parent)) { (problem, field) = ($"the root part \"{l.Bone}\" hangs from \"{l.Parent}\"; the first part is the root", "[0].Parent"); return null; }
            }
            else
            {
                for (int k = 0; k < i && parent < 0; k++) if (layout[k].Bone == l.Parent) parent = k;
                if (parent < 0) { (problem, field) = ($"part \"{l.Bone}\" hangs from \"{l.Parent}\", which is not an earlier part", $"[{i}].Parent"); return null; }
                if (l.Joint == RagdollJointKind.None) { (problem, field) = ($"part \"{l.Bone}\" has no joint to \"{l.Parent}\"", $"[{i}].Joint"); return null; }
            }
            defs[i] = new RagdollPartDef(l.Bone, parent, l.Group, l.PinFactor, l.Centre, l.Size, l.Shape, l.Mass, l.Joint, l.Axis, l.Cone, l.Twist);
        }
        return defs;
    }

    public static RigidBodyShape MakeShape(in RagdollPartDef d) => d.Shape switch
    {
        RagdollShape.Box => new BoxShape(d.Size.X, d.Size.Y, d.Size.Z),
        RagdollShape.Capsule => new CapsuleShape(d.Size.X, d.Size.Y),
        _ => new SphereShape(d.Size.X),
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
