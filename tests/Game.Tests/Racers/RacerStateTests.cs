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

    private void Update(BasePlayer racer, float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) racer.OnUpdate(Dt);
    }

    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(3f, 2.5f)]
    [InlineData(1.2f, 1.2f)]
    [InlineData(-1.2f, 1.2f)]
    public void The_players_fall_reports_the_pin_weight_clamped_to_half_and_two_and_a_half(float pinWeight, float expected)
    {
        var player = Racer<MainPlayer>(Vector3.Zero, isMain: true);
        var ai = Racer<AIPlayer>(new Vector3(3, 0, 0), isMain: false);
        player.ragdollBalance.KnockOutPinWeight = pinWeight;
        ai.ragdollBalance.KnockOutPinWeight = pinWeight;
        player.OnPlayerFall();
        ai.OnPlayerFall();
        var fall = Events.Single(e => e.Name == EventList.GamePlay.GAME_MAIN_PLAYER_FALL);
        Assert.Equal(expected, (float)fall.Param.p0!, 4);
        Assert.Same(player, fall.Param.sender);
    }

    [Fact]
    public void A_fallen_racer_stays_down_where_it_was_hit_and_gets_up_under_its_body()
    {
        var racer = Racer<MainPlayer>(new Vector3(0, 0, 5), isMain: true);
        Step(10);
        racer.OnStart(Vector3.Zero);
        racer.OnPlayerFall();
        Assert.True(racer.isFall);
        Assert.True(racer.rigidbody.IsKinematic);
        Assert.Equal(0, racer.ragdollBalance.CollisionLayers);
        Assert.Equal(0f, racer.animator.GetFloat(BasePlayer.RunSpeed));

        // The ragdoll throws the body model 2 units right and 1 forward, turned 30 degrees.
        float rootY = racer.trans.Position.Y;
        racer.playerTrans.Position = racer.trans.Position + new Vector3(2, 0.3f, 1);
        racer.playerTrans.LocalRotation = QuaternionX.Euler(0, 30, 0);
        Update(racer, 1f); // no snap while down
        Assert.Equal(30f, racer.playerTrans.LocalEulerAngles.Y, 2);

        racer.OnRegainBlance();
        Assert.False(racer.isFall);
        Assert.False(racer.rigidbody.IsKinematic);
        Assert.Equal(Vector3.Zero, racer.playerTrans.LocalPosition);
        Assert.Equal(new Vector3(2, rootY, 6), racer.trans.Position);
        Assert.Equal(30f, racer.trans.EulerAngles.Y, 2);
    }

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

    [Fact]
    public void A_second_end_of_race_keeps_the_first_stance_but_fires_its_own_trigger()
    {
        var racer = Racer<MainPlayer>(Vector3.Zero, isMain: true);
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

        var accents = racer.playerTrans.GameObject.GetComponentsInChildren<TumbleDash.Engine.Rendering.MeshRenderer>()
            .Where(r => !skin.m_Mesh.Contains(r)).Select(r => r.SharedMaterial).ToList();
        racer.SetSkin(SkinType.Body, 1);
        Assert.Same(blue, skin.skinMat);
        Assert.All(skin.m_Mesh, r => Assert.Same(blue, r.SharedMaterial));
        Assert.Equal(accents, racer.playerTrans.GameObject.GetComponentsInChildren<TumbleDash.Engine.Rendering.MeshRenderer>()
            .Where(r => !skin.m_Mesh.Contains(r)).Select(r => r.SharedMaterial).ToList());
    }
}
