/*
 * Follows a coin reward from initialisation through spinning, collection and reuse. Take clones
 * the shared prefab and runs OnInit, and Run then calls OnUpdate directly with a fixed step, so
 * timing is exact and does not depend on the engine's frame loop. Collection has two forms, chosen
 * by isCollectCoinEffect on the pooled Game record: the mesh vanishes at once, or it flies to a
 * point near the main camera.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

public class BaseRewardTests : CourseTestBase
{
    /// <summary>
    /// Mesh hangs under Move, while Burst hangs beside Move under the root. Hiding the mesh
    /// therefore leaves the burst active, and moving Move carries the mesh without the burst or the
    /// root. PlayOnAwake is off so that a playing burst proves the collection code started it.
    /// </summary>
    private static readonly CodePrefab s_Coin = new("Coin", parent =>
    {
        var root = new GameObject("Coin", parent) { Tag = "Coin" };
        var reward = root.AddComponent<BaseReward>();
        var move = new GameObject("Move", root.Transform);
        var mesh = new GameObject("Mesh", move.Transform);
        mesh.AddComponent<MeshRenderer>();
        var burst = new GameObject("Burst", root.Transform).AddComponent<ParticleSystem>();
        burst.PlayOnAwake = false;
        burst.Loop = false;
        reward.m_TransMove = move.Transform;
        reward.m_MeshObj = mesh;
        reward.m_Particle = burst;
        return root;
    });

    private static BaseReward Take()
    {
        var r = PrefabHelper.Clone(s_Coin).GetComponent<BaseReward>()!;
        r.OnInit();
        return r;
    }

    /// <summary>Runs the reward's frame work for <paramref name="seconds"/> at 60 frames per second.</summary>
    private static void Run(BaseReward r, float seconds)
    {
        // Seconds are rounded to whole frames: 0.15 becomes 9 frames, and 0.06 becomes 4 because
        // 3.6 rounds up.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) r.OnUpdate(1f / 60f);
    }

    [Fact]
    public void An_untouched_reward_spins_with_its_burst_hidden()
    {
        var r = Take();
        Assert.True(r.m_MeshObj!.ActiveSelf);
        Assert.False(r.m_Particle!.GameObject.ActiveSelf);
        Assert.InRange(r.m_RotateSpeed, 50f, 60f);
        Run(r, 1f);
        // One second of updates turns the coin by its speed in degrees, and at 50 to 60 degrees
        // the angle cannot wrap past 360.
        Assert.Equal(r.m_RotateSpeed, r.Transform.LocalEulerAngles.Y, 0.5f);
        Assert.True(r.isActive);
    }

    [Fact]
    public void A_collected_coin_vanishes_at_once_bursts_and_is_off_two_seconds_later()
    {
        var r = Take();
        r.OnCollision();
        Assert.True(r.isCollision);
        Assert.False(r.m_MeshObj!.ActiveSelf);
        Assert.True(r.m_Particle!.GameObject.ActiveSelf && r.m_Particle.IsPlaying);

        Run(r, 1.9f);
        Assert.True(r.GameObject.ActiveSelf);
        r.OnCollision(); // touched again: another burst, the countdown runs on
        // The two runs total 114 + 9 = 123 frames, or 2.05 seconds since the first touch. A
        // countdown restarted by the second touch would still have the object active here.
        Run(r, 0.15f);
        Assert.False(r.GameObject.ActiveSelf);
        Assert.False(r.isActive);
        Run(r, 1f);     // an inactive reward does nothing more
        Assert.False(r.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_the_flying_pickup_the_coin_reaches_its_point_before_the_camera_in_half_a_second()
    {
        Pool.Get<Game>().isCollectCoinEffect = true;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 8f, -15f);
        var r = Take();
        r.Transform.Position = new Vector3(2f, 1f, 20f);
        r.OnCollision();
        Assert.True(r.m_MeshObj!.ActiveSelf, "the pickup stays visible while it flies");
        // With the camera at (0, 8, -15) the reference point is (0, 8, -17). The target must share
        // its Z and may stray up to 5 units from it in X and Y.
        Vector3 offset = r.m_TargetPos - (cam.Transform.Position - new Vector3(0f, 0f, 2f));
        Assert.True(MathF.Abs(offset.Z) < 1e-4f && new Vector2(offset.X, offset.Y).Length() <= 5f + 1e-4f, $"target {r.m_TargetPos}, cam {Camera.Main?.Transform.Position}");
        Run(r, 0.45f);
        Assert.True(Vector3.Distance(r.m_TransMove!.Position, r.m_TargetPos) > 0.01f, $"at {r.m_TransMove.Position}, target {r.m_TargetPos}, speed {r.m_Speed}");
        // After 27 frames the coin must still be short of the target; four more bring it to 31
        // frames, just past the half second.
        Run(r, 0.06f);
        Assert.True(Vector3.Distance(r.m_TransMove.Position, r.m_TargetPos) < 1e-3f);
    }

    [Fact]
    public void A_reused_reward_is_untouched_again()
    {
        Pool.Get<Game>().isCollectCoinEffect = true;
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var r = Take();
        r.OnCollision();
        // The flight moves m_TransMove away from its rest position and runs the countdown down, so
        // the checks below would catch either one surviving reuse.
        Run(r, 2f);
        r.OnDestroyObject();
        var again = Take();
        Assert.Same(r, again);
        Assert.False(again.isCollision);
        Assert.Equal(Vector3.Zero, again.m_TransMove!.LocalPosition);
        Assert.True(again.m_MeshObj!.ActiveSelf && again.GameObject.ActiveSelf);
        Assert.False(again.m_Particle!.GameObject.ActiveSelf);
        Assert.Equal(BaseReward.TIME_ACTIVE_AFTER_COLLECT, again.m_TimeCountDownActive);
    }
}
