using TumbleDash.Engine.Core;
using TumbleDash.Engine.Animation;

namespace TumbleDash.Game.Racers;

/// <summary>
/// The racer's animations: the humanoid's locomotion and get-ups, and the end of a race on top of them, victory
/// dances and losing poses picked by the int "Stance" when "Dance" or "Lose" fires (any state, a short blend; a stance
/// outside the range plays the first).
/// </summary>
public static class RacerAnimations
{
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Dance = "Dance";
    public const string Stance = "Stance";

    public const string DanceStatePrefix = "Dance";
    public const string LoseStatePrefix = "Lose";

    /// <summary>Number of victory dances ("Stance" 0..DanceCount-1).</summary>
    public const int DanceCount = 4;
    /// <summary>Number of losing poses ("Stance" 0..LoseCount-1).</summary>
    public const int LoseCount = 4;

    // Process-wide: the controller is read-only once made, so every run's animators can share it.
    private static readonly Lazy<AnimatorController> s_Controller = new(CreateController);

    /// <summary>One shared controller for every racer (animators keep their own state).</summary>
    public static AnimatorController Controller => s_Controller.Value;

    public static string DanceState(int stance) => DanceStatePrefix + stance;
    public static string LoseState(int stance) => LoseStatePrefix + stance;

    public static AnimatorController CreateController()
    {
        var c = HumanoidAnimations.CreateController();
        c.AddTrigger(Win);
        c.AddTrigger(Lose);
        c.AddTrigger(Dance);
        c.AddInt(Stance, 0);
        AddStances(c, Dance, DanceStatePrefix, [Cheer(), Disco(), HopClap(), Spin()]);
        AddStances(c, Lose, LoseStatePrefix, [Slump(), SitCry(), HandsOnHead(), KneelPound()]);
        return c;
    }

    // Any state -> one state per stance when the trigger fires; a stance outside the range falls back to the first.
    private static void AddStances(AnimatorController c, string trigger, string prefix, AnimationClip[] clips)
    {
        var states = new AnimatorState[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            states[i] = c.AddState(prefix + i, clips[i]);
            c.AddAnyStateTransition(states[i]).WhenTrigger(trigger).WhenEquals(Stance, i).Blend(0.25f);
        }
        c.AddAnyStateTransition(states[0]).WhenTrigger(trigger).When(AnimatorConditionMode.Less, Stance, 0).Blend(0.25f);
        c.AddAnyStateTransition(states[0]).WhenTrigger(trigger).When(AnimatorConditionMode.Greater, Stance, clips.Length - 1).Blend(0.25f);
    }

    // Short names for the bones.
    private const string H = HumanoidBones.Hips, S = HumanoidBones.Spine, Hd = HumanoidBones.Head;
    private const string UAL = HumanoidBones.UpperArmL, LAL = HumanoidBones.LowerArmL, UAR = HumanoidBones.UpperArmR, LAR = HumanoidBones.LowerArmR;
    private const string ULL = HumanoidBones.UpperLegL, LLL = HumanoidBones.LowerLegL, ULR = HumanoidBones.UpperLegR, LLR = HumanoidBones.LowerLegR;

    // ---- Victory dances ----

    /// <summary>Both arms up in a V, bouncing on the knees, head rocking.</summary>
    public static AnimationClip Cheer()
    {
        var c = new AnimationClip("Cheer", 0.8f, loop: true, KeyInterpolation.Smooth);
        c.Keys(UAL, (0f, -10, 0, -148), (0.25f, -5, 0, -165), (0.5f, -10, 0, -148), (0.75f, -5, 0, -165), (1f, -10, 0, -148));
        c.Keys(UAR, (0f, -10, 0, 148), (0.25f, -5, 0, 165), (0.5f, -10, 0, 148), (0.75f, -5, 0, 165), (1f, -10, 0, 148));
        c.Keys(LAL, (0f, -25, 0, 0), (0.25f, -5, 0, 0), (0.5f, -25, 0, 0), (0.75f, -5, 0, 0), (1f, -25, 0, 0));
        c.Keys(LAR, (0f, -25, 0, 0), (0.25f, -5, 0, 0), (0.5f, -25, 0, 0), (0.75f, -5, 0, 0), (1f, -25, 0, 0));
        c.Keys(ULL, (0f, -28, 0, -4), (0.25f, -4, 0, -4), (0.5f, -28, 0, -4), (0.75f, -4, 0, -4), (1f, -28, 0, -4));
        c.Keys(ULR, (0f, -28, 0, 4), (0.25f, -4, 0, 4), (0.5f, -28, 0, 4), (0.75f, -4, 0, 4), (1f, -28, 0, 4));
        c.Keys(LLL, (0f, 52, 0, 0), (0.25f, 6, 0, 0), (0.5f, 52, 0, 0), (0.75f, 6, 0, 0), (1f, 52, 0, 0));
        c.Keys(LLR, (0f, 52, 0, 0), (0.25f, 6, 0, 0), (0.5f, 52, 0, 0), (0.75f, 6, 0, 0), (1f, 52, 0, 0));
        c.Keys(H, (0f, 14, 0, 0), (0.25f, 0, 0, 0), (0.5f, 14, 0, 0), (0.75f, 0, 0, 0), (1f, 14, 0, 0));
        c.Keys(S, (0f, -10, 0, 0), (0.25f, -6, 0, 0), (0.5f, -10, 0, 0), (0.75f, -6, 0, 0), (1f, -10, 0, 0));
        c.Keys(Hd, (0f, -12, 0, 12), (0.5f, -12, 0, -12), (1f, -12, 0, 12));
        c.Bob((0f, -0.09f), (0.25f, 0.02f), (0.5f, -0.09f), (0.75f, 0.02f), (1f, -0.09f));
        return c;
    }

    /// <summary>The right arm points up and across, then down and across; hips sway, the left hand on the hip.</summary>
    public static AnimationClip Disco()
    {
        var c = new AnimationClip("Disco", 1.1f, loop: true, KeyInterpolation.Smooth);
        c.Keys(UAR, (0f, -20, 0, 145), (0.5f, -35, -30, -25), (1f, -20, 0, 145));
        c.Keys(LAR, (0f, -5, 0, 0), (0.5f, -10, 0, 0), (1f, -5, 0, 0));
        c.Hold(UAL, 15, 0, -40).Hold(LAL, -95, -40, 0);
        c.Keys(H, (0f, 0, -18, 8), (0.5f, 0, 18, -8), (1f, 0, -18, 8));
        c.Keys(S, (0f, -4, 10, -10), (0.5f, 8, -10, 10), (1f, -4, 10, -10));
        c.Keys(Hd, (0f, -15, 15, 0), (0.5f, 18, -10, 0), (1f, -15, 15, 0));
        c.Keys(ULL, (0f, -8, 0, -10), (0.5f, -30, 0, -4), (1f, -8, 0, -10));
        c.Keys(LLL, (0f, 8, 0, 0), (0.5f, 55, 0, 0), (1f, 8, 0, 0));
        c.Keys(ULR, (0f, -30, 0, 4), (0.5f, -8, 0, 10), (1f, -30, 0, 4));
        c.Keys(LLR, (0f, 55, 0, 0), (0.5f, 8, 0, 0), (1f, 55, 0, 0));
        c.Bob((0f, -0.04f), (0.25f, 0f), (0.5f, -0.04f), (0.75f, 0f), (1f, -0.04f));
        return c;
    }

    /// <summary>Crouch, jump with the knees tucked and clap overhead, land.</summary>
    public static AnimationClip HopClap()
    {
        var c = new AnimationClip("HopClap", 0.75f, loop: true, KeyInterpolation.Smooth);
        c.Bob((0f, -0.02f), (0.2f, -0.1f), (0.45f, 0.2f), (0.7f, -0.06f), (1f, -0.02f));
        c.Keys(ULL, (0f, -8, 0, -4), (0.2f, -40, 0, -6), (0.45f, -55, 0, -10), (0.7f, -30, 0, -6), (1f, -8, 0, -4));
        c.Keys(ULR, (0f, -8, 0, 4), (0.2f, -40, 0, 6), (0.45f, -55, 0, 10), (0.7f, -30, 0, 6), (1f, -8, 0, 4));
        c.Keys(LLL, (0f, 14, 0, 0), (0.2f, 75, 0, 0), (0.45f, 95, 0, 0), (0.7f, 55, 0, 0), (1f, 14, 0, 0));
        c.Keys(LLR, (0f, 14, 0, 0), (0.2f, 75, 0, 0), (0.45f, 95, 0, 0), (0.7f, 55, 0, 0), (1f, 14, 0, 0));
        c.Keys(UAL, (0f, 10, 0, -30), (0.2f, 30, 0, -45), (0.45f, -10, 0, -172), (0.7f, 10, 0, -60), (1f, 10, 0, -30));
        c.Keys(UAR, (0f, 10, 0, 30), (0.2f, 30, 0, 45), (0.45f, -10, 0, 172), (0.7f, 10, 0, 60), (1f, 10, 0, 30));
        c.Keys(LAL, (0f, -20, 0, 0), (0.45f, -25, 0, 0), (1f, -20, 0, 0));
        c.Keys(LAR, (0f, -20, 0, 0), (0.45f, -25, 0, 0), (1f, -20, 0, 0));
        c.Keys(H, (0f, 5, 0, 0), (0.2f, 25, 0, 0), (0.45f, 0, 0, 0), (0.7f, 20, 0, 0), (1f, 5, 0, 0));
        c.Keys(S, (0f, 0, 0, 0), (0.2f, 12, 0, 0), (0.45f, -12, 0, 0), (0.7f, 8, 0, 0), (1f, 0, 0, 0));
        c.Keys(Hd, (0f, 0, 0, 0), (0.2f, -20, 0, 0), (0.45f, -22, 0, 0), (0.7f, -10, 0, 0), (1f, 0, 0, 0));
        return c;
    }

    /// <summary>A pirouette on one foot with the arms out like wings.</summary>
    public static AnimationClip Spin()
    {
        var c = new AnimationClip("Spin", 1.6f, loop: true, KeyInterpolation.Linear);
        c.Keys(H, (0f, 0, 0, 0), (0.25f, 0, 90, 0), (0.5f, 0, 180, 0), (0.75f, 0, 270, 0), (1f, 0, 360, 0));
        c.Keys(UAL, (0f, 0, 0, -80), (0.25f, 0, 0, -100), (0.5f, 0, 0, -80), (0.75f, 0, 0, -100), (1f, 0, 0, -80));
        c.Keys(UAR, (0f, 0, 0, 100), (0.25f, 0, 0, 80), (0.5f, 0, 0, 100), (0.75f, 0, 0, 80), (1f, 0, 0, 100));
        c.Hold(LAL, -10, 0, 0).Hold(LAR, -10, 0, 0);
        c.Hold(ULR, -45, 0, 12).Hold(LLR, 85, 0, 0).Hold(ULL, 0, 0, -2).Hold(LLL, 4, 0, 0);
        c.Keys(S, (0f, -8, 0, 6), (0.5f, -8, 0, -6), (1f, -8, 0, 6));
        c.Keys(Hd, (0f, -18, 0, 0), (0.5f, -8, 0, 0), (1f, -18, 0, 0));
        c.Bob((0f, 0.02f), (0.5f, 0.06f), (1f, 0.02f));
        return c;
    }

    // ---- Losing poses ----

    /// <summary>Standing slumped: head hung, shoulders forward, a slow sigh.</summary>
    public static AnimationClip Slump()
    {
        var c = new AnimationClip("Slump", 2.2f, loop: true, KeyInterpolation.Smooth);
        c.Keys(S, (0f, 20, 0, 0), (0.5f, 30, 0, 0), (1f, 20, 0, 0));
        c.Keys(Hd, (0f, 35, 0, 0), (0.5f, 42, -6, 0), (1f, 35, 0, 0));
        c.Keys(UAL, (0f, -14, 0, 4), (0.5f, -20, 0, 6), (1f, -14, 0, 4));
        c.Keys(UAR, (0f, -14, 0, -4), (0.5f, -20, 0, -6), (1f, -14, 0, -4));
        c.Hold(LAL, -8, 0, 0).Hold(LAR, -8, 0, 0);
        c.Hold(H, 4, 0, 0).Hold(ULL, -6, 0, -1).Hold(ULR, -6, 0, 1).Hold(LLL, 12, 0, 0).Hold(LLR, 12, 0, 0);
        c.Bob((0f, -0.02f), (0.5f, -0.035f), (1f, -0.02f));
        return c;
    }

    /// <summary>Sitting on the ground, legs out, hands at the eyes, sobbing.</summary>
    public static AnimationClip SitCry()
    {
        var c = new AnimationClip("SitCry", 0.9f, loop: true, KeyInterpolation.Smooth);
        c.Bob((0f, -0.4f));
        c.Hold(H, -10, 0, 0);
        c.Hold(ULL, -80, -8, -12).Hold(ULR, -80, 8, 12).Hold(LLL, 22, 0, 0).Hold(LLR, 22, 0, 0);
        c.Keys(S, (0f, 28, 0, 0), (0.5f, 36, 0, 0), (1f, 28, 0, 0));
        c.Keys(Hd, (0f, 16, -10, 0), (0.5f, 24, 10, 0), (1f, 16, -10, 0));
        c.Keys(UAL, (0f, -38, -15, 18), (0.5f, -44, -15, 22), (1f, -38, -15, 18));
        c.Keys(UAR, (0f, -38, 15, -18), (0.5f, -44, 15, -22), (1f, -38, 15, -18));
        c.Hold(LAL, -130, 0, 0).Hold(LAR, -130, 0, 0);
        return c;
    }

    /// <summary>Hands on the head, shaking it in disbelief.</summary>
    public static AnimationClip HandsOnHead()
    {
        var c = new AnimationClip("HandsOnHead", 1.4f, loop: true, KeyInterpolation.Smooth);
        c.Hold(UAL, -35, 0, -130).Hold(UAR, -35, 0, 130).Hold(LAL, -120, 0, 0).Hold(LAR, -120, 0, 0);
        c.Keys(Hd, (0f, 8, -16, 0), (0.25f, 10, 16, 0), (0.5f, 8, -16, 0), (0.75f, 10, 16, 0), (1f, 8, -16, 0));
        c.Keys(S, (0f, -6, 0, 0), (0.5f, -2, 0, 0), (1f, -6, 0, 0));
        c.Hold(ULL, -12, 0, -6).Hold(ULR, -12, 0, 6).Hold(LLL, 22, 0, 0).Hold(LLR, 22, 0, 0);
        c.Hold(H, 6, 0, 0);
        c.Bob((0f, -0.03f), (0.5f, -0.045f), (1f, -0.03f));
        return c;
    }

    /// <summary>On the knees, pounding the ground with both fists.</summary>
    public static AnimationClip KneelPound()
    {
        var c = new AnimationClip("KneelPound", 0.7f, loop: true, KeyInterpolation.Smooth);
        c.Bob((0f, -0.25f));
        c.Hold(ULL, 0, 0, -4).Hold(ULR, 0, 0, 4).Hold(LLL, 92, 0, 0).Hold(LLR, 92, 0, 0);
        c.Hold(H, 10, 0, 0);
        c.Keys(S, (0f, 30, 0, 0), (0.5f, 48, 0, 0), (1f, 30, 0, 0));
        c.Keys(Hd, (0f, 5, 0, 0), (0.5f, 30, 0, 0), (1f, 5, 0, 0));
        c.Keys(UAL, (0f, -110, 0, -10), (0.5f, -35, 0, -6), (1f, -110, 0, -10));
        c.Keys(UAR, (0f, -110, 0, 10), (0.5f, -35, 0, 6), (1f, -110, 0, 10));
        c.Keys(LAL, (0f, -70, 0, 0), (0.5f, -10, 0, 0), (1f, -70, 0, 0));
        c.Keys(LAR, (0f, -70, 0, 0), (0.5f, -10, 0, 0), (1f, -70, 0, 0));
        return c;
    }
}
