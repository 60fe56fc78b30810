/*
 * Restarts the content scene at a chosen level and steps it at 60 frames per second with a
 * scripted finger held down, until the race is over or a time limit is hit. The static input
 * source is swapped before the scene loads and put back in the finally block, so later tests get
 * the old one even after a failure.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>The game scene from content, with the finger held from the start: each stage runs end to end.</summary>
public class CourseRunTests : GameSceneTestBase
{
    [Theory]
    [InlineData(1, "SimpleFloor")]
    [InlineData(2, "StrainghtCity")]
    [InlineData(3, "Beach")]
    public void Holding_the_finger_runs_the_stage_to_the_finish_in_thirty_to_sixty_seconds(int level, string stage)
    {
        EngineRandom.InitState(level);
        var pointer = new ScriptedPointer { Position = new Vector2(270, 600) };
        var old = Input.Source;
        Input.Source = pointer;
        Input.Reset();
        try
        {
            Play(Repo.Content, 3);
            // The run measures the stage itself: the level's obstacles, which may knock the racer off the course, stay out.
            var stages = Pool.Get<StageConfig>();
            stages.listObstaclePrefab.Clear();
            stages.OnInitData();
            var secret = Pool.Get<PlayerSecret>();
            secret.level = secret.levelSpawn = level;
            EventController.RaiseEvent(EventList.GamePlay.GAME_RESTART, default);
            Rt.StepFrames(3);
            var game = Pool.Get<Game>();
            Assert.Equal(stage, game.stageManager!.Name);
            Assert.Equal(GameState.Prepare, game.gameState);

            pointer.Held = true;
            int frames = 0;
            float lowest = float.MaxValue;
            // The limit of 90 × 60 = 5400 frames is 90 seconds, so a racer that gets stuck ends in
            // a failed assertion instead of an endless loop.
            while (game.gameState != GameState.GameOver && frames < 90 * 60)
            {
                Rt.StepFrame(1f / 60f);
                frames++;
                lowest = MathF.Min(lowest, game.mainTrans!.Position.Y);
            }
            float seconds = frames / 60f;
            // A win shows only in the stored level, which must have gone up by one, for example
            // from 2 to 3.
            Assert.True(secret.level == level + 1, $"{stage}: the race ended without a win after {seconds:0.0} s at {game.mainTrans!.Position}");
            Assert.InRange(seconds, 30f, 60f);
            Assert.True(lowest > -0.1f, $"{stage}: the racer sank to y {lowest}");
        }
        finally
        {
            Input.Source = old;
            Input.Reset();
        }
    }
}
