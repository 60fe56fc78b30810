using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Animation;

[Collection("engine")]
public class AnimatorTests
{
    private static float PitchOf(Quaternion q)
    {
        // Signed angle about x of a rotation that only pitches.
        var fwd = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(fwd.Z, fwd.Y) * MathX.Rad2Deg;
    }

    private static AnimationClip Pose(string name, float pitch) =>
        new AnimationClip(name, 1f, loop: true).Rotation("Bone", 0f, pitch, 0, 0);

    // A root object with one child bone named "Bone", an animator on the root.
    private static (Animator Animator, Transform Bone) Rigged(AnimatorController c)
    {
        var root = new GameObject("root");
        var bone = new GameObject("Bone", root.Transform);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return (a, bone.Transform);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var c = new AnimatorController("abc");
        c.AddTrigger("Go");
        var sa = c.AddState("A", Pose("a", 0));
        var sb = c.AddState("B", Pose("b", 30));
        var sc = c.AddState("C", Pose("c", 60));
        sa.AddTransition(sb).WhenTrigger("Go").Blend(0.1f);
        sb.AddTransition(sc).WhenTrigger("Go").Blend(0.1f);
        var (a, _) = Rigged(c);

        rt.StepFrame(0.05f);
        Assert.Equal("A", a.CurrentStateName);
        a.SetTrigger("Go");
        rt.StepFrame(0.05f);
        Assert.True(a.IsInTransition);
        Assert.Equal("B", a.NextStateName);
        Assert.False(a.GetBool("Go"));
        rt.StepFrames(10, 0.05f);
        Assert.Equal("B", a.CurrentStateName); // consumed: the B -> C transition did not fire as well

        a.SetTrigger("Go");
        a.ResetTrigger("Go");
        rt.StepFrames(5, 0.05f);
        Assert.Equal("B", a.CurrentStateName);
    }

    [Fact]
    public void A_transition_blends_the_bones_over_its_duration()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var c = new AnimatorController("blend");
        c.AddBool("Up");
        var sa = c.AddState("A", Pose("a", 0));
        var sb = c.AddState("B", Pose("b", 80));
        sa.AddTransition(sb).When(AnimatorConditionMode.If, "Up").Blend(0.4f);
        var (a, bone) = Rigged(c);
        rt.StepFrame(0.02f);
        Assert.Equal(0f, PitchOf(bone.LocalRotation), 3);

        a.SetBool("Up", true);
        rt.StepFrame(0.1f);
        Assert.Equal(20f, PitchOf(bone.LocalRotation), 1);
        rt.StepFrame(0.1f);
        Assert.Equal(40f, PitchOf(bone.LocalRotation), 1);
        Assert.Equal(0.5f, a.TransitionProgress, 3);
        rt.StepFrame(0.1f);
        rt.StepFrame(0.1f);
        Assert.False(a.IsInTransition);
        Assert.Equal("B", a.CurrentStateName);
        Assert.Equal(80f, PitchOf(bone.LocalRotation), 1);
    }

    [Fact]
    public void The_animator_writes_bones_before_late_update_and_a_re_enabled_animator_starts_over()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var c = new AnimatorController("late");
        c.AddTrigger("Go");
        var sa = c.AddState("A", Pose("a", 0));
        var sb = c.AddState("B", Pose("b", 50));
        c.AddAnyStateTransition(sb).WhenTrigger("Go").Blend(0f);
        var (a, bone) = Rigged(c);
        var watcher = a.GameObject.AddComponent<BoneWatcher>();
        watcher.Bone = bone;
        a.SetTrigger("Go");
        rt.StepFrame(0.02f);
        Assert.Equal(50f, PitchOf(watcher.SeenInLateUpdate), 1);

        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Assert.Equal("A", a.CurrentStateName);
        Assert.False(a.GetBool("Go"));
        _ = sa;
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(1.25f, 0f, 0.5f, 0.5f)]
    [InlineData(1.5f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void The_locomotion_blend_tree_weights_follow_run_speed(float runSpeed, float idle, float run, float sprint)
    {
        var tree = (BlendTree1D)HumanoidAnimations.CreateController().FindState(HumanoidAnimations.LocomotionState)!.Motion;
        Span<float> w = stackalloc float[3];
        tree.GetWeights(runSpeed, w);
        Assert.Equal(idle, w[0], 4);
        Assert.Equal(run, w[1], 4);
        Assert.Equal(sprint, w[2], 4);
    }

    [Fact]
    public void Half_run_speed_shows_the_midpoint_of_idle_and_run()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var rig = HumanoidRig.Build(null, new Rendering.Material("body", Color.White));
        rig.Animator!.SetFloat("RunSpeed", 0.5f);
        rig.Animator.Evaluate(0f);
        var tree = (BlendTree1D)HumanoidAnimations.Controller.FindState(HumanoidAnimations.LocomotionState)!.Motion;
        tree.Children[0].Clip.TrySampleRotation(HumanoidBones.UpperLegL, 0f, out var idle);
        tree.Children[1].Clip.TrySampleRotation(HumanoidBones.UpperLegL, 0f, out var run);
        var expected = Quaternion.Slerp(idle, run, 0.5f);
        Assert.True(QuaternionX.Angle(expected, rig.Bone(HumanoidBones.UpperLegL).LocalRotation) < 0.1f);
        Assert.True(QuaternionX.Angle(idle, run) > 20f, "idle and run differ, so the check means something");
    }

    [Theory]
    [InlineData(true, KeyInterpolation.Linear, 0f, 0f)]
    [InlineData(true, KeyInterpolation.Linear, 0.5f, 45f)]
    [InlineData(true, KeyInterpolation.Linear, 1f, 90f)]
    [InlineData(true, KeyInterpolation.Linear, 1.5f, 45f)]   // wraps from the last key back to the first
    [InlineData(true, KeyInterpolation.Linear, 2.5f, 45f)]   // a second pass repeats the first
    [InlineData(true, KeyInterpolation.Linear, -0.5f, 45f)]
    [InlineData(false, KeyInterpolation.Linear, 1.5f, 90f)]  // a one-shot clip holds its last key
    [InlineData(false, KeyInterpolation.Linear, 5f, 90f)]
    [InlineData(true, KeyInterpolation.Smooth, 0.25f, 14.0625f)] // smooth step: 3t^2 - 2t^3 of 90
    [InlineData(true, KeyInterpolation.Smooth, 0.5f, 45f)]
    public void Clips_sample_at_and_between_keys_and_loop(bool loop, KeyInterpolation interp, float time, float expectedPitch)
    {
        var clip = new AnimationClip("c", 2f, loop, interp).Rotation("Bone", 0f, 0, 0, 0).Rotation("Bone", 1f, 90, 0, 0);
        Assert.True(clip.TrySampleRotation("Bone", time, out var q));
        Assert.Equal(expectedPitch, PitchOf(q), 2);
    }

    [Fact]
    public void Position_keys_offset_the_hips_from_rest()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var c = new AnimatorController("bob");
        c.AddState("A", new AnimationClip("bob", 1f, true).Position("Bone", 0f, new Vector3(0, -0.1f, 0)).Position("Bone", 0.5f, new Vector3(0, 0.1f, 0)));
        var (a, bone) = Rigged(c);
        bone.LocalPosition = new Vector3(0, 1f, 0);
        a.Rebind();
        a.Evaluate(0.25f);
        Assert.Equal(1f, bone.LocalPosition.Y, 4);
        a.Evaluate(0.25f);
        Assert.Equal(1.1f, bone.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 0.125f)]
    public void The_get_up_speed_follows_speed_ragdoll(float speedRagdoll, float expectedNormalized)
    {
        using var rt = new EngineRuntime(new ManualClock());
        var a = HumanoidRig.Build(null, new Rendering.Material("body", Color.White)).Animator!;
        float length = ((AnimationClip)HumanoidAnimations.Controller.FindState(HumanoidAnimations.GetUpState)!.Motion).Length;
        a.SetFloat("SpeedRagdoll", speedRagdoll);
        a.Play(HumanoidAnimations.GetUpState);
        a.Evaluate(length * 0.25f);
        Assert.Equal(HumanoidAnimations.GetUpState, a.CurrentStateName);
        Assert.Equal(expectedNormalized, a.CurrentNormalizedTime, 3);
        // Once through, it blends back into locomotion.
        for (int i = 0; i < 200 && a.CurrentStateName != HumanoidAnimations.LocomotionState; i++) a.Evaluate(0.05f);
        Assert.Equal(HumanoidAnimations.LocomotionState, a.CurrentStateName);
    }

    [Fact]
    public void The_rig_has_every_bone_attachments_and_a_running_cycle()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var parent = new GameObject("racer");
        var rig = HumanoidRig.Build(parent.Transform, new Rendering.Material("body", Color.White));
        foreach (var (name, p, rest) in HumanoidBones.Layout)
        {
            Assert.True(rig.TryGetBone(name, out var bone), name);
            Assert.Equal(p ?? HumanoidRig.ModelName, bone.Parent!.Name);
            Assert.Equal(rest, bone.LocalPosition);
        }
        Assert.Same(rig.Bone(HumanoidBones.Head), rig.HeadItem.Parent);
        Assert.Same(rig.Bone(HumanoidBones.LowerArmL), rig.BraceletL.Parent);
        Assert.Same(rig.Bone(HumanoidBones.LowerArmR), rig.BraceletR.Parent);
        Assert.True(rig.BodyRenderers.Count >= 10);

        // Running: the legs swing opposite each other, and half a cycle later they have swapped.
        rig.Animator!.SetFloat("RunSpeed", 1f);
        rt.StepFrame(0.001f);
        float l0 = PitchOf(rig.Bone(HumanoidBones.UpperLegL).LocalRotation), r0 = PitchOf(rig.Bone(HumanoidBones.UpperLegR).LocalRotation);
        Assert.True(l0 * r0 < 0 && MathF.Abs(l0 - r0) > 40f, $"legs at {l0} and {r0}");
        float half = HumanoidAnimations.Run().Length / 2f;
        rig.Animator.Evaluate(half - 0.001f);
        float l1 = PitchOf(rig.Bone(HumanoidBones.UpperLegL).LocalRotation), r1 = PitchOf(rig.Bone(HumanoidBones.UpperLegR).LocalRotation);
        Assert.Equal(l0, r1, 0);
        Assert.Equal(r0, l1, 0);
    }
}
