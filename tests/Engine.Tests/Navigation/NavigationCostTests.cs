using System.Numerics;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Core;
using Xunit;

namespace TumbleDash.Engine.Tests.Navigation;

/// <summary>What navigation does in a step is bounded: plans per step, cells per search, re-cuts of moving blockers.</summary>
public class NavigationCostTests
{
    [Fact]
    public void Destinations_set_together_are_planned_a_few_per_step_and_every_agent_gets_its_path()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 14; i++) agents.Add(NavScene.Agent(new Vector3(-4 + (i % 5) * 2, 0, 1 + (i / 5) * 1.5f)));
        scene.Step();

        int before = scene.World.PlanCount;
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(0, 0, 38)), "each answer is known at once");
        Assert.Equal(NavigationWorld.MaxReplansPerStep, scene.World.PlanCount - before);
        Assert.Equal(14 - NavigationWorld.MaxReplansPerStep, agents.Count(a => a.PathPending));

        int steps = 0;
        while (agents.Any(a => a.PathPending) && steps < 10)
        {
            int plansBefore = scene.World.PlanCount;
            scene.Step();
            Assert.True(scene.World.PlanCount - plansBefore <= NavigationWorld.MaxReplansPerStep);
            steps++;
        }
        // The four planned at once used up the budget of the step that follows; the other ten take three more.
        Assert.Equal(4, steps);
        Assert.All(agents, a => Assert.Equal(NavMeshPathStatus.PathComplete, a.PathStatus));

        // An agent or a destination with no walkable area in reach is refused at once, budget or not.
        var lost = NavScene.Agent(new Vector3(40, 0, 20));
        scene.Step();
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 30));
        Assert.False(lost.SetDestination(new Vector3(0, 0, 38)));
    }

    [Fact]
    public void A_goal_a_wall_of_blockers_shuts_off_costs_a_bounded_search_that_stops_before_the_wall()
    {
        using var scene = new NavScene();
        var root = new TumbleDash.Engine.Core.GameObject("Stage");
        NavScene.Box(root.Transform, new Vector3(0, -0.5f, 100), new Vector3(40, 1, 200));
        root.AddComponent<NavMeshSurface>();
        NavScene.Blocker(new Vector3(0, 1, 150), new Vector3(44, 2, 1));
        var agent = NavScene.Agent(new Vector3(0, 0, 2));
        scene.Step();

        Assert.True(agent.SetDestination(new Vector3(0, 0, 190)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        Assert.InRange(scene.World.LastSearchExpanded, 1, NavigationWorld.MaxSearchCells);
        Assert.True(agent.Destination.Z < 150f, "the partial path ends on this side of the wall");
    }

    [Fact]
    public void A_moving_blocker_cuts_the_grid_again_only_after_it_left_its_widened_cut_and_agents_keep_out_of_it()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        var blocker = NavScene.Blocker(new Vector3(-3, 1, 20), new Vector3(2, 2, 1));
        scene.Step();
        var surface = scene.World.Surfaces[0];

        int cuts = 0, last = surface.ChangeVersion;
        for (int i = 0; i < 100; i++)
        {
            // 0.06 units a step (3 units a second), to and fro across the corridor.
            float x = -3f + 6f * MathF.Abs(((i * 0.01f) % 2f) - 1f);
            blocker.Transform.Position = new Vector3(x, 1, 20);
            scene.Step();
            if (surface.ChangeVersion != last) cuts++;
            last = surface.ChangeVersion;
            // Wherever it stands, the walkable area keeps off its footprint.
            Assert.False(NavMesh.SamplePosition(new Vector3(x, 0, 20), out _, 0.3f, NavMesh.AllAreas), $"step {i}: cut where it stands");
        }
        // Cut at every 0.1 unit it would be cut at more than every other step; the widened cut follows every 0.5.
        Assert.InRange(cuts, 5, 20);
    }
}

/// <summary>A stage's walkable area baked in the background before its first level, and handed over.</summary>
public class BackgroundBakeTests
{
    private static readonly CodePrefab s_Stage = new("BakeStage", p =>
    {
        var root = new TumbleDash.Engine.Core.GameObject("BakeStage", p);
        NavScene.Box(root.Transform, new Vector3(0, -0.5f, 20), new Vector3(10, 1, 40));
        NavScene.Box(root.Transform, new Vector3(-2, 1, 20), new Vector3(6, 2, 1), layer: 0); // a wall across most of it
        root.AddComponent<NavMeshSurface>();
        return root;
    });

    [Fact]
    public void A_stage_baked_in_the_background_is_taken_over_by_its_first_level_and_matches_a_bake_made_at_once()
    {
        using var scene = new NavScene();
        NavMesh.BakeInBackground(s_Stage);
        Assert.Equal(1, scene.World.PendingBakes);
        Assert.Equal(0, scene.World.BakeCount);

        var stage = scene.Runtime.Pools.Take(s_Stage);
        var agent = NavScene.Agent(new Vector3(0, 0, 2));
        scene.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 38)), "a plan waits for the bake if it is still being made");
        Assert.Equal(0, scene.World.PendingBakes);
        Assert.Equal(1, scene.World.BakeCount);
        Assert.True(agent.Corners.Length > 2, "the path goes round the wall");

        var direct = NavigationBake.Build(stage, stage.GetComponent<NavMeshSurface>()!.Settings, new object());
        var used = stage.GetComponent<NavMeshSurface>()!.Bake!;
        Assert.Equal(direct.NodeCount, used.NodeCount);
        Assert.Equal(direct.SizeX, used.SizeX);
        Assert.Equal(direct.SizeZ, used.SizeZ);

        // Later instances and the same one back from the pool reuse it.
        scene.Runtime.Pools.Recycle(stage);
        scene.Step();
        scene.Runtime.Pools.Take(s_Stage);
        scene.Step(2);
        Assert.Equal(1, scene.World.BakeCount);
    }

    [Fact]
    public void A_background_bake_is_taken_in_at_a_counted_step_and_not_at_the_step_after_its_worker_ends()
    {
        using var scene = new NavScene();
        NavMesh.BakeInBackground(s_Stage);
        var surface = scene.Runtime.Pools.Take(s_Stage).GetComponent<NavMeshSurface>()!;
        // The worker finishes this small stage in a few milliseconds: were the bake taken in as soon as it is done, the
        // step the live stage is bound at (and its blockers first cut it) would follow the machine's speed.
        Thread.Sleep(200);
        scene.Step(NavigationWorld.BakeTakeInSteps - 1);
        Assert.False(surface.IsBound, "the stage is not bound before its bake is due");
        Assert.Equal(1, scene.World.PendingBakes);
        scene.Step();
        Assert.True(surface.IsBound, "the stage is bound at the step its bake is due");
        Assert.Equal(0, scene.World.PendingBakes);
        Assert.Equal(1, scene.World.BakeCount);
    }
}
