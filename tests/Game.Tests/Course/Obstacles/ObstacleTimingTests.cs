/*
 * Measures the timing and the motion limits of single obstacles by calling OnUpdate with a fixed
 * step and reading their state after it. The tests start a level before they first place or
 * initialise an obstacle, and fix the random seed or choose the level where a draw matters. Most
 * of the obstacles come from the content; the single blade is built by hand. Expected times are
 * given as ranges where a timer can only fire on a whole frame.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Course.Obstacles;

namespace TumbleDash.Game.Tests.Course.Obstacles;

public class ObstacleTimingTests : ObstacleTestBase
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Follows one burst with fixed lengths, then forty random ones, then a reuse of the same trap.
    /// </summary>
    [Fact]
    public void A_fire_trap_burns_at_once_dies_down_in_its_last_second_and_waits_out_its_pause()
    {
        EngineRandom.InitState(11);
        StartLevel(1);
        var fire = Place<ObstacleFireTrap>(LoadContent(), "FireTrap");
        var flames = fire.m_Particle;
        Assert.NotEmpty(flames);
        Assert.False(fire.m_Collider!.ActiveSelf);

        fire.OnUpdate(Dt);                                  // a fresh trap has no pause to wait out
        Assert.True(fire.m_IsFiring && fire.m_Collider.ActiveSelf);
        Assert.All(flames, f => Assert.True(f.IsPlaying && f.Loop));
        Assert.InRange(fire.m_TimeNextTurn, 2f, 5f);

        // Set after the first update because the burst's start draws its own lengths, which these
        // replace.
        fire.m_TimeAlive = 5f;                              // the drawn burst, fixed for the check
        fire.m_TimeNextTurn = 3f;                           // and the pause after it
        float t = 0f;
        // Steps on from the shared clock t, so successive calls continue the same burst. The small
        // tolerance keeps rounding from adding a step: RunTo(3.95f) ends after 237 steps, and
        // RunTo(4.02f) adds 5 more.
        void RunTo(float seconds) { for (; t < seconds - 1e-4f; t += Dt) fire.OnUpdate(Dt); }

        RunTo(3.95f);
        Assert.All(flames, f => Assert.True(f.Loop, "the flames loop until a second before the end"));
        RunTo(4.02f);
        Assert.All(flames, f => Assert.False(f.Loop, "one second before the end the flames stop looping"));
        Assert.True(fire.m_Collider.ActiveSelf, "still burning");
        RunTo(4.98f);
        Assert.True(fire.m_Collider.ActiveSelf);
        RunTo(5.02f);
        Assert.False(fire.m_Collider.ActiveSelf, "the fire hurts no more after 5 s");
        Assert.False(fire.m_IsFiring);
        RunTo(7.98f);
        Assert.False(fire.m_IsFiring, "the pause of 3 s");
        RunTo(8.05f);
        Assert.True(fire.m_IsFiring && fire.m_Collider.ActiveSelf);

        // Over many bursts the drawn lengths stay in their ranges.
        for (int i = 0; i < 40; i++)
        {
            while (fire.m_IsFiring) fire.OnUpdate(Dt);
            // The pause is already drawn when its burst ends, so it is read here, before waiting
            // it out. The burst length is read once the next burst has begun.
            Assert.InRange(fire.m_TimeNextTurn, 2f, 5f);
            while (!fire.m_IsFiring) fire.OnUpdate(Dt);
            Assert.InRange(fire.m_TimeAlive, 4f, 6f);
        }

        // Reused on the next level it first waits out the pause drawn in its last burst.
        float pause = fire.m_TimeNextTurn;
        // The trap is in the middle of a burst at this point, so OnInit has to put the fire out as
        // well as restart the wait.
        fire.OnInit();
        Assert.False(fire.m_IsFiring || fire.m_Collider.ActiveSelf);
        int frames = 0;
        while (!fire.m_IsFiring) { fire.OnUpdate(Dt); frames++; }
        // The wait is counted in whole frames and may miss the drawn pause by one frame either
        // way.
        Assert.InRange(frames * Dt, pause - Dt, pause + Dt);
    }

    /// <summary>
    /// Runs the group for 17 s, long enough for the shots at 1, 6, 11 and 16 s and too short for a
    /// fifth at 21 s.
    /// </summary>
    [Fact]
    public void Cannons_fire_one_second_after_initialisation_and_every_five_seconds_and_reload_in_their_own_barrels()
    {
        StartLevel(1);
        var content = LoadContent();
        var cannons = Place<ObstacleGroupCannon>(content, "CannonGroup", new Vector3(0f, 0f, 80f));
        int n = cannons.m_Cannons.Length;
        Assert.True(n >= 2);
        // The resting places are recorded before the first update. They are what a reloaded ball
        // is compared with, and the base for the shifted positions at the end.
        var home = cannons.m_Balls.Take(n).Select(b => b.Position).ToArray();

        var shots = new List<float>();
        bool wasFiring = false;
        for (int frame = 1; frame <= 17 * 60; frame++)
        {
            cannons.OnUpdate(Dt);
            // Compares with the previous frame to catch the moment of firing, so one shot is
            // recorded once although the flag stays up for longer.
            if (cannons.m_IsFire && !wasFiring)
            {
                shots.Add(frame * Dt);
                for (int i = 0; i < n; i++)
                {
                    var ball = cannons.m_RigidBalls[i];
                    Assert.False(ball.IsKinematic);
                    Assert.True(ball.UseGravity);
                    // The barrel points along its local X axis. The speed is measured along it in
                    // world space and is read on the firing frame, before any physics step can
                    // change it.
                    var along = cannons.m_Cannons[i].TransformDirection(Vector3.UnitX);
                    Assert.Equal(15f, Vector3.Dot(ball.Velocity, along), 3);
                }
            }
            if (!cannons.m_IsFire && wasFiring)
                for (int i = 0; i < n; i++)
                {
                    // A reloaded ball has to be kinematic, or gravity would pull it out of the
                    // barrel.
                    Assert.True(cannons.m_RigidBalls[i].IsKinematic);
                    Assert.Equal(home[i], cannons.m_Balls[i].Position);
                }
            wasFiring = cannons.m_IsFire;
        }
        Assert.Equal(4, shots.Count);
        // Each timer event lands on the first frame at or past its time, so a shot may trail by a frame per event.
        for (int k = 0; k < shots.Count; k++) Assert.InRange(shots[k], 1f + 5f * k - 1e-3f, 1f + 5f * k + 2 * (k + 1) * Dt);

        // The next level places the same group elsewhere: its balls go back into its own barrels there.
        cannons.OnDestroyObject();
        var moved = new Vector3(0f, 0f, 150f);
        var again = Place<ObstacleGroupCannon>(content, "CannonGroup", moved);
        Assert.Same(cannons, again);
        // Moving the group from z 80 to z 150 must shift the balls by the same 70 m.
        for (int i = 0; i < n; i++) Assert.Equal(home[i] + (moved - new Vector3(0f, 0f, 80f)), again.m_Balls[i].Position);
    }

    public static readonly TheoryData<int, float, float[]> Turnstile = new()
    {
        // first draw of the level, start angle, the headings it stops at in order (360 read as 0)
        { 0, 0f, [90f, 180f, 270f, 0f, 90f] },
        { 1, 360f, [270f, 180f, 90f, 0f, 270f] },
    };

    /// <summary>
    /// Both directions are covered: from 0 the angle rises through 90, from 360 it falls through
    /// 270.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turnstile))]
    public void The_turnstile_turns_a_degree_a_frame_and_stops_half_a_second_at_every_quarter(int coin, float start, float[] stops)
    {
        // The direction hangs on the level's first random draw, so a level is picked whose first
        // draw is the wanted one.
        StartLevel(LevelWhoseFirstCoinIs(coin));
        var disc = Place<ObstacleCenterRotatingObject>(LoadContent(), "CenterRotatingDisc");
        Assert.Equal(start, disc.m_Angle);
        Assert.Equal(stops[0], disc.m_NextPause);
        var part = disc.m_TransRot!;

        var seen = new List<float>();
        int turning = 0;
        for (int frame = 0; frame < 2000 && seen.Count < stops.Length; frame++)
        {
            disc.OnUpdate(Dt);
            turning++;
            if (!disc.m_IsPausing) continue;
            // The frame on which the pause begins is counted too, since it also turned the disc by
            // its last degree.
            Assert.Equal(90, turning);                      // 90 degrees at one a frame
            turning = 0;
            // A full turn may be read as 360 or 0; the remainder makes both 0, as in the table.
            seen.Add(MathF.Round(part.LocalEulerAngles.Y) % 360f);
            var held = part.LocalRotation;
            int heldFrames = 0;
            while (disc.m_IsPausing)
            {
                disc.OnUpdate(Dt);
                heldFrames++;
                // The disc must not creep while it pauses.
                Assert.Equal(held, part.LocalRotation);
            }
            // Half a second is 30 frames at 60 a second; rounding in the summed time can cost one
            // more.
            Assert.InRange(heldFrames, 30, 31);            // half a second
        }
        Assert.Equal(stops, seen);
    }

    /// <summary>
    /// The blades divide the 90 degrees between the end angles evenly: three stand 45 apart, five
    /// stand 22.5 apart.
    /// </summary>
    [Theory]
    [InlineData("ShakeBlades", new[] { -45f, 0f, 45f })]
    [InlineData("ShakeBladesFive", new[] { -45f, -22.5f, 0f, 22.5f, 45f })]
    public void Blades_start_fanned_out_and_sway_between_minus_and_plus_45(string type, float[] start)
    {
        StartLevel(1);
        var blades = Place<ObstacleGroupShake>(LoadContent(), type);
        Assert.Equal(start, blades.m_ListTranRots.Select(t => MathF.Round(ZAngle(t), 3)));
        float min = 0f, max = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            blades.OnUpdate(Dt);
            foreach (var t in blades.m_ListTranRots) { min = MathF.Min(min, ZAngle(t)); max = MathF.Max(max, ZAngle(t)); }
        }
        // A blade turns back only after reaching its limit, so it may overshoot by up to one
        // degree, but it must get to 45.
        Assert.InRange(max, 45f, 46f + 1e-3f);
        Assert.InRange(min, -46f - 1e-3f, -45f);
    }

    /// <summary>
    /// One blade leaves no gap to spread the angles over, so it takes the first end of the fan.
    /// </summary>
    [Fact]
    public void A_single_blade_starts_at_minus_45()
    {
        var go = new GameObject("OneBlade");
        var shake = go.AddComponent<ObstacleGroupShake>();
        shake.m_ListTranRots = [new GameObject("Blade", go.Transform).Transform];
        StartLevel(1);
        shake.OnInit();
        Assert.Equal(-45f, ZAngle(shake.m_ListTranRots[0]), 3);
    }

    [Fact]
    public void A_moving_pillar_reaches_each_end_exactly_and_turns_there()
    {
        EngineRandom.InitState(3);
        StartLevel(1);
        var placed = new Vector3(0f, 0f, 100f);
        var pillar = Place<ObstacleMovingPillar>(LoadContent(), "MovingPillars", placed);
        Assert.Equal(20f, Vector3.Distance(pillar.m_LimitPos1, pillar.m_LimitPos2), 3);
        // The placed position is the middle of the track, with an end 10 m away on either side.
        Assert.Equal(placed, (pillar.m_LimitPos1 + pillar.m_LimitPos2) / 2f);
        Vector3 dir = Vector3.Normalize(pillar.m_LimitPos1 - placed);
        // The track's heading must lie between 0 and 45 degrees from the X axis towards Z.
        Assert.InRange(MathF.Atan2(dir.Z, dir.X) * 180f / MathF.PI, -1e-3f, 45f + 1e-3f);

        var reached = new List<Vector3>();
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            // Kept from before the update, because the pillar takes its new target in the same
            // update in which it arrives. A change therefore means that the old target was just
            // reached.
            Vector3 target = pillar.targetPos;
            pillar.OnUpdate(Dt);
            if (pillar.targetPos != target)
            {
                Assert.Equal(target, pillar.Transform.LocalPosition);
                reached.Add(target);
            }
        }
        Assert.True(reached.Count >= 3, "it shuttles to and fro");
        Assert.Equal(pillar.m_LimitPos1, reached[0]);
        // Two equal ends in a row would mean that the pillar did not turn round.
        for (int k = 1; k < reached.Count; k++) Assert.NotEqual(reached[k - 1], reached[k]);
    }

    [Fact]
    public void Rising_pillars_move_one_at_a_time_solid_only_while_they_move()
    {
        EngineRandom.InitState(5);
        StartLevel(1);
        var group = Place<ObstacleRandomUpPillar>(LoadContent(), "RandomUpPillarsGrid");
        var pillars = group.m_ListPillars;
        Assert.Equal(12, pillars.Count);
        var chosen = new HashSet<int>();
        float top = 0f;
        int idleRun = 0, longestIdle = 0, moves = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            group.OnUpdate(Dt);
            int up = 0;
            for (int i = 0; i < pillars.Count; i++)
            {
                var p = pillars[i];
                bool moving = p.trans.LocalPosition.Y > 0f;
                if (moving) up++;
                // Pillars other than the chosen one must be passable for bodies and for
                // navigation. The chosen one is tested only while it stands above 0.
                if (i != group.m_IndexPillar) Assert.False(p.collider!.Enabled || p.navMeshObs!.Enabled, $"pillar {i} is down but solid");
                if (moving) Assert.True(p.collider!.Enabled && p.navMeshObs!.Enabled);
                top = MathF.Max(top, p.trans.LocalPosition.Y);
            }
            Assert.InRange(up, 0, 1);
            // Counts the frames on which no pillar is moving after the update.
            if (!group.m_IsHavePillarMoving) { idleRun++; moves++; }
            else idleRun = 0;
            longestIdle = Math.Max(longestIdle, idleRun);
            chosen.Add(group.m_IndexPillar);
        }
        Assert.Equal(ObstacleRandomUpPillar.POS_Y_MAX, top, 4);
        Assert.True(chosen.Count > 6, "the pillar is drawn at random");
        Assert.Equal(1, longestIdle);  // the next pillar starts one frame after the last one has sunk
        // With gaps of exactly one frame, the idle frames equal the finished moves. A move goes up
        // and down, twice POS_Y_MAX at MOVING_SPEED, which gives the upper limit for 30 s; the
        // lower limit allows 2 s a move.
        Assert.InRange(moves, 30 / 2, 30 / (2 * ObstacleRandomUpPillar.POS_Y_MAX / ObstacleRandomUpPillar.MOVING_SPEED) + 1);
    }
}
