using System.Numerics;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Racers;
using GameRecord = TumbleDash.Game.Race.Game;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Race;

/// <summary>
/// A racer knocked off the course has nothing below to land on. It is out at once, as in water: the player's race
/// is lost (instead of a minute of falling while the progress drifts hundreds of percent below zero), and a
/// computer racer stops alone where it fell out.
/// </summary>
public class FallOutTests : GameSceneTestBase
{
    private static void Throw(BasePlayer racer)
    {
        var body = racer.GetComponent<Rigidbody>()!;
        // Beside the course a little ahead of where the racer stands (computer racers start at different places
        // along the course), moving backwards.
        body.Position = new Vector3(30f, 1f, racer.trans.Position.Z + 2f);
        body.Velocity = new Vector3(0f, 0f, -10f);
    }

    [Fact]
    public void A_racer_knocked_off_the_course_is_out_as_in_water_and_its_progress_stops_where_it_fell()
    {
        WithPointer(pointer =>
        {
            Play(Repo.Content, 3);
            var game = Pool.Get<GameRecord>();
            pointer.Held = true;
            Rt.StepFrames(120);
            Assert.Equal(GameState.Playing, game.gameState);

            var ai = (BasePlayer)game.listBasePlayer[1];
            Throw(ai);
            Rt.StepFrames(180);
            Assert.Equal(GameState.Playing, game.gameState); // a computer racer's fall ends only its own race
            Assert.True(ai.Transform.Position.Y > BasePlayer.FALL_OUT_HEIGHT - 5f, $"the computer racer stopped where it fell out, at {ai.Transform.Position}");
            Assert.True(ai.DistancePercent > -0.1f, $"progress {ai.DistancePercent}");

            var player = game.mainPlayer!;
            Throw(player);
            int frames = 0;
            while (game.gameState == GameState.Playing && frames < 600) { Rt.StepFrame(1f / 60f); frames++; }
            Assert.True(game.gameState == GameState.GameOver, "the player's race is lost within seconds of falling off");
            Assert.True(frames < 300, $"it took {frames} frames");
            Assert.Equal(1, Pool.Get<PlayerSecret>().level);
            Assert.True(player.DistancePercent > -0.1f, $"progress {player.DistancePercent}");
        });
    }
}
