/*
 * Steps the race scene frame by frame and checks the camera at the start, behind a racer, in the
 * shop and after the race. Each test loads to the prepare state, presses start if it needs a
 * running race, then advances with Frame or Frames, 60 frames making one second. Rig carries the
 * position and follows the racer, while Cam adds the offset, tilt and field of view.
 */
using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

public class CameraTests : RaceTestBase
{
    private float Yaw => QuaternionX.ToEuler(Rig.Rotation).Y;

    [Fact]
    public void A_level_starts_with_the_camera_behind_and_above_the_player()
    {
        LoadToPrepare();
        var b = GameRecord.mainTrans!.Position;
        // The rig sits exactly on the player, and the camera stands 8 above and 15 behind it, the
        // course running towards positive Z.
        Assert.Equal(b, Rig.Position);
        Assert.True(Vector3.Distance(new Vector3(b.X, b.Y + 8, b.Z - 15), Cam.Transform.Position) < 1e-4f);
        Assert.Equal(26f, QuaternionX.ToEuler(Cam.Transform.LocalRotation).X, 2);
        Assert.Equal(60f, Cam.FieldOfView);
        Assert.Same(Cam, CameraHelper.MainCam);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_framing_orbits_on_a_win_zooms_in_and_calls_the_result_a_second_later(bool isWin)
    {
        LoadToPrepare();
        PressStart();
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, isWin));
        int orbitFrames = 0;
        // Runs on a win only. Either sign of the half turn ends it, and the cap of 100 frames
        // keeps a stuck orbit from hanging the test.
        while (CameraCtl.ParentRotateValue is > -180f and < 180f && orbitFrames < 100 && isWin) { Frame(); orbitFrames++; }
        if (isWin)
        {
            Assert.Equal(60, orbitFrames);
            Assert.Equal(180f, MathF.Abs(CameraCtl.ParentRotateValue));
            Assert.Equal(60f - 45f / 60f, Cam.FieldOfView, 3); // the zoom starts in the frame the orbit ended
        }
        else
        {
            Frame();
            Assert.Equal(0f, CameraCtl.ParentRotateValue);
            Assert.True(Cam.FieldOfView < 60f, "a loss zooms at once");
        }
        // On a win and on a loss one frame of zoom, 0.75 degrees, has already passed, so about 39
        // of the 40 frames remain.
        int zoomFrames = 0;
        while (CameraCtl.IsMoving && zoomFrames < 100) { Frame(); zoomFrames++; }
        Assert.InRange(zoomFrames, 38, 41); // 30 degrees at 45 per second, about 0.67 s
        Assert.Equal(30f, Cam.FieldOfView);
        int ended = GameTime.FrameCount;

        // Nothing may arrive within 55 frames and exactly one result must have arrived by 65; its
        // recorded frame then narrows the delay to one second, give or take a frame.
        Frames(55);
        Assert.DoesNotContain(Spawner.Received, r => r.Name == EventList.GamePlay.GAME_OVER_UI);
        Frames(10);
        var ui = Assert.Single(Spawner.Received, r => r.Name == EventList.GamePlay.GAME_OVER_UI);
        Assert.Equal(isWin, (bool)ui.Param.p0!);
        Assert.InRange(ui.Frame - ended, 59, 61);
    }

    [Fact]
    public void The_rig_lags_behind_a_fallen_racer_and_snaps_to_a_running_one()
    {
        LoadToPrepare();
        PressStart();
        MainRacer.Transform.Position = new Vector3(1, 0, 50);
        Frame();
        Assert.Equal(MainRacer.Transform.Position, Rig.Position);

        MainRacer.fallen = true;
        var before = Rig.Position;
        MainRacer.Transform.Position = new Vector3(1, 0, 80);
        Frame();
        // The racer is 30 units ahead, yet one frame moves the rig by only 5/60, a steady 5 units
        // a second, where a running racer would be reached at once.
        Assert.Equal(5f / 60f, Vector3.Distance(before, Rig.Position), 3);
    }

    [Fact]
    public void Closing_the_shop_ends_at_field_of_view_sixty_and_runs_its_callback_once()
    {
        LoadToPrepare();
        // A start value other than 60 shows that closing the shop ends at 60 whatever the zoom was
        // before.
        GameRecord.cameraZoom = 70f;
        CameraCtl.OnSetupCamStart();
        CameraCtl.OpenShop();
        Frames(30); // half way round
        int calls = 0;
        CameraCtl.CloseShop(() => calls++);
        // Long enough to finish the way back and leave idle frames, in which a callback that
        // repeated would be counted.
        Frames(200);
        Assert.False(CameraCtl.IsMoving);
        Assert.Equal(60f, Cam.FieldOfView);
        Assert.Equal(0f, CameraCtl.ParentRotateValue);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_framing_started_during_the_race_waits_for_the_race_to_end()
    {
        LoadToPrepare();
        PressStart();
        // Asked for directly while the race is still running, so the request has to be kept until
        // the state changes.
        CameraCtl.OnSetupCameraGameOver(true);
        Frames(10);
        Assert.Equal(0f, CameraCtl.ParentRotateValue);
        GameRecord.gameState = GameState.GameOver;
        Frame();
        // The first frame after the race turns 3 degrees, which is 180 degrees spread over 60
        // frames.
        Assert.Equal(3f, MathF.Abs(CameraCtl.ParentRotateValue));
    }
}
