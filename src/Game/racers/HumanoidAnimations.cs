using System.Numerics;
using TumbleDash.Engine.Animation;

namespace TumbleDash.Game.Racers;

/// <summary>
/// Hand-made clips for the racer's humanoid body (the bones of <see cref="HumanoidBones"/>) and a controller that plays
/// them: idle, run and sprint on a blend tree over "RunSpeed" (0 stands, 1 runs, 1.5 sprints), and get-ups from lying
/// face down and on the back whose speed follows "SpeedRagdoll" (the states the body template's ragdoll names).
/// <see cref="RacerAnimations"/> adds the end of the race to <see cref="CreateController"/>'s controller and writes its
/// clips with <see cref="Keys"/>, <see cref="Hold"/> and <see cref="Bob"/>.
/// </summary>
/// <remarks>
/// Angle conventions of the rig (degrees, local to the parent bone): a negative x swings a leg or an arm forward,
/// a positive x bends a knee or leans the spine and head forward, a negative x bends an elbow; a negative z lifts the
/// left arm out to the side, a positive z the right one; a positive y turns toward +x.
/// </remarks>
public static class HumanoidAnimations
{
    public const string RunSpeed = "RunSpeed";
    public const string SpeedRagdoll = "SpeedRagdoll";

    public const string LocomotionState = "Locomotion";
    public const string GetUpState = "GetUp";
    public const string GetUpBackState = "GetUpBack";

    /// <summary>
    /// A fresh controller: the "RunSpeed" and "SpeedRagdoll" floats, the locomotion blend tree (the default state) and
    /// the two get-ups, each returning to locomotion at its end.
    /// </summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Humanoid");
        c.AddFloat(RunSpeed, 0f);
        c.AddFloat(SpeedRagdoll, 1f);

        var tree = new BlendTree1D(LocomotionState, RunSpeed).Add(0f, Idle()).Add(1f, Run()).Add(1.5f, Sprint());
        var locomotion = c.AddState(LocomotionState, tree);
        c.DefaultState = locomotion;

        var getUp = c.AddState(GetUpState, GetUp());
        getUp.SpeedParameter = SpeedRagdoll;
        getUp.AddTransition(locomotion).AtExitTime(1f).Blend(0.2f);
        var getUpBack = c.AddState(GetUpBackState, GetUpBack());
        getUpBack.SpeedParameter = SpeedRagdoll;
        getUpBack.AddTransition(locomotion).AtExitTime(1f).Blend(0.2f);
        return c;
    }

    // Short names for the bones.
    private const string H = HumanoidBones.Hips, S = HumanoidBones.Spine, Hd = HumanoidBones.Head;
    private const string UAL = HumanoidBones.UpperArmL, LAL = HumanoidBones.LowerArmL, UAR = HumanoidBones.UpperArmR, LAR = HumanoidBones.LowerArmR;
    private const string ULL = HumanoidBones.UpperLegL, LLL = HumanoidBones.LowerLegL, ULR = HumanoidBones.UpperLegR, LLR = HumanoidBones.LowerLegR;

    private static Vector3 Up(float y) => new(0, y, 0);

    /// <summary>Keys a bone's rotation (Euler degrees) at fractions of the clip's length.</summary>
    public static AnimationClip Keys(this AnimationClip clip, string bone, params (float F, float X, float Y, float Z)[] keys)
    {
        foreach (var k in keys) clip.Rotation(bone, k.F * clip.Length, k.X, k.Y, k.Z);
        return clip;
    }

    /// <summary>Keys the hips' height over rest at fractions of the clip's length.</summary>
    public static AnimationClip Bob(this AnimationClip clip, params (float F, float Y)[] keys)
    {
        foreach (var k in keys) clip.Position(H, k.F * clip.Length, Up(k.Y));
        return clip;
    }

    /// <summary>Holds a bone at one rotation for the whole clip.</summary>
    public static AnimationClip Hold(this AnimationClip clip, string bone, float x, float y, float z) =>
        clip.Keys(bone, (0f, x, y, z));

    // ---- Locomotion ----

    public static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 2.4f, loop: true, KeyInterpolation.Smooth);
        c.Keys(S, (0f, 0, 0, 0), (0.5f, 3, 0, 0), (1f, 0, 0, 0));
        c.Keys(Hd, (0f, 0, 0, 0), (0.25f, -2, 7, 1), (0.5f, 0, 0, 0), (0.75f, -2, -7, -1), (1f, 0, 0, 0));
        c.Keys(UAL, (0f, 2, 0, -9), (0.5f, 4, 0, -12), (1f, 2, 0, -9));
        c.Keys(UAR, (0f, 2, 0, 9), (0.5f, 4, 0, 12), (1f, 2, 0, 9));
        c.Keys(LAL, (0f, -12, 0, 0), (0.5f, -16, 0, 0), (1f, -12, 0, 0));
        c.Keys(LAR, (0f, -12, 0, 0), (0.5f, -16, 0, 0), (1f, -12, 0, 0));
        c.Hold(ULL, 0, 0, -3).Hold(ULR, 0, 0, 3).Hold(LLL, 2, 0, 0).Hold(LLR, 2, 0, 0);
        c.Bob((0f, 0f), (0.5f, -0.012f), (1f, 0f));
        return c;
    }

    public static AnimationClip Run() => Stride("Run", 0.52f, leg: (-45, 35), knee: (12, 28, 62, 100), arm: (-52, 42), elbow: (-58, -95),
        hipsLean: 7, spineLean: 8, twist: 7, bob: (-0.02f, 0.035f));

    public static AnimationClip Sprint() => Stride("Sprint", 0.4f, leg: (-68, 45), knee: (15, 35, 80, 125), arm: (-75, 58), elbow: (-55, -105),
        hipsLean: 12, spineLean: 12, twist: 10, bob: (-0.03f, 0.055f));

    // One stride cycle: the left leg forward at 0, the right at 0.5; each arm swings against its leg.
    private static AnimationClip Stride(string name, float length, (float Fwd, float Back) leg, (float Contact, float Stance, float Push, float Swing) knee,
        (float Fwd, float Back) arm, (float Fwd, float Back) elbow, float hipsLean, float spineLean, float twist, (float Low, float High) bob)
    {
        var c = new AnimationClip(name, length, loop: true, KeyInterpolation.Smooth);
        c.Keys(ULL, (0f, leg.Fwd, 0, -2), (0.5f, leg.Back, 0, -2), (1f, leg.Fwd, 0, -2));
        c.Keys(ULR, (0f, leg.Back, 0, 2), (0.5f, leg.Fwd, 0, 2), (1f, leg.Back, 0, 2));
        c.Keys(LLL, (0f, knee.Contact, 0, 0), (0.25f, knee.Stance, 0, 0), (0.5f, knee.Push, 0, 0), (0.75f, knee.Swing, 0, 0), (1f, knee.Contact, 0, 0));
        c.Keys(LLR, (0f, knee.Push, 0, 0), (0.25f, knee.Swing, 0, 0), (0.5f, knee.Contact, 0, 0), (0.75f, knee.Stance, 0, 0), (1f, knee.Push, 0, 0));
        c.Keys(UAL, (0f, arm.Back, 0, -10), (0.5f, arm.Fwd, 0, -14), (1f, arm.Back, 0, -10));
        c.Keys(UAR, (0f, arm.Fwd, 0, 14), (0.5f, arm.Back, 0, 10), (1f, arm.Fwd, 0, 14));
        c.Keys(LAL, (0f, elbow.Fwd, 0, 0), (0.5f, elbow.Back, 0, 0), (1f, elbow.Fwd, 0, 0));
        c.Keys(LAR, (0f, elbow.Back, 0, 0), (0.5f, elbow.Fwd, 0, 0), (1f, elbow.Back, 0, 0));
        // Hips turn with the forward leg, shoulders against them.
        c.Keys(H, (0f, hipsLean, twist * 0.6f, 0), (0.5f, hipsLean, -twist * 0.6f, 0), (1f, hipsLean, twist * 0.6f, 0));
        c.Keys(S, (0f, spineLean, -twist * 1.6f, 0), (0.5f, spineLean, twist * 1.6f, 0), (1f, spineLean, -twist * 1.6f, 0));
        c.Keys(Hd, (0f, -(hipsLean + spineLean) * 0.7f, twist, 0), (0.5f, -(hipsLean + spineLean) * 0.7f, -twist, 0), (1f, -(hipsLean + spineLean) * 0.7f, twist, 0));
        c.Bob((0f, bob.Low), (0.25f, bob.High), (0.5f, bob.Low), (0.75f, bob.High), (1f, bob.Low));
        return c;
    }

    // ---- Recovery ----

    /// <summary>From lying face down: push up on the hands, come to a crouch, stand.</summary>
    public static AnimationClip GetUp()
    {
        var c = new AnimationClip("GetUp", 1.4f, loop: false, KeyInterpolation.Smooth);
        c.Bob((0f, -0.42f), (0.3f, -0.3f), (0.62f, -0.2f), (1f, 0f));
        c.Keys(H, (0f, 86, 0, 0), (0.3f, 62, 0, 0), (0.62f, 28, 0, 0), (1f, 0, 0, 0));
        c.Keys(S, (0f, 0, 0, 0), (0.3f, 5, 0, 0), (0.62f, 22, 0, 0), (1f, 0, 0, 0));
        c.Keys(Hd, (0f, -40, 0, 0), (0.3f, -35, 0, 0), (0.62f, -20, 0, 0), (1f, 0, 0, 0));
        c.Keys(UAL, (0f, -95, 0, -25), (0.3f, -80, 0, -12), (0.62f, -30, 0, -8), (1f, 2, 0, -9));
        c.Keys(UAR, (0f, -95, 0, 25), (0.3f, -80, 0, 12), (0.62f, -30, 0, 8), (1f, 2, 0, 9));
        c.Keys(LAL, (0f, -50, 0, 0), (0.3f, -10, 0, 0), (0.62f, -20, 0, 0), (1f, -12, 0, 0));
        c.Keys(LAR, (0f, -50, 0, 0), (0.3f, -10, 0, 0), (0.62f, -20, 0, 0), (1f, -12, 0, 0));
        c.Keys(ULL, (0f, 0, 0, -6), (0.3f, -40, 0, -6), (0.62f, -85, 0, -6), (1f, 0, 0, -3));
        c.Keys(ULR, (0f, 0, 0, 6), (0.3f, -30, 0, 6), (0.62f, -20, 0, 6), (1f, 0, 0, 3));
        c.Keys(LLL, (0f, 10, 0, 0), (0.3f, 70, 0, 0), (0.62f, 100, 0, 0), (1f, 2, 0, 0));
        c.Keys(LLR, (0f, 10, 0, 0), (0.3f, 80, 0, 0), (0.62f, 110, 0, 0), (1f, 2, 0, 0));
        return c;
    }

    /// <summary>From lying on the back: sit up pushing on the hands, tuck the legs into a crouch, stand.</summary>
    public static AnimationClip GetUpBack()
    {
        var c = new AnimationClip("GetUpBack", 1.4f, loop: false, KeyInterpolation.Smooth);
        c.Bob((0f, -0.42f), (0.35f, -0.34f), (0.65f, -0.26f), (1f, 0f));
        c.Keys(H, (0f, -86, 0, 0), (0.35f, -35, 0, 0), (0.65f, 18, 0, 0), (1f, 0, 0, 0));
        c.Keys(S, (0f, 0, 0, 0), (0.35f, 22, 0, 0), (0.65f, 25, 0, 0), (1f, 0, 0, 0));
        c.Keys(Hd, (0f, 10, 0, 0), (0.35f, 12, 0, 0), (0.65f, -12, 0, 0), (1f, 0, 0, 0));
        c.Keys(UAL, (0f, 25, 0, -30), (0.35f, 45, 0, -20), (0.65f, -40, 0, -10), (1f, 2, 0, -9));
        c.Keys(UAR, (0f, 25, 0, 30), (0.35f, 45, 0, 20), (0.65f, -40, 0, 10), (1f, 2, 0, 9));
        c.Keys(LAL, (0f, -10, 0, 0), (0.35f, -15, 0, 0), (0.65f, -45, 0, 0), (1f, -12, 0, 0));
        c.Keys(LAR, (0f, -10, 0, 0), (0.35f, -15, 0, 0), (0.65f, -45, 0, 0), (1f, -12, 0, 0));
        c.Keys(ULL, (0f, 0, 0, -6), (0.35f, -75, 0, -6), (0.65f, -95, 0, -6), (1f, 0, 0, -3));
        c.Keys(ULR, (0f, 0, 0, 6), (0.35f, -65, 0, 6), (0.65f, -90, 0, 6), (1f, 0, 0, 3));
        c.Keys(LLL, (0f, 5, 0, 0), (0.35f, 95, 0, 0), (0.65f, 120, 0, 0), (1f, 2, 0, 0));
        c.Keys(LLR, (0f, 5, 0, 0), (0.35f, 90, 0, 0), (0.65f, 115, 0, 0), (1f, 2, 0, 0));
        return c;
    }
}
