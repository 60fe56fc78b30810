/*
 * Checks the animator by building small controllers in code, stepping an engine runtime by hand
 * and reading the resulting bone rotation or position. Tests that need a scene create the runtime
 * first, then the controller, and let Rigged attach both to a root with one child named "Bone",
 * the name the clip keys address. Time moves only through StepFrame, StepFrames or Evaluate, so
 * the expected blend values follow from the step lengths. Clip sampling is tested directly,
 * without a runtime or an animator.
 */
using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Animation;

[Collection("engine")]
public class AnimatorTests
{
    /// <summary>
    /// Turning the unit Y vector by a pitch of p gives (0, cos p, sin p), so atan2(z, y) returns p
    /// in degrees, between -180 and 180. A pitch of 90 gives (0, 0, 1) and reads back as 90.
    /// </summary>
    private static float PitchOf(Quaternion q)
    {
        // Signed angle about x of a rotation that only pitches.
        var fwd = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(fwd.Z, fwd.Y) * MathX.Rad2Deg;
    }

    /// <summary>
    /// With a single key at time 0 the clip holds the same pitch at whatever time it is sampled, so
    /// a change in the measured pitch comes from a transition and not from playback.
    /// </summary>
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
        // Both transitions wait for the same trigger, so a trigger that outlived the first one
        // would carry the animator on to C.
        sa.AddTransition(sb).WhenTrigger("Go").Blend(0.1f);
        sb.AddTransition(sc).WhenTrigger("Go").Blend(0.1f);
        var (a, _) = Rigged(c);

        rt.StepFrame(0.05f);
        Assert.Equal("A", a.CurrentStateName);
        a.SetTrigger("Go");
        // One step of 0.05 s is half of the 0.1 s blend: the transition is still running, yet the
        // trigger already reads false, so it is consumed when the transition starts.
        rt.StepFrame(0.05f);
        Assert.True(a.IsInTransition);
        Assert.Equal("B", a.NextStateName);
        Assert.False(a.GetBool("Go"));
        rt.StepFrames(10, 0.05f);
        Assert.Equal("B", a.CurrentStateName); // consumed: the B -> C transition did not fire as well

        // No frame runs between the set and the reset, so the animator has no chance to act on the
        // trigger.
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
        // The frame that starts the transition also advances it by its full step: 0.1 of 0.4 s is
        // a quarter, and a quarter of 80 is 20. The next frame reaches half, 40.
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
        // The watcher records the bone's rotation during late update. Since the blend takes no
        // time, it must see 50 within the very frame that handles the trigger.
        var watcher = a.GameObject.AddComponent<BoneWatcher>();
        watcher.Bone = bone;
        a.SetTrigger("Go");
        rt.StepFrame(0.02f);
        Assert.Equal(50f, PitchOf(watcher.SeenInLateUpdate), 1);

        // No frame is stepped after the toggle, so the return to the first state has to come from
        // disabling and enabling, not from a later update.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Assert.Equal("A", a.CurrentStateName);
        Assert.False(a.GetBool("Go"));
        _ = sa;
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
        // The clip is 2 s long with its last key at 1 s, so a looping clip spends the second half
        // returning to the first key. Time -0.5 wraps to 1.5, halfway back from 90 to 0, which is
        // 45.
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
        // The height of 1 is set before Rebind so that it counts as the rest position to which the
        // keys are added.
        bone.LocalPosition = new Vector3(0, 1f, 0);
        a.Rebind();
        // Evaluate adds its argument to the playing time. At 0.25 s the offset is midway between
        // -0.1 and 0.1, so the bone is at rest height; the second call reaches the key at 0.5 s,
        // giving 1.1.
        a.Evaluate(0.25f);
        Assert.Equal(1f, bone.LocalPosition.Y, 4);
        a.Evaluate(0.25f);
        Assert.Equal(1.1f, bone.LocalPosition.Y, 4);
    }
}
