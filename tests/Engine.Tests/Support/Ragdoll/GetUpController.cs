using System.Numerics;
using TumbleDash.Engine.Animation;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>
/// A plain controller for the engine's ragdoll tests, built on the bones of the humanoid content's ragdoll layout: a
/// "Stand" state holding every part bone in its rest pose, and the get-up states the humanoid template names ("GetUp"
/// from face down, "GetUpBack" from the back, both at the "SpeedRagdoll" speed) that lift the root bone from lying to
/// standing and then return to "Stand". It is the engine's view of a get-up, not the game's clips.
/// </summary>
internal static class GetUpController
{
    public const string Stand = "Stand", GetUp = "GetUp", GetUpBack = "GetUpBack", Speed = "SpeedRagdoll";
    /// <summary>The get-up clips' length in seconds at speed 1.</summary>
    public const float Length = 1.4f;

    public static AnimatorController Create()
    {
        var bones = HumanoidContent.Layout().ConvertAll(p => p.Bone);
        var c = new AnimatorController("GetUpTest");
        c.AddFloat(Speed, 1f);
        var stand = c.AddState(Stand, Pose(new AnimationClip(Stand, 1f, loop: true), bones, 0f, 0f));
        c.DefaultState = stand;
        foreach (var (name, pitch) in new[] { (GetUp, 86f), (GetUpBack, -86f) })
        {
            var clip = Pose(new AnimationClip(name, Length, loop: false, KeyInterpolation.Smooth), bones, 0f, pitch);
            Pose(clip, bones, Length, 0f);
            clip.Position(bones[0], 0f, new Vector3(0, -0.42f, 0)).Position(bones[0], Length, Vector3.Zero);
            var state = c.AddState(name, clip);
            state.SpeedParameter = Speed;
            state.AddTransition(stand).AtExitTime(1f).Blend(0.2f);
        }
        return c;
    }

    // Every bone at rest at time t, the root bone pitched by rootPitch degrees.
    private static AnimationClip Pose(AnimationClip clip, List<string> bones, float t, float rootPitch)
    {
        for (int i = 0; i < bones.Count; i++) clip.Rotation(bones[i], t, i == 0 ? rootPitch : 0f, 0f, 0f);
        return clip;
    }
}
