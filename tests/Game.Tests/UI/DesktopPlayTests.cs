/*
 * Plays a race with simulated keys and pointer, one frame at a time, and checks the heading, the
 * run state and the paused clock. Both tests call LoadToPrepare before any input, change Pointer,
 * then step a frame, because the game's reaction is read only after a frame has run. Keys given to
 * Hold stay down until Release, so a key pressed early in a test still counts in its later steps.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Tests.UI;

/// <summary>The race played from the keyboard and paused, as a desktop player does it.</summary>
public sealed class DesktopPlayTests : RaceTestBase
{
    /// <summary>
    /// Takes the direction from target back to body as an angle about the vertical axis, then
    /// negates it and subtracts 90 to match MovementValue. A target one unit toward -Z gives away =
    /// (0, 0, 1), Atan2 = 0 and heading -90; a target toward +X gives -90 from Atan2 and heading 0.
    /// </summary>
    private static float Heading(Vector3 body, Vector3 target)
    {
        Vector3 away = body - target;
        return -(MathF.Atan2(away.X, away.Z) * MathX.Rad2Deg) - 90f;
    }

    [Fact]
    public void Enter_starts_the_race_and_the_keys_run_and_steer_through_the_same_heading_as_the_mouse()
    {
        Application.Mode = RunMode.Device;
        LoadToPrepare();
        Pointer.Tap(Key.Enter);
        Frame();
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        Assert.False(MainRacer.IsClickDown);

        Pointer.Hold(Key.Space);
        Frame();
        Assert.True(MainRacer.IsClickDown, "Space held runs as the held finger does");

        Pointer.Hold(Key.D);
        Frames(15); // a quarter second at 100 degrees per second
        Assert.Equal(GameController.START_ANGLE - 25f, GameCtl.MovementValue, 2);
        Assert.Equal(GameCtl.MovementValue, Heading(GameRecord.mainTrans!.Position, MainRacer.TargetPos), 2);
        // Another second at this rate is worth 100 degrees, yet the heading must end on MIN_ANGLE,
        // the limit on this side.
        Frames(60);
        Assert.Equal(GameController.MIN_ANGLE, GameCtl.MovementValue, 3);

        // A mouse drag left then moves the same heading back: one path, both inputs.
        Pointer.Release(Key.D);
        Pointer.Position = new Vector2(270, 500);
        Pointer.Held = true;
        // The press has to be seen at x = 270 first, so that the next frame has a point to measure
        // the drag from.
        Frame();
        Pointer.Position = new Vector2(170, 500); // 100 px left, gain 2: 20 degrees
        Frame();
        Assert.Equal(GameController.MIN_ANGLE + 20f, GameCtl.MovementValue, 2);
        Pointer.Held = false;
        Pointer.Hold(Key.Left);
        Frames(6); // 0.1 s: 10 degrees further left
        Assert.Equal(GameController.MIN_ANGLE + 30f, GameCtl.MovementValue, 2);
        // Space is still down from earlier, so letting go of the mouse did not stop the run.
        Assert.True(MainRacer.IsClickDown);

        Pointer.Release(Key.Left);
        Pointer.Release(Key.Space);
        Frame();
        Assert.False(MainRacer.IsClickDown, "nothing held: the racer stops");
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_starts_the_race()
    {
        LoadToPrepare();
        Pointer.QuickClick(new Vector2(270, 500));
        Frame();
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        Assert.False(MainRacer.IsClickDown, "a click is not a hold");
    }

    [Fact]
    public void Escape_pauses_the_game_clock_until_resumed_and_losing_focus_in_a_race_pauses_too()
    {
        LoadToPrepare();
        Pointer.Tap(Key.Space);
        Frame();
        Assert.Equal(GameState.Playing, GameRecord.gameState);

        Pointer.Tap(Key.Escape);
        Frame();
        Assert.True(PauseCtl.IsPaused);
        // Read after the pausing frame, so 30 more frames must leave the clock exactly equal, not
        // merely close.
        double time = GameTime.Time;
        Pointer.Hold(Key.W);
        Frames(30);
        Assert.Equal(time, GameTime.Time);
        Assert.Equal(0, Rt.FixedStepsLastFrame);
        Assert.False(MainRacer.IsClickDown, "the run key does nothing while paused");

        Pointer.Tap(Key.Enter);
        Frame();
        Assert.False(PauseCtl.IsPaused);
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        // W has been held since the pause. The frame that took Enter only closed the panel; the
        // clock and the run key are checked after one more.
        Frame();
        Assert.True(GameTime.Time > time);
        Assert.True(MainRacer.IsClickDown);

        Rt.NotifyPause(true);
        Frame();
        Assert.True(PauseCtl.IsPaused && GameTime.IsPaused);
        Rt.NotifyPause(false);
        Frame();
        Assert.True(PauseCtl.IsPaused, "coming back leaves the panel up");
        PauseCtl.ButtonResume.OnClick.Invoke();
        Assert.False(GameTime.IsPaused);

        Pointer.Tap(Key.P);
        Frame();
        PauseCtl.ButtonQuit.OnClick.Invoke();
        Assert.True(Application.QuitRequested);
    }
}
