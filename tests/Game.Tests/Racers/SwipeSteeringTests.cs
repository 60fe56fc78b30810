/*
 * Feeds finger positions straight into SwipeSteering, with no pointer or frame loop, and checks
 * the angle it keeps and the target it hands to the main player. The constructor puts a main racer
 * on a floor and resets the steering, which reaches that racer through the G passed to each
 * update. The angle is -90 straight ahead and stays between -135 and -45; a swipe to the right
 * lowers it.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

public sealed class SwipeSteeringTests : RacerTestBase
{
    private readonly SwipeSteering m_Steer = new();
    private readonly MainPlayer m_Player;

    public SwipeSteeringTests()
    {
        Floor();
        m_Player = Racer<MainPlayer>(new Vector3(1, 0, 2), isMain: true);
        m_Steer.OnReset();
    }

    /// <summary>Holds the finger down at <paramref name="from"/> for one frame, then drags it to <paramref name="to"/> in <paramref name="frames"/> even steps.</summary>
    private void Drag(float from, float to, int frames = 4)
    {
        // The touch-down frame adds no turn and only sets the position the next frame is compared
        // with. After it the steps add up to the full distance: 200 to 300 in four steps is 25
        // pixels each.
        m_Steer.OnUpdate(G, new RacerInput(true, from));
        for (int i = 1; i <= frames; i++) m_Steer.OnUpdate(G, new RacerInput(true, from + (to - from) * i / frames));
    }

    [Theory]
    [InlineData(RunMode.Device, 100f, -110f)] // 100 px right, gain 2: 20 degrees right of +z
    [InlineData(RunMode.Device, -100f, -70f)]
    [InlineData(RunMode.Editor, 100f, -100f)] // the editor uses the swipe unscaled
    [InlineData(RunMode.Editor, -100f, -80f)]
    public void A_swipe_turns_the_angle_by_a_tenth_of_a_degree_per_pixel_after_the_device_gain(RunMode mode, float rightPixels, float expected)
    {
        Application.Mode = mode;
        // On a device 100 pixels count as 200, which is 20 degrees, so -90 becomes -110; in the
        // editor the same swipe gives 10 degrees and -100.
        Drag(200f, 200f + rightPixels);
        Assert.Equal(expected, m_Steer.m_MovementValue, 3);
        Assert.True(m_Player.isClickDown, "the racer hears that the finger is down");
    }

    [Fact]
    public void The_heading_follows_the_angle_and_the_target_sits_five_units_from_the_body()
    {
        // The 20 degrees expected below hold for the device gain; the editor's unscaled swipe
        // would give 10.
        Drag(200f, 300f);
        Vector3 body = G.mainTrans!.Position;
        Vector3 away = body - m_Player.targetPos;
        Assert.Equal(SwipeSteering.TARGET_RADIUS, away.Length(), 3);
        Assert.Equal(body.Y, m_Player.targetPos.Y, 4);
        float heading = MathF.Atan2(away.X, away.Z) * MathX.Rad2Deg;
        Assert.Equal(20f, heading, 2); // -110 degrees: the racer runs 20 degrees to the right of +z
        Assert.Equal(20f, SwipeSteering.HeadingOf(m_Steer.m_MovementValue), 3);

        m_Steer.SetTarget(G, SwipeSteering.START_ANGLE);
        Assert.True(Vector3.Distance(body - new Vector3(0, 0, 5), m_Player.targetPos) < 1e-4f, "-90 puts the target 5 units behind the body");
    }

    [Theory]
    [InlineData(5000f, -135f)]
    [InlineData(-5000f, -45f)]
    public void Swipes_never_take_the_angle_outside_its_bounds(float rightPixels, float bound)
    {
        // Twenty steps of 250 pixels ask for 50 degrees each with the device gain, so the first
        // step already passes the 45 degrees available and is cut off at the bound.
        Drag(270f, 270f + rightPixels, frames: 20);
        Assert.Equal(bound, m_Steer.m_MovementValue);
        // Further swipes the same way change nothing; the first pixel back turns again.
        Drag(270f, 270f + rightPixels);
        // The finger was still down when the second drag began, so its first update was itself a
        // long move back; the drag after it has to end on the same bound.
        Assert.Equal(bound, m_Steer.m_MovementValue);
        // Excess travel is not saved up: 10 pixels back turn 2 degrees at once, from -135 to -133
        // after a right swipe.
        m_Steer.OnUpdate(G, new RacerInput(true, 270f + rightPixels - MathF.Sign(rightPixels) * 10f));
        Assert.Equal(bound + MathF.Sign(rightPixels) * 2f, m_Steer.m_MovementValue, 3);
    }

    [Fact]
    public void Moving_the_pointer_while_lifted_does_not_turn_and_holding_still_keeps_the_heading()
    {
        Drag(100f, 150f); // -100
        m_Steer.OnUpdate(G, new RacerInput(false, 150f));
        Assert.False(m_Player.isClickDown);
        m_Steer.OnUpdate(G, new RacerInput(false, 500f));
        m_Steer.OnUpdate(G, new RacerInput(true, 480f)); // a new touch far away
        // A second frame at the same spot separates the two rules: neither the touch-down at a
        // distance nor holding still may change the angle.
        m_Steer.OnUpdate(G, new RacerInput(true, 480f));
        Assert.Equal(-100f, m_Steer.m_MovementValue, 3);
        Assert.True(m_Player.isClickDown);
    }

    [Fact]
    public void A_reset_brings_the_angle_back_to_straight_ahead_and_lifts_the_finger()
    {
        // 200 pixels bring the angle to -130 with the device gain, so the reset has a turn and a
        // held finger to undo.
        Drag(100f, 300f);
        m_Steer.OnReset();
        Assert.Equal(-90f, m_Steer.m_MovementValue);
        Assert.False(m_Steer.m_IsClickDown);
        Assert.Equal(Vector3.Zero, m_Steer.m_TargetPos);
    }
}
