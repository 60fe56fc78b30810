/*
 * Tests how computer racers use the navigation agent: when it is switched on, where it is sent and
 * how fast it runs. The constructor lays a walkable floor and sets the race to Playing, then each
 * test adds racers and steps the world. StartedAI gives a racer that is already running; tests of
 * speed and target search create one without starting it. Falling switches the agent off and
 * recovery switches it on again, and the plan count shows whether a new route was asked for.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

/// <summary>Computer racers on a walkable floor, driven the way the game controller drives them.</summary>
public sealed class AIPlayerTests : RacerTestBase
{
    public AIPlayerTests()
    {
        // The floor is centred on the origin, so its edges lie at 30; the distances past the edge
        // used below count from there.
        NavFloor(size: 60f);
        G.gameState = GameState.Playing;
    }

    /// <summary>
    /// Racers are updated before the world steps, so the step moves them with the values they have
    /// just set.
    /// </summary>
    private void Frame()
    {
        foreach (var r in G.listBasePlayer) r.OnUpdate(Dt);
        foreach (var r in G.listBasePlayer) r.OnFixedUpdate(Dt);
        Step();
    }

    private AIPlayer StartedAI(Vector3 feet, Vector3 target, float speed = 3f)
    {
        var ai = Racer<AIPlayer>(feet, isMain: false, speed: speed, posZTarget: target.Z);
        // The walkable area is baked on the first step, so the steps must come before OnStart
        // sends the agent off.
        Step(10);
        ai.OnStart(target);
        return ai;
    }

    [Fact]
    public void A_computer_racer_runs_around_a_blocked_area_to_the_finish_and_beats_a_player_who_stands_still()
    {
        var player = Racer<MainPlayer>(new Vector3(-6, 0, -20), isMain: true, speed: 4f);
        var wall = new GameObject("Blocker");
        wall.Transform.Position = new Vector3(0, 1, 0);
        var blocker = wall.AddComponent<NavMeshObstacle>();
        blocker.Shape = NavMeshObstacleShape.Box;
        // The box covers x from -4 to 4 across the straight line from z -10 to the finish, so a
        // racer that goes around it must pass beyond 4.
        blocker.Size = new Vector3(8, 2, 1);
        Trigger("FinishLine", GamePlayTag.FINISH, new Vector3(0, 1, 20), new Vector3(40, 2, 0.5f));
        // The target at z 22 lies behind the finish trigger at 20, so the racer runs through the
        // trigger and does not stop short.
        var ai = StartedAI(new Vector3(0, 0, -10), new Vector3(0, 0, 22));
        player.OnStart(new Vector3(0, 0, 100));

        Assert.True(ai.m_NavMeshAgent.Enabled);
        Assert.False(ai.rigidbody.UseGravity, "the agent carries the racer");
        Assert.Equal(3f, ai.m_NavMeshAgent.Speed);
        float widest = 0f;
        // The limit of 900 frames ends the loop if nobody finishes; the Single call below then
        // fails.
        for (int i = 0; i < 60 * 15 && Count(EventList.GamePlay.GAME_OVER) == 0; i++)
        {
            Frame();
            // Only positions close to the blocker's line at z 0 count, so a swerve elsewhere
            // cannot satisfy the check.
            if (MathF.Abs(ai.trans.Position.Z) < 0.6f) widest = MathF.Max(widest, MathF.Abs(ai.trans.Position.X));
        }
        var over = Events.Single(e => e.Name == EventList.GamePlay.GAME_OVER);
        Assert.False((bool)over.Param.p0!, "a computer racer crossing first is a loss");
        Assert.Same(ai, over.Param.sender);
        Assert.True(widest > 4f, $"passed the blocker's line at x {widest}, not around it");
        Assert.Equal(1f, ai.animator.GetFloat(BasePlayer.RunSpeed));
        Assert.True(ai.trans.Position.Y > -0.2f, "the racer stays on the floor");
        Assert.Equal(-20f, player.trans.Position.Z, 1);
    }

    [Theory]
    [InlineData(false, 0f, false, 3f)]
    [InlineData(false, 0f, true, 6f)]   // a dash doubles the base speed
    [InlineData(false, 40f, false, 3f)] // without dynamic speed the lead is ignored
    [InlineData(true, 0f, false, 3f)]
    [InlineData(true, 50f, false, 1.5f)] // clamped from -2.5
    [InlineData(true, -50f, false, 7f)]  // clamped from 8.5
    [InlineData(true, 10f, false, 1.9f)]
    [InlineData(true, -20f, false, 5.2f)]
    [InlineData(true, 20f, true, 3.8f)]  // dash speed 6 less 2.2
    [InlineData(true, -20f, true, 7f)]   // dash speed 6 plus 2.2, clamped
    public void The_agent_speed_follows_the_dash_and_with_dynamic_speed_the_lead_over_the_player(bool dynamic, float leadPoints, bool dash, float expected)
    {
        G.isDynamicEnemySpeed = dynamic;
        var player = Racer<MainPlayer>(Vector3.Zero, isMain: true);
        var ai = Racer<AIPlayer>(new Vector3(3, 0, 0), isMain: false, speed: 3f);
        // The ratio equals (7 - 1.5) / 50, the record's default AI speed range divided by its
        // distance limit.
        Assert.Equal(0.11f, ai.m_RatioAISpeed, 4);
        player.distancePercent = 0.4f;
        // Progress is a fraction while the lead is in hundredths of the course, so 10 points make
        // 0.5 against the player's 0.4.
        ai.distancePercent = 0.4f + leadPoints / 100f;
        ai.m_IsDash = dash;
        ai.SetSpeed();
        Assert.Equal(expected, ai.m_NavMeshAgent.Speed, 3);
        if (dynamic) Assert.Equal(leadPoints, ai.deltaLenght, 3);
    }

    [Fact]
    public void The_destination_is_set_once_per_start_and_again_only_after_a_recovery()
    {
        var ai = StartedAI(Vector3.Zero, new Vector3(0, 0, 25));
        var agent = ai.m_NavMeshAgent;
        Assert.True(agent.Enabled);
        // The plan count grows with each new destination, which makes a needless second request
        // visible even when the destination is the same.
        Assert.Equal(1, agent.PlanCount);
        Assert.Equal(25f, agent.Destination.Z, 1);

        ai.SetTarget(); // running already: nothing changes
        ai.OnRespawn();
        Assert.Equal(1, agent.PlanCount);

        ai.OnPlayerFall();
        Assert.False(agent.Enabled);
        ai.SetTarget(); // down: stays off
        Assert.False(agent.Enabled);

        ai.OnRegainBlance();
        Assert.True(agent.Enabled);
        Assert.Equal(2, agent.PlanCount);
        Assert.Equal(25f, agent.Destination.Z, 1);
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(ai.trans.Position.Z > 1f, "the racer runs on after getting up");

        // With the stop flag set, recovery must not send the racer off again, and neither may a
        // direct SetTarget.
        ai.m_IsStoped = true;
        ai.OnPlayerFall();
        ai.OnRegainBlance(); // stopped: the end pose, the agent stays off
        Assert.False(agent.Enabled);
        ai.SetTarget();
        Assert.False(agent.Enabled);
    }

    [Fact]
    public void A_racer_that_gets_up_off_the_walkable_area_is_put_back_at_the_nearest_revive_point()
    {
        var stageObj = new GameObject("Stage");
        var stage = stageObj.AddComponent<TumbleDash.Game.Course.StageManager>();
        foreach (float z in new[] { 0f, 12f, 24f })
        {
            var revive = new GameObject("Revive" + z, stageObj.Transform);
            revive.Transform.Position = new Vector3(0, 0, z);
            stage.listRevivePos.Add(revive.Transform);
        }
        G.stageManager = stage;
        var ai = StartedAI(new Vector3(0, 0, 5), new Vector3(0, 0, 25));
        ai.OnPlayerFall();
        // From z 10 the revive point at 12 is nearest, 2 away along the course against 10 and 14
        // for the others.
        ai.trans.Position = new Vector3(40, 0, 10); // knocked over the side, far from the walkable area
        ai.OnRegainBlance();
        Assert.True(ai.m_NavMeshAgent.Enabled);
        Assert.True(ai.m_NavMeshAgent.HasPath, "sent on from the revive point");
        Assert.Equal(new Vector3(0, 0, 12), ai.rigidbody.Position);
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(ai.trans.Position.Z > 12.5f, $"runs on from the revive point, at {ai.trans.Position}");
    }

    [Fact]
    public void The_end_of_the_race_and_a_reset_switch_the_agent_off()
    {
        var ai = StartedAI(Vector3.Zero, new Vector3(0, 0, 25));
        ai.OnGameOver(true, 1);
        Assert.False(ai.m_NavMeshAgent.Enabled);
        // The reset also clears the target, so the next race cannot reuse the old finish position.
        ai.OnResetAll();
        Assert.False(ai.m_NavMeshAgent.Enabled);
        Assert.Equal(Vector3.Zero, ai.m_TargetPos);
    }

    [Theory]
    [InlineData(0f, 3f, 10f, true)]    // above the floor: straight down onto it
    [InlineData(0f, 0f, 35f, true)]    // 5 past the edge: the edge
    [InlineData(0f, 0f, 45f, false)]   // 15 past the edge: beyond the search, the point itself
    [InlineData(0f, -12f, 0f, false)]  // 12 below the floor
    public void GetPos_finds_the_walkable_point_within_ten_units_or_keeps_the_target(float x, float y, float z, bool found)
    {
        var ai = Racer<AIPlayer>(Vector3.Zero, isMain: false);
        Step(2); // the floor's walkable area is baked on its first step
        var target = new Vector3(x, y, z);
        Vector3 pos = ai.GetPos(target);
        if (!found)
        {
            // GetPos returns only a position and no success flag, so a failed search shows as the
            // target coming back unchanged.
            Assert.Equal(target, pos);
            return;
        }
        // NavMesh expects a bit mask, so the area's index is shifted into one. The 0.05 radius
        // accepts only points practically on the area.
        Assert.True(NavMesh.SamplePosition(pos, out _, 0.05f, 1 << NavMesh.GetAreaFromName("Walkable")), $"{pos} is on the walkable area");
        Assert.Equal(0f, pos.Y, 1);
        Assert.True(Vector3.Distance(pos, target) <= AIPlayer.TARGET_SEARCH_RADIUS);
        // The target at z 35 must be pulled back to the floor's edge at 30.
        Assert.True(pos.Z <= 30f);
    }
}
