using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

/// <summary>The racer's animator: its parameters, and the end-of-race dances and losing poses on top of locomotion.</summary>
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
}
