/*
 * Checks path planning, steering, blockers and stage baking by running agents in a small simulated
 * scene. Each test opens a NavScene, lays out a floor (often the shared corridor along Z), and
 * adds blockers and agents through its static helpers. It then calls Step before asking anything,
 * because new, moved or switched parts reach the walkable area during a step. Queries go through
 * the static NavMesh, while agents take a destination and are stepped until they arrive. The scene
 * is disposed at the end of the test.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// The wall covers x -3 to 3 and z 19.5 to 20.5. It stands across the straight line down the
    /// corridor but leaves room to pass on both sides.
    /// </summary>
    private static readonly Vector3 WallCenter = new(0, 1, 20), WallSize = new(6, 2, 1);

    [Fact]
    public void A_path_goes_around_an_enabled_blocker_and_straight_through_once_it_is_disabled()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        var blocker = NavScene.Blocker(WallCenter, WallSize);
        var agent = NavScene.Agent(new Vector3(0, 0, 2));
        scene.Step();

        Assert.True(agent.SetDestination(new Vector3(0, 0, 38)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.True(agent.Corners.Length > 2, "a blocker across the straight line bends the path");
        bool passesBeside = false;
        // The wall is 3 units wide to each side of x 0, so a corner near z 20 with a larger
        // absolute x lies beside it.
        foreach (var c in agent.Corners) if (MathF.Abs(c.Z - 20) < 1.5f && MathF.Abs(c.X) > 3f) passesBeside = true;
        Assert.True(passesBeside, "the path turns beside the blocker, not through it");

        bool entered = false;
        // The callback watches the agent while it runs, and |= keeps a single hit, so a brief cut
        // through the wall is not lost by the time it arrives.
        Assert.True(scene.RunToDestination(agent, 1000, () => entered |= NavScene.InsideFootprint(agent.Transform.Position, WallCenter, WallSize)));
        Assert.False(entered, "the agent never enters the blocker");

        blocker.Enabled = false;
        agent.Warp(new Vector3(0, 0, 2));
        // The step lets the disabled blocker give its area back before the new path is planned;
        // the two corners expected below are just start and end.
        scene.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 38)));
        Assert.Equal(2, agent.Corners.Length);
        Assert.True(scene.RunToDestination(agent, 1000));
    }

    [Theory]
    [InlineData(true)]  // a blocker switched on in front of the agent
    [InlineData(false)] // the blocker the path went around switched off
    public void An_agent_plans_again_when_a_blocker_on_its_way_switches(bool appears)
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        // The blocker starts in the opposite state, so setting Enabled to appears later is a real
        // switch in both cases.
        var blocker = NavScene.Blocker(WallCenter, WallSize, enabled: !appears);
        var agent = NavScene.Agent(new Vector3(0, 0, 2));
        scene.Step();
        agent.SetDestination(new Vector3(0, 0, 38));
        if (appears) Assert.Equal(2, agent.Corners.Length);
        else Assert.True(agent.Corners.Length > 2);
        // A step is 0.02 s.
        scene.Step(25); // half a second on the way, still before the blocker
        int plans = agent.PlanCount;
        Assert.True(agent.Transform.Position.Z < 15f);

        blocker.Enabled = appears;
        scene.Step(2);
        Assert.Equal(plans, agent.PlanCount); // the switch is farther on than the stretch ahead: nothing yet
        // Walks the agent up to ReplanHorizon before the wall's centre, since a switch farther
        // ahead is left alone. The cap of 300 steps keeps a stuck agent from hanging the test.
        for (int i = 0; i < 300 && agent.Transform.Position.Z < WallCenter.Z - NavigationWorld.ReplanHorizon; i++) scene.Step();
        // The new plan need not come in the very step the agent gets near, so the test waits out
        // BlockedReplanSteps and one step more before checking.
        scene.Step(NavigationWorld.BlockedReplanSteps + 1);
        Assert.True(agent.PlanCount > plans, "the switch on the agent's way makes it plan again once it comes near");
        if (appears) Assert.True(agent.Corners.Length > 2, "the new path goes around");
        else Assert.Equal(2, agent.Corners.Length);

        bool entered = false;
        // With the blocker switched off the straight path runs through its footprint, so entering
        // it counts only when the blocker appeared.
        Assert.True(scene.RunToDestination(agent, 1000, () => entered |= appears && NavScene.InsideFootprint(agent.Transform.Position, WallCenter, WallSize)));
        Assert.False(entered);
    }

    [Fact]
    public void A_blocker_far_from_the_way_does_not_make_the_agent_plan_again()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        // This blocker stands at z 5, behind an agent that starts at z 10 and runs towards 38, so
        // switching it on cannot touch the remaining path.
        var far = NavScene.Blocker(new Vector3(4, 1, 5), new Vector3(1, 2, 1), enabled: false);
        var agent = NavScene.Agent(new Vector3(0, 0, 10));
        scene.Step();
        agent.SetDestination(new Vector3(0, 0, 38));
        scene.Step(5);
        int plans = agent.PlanCount;
        far.Enabled = true;
        scene.Step(3);
        Assert.Equal(plans, agent.PlanCount);
    }

    [Fact]
    public void The_nearest_point_query_finds_the_area_within_the_radius_and_reports_nothing_beyond_it()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        scene.Step();
        Assert.Equal(0, NavMesh.GetAreaFromName("Walkable"));
        Assert.Equal(-1, NavMesh.GetAreaFromName("Lava"));
        // An area index becomes a mask by shifting: Walkable is 0, so its mask is 1. The -1 for an
        // unknown name must be checked before shifting, because C# would turn 1 << -1 into the
        // highest bit instead of failing.
        int walkable = 1 << NavMesh.GetAreaFromName("Walkable");

        Assert.True(NavMesh.SamplePosition(new Vector3(1, 2, 10), out var hit, 10f, walkable));
        Assert.True(hit.Hit);
        Assert.Equal(0f, hit.Position.Y, 3);
        // The query starts 2 units above the floor at a walkable x and z, so the distance is
        // purely vertical.
        Assert.Equal(2f, hit.Distance, 2);
        Assert.Equal(1f, hit.Position.X, 2);

        // Beside the floor: the nearest point is on the edge kept clear by the agent radius.
        Assert.True(NavMesh.SamplePosition(new Vector3(8, 0, 10), out hit, 10f, NavMesh.AllAreas));
        Assert.InRange(hit.Position.X, 4.3f, 4.76f);

        // The nearest walkable point is more than 3 units away, so a radius of 1 finds nothing,
        // and hit is reset from the success before it.
        Assert.False(NavMesh.SamplePosition(new Vector3(8, 0, 10), out hit, 1f, walkable));
        Assert.False(hit.Hit);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 10), out _, 5f, 1 << 2), "a mask without the cell's area finds nothing");

        // A carved cell is not offered.
        NavScene.Blocker(new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        // The blocker cuts the grid only in a step; asked before it, the query would still offer
        // the covered cell.
        scene.Step();
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 10), out hit, 5f, walkable));
        // The blocker reaches 1 unit from its centre, so the nearest free point has to be farther
        // away than that.
        Assert.True(Vector2.Distance(NavScene.XZ(hit.Position), new Vector2(0, 10)) > 1f);
    }

    [Fact]
    public void Ramps_platforms_and_decks_are_walkable_while_gaps_water_and_walls_are_not()
    {
        using var scene = new NavScene();
        var root = new GameObject("Stage");
        var t = root.Transform;
        NavScene.Box(t, new Vector3(0, -0.5f, 5), new Vector3(6, 1, 10));                      // floor z 0..10, top 0
        // The ramp rises 1.2 over 6 units of z, about 11 degrees. The same vector gives the box
        // its length, about 6.12, and its rotation. The centre is lowered by half the thickness to
        // bring the top face to about 0.6 in the middle.
        Vector3 slope = new(0, 1.2f, 6);
        NavScene.Box(t, new Vector3(0, 0.6f - 0.1f, 13), new Vector3(6, 0.2f, slope.Length()), rotation: QuaternionX.LookRotation(slope)); // ramp up to 1.2
        NavScene.Box(t, new Vector3(0, 0.6f, 20), new Vector3(6, 1.2f, 8));                   // platform z 16..24, top 1.2
        NavScene.Box(t, new Vector3(0, 0.6f, 31), new Vector3(6, 1.2f, 8));                   // across a gap z 24..27
        NavScene.Box(t, new Vector3(0, 2.45f, 5), new Vector3(3, 0.1f, 4));                    // a deck above the floor, top 2.5
        NavScene.Box(t, new Vector3(2, -0.1f, 8), new Vector3(2, 0.6f, 2), layer: 4, trigger: true); // water over the floor
        NavScene.Box(t, new Vector3(-2, 0.5f, 2), new Vector3(1, 1, 1), layer: 0);            // a wall block on the floor
        NavScene.Box(t, new Vector3(2, 0.5f, 2), new Vector3(1, 1, 1), layer: 0).AddComponent<NavMeshModifier>().IgnoreFromBuild = true; // a door leaf left out
        // The obstacle is disabled, so it cuts nothing, and its box is not baked as a wall either.
        // The floor under it therefore stays walkable, which is checked below.
        NavScene.Box(t, new Vector3(0, 0.5f, 8), new Vector3(1, 1, 1), layer: 0).AddComponent<NavMeshObstacle>().Enabled = false; // a part that carries a blocker
        root.AddComponent<NavMeshSurface>();
        scene.Step();

        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.6f, 13), out var hit, 0.3f, NavMesh.AllAreas), "the ramp is walkable");
        Assert.InRange(hit.Position.Y, 0.45f, 0.75f);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 1.2f, 20), out hit, 0.1f, NavMesh.AllAreas), "the platform is walkable");
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 2.5f, 5), out _, 0.1f, NavMesh.AllAreas), "the deck is walkable");
        // Deck and floor share the same x and z, so the area must keep several heights per spot.
        // The radius of 0.1 stops either query from answering with the other level.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0f, 5), out hit, 0.1f, NavMesh.AllAreas), "so is the floor under it");
        // The gap runs from z 24 to 27, and this point is 1.5 units from both edges, beyond the
        // radius of 0.5.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 1.2f, 25.5f), out _, 0.5f, NavMesh.AllAreas), "the gap is not");
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0f, 8), out _, 0.4f, NavMesh.AllAreas), "the water is not");
        Assert.False(NavMesh.SamplePosition(new Vector3(-2, 0f, 2), out _, 0.4f, NavMesh.AllAreas), "the wall is not");
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0f, 2), out _, 0.1f, NavMesh.AllAreas), "a part marked to be ignored is not baked");
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0f, 8), out _, 0.1f, NavMesh.AllAreas), "a part with a blocker is left to its blocker");

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 2), new Vector3(0, 1.2f, 22), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(1.2f, path.Corners[^1].Y, 2);
        // CalculatePath returns true for a partial path as well, so a caller has to read Status to
        // know whether the goal is reached. The same path object is filled again here.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 2), new Vector3(0, 1.2f, 31), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].Z < 24f, "the partial path ends before the gap");

        // An agent runs up the ramp onto the platform.
        var agent = NavScene.Agent(new Vector3(0, 0, 2));
        scene.Step();
        agent.SetDestination(new Vector3(0, 1.2f, 22));
        Assert.True(scene.RunToDestination(agent, 1000));
        Assert.Equal(1.2f, agent.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_stage_template_is_baked_once_and_its_bake_reused_by_other_instances_and_after_recycling()
    {
        using var scene = new NavScene();
        var prefab = new CodePrefab("Stage", parent =>
        {
            var root = new GameObject("Stage", parent);
            NavScene.Box(root.Transform, new Vector3(0, -0.5f, 20), new Vector3(10, 1, 40));
            root.AddComponent<NavMeshSurface>();
            return root;
        });
        var pools = scene.Runtime.Pools;
        var a = pools.Take(prefab);
        var b = pools.Take(prefab);
        // Moved before the first step, so both instances are bound in that step, one at x 0 and
        // one at 100. Sharing a single bake works only if its cells are placed through each
        // instance's own transform.
        b.Transform.Position = new Vector3(100, 0, 0);
        scene.Step();
        Assert.Equal(1, scene.World.BakeCount);
        Assert.Same(a.GetComponent<NavMeshSurface>()!.Bake, b.GetComponent<NavMeshSurface>()!.Bake);
        Assert.True(NavMesh.SamplePosition(new Vector3(100, 0, 20), out var hit, 0.5f, NavMesh.AllAreas), "the moved instance is walkable where it stands");
        Assert.Equal(100f, hit.Position.X, 2);

        pools.Recycle(a);
        pools.Recycle(b);
        // The step lets the recycled stages drop out of the walkable area before the query.
        scene.Step();
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 20), out _, 0.5f, NavMesh.AllAreas), "a recycled stage offers no area");
        var c = pools.Take(prefab);
        scene.Step();
        // The pool may hand back either instance, so the query follows the x where this one
        // stands.
        Assert.True(NavMesh.SamplePosition(new Vector3(c.Transform.Position.X, 0, 20), out _, 0.5f, NavMesh.AllAreas));
        Assert.Equal(1, scene.World.BakeCount);
    }

    [Fact]
    public void Two_agents_running_at_each_other_keep_apart_and_both_arrive()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        var a = NavScene.Agent(new Vector3(0, 0, 5));
        var b = NavScene.Agent(new Vector3(0, 0, 35));
        scene.Step();
        a.SetDestination(new Vector3(0, 0, 35));
        b.SetDestination(new Vector3(0, 0, 5));
        // Tracks the smallest flat distance over the whole run, because the agents are closest
        // when they pass, long before either arrives.
        float minDistance = float.MaxValue;
        bool aDone = false, bDone = false;
        for (int i = 0; i < 1500 && !(aDone && bDone); i++)
        {
            scene.Step();
            minDistance = MathF.Min(minDistance, Vector2.Distance(NavScene.XZ(a.Transform.Position), NavScene.XZ(b.Transform.Position)));
            // The z check keeps a small RemainingDistance near the start from counting as arrival.
            // Once set, the flag stays set even if the other agent pushes this one away.
            aDone |= a.RemainingDistance < 0.3f && a.Transform.Position.Z > 30f;
            bDone |= b.RemainingDistance < 0.3f && b.Transform.Position.Z < 10f;
        }
        Assert.True(aDone && bDone, "both agents reach their destinations");
        // The agents may overlap by 0.05 at most, measured against the sum of their radii.
        Assert.True(minDistance >= a.Radius + b.Radius - 0.05f, $"the agents came {minDistance:0.00} apart");
    }

    [Fact]
    public void A_disabled_agent_drops_its_path_and_stands()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        var agent = NavScene.Agent(new Vector3(0, 0, 2));
        scene.Step();
        agent.SetDestination(new Vector3(0, 0, 38));
        scene.Step(10);
        agent.Enabled = false;
        Vector3 at = agent.Transform.Position;
        scene.Step(10);
        Assert.False(agent.HasPath);
        // The position must match exactly after ten steps, so the agent may not coast on its last
        // velocity.
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void An_agent_on_a_body_lands_and_drives_its_velocity_around_a_blocker()
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        NavScene.Blocker(WallCenter, WallSize);
        var go = new GameObject("Racer");
        go.Transform.Position = new Vector3(0, 1.5f, 2); // dropped in from above: it falls, then runs
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.4f;
        // Half the height is 0.7, so the capsule's lower end sits 0.02 above the object's origin.
        // The body's position is therefore about foot level, which is why it is expected near 0 at
        // the end.
        cap.Center = new Vector3(0, 0.72f, 0);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false; // the agent carries the racer
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        agent.Acceleration = 30f;
        scene.Step();
        // The agent finds the Rigidbody on its own object, and from then on it moves by setting
        // that body's velocity.
        Assert.Same(body, agent.Body);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 38)));

        bool entered = false;
        float fastest = 0f;
        Assert.True(scene.RunToDestination(agent, 1000, () =>
        {
            entered |= NavScene.InsideFootprint(body.Position, WallCenter, WallSize);
            // Only horizontal speed is taken, so the fall at the start cannot pass for running
            // speed.
            fastest = MathF.Max(fastest, new Vector2(body.Velocity.X, body.Velocity.Z).Length());
        }));
        Assert.False(entered);
        // The lower bound shows that the agent really gets near its speed of 4; the upper one
        // leaves a little slack for steering.
        Assert.InRange(fastest, 3.5f, 4.3f);
        Assert.InRange(body.Position.Y, -0.05f, 0.1f);
    }

    [Theory]
    [InlineData(NavMeshObstacleShape.Box)]
    [InlineData(NavMeshObstacleShape.Capsule)]
    public void A_moving_blocker_carves_where_it_stands_and_frees_where_it_was(NavMeshObstacleShape shape)
    {
        using var scene = new NavScene();
        NavScene.Corridor();
        var blocker = NavScene.Blocker(new Vector3(-2, 1, 10), new Vector3(1, 2, 1));
        blocker.Shape = shape;
        // Equal to half the box's width, so both shapes cover about the same spot and one set of
        // checks fits them.
        blocker.Radius = 0.5f;
        scene.Step();
        // The search radius of 0.3 is smaller than the blocker's half width of 0.5, so free floor
        // next to it cannot answer.
        Assert.False(NavMesh.SamplePosition(new Vector3(-2, 0, 10), out _, 0.3f, NavMesh.AllAreas), "cut under the blocker");
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 10), out _, 0.3f, NavMesh.AllAreas));

        blocker.Transform.Position = new Vector3(2, 1, 10);
        // One step both frees the old place and cuts the new one.
        scene.Step();
        Assert.True(NavMesh.SamplePosition(new Vector3(-2, 0, 10), out _, 0.3f, NavMesh.AllAreas), "freed where it was");
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, 10), out _, 0.3f, NavMesh.AllAreas), "cut where it went");

        // The blocker is 2 units high, so it now spans y 3 to 5.
        blocker.Transform.Position = new Vector3(2, 4, 10); // lifted above the agents' heads
        scene.Step();
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 10), out _, 0.3f, NavMesh.AllAreas), "a blocker overhead cuts nothing");
    }

    [Fact]
    public void Fourteen_agents_from_a_start_grid_reach_a_shared_target_without_running_through_each_other()
    {
        using var scene = new NavScene();
        var root = new GameObject("Stage");
        NavScene.Box(root.Transform, new Vector3(0, -0.5f, 30), new Vector3(12, 1, 80));
        root.AddComponent<NavMeshSurface>();
        var agents = new List<NavMeshAgent>();
        // Fills rows of five at x -4 to 4, on z -2, -4 and -6, with four agents in the last row.
        // The speeds spread from 2 to 3.75 in mixed order, so faster agents behind slower ones
        // have to overtake.
        for (int i = 0; i < 14; i++)
            agents.Add(NavScene.Agent(new Vector3(-4 + (i % 5) * 2, 0, -2 - (i / 5) * 2), speed: 2f + (i * 7 % 8) * 0.25f, radius: 0.45f));
        scene.Step();
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(0, 0, 66)));

        float closest = float.MaxValue;
        bool allThrough = false;
        for (int f = 0; f < 2500 && !allThrough; f++)
        {
            scene.Step();
            // Starts as true in each frame and is cleared by any agent still short of the line, so
            // all of them must be past it in the same frame.
            allThrough = true;
            for (int i = 0; i < agents.Count; i++)
            {
                Vector2 p = NavScene.XZ(agents[i].Transform.Position);
                // XZ puts world z into Y. The line is at z 50, well before the shared target at
                // 66, because fourteen agents cannot all stand on one point.
                allThrough &= p.Y > 50f;
                // Starting at i + 1 checks each pair once and never compares an agent with itself.
                for (int j = i + 1; j < agents.Count; j++) closest = MathF.Min(closest, Vector2.Distance(p, NavScene.XZ(agents[j].Transform.Position)));
            }
        }
        Assert.True(allThrough, "every agent gets past z 50 within 50 s");
        // Two radii add up to 0.9, so agents may squeeze together by less than 0.15 in the crowd.
        Assert.True(closest > 0.75f, $"agents of radius 0.45 came {closest:0.00} apart");
    }
}
