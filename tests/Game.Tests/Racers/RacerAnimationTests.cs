using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

/// <summary>
/// The racer's animator on the rig its template lays out: the bones the clips key, locomotion and get-ups, its
/// parameters, and the end-of-race dances and losing poses on top of locomotion.
/// </summary>
public class RacerAnimationTests : HubTestBase
{
    /// <summary>The animator on the body model of the game's racer (its template) playing the racer's controller.</summary>
    private static Animator RacerAnimator()
    {
        var racer = RacerTestBase.Content.GetTemplate("racers/Racer").Instantiate();
        var a = racer.Transform.Find("Model")!.GameObject.GetComponent<Animator>()!;
        a.Controller = RacerAnimations.Controller;
        return a;
    }

    [Fact]
    public void Parameter_ids_are_stable_distinct_and_set_and_get_per_kind()
    {
        string[] names = ["RunSpeed", "Win", "Lose", "Dance", "Stance", "SpeedRagdoll"];
        var ids = new HashSet<int>();
        foreach (var n in names)
        {
            Assert.Equal(Animator.StringToHash(n), Animator.StringToHash(new string(n.ToCharArray())));
            ids.Add(Animator.StringToHash(n));
        }
        Assert.Equal(names.Length, ids.Count);
        // FNV-1a: fixed across runs and machines, unlike string.GetHashCode (the empty name is the offset basis).
        Assert.Equal(unchecked((int)0x811C9DC5u), Animator.StringToHash(""));

        var a = RacerAnimator();
        int run = Animator.StringToHash("RunSpeed"), stance = Animator.StringToHash("Stance"), dance = Animator.StringToHash("Dance");
        Assert.Equal(1f, a.GetFloat("SpeedRagdoll")); // the controller's default
        a.SetFloat(run, 1.25f);
        a.SetInteger(stance, 3);
        a.SetTrigger(dance);
        Assert.Equal(1.25f, a.GetFloat(run));
        Assert.Equal(3, a.GetInteger(stance));
        Assert.True(a.GetBool(dance));
        a.ResetTrigger(dance);
        Assert.False(a.GetBool(dance));

        // The wrong kind or an unknown name changes nothing and warns once.
        a.SetFloat(stance, 9f);
        a.SetFloat(stance, 9f);
        Assert.Equal(3, a.GetInteger(stance));
        a.SetFloat("NoSuchParameter", 1f);
        Assert.Equal(2, Logs.Entries.Count(e => e.Type == LogType.Warning));
    }

    [Theory]
    [InlineData(0, "Dance0")]
    [InlineData(1, "Dance1")]
    [InlineData(2, "Dance2")]
    [InlineData(3, "Dance3")]
    [InlineData(7, "Dance0")]
    [InlineData(-1, "Dance0")]
    public void The_int_stance_picks_the_dance_when_dance_fires(int stance, string expected)
    {
        var a = RacerAnimator();
        a.SetInteger("Stance", stance);
        Rt.StepFrames(3);
        Assert.Equal(HumanoidAnimations.LocomotionState, a.CurrentStateName); // the stance alone does nothing
        a.SetTrigger("Dance");
        Rt.StepFrames(30);
        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void A_second_end_pose_keeps_the_stance_and_lose_picks_its_pose()
    {
        var a = RacerAnimator();
        a.SetInteger("Stance", 2);
        a.SetTrigger("Dance");
        Rt.StepFrames(30);
        Assert.Equal("Dance2", a.CurrentStateName);
        a.SetTrigger("Dance"); // already dancing that dance: no restart, no fallback to another dance
        Rt.StepFrames(30);
        Assert.Equal("Dance2", a.CurrentStateName);
        // The unconsumed "Dance" stays set until reset (as the racer's animation reset does before a new end pose).
        Assert.True(a.GetBool("Dance"));
        a.ResetTrigger("Dance");
        a.SetTrigger("Lose");
        Rt.StepFrames(30);
        Assert.Equal("Lose2", a.CurrentStateName);
    }

    private static float PitchOf(Quaternion q)
    {
        // Signed angle about x of a rotation that only pitches.
        var fwd = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(fwd.Z, fwd.Y) * MathX.Rad2Deg;
    }

    /// <summary>The one object named <paramref name="name"/> below the body model.</summary>
    private static Transform Bone(Transform model, string name)
    {
        var found = new List<Transform>();
        void Walk(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.Name == name) found.Add(c);
                Walk(c);
            }
        }
        Walk(model);
        Assert.True(found.Count == 1, $"{found.Count} objects named \"{name}\" below the body model");
        return found[0];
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
        var a = RacerAnimator();
        a.SetFloat("RunSpeed", 0.5f);
        a.Evaluate(0f);
        var tree = (BlendTree1D)a.Controller!.FindState(HumanoidAnimations.LocomotionState)!.Motion;
        tree.Children[0].Clip.TrySampleRotation(HumanoidBones.UpperLegL, 0f, out var idle);
        tree.Children[1].Clip.TrySampleRotation(HumanoidBones.UpperLegL, 0f, out var run);
        var expected = Quaternion.Slerp(idle, run, 0.5f);
        Assert.True(QuaternionX.Angle(expected, Bone(a.Transform, HumanoidBones.UpperLegL).LocalRotation) < 0.1f);
        Assert.True(QuaternionX.Angle(idle, run) > 20f, "idle and run differ, so the check means something");
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 0.125f)]
    public void The_get_up_speed_follows_speed_ragdoll(float speedRagdoll, float expectedNormalized)
    {
        var a = RacerAnimator();
        float length = ((AnimationClip)a.Controller!.FindState(HumanoidAnimations.GetUpState)!.Motion).Length;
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
        var a = RacerAnimator();
        var model = a.Transform;
        // Every bone, once, under the bone the clips' angles are relative to.
        foreach (var (name, parent) in HumanoidBones.Hierarchy)
            Assert.Equal(parent ?? model.Name, Bone(model, name).Parent!.Name);
        // Every bone a clip keys is one of them: a key on a bone the rig lacks would silently move nothing.
        var bones = HumanoidBones.Hierarchy.Select(b => b.Name).ToHashSet();
        foreach (var clip in a.Controller!.CollectClips())
        {
            foreach (var c in clip.RotationCurves) Assert.True(bones.Contains(c.Bone), $"clip \"{clip.Name}\" keys \"{c.Bone}\"");
            foreach (var c in clip.PositionCurves) Assert.True(bones.Contains(c.Bone), $"clip \"{clip.Name}\" moves \"{c.Bone}\"");
        }
        // The ragdoll's parts follow those bones and hang from their parent bone's part.
        foreach (var part in a.GetComponent<RagdollController>()!.Layout)
        {
            var bone = Bone(model, part.Bone);
            if (part.Parent.Length > 0) Assert.Same(Bone(model, part.Parent), bone.Parent);
        }
        // Attachments: the head item on the head, the bracelet holders on the wrists, the body skin on the bones.
        Assert.Same(Bone(model, HumanoidBones.Head), Bone(model, "HeadItem").Parent);
        Assert.Same(Bone(model, HumanoidBones.LowerArmL), Bone(model, "Bracelet.L").Parent);
        Assert.Same(Bone(model, HumanoidBones.LowerArmR), Bone(model, "Bracelet.R").Parent);
        var skin = a.GetComponent<PlayerSkin>()!;
        Assert.True(skin.m_Mesh.Length >= 10, $"{skin.m_Mesh.Length} body renderers");
        var hips = Bone(model, HumanoidBones.Hips);
        Assert.All(skin.m_Mesh, r => Assert.True(r.Transform.IsChildOf(hips), r.Transform.GetPath()));

        // Running: the legs swing opposite each other, and half a cycle later they have swapped.
        a.SetFloat("RunSpeed", 1f);
        Rt.StepFrame(0.001f);
        Transform legL = Bone(model, HumanoidBones.UpperLegL), legR = Bone(model, HumanoidBones.UpperLegR);
        float l0 = PitchOf(legL.LocalRotation), r0 = PitchOf(legR.LocalRotation);
        Assert.True(l0 * r0 < 0 && MathF.Abs(l0 - r0) > 40f, $"legs at {l0} and {r0}");
        float half = HumanoidAnimations.Run().Length / 2f;
        a.Evaluate(half - 0.001f);
        float l1 = PitchOf(legL.LocalRotation), r1 = PitchOf(legR.LocalRotation);
        Assert.Equal(l0, r1, 0);
        Assert.Equal(r0, l1, 0);
    }
}
