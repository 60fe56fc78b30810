/*
 * Plays the obstacles demo with the real content and checks its variety and its effect on the
 * racers.
 */
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Game.Course;
using TumbleDash.Demos;
using TumbleDash.Game.Tests.Course.Obstacles;

namespace TumbleDash.Game.Tests.Demo;

public class ObstaclesDemoTests : ObstacleTestBase
{
    [Fact]
    public void The_obstacles_demo_shows_every_kind_and_its_racers_get_knocked_over()
    {
        // The registry is shared static state, so the previous one is put back in the finally
        // block even when an assertion fails.
        var old = ContentRegistry.Current;
        ContentRegistry.Current = LoadContent();
        try
        {
            var demo = DemoScenes.Find("obstacles");
            Assert.NotNull(demo);
            Load(demo!.Build, "obstacles");
            var obstacles = GameObject.FindObjectsOfType<BaseObstacle>();
            // Counts distinct types, so several obstacles of one kind add nothing.
            Assert.Equal(12, obstacles.Select(o => o.GetType()).Distinct().Count());

            var balances = GameObject.FindObjectsOfType<RagdollBalance>();
            Assert.True(balances.Count >= 24);
            Rt.StepFrames(8 * 60, 1f / 60f);
            // Counted once, after 480 frames; a KnockOutPart of 0 or more marks a racer as down.
            int down = balances.Count(b => b.KnockOutPart >= 0);
            Assert.True(down >= 6, $"only {down} racers were knocked over in 8 s");
        }
        finally
        {
            ContentRegistry.Current = old;
        }
    }
}
