/*
 * Drives racers by hand through their states: falling and getting up, the grace period that
 * follows, dashes, course progress, the end of the race, skins, reuse from a pool and the dance
 * preview. Racer timers advance in OnUpdate, while bodies and animators advance in Step, so a test
 * chooses what moves by what it calls. Update runs timers alone, and RunUntil interleaves both for
 * tests that need real collisions. Raised events are read back from the base class's Events list.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

public sealed class RacerStateTests : RacerTestBase
{
    public RacerStateTests() => Floor();

    /// <summary>
    /// Advances the racer's timers without a fixed step or physics. The time is rounded to whole
    /// frames, so it can be off by up to half a frame; callers keep a margin around a limit, such
    /// as 2.4 s and then 0.12 s more for a limit of 2.5 s.
    /// </summary>
    private void Update(BasePlayer racer, float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) racer.OnUpdate(Dt);
    }

    /// <summary>
    /// 0.2 is raised to 0.5 and 3 is cut to 2.5. The row with -1.2 shows that the sign is dropped
    /// before clamping: a clamp alone would turn it into 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(3f, 2.5f)]
    [InlineData(1.2f, 1.2f)]
    [InlineData(-1.2f, 1.2f)]
    public void The_fall_strength_is_the_pin_weight_clamped_to_half_and_two_and_a_half(float pinWeight, float expected) =>
        Assert.Equal(expected, BasePlayer.FallStrength(pinWeight), 4);

    /// <summary>Steps the race frames (racer updates, then physics) until <paramref name="until"/> holds.</summary>
    private bool RunUntil(BasePlayer racer, Func<bool> until, int maxFrames)
    {
        // The condition is checked before each frame, so one that already holds costs no frame,
        // and once more after the loop, so the outcome of the last frame still counts.
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            racer.OnUpdate(Dt);
            racer.OnFixedUpdate(Dt);
            Step();
        }
        return until();
    }

    [Fact]
    public void A_hit_knocks_the_racer_over_where_it_stands_it_gets_up_under_its_body_and_the_next_hit_in_the_grace_period_does_nothing()
    {
        var player = Racer<MainPlayer>(new Vector3(0, 0.01f, 0), isMain: true);
        Step(20);
        player.OnStart(new Vector3(0, 0, 100));
        SweptWall(6f, 0f);
        Assert.True(RunUntil(player, () => player.isFall, 120), "the wall knocks the racer over");
        var fall = Events.Single(e => e.Name == EventList.GamePlay.GAME_MAIN_PLAYER_FALL);
        Assert.Equal(BasePlayer.FallStrength(player.ragdollBalance.KnockOutPinWeight), (float)fall.Param.p0!, 4);
        Assert.Same(player, fall.Param.sender);
        Assert.True(player.rigidbody.IsKinematic, "the root waits where it was hit");
        // An empty mask means no layer can knock the racer over again while it is down.
        Assert.Equal(0, player.ragdollBalance.CollisionLayers);
        Assert.Equal(0f, player.animator.GetFloat(BasePlayer.RunSpeed));
        // Kept for comparison after the recovery, which must leave the height as it was but move
        // the root sideways to where the body landed.
        Vector3 rootAtFall = player.trans.Position;

        Assert.True(RunUntil(player, () => !player.isFall, 60 * 15), "the racer gets up");
        Vector3 body = player.playerTrans.Position;
        // The root has taken over the body's place, so the body's local offset is back to zero and
        // both share the same X.
        Assert.Equal(Vector3.Zero, player.playerTrans.LocalPosition);
        Assert.Equal(rootAtFall.Y, player.trans.Position.Y, 2);
        Assert.False(player.rigidbody.IsKinematic);
        Assert.False(player.m_IsCanCollision);
        Assert.True(MathF.Abs(player.trans.Position.X - rootAtFall.X) > 0.05f, "the root moved under the thrown body");
        Assert.Equal(body.X, player.trans.Position.X, 3);

        // A second wall inside the grace period pushes but does not knock over.
        var wall = SweptWall(6f, player.trans.Position.Z);
        float xBefore = player.trans.Position.X;
        // Placed relative to where the racer now stands, 1.2 units to its left, because the first
        // hit may have thrown it away from x 0.
        wall.Transform.Position = new Vector3(xBefore - 1.2f, 0.6f, player.trans.Position.Z);
        // The 60 frames have to end within the grace period, or a fall would be legitimate.
        Assert.False(RunUntil(player, () => player.isFall, 60), "no knock-down in the grace period");
        // Without this check a wall that missed would pass the test as well.
        Assert.True(player.trans.Position.X - xBefore > 0.3f, "the second wall did hit the racer");
        Assert.Single(Events, e => e.Name == EventList.GamePlay.GAME_MAIN_PLAYER_FALL);
    }

    [Fact]
    public void A_computer_racers_fall_raises_no_haptic_event_and_getting_up_restores_the_root_under_the_body()
    {
        // A MainPlayer with isMain false: the fall event depends on that flag, not on the racer's
        // type.
        var racer = Racer<MainPlayer>(new Vector3(0, 0, 5), isMain: false);
        Step(10);
        racer.OnPlayerFall();
        Assert.Equal(0, Count(EventList.GamePlay.GAME_MAIN_PLAYER_FALL));
        Assert.True(racer.isFall);
        // The ragdoll threw the body model 2 units right and 1 forward, turned 30 degrees.
        float rootY = racer.trans.Position.Y;
        // The throw is set by hand, so the result can be computed: the root at (0, rootY, 5) plus
        // 2 right and 1 forward gives (2, rootY, 6). The 0.3 of height is not taken over, and the
        // 30 degree turn passes from the body to the root.
        racer.playerTrans.Position = racer.trans.Position + new Vector3(2, 0.3f, 1);
        racer.playerTrans.LocalRotation = QuaternionX.Euler(0, 30, 0);
        Update(racer, 1f); // no snap while down
        Assert.Equal(30f, racer.playerTrans.LocalEulerAngles.Y, 2);

        racer.OnRegainBlance();
        Assert.False(racer.isFall);
        Assert.Equal(Vector3.Zero, racer.playerTrans.LocalPosition);
        Assert.Equal(new Vector3(2, rootY, 6), racer.trans.Position);
        Assert.Equal(30f, racer.trans.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Four seconds down is longer than the grace period, so a timer that also ran during the fall
    /// would have expired by the first check after getting up. Counted from getting up, 2.4 s is
    /// still inside the 2.5 s and 2.52 s is past it.
    /// </summary>
    [Fact]
    public void After_getting_up_obstacles_cannot_knock_the_racer_over_for_two_and_a_half_seconds_not_counting_the_time_down()
    {
        var racer = Racer<AIPlayer>(Vector3.Zero, isMain: false);
        int obstacles = racer.m_LayerMaskObstacle;
        Assert.Equal(obstacles, racer.ragdollBalance.CollisionLayers);
        racer.OnPlayerFall();
        Update(racer, 4f); // down for four seconds
        Assert.Equal(0, racer.ragdollBalance.CollisionLayers);
        racer.OnRegainBlance();
        Assert.False(racer.m_IsCanCollision);
        Update(racer, 2.4f);
        Assert.Equal(0, racer.ragdollBalance.CollisionLayers);
        Assert.False(racer.m_IsCanCollision);
        Update(racer, 0.12f);
        Assert.True(racer.m_IsCanCollision);
        Assert.Equal(obstacles, racer.ragdollBalance.CollisionLayers);
    }

    /// <summary>
    /// At the check after 2.9 s, 4.9 s have passed since the first dash, so only a restarted timer
    /// keeps the racer dashing. Another 0.12 s makes 3.02 s since the second pad, just over the
    /// three seconds a dash lasts.
    /// </summary>
    [Fact]
    public void A_dash_lasts_its_time_from_the_last_pad_then_the_base_speed_returns()
    {
        var racer = Racer<MainPlayer>(Vector3.Zero, isMain: true, speed: 4f);
        racer.SetDash();
        Assert.Equal(8f, racer.m_MoveSpeed);
        Update(racer, 2f);
        racer.SetDash(); // a second pad restarts the timer
        Update(racer, 2.9f);
        Assert.True(racer.m_IsDash);
        Assert.True(racer.m_PlayerEffect.effectRun.IsPlaying);
        Update(racer, 0.12f);
        Assert.False(racer.m_IsDash);
        Assert.Equal(4f, racer.m_MoveSpeed);
        Assert.False(racer.m_PlayerEffect.effectRun.IsPlaying);
    }

    /// <summary>
    /// On a course from 0 to 100, z 99.5 would be 0.995 but is reported as a full 1, so the last
    /// stretch counts as finished. Behind the start the share goes negative; it is not clamped to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(99.5f, 1f)]
    [InlineData(-10f, -0.1f)]
    public void Progress_is_the_share_of_the_course_covered(float z, float expected)
    {
        var racer = Racer<MainPlayer>(Vector3.Zero, isMain: true, posZTarget: 100f);
        racer.trans.Position = new Vector3(0, 0, z);
        racer.OnUpdate(Dt);
        Assert.Equal(expected, racer.distancePercent, 4);
    }

    [Theory]
    [InlineData(40f, 40f, 0.4f)]     // spawned 40 units up the course: 40 % along it already
    [InlineData(40f, 70f, 0.7f)]
    [InlineData(-2f, 50f, 0.5f)]
    public void A_computer_racer_is_measured_from_where_the_player_starts(float startZ, float z, float expected)
    {
        // The player has to exist first, since the computer racer takes its start of 0 from it.
        // Measured from its own spawn at 40, z 70 would be 30 of 60 units, or 0.5, instead of the
        // expected 0.7.
        Racer<MainPlayer>(Vector3.Zero, isMain: true, posZTarget: 100f);
        var ai = Racer<AIPlayer>(new Vector3(2, 0, startZ), isMain: false, posZTarget: 100f);
        Assert.Equal((0f, 100f), (ai.m_PosZStart, ai.m_TotalLenghtRace));
        ai.trans.Position = new Vector3(2, 0, z);
        ai.OnUpdate(Dt);
        Assert.Equal(expected, ai.distancePercent, 4);
    }

    [Fact]
    public void A_course_of_no_length_leaves_the_progress_at_zero_instead_of_dividing_by_zero()
    {
        // Start and target are both at 7, so the length is zero and the 2 units covered would be
        // divided by it.
        var racer = Racer<MainPlayer>(new Vector3(0, 0, 7), isMain: true, posZTarget: 7f);
        racer.trans.Position = new Vector3(0, 0, 9);
        racer.OnUpdate(Dt);
        Assert.Equal(0f, racer.distancePercent);
    }

    [Fact]
    public void A_second_end_of_race_keeps_the_first_stance_but_fires_its_own_trigger()
    {
        var racer = Racer<MainPlayer>(Vector3.Zero, isMain: true);
        // No frame runs between the calls and the checks, so the animator has not consumed the
        // triggers and they can still be read.
        racer.OnGameOver(true, 2);
        Assert.True(racer.m_IsStoped);
        Assert.Equal(1f, racer.distancePercent);
        Assert.True(racer.m_PlayerEffect.effectVicrory.IsPlaying);
        Assert.True(racer.animator.GetBool(BasePlayer.Dance));
        Assert.Equal(2, racer.animator.GetInteger(BasePlayer.Stance));
        Assert.Equal(RigidbodyConstraints.FreezeAll, racer.rigidbody.Constraints);
        Assert.True(racer.rigidbody.IsKinematic);

        racer.OnGameOver(false, 0);
        Assert.Equal(2, racer.animator.GetInteger(BasePlayer.Stance));
        Assert.True(racer.animator.GetBool(BasePlayer.Lose));
        Assert.False(racer.animator.GetBool(BasePlayer.Dance));
        Assert.False(racer.m_PlayerEffect.effectVicrory.IsPlaying);
    }

    [Fact]
    public void A_racer_down_when_the_race_ends_takes_its_losing_pose_when_it_gets_up()
    {
        var racer = Racer<AIPlayer>(Vector3.Zero, isMain: false);
        racer.OnPlayerFall();
        // Set directly while the racer is down, without OnGameOver, so the losing pose can only
        // come from OnRegainBlance. The caller passes no stance here, hence the check for a range
        // of 0 to 3.
        racer.m_IsStoped = true;
        racer.OnRegainBlance();
        Assert.True(racer.animator.GetBool(BasePlayer.Lose));
        Assert.InRange(racer.animator.GetInteger(BasePlayer.Stance), 0, 3);
        Assert.True(racer.rigidbody.IsKinematic);
    }

    [Fact]
    public void Head_items_show_one_at_a_time_and_body_skins_change_only_the_body_material()
    {
        var shop = Pool.Get<ShopConfig>();
        var red = new TumbleDash.Engine.Rendering.Material("Red", Color.Red);
        var blue = new TumbleDash.Engine.Rendering.Material("Blue", Color.Blue);
        shop.listSkinbodyMat.AddRange([red, blue]);
        var racer = Racer<MainPlayer>(Vector3.Zero, isMain: true);
        var skin = racer.m_PlayerSkin!;
        racer.SetSkin(SkinType.Head, 0);
        racer.SetSkin(SkinType.Head, 2);
        Assert.Equal([false, true], new[] { skin.m_ListHeadSkinObj[0]!.ActiveSelf, skin.m_ListHeadSkinObj[2]!.ActiveSelf });
        racer.SetSkin(SkinType.Head, 1); // no object for this one
        Assert.DoesNotContain(skin.m_ListHeadSkinObj, h => h != null && h.ActiveSelf);

        // ToList fixes the materials before the body skin changes; a lazy query would run
        // afterwards and compare the new state with itself.
        var accents = racer.playerTrans.GameObject.GetComponentsInChildren<TumbleDash.Engine.Rendering.MeshRenderer>()
            .Where(r => !skin.m_Mesh.Contains(r)).Select(r => r.SharedMaterial).ToList();
        racer.SetSkin(SkinType.Body, 1);
        Assert.Same(blue, skin.skinMat);
        Assert.All(skin.m_Mesh, r => Assert.Same(blue, r.SharedMaterial));
        Assert.Equal(accents, racer.playerTrans.GameObject.GetComponentsInChildren<TumbleDash.Engine.Rendering.MeshRenderer>()
            .Where(r => !skin.m_Mesh.Contains(r)).Select(r => r.SharedMaterial).ToList());
    }
}

/// <summary>
/// Covers state that could survive in a pooled racer: its physics body, its finished race and its
/// starting z.
/// </summary>
public sealed class RacerReuseTests : RacerTestBase
{
    [Fact]
    public void A_racer_taken_again_from_its_pool_starts_where_the_spawner_puts_it_not_where_it_last_stopped()
    {
        Floor(size: 200f);
        var prefab = new CodePrefab("PooledRacer", _ => BuildRacer<MainPlayer>(Vector3.Zero).obj);
        var go = Rt.Pools.Take(prefab, null);
        var racer = go.GetComponent<MainPlayer>()!;
        racer.posZTarget = 100f;
        racer.OnInit();
        Step(10);
        // Moves the physics body, not just the transform, so the old place at z 60 is also held by
        // the physics side when the racer goes back.
        racer.rigidbody.Position = new Vector3(1, 0, 60);
        Step(10);
        racer.OnGameOver(true, 1);
        Step(2);

        // Torn down and spawned again in the same frame, as a restart does.
        racer.OnPlayerDestroy();
        var again = Rt.Pools.Take(prefab, null);
        Assert.Same(go, again);
        // The position must be set before OnInit, which records the starting z from it. The steps
        // that follow give a stale body the chance to pull the racer back to z 60.
        again.Transform.Position = new Vector3(-2, 0.2f, -6);
        racer.OnInit();
        Step(10);
        Assert.True(MathF.Abs(racer.trans.Position.Z + 6f) < 0.2f, $"starts at z -6, is at {racer.trans.Position}");
        Assert.Equal(-6f, racer.m_PosZStart, 2);
    }
}

/// <summary>
/// Shows that the same SetSkin call depends on the game state: ignored while Playing, danced in
/// Prepare.
/// </summary>
public class DancePreviewTests : RacerTestBase
{
    [Fact]
    public void A_dance_put_on_before_the_race_is_danced_and_gives_way_to_running_at_the_start()
    {
        var player = Racer<MainPlayer>(new Vector3(0, 0.01f, 0), isMain: true);
        Step(5);
        G.gameState = GameState.Playing;
        player.SetSkin(SkinType.AnimVictory, 2);
        Step(5);
        Assert.Equal(HumanoidAnimations.LocomotionState, player.animator.CurrentStateName); // not during a race

        G.gameState = GameState.Prepare;
        player.SetSkin(SkinType.AnimVictory, 2);
        Step(30);
        Assert.Equal(RacerAnimations.DanceState(2), player.animator.CurrentStateName);

        // The state is still Prepare here, so it is OnStart itself that ends the dance.
        player.OnStart(new Vector3(0, 0, 100));
        Step(30);
        Assert.Equal(HumanoidAnimations.LocomotionState, player.animator.CurrentStateName);
    }
}
