/*
 * Drives the main racer with a scripted pointer and checks the angle that comes out of a swipe.
 * Both tests set the run mode before loading, press, and then step frames to let the game read the
 * pointer. The first works the heading out from the racer's target position, the second reads the
 * stored movement value.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

/// <summary>The swipe as the game reads it from the pointer, in both run modes.</summary>
public sealed class SwipeGainTests : RaceTestBase
{
    [Theory]
    [InlineData(RunMode.Device, 100f, -110f)] // 100 px right, gain 2: 20 degrees right of +z
    [InlineData(RunMode.Device, -100f, -70f)]
    [InlineData(RunMode.Editor, 100f, -100f)] // the editor uses the swipe unscaled
    [InlineData(RunMode.Editor, -100f, -80f)]
    [InlineData(RunMode.Device, 300f, -135f)] // 60 degrees asked, 45 allowed
    [InlineData(RunMode.Device, -300f, -45f)]
    public void A_swipe_turns_a_tenth_of_a_degree_per_pixel_after_the_device_gain_within_the_bounds(RunMode mode, float rightPixels, float expected)
    {
        Application.Mode = mode;
        LoadToPrepare();
        Pointer.Position = new Vector2(270, 500);
        Pointer.Held = true;
        Frame(); // the press starts the race
        Frame();
        for (int i = 1; i <= 10; i++)
        {
            Pointer.Position = new Vector2(270 + rightPixels * i / 10f, 500);
            Frame();
        }
        var target = MainRacer.TargetPos;
        var body = GameRecord.mainTrans!.Position;
        Vector3 away = body - target;
        // On a device 100 px gives 100 * 0.1 * 2 = 20 degrees, which takes the value from -90 to
        // -110, so the heading wanted here is -(-110 + 90) = 20.
        float heading = MathF.Atan2(away.X, away.Z) * MathX.Rad2Deg;
        Assert.Equal(-(expected + 90f), heading, 2);
        Assert.Equal(InputHelper.GetClickScreenPos().X, 270 + rightPixels, 3);
        Assert.True(InputHelper.IsClickDown());
    }

    [Fact]
    public void Pointer_travel_while_lifted_does_not_turn_the_racer()
    {
        Application.Mode = RunMode.Device;
        LoadToPrepare();
        Pointer.Position = new Vector2(270, 500);
        Pointer.Held = true;
        Frames(2);
        Pointer.Position = new Vector2(320, 500);
        Frame(); // 50 px right: -100
        Pointer.Held = false;
        Frame();
        // The pointer jumps 300 px left while it is up, so the next press has to start measuring
        // from 20 and not from 320.
        Pointer.Position = new Vector2(20, 500);
        Frame();
        Pointer.Held = true;
        Frames(3);
        Assert.Equal(-100f, GameCtl.MovementValue, 3);
        Assert.True(MainRacer.IsClickDown);
    }
}
