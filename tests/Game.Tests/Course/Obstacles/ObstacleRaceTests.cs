using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Course.Obstacles;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Course.Obstacles;

using Game = TumbleDash.Game.Race.Game;

/// <summary>The game scene from content, a level with its obstacles, the race run for a while with the finger held.</summary>
public class ObstacleRaceTests : GameSceneTestBase
{
    [Theory]
    [InlineData(7)]   // plain floor: rotating pillars, group bars, double bars, moving pillars, turnstile, pusher
    [InlineData(6)]   // city: fire traps, group bars, hammer, rotating pillars, blades
    public void The_levels_obstacles_move_from_the_start_and_knock_racers_over(int level)
    {
        EngineRandom.InitState(level);
        var pointer = new ScriptedPointer { Position = new Vector2(270, 600) };
        var old = Input.Source;
        Input.Source = pointer;
        Input.Reset();
        try
        {
            Play(Repo.Content, 3);
            var secret = Pool.Get<PlayerSecret>();
            secret.level = secret.levelSpawn = level;
            EventController.RaiseEvent(EventList.GamePlay.GAME_RESTART, default);
            Rt.StepFrames(3);
            var game = Pool.Get<Game>();
            var obstacles = game.listBaseComponent.OfType<BaseObstacle>().ToList();
            Assert.True(obstacles.Count >= 4, $"level {level}: {obstacles.Count} obstacles placed");

            // Already moving while the racers wait at the start (a fire trap moves no part: it burns).
            var moving = obstacles.Where(o => o is not ObstacleFireTrap).ToList();
            var poses = moving.Select(Pose).ToList();
            Rt.StepFrames(30, 1f / 60f);
            Assert.Equal(GameState.Prepare, game.gameState);
            for (int i = 0; i < moving.Count; i++) Assert.True(Pose(moving[i]) != poses[i], $"{moving[i].Name} stands still during the start");

            pointer.Held = true;
            // Knock-downs, not distinct racers: which racers a level's obstacles catch varies from run to run with
            // the racers' drawn speeds and their ways round each other, how often they catch someone much less.
            var down = new HashSet<BasePlayer>();
            int knocks = 0;
            for (int frame = 0; frame < 40 * 60 && game.gameState != GameState.GameOver; frame++)
            {
                Rt.StepFrame(1f / 60f);
                foreach (var r in game.listBasePlayer)
                {
                    if (r.isFall && down.Add(r)) knocks++;
                    else if (!r.isFall) down.Remove(r);
                }
            }
            Assert.True(knocks >= 5, $"level {level}: only {knocks} knock-downs");
        }
        finally
        {
            Input.Source = old;
            Input.Reset();
        }
    }

    /// <summary>A digest of where an obstacle's parts are: moved parts change it.</summary>
    private static float Pose(BaseObstacle o) => Pose(o.Transform);

    private static float Pose(Transform t)
    {
        float sum = t.Position.X * 1.3f + t.Position.Y * 1.7f + t.Position.Z + t.Rotation.X * 3.1f + t.Rotation.Y * 2.3f + t.Rotation.Z * 1.9f;
        for (int i = 0; i < t.ChildCount; i++) sum += Pose(t.GetChild(i));
        return sum;
    }
}
