using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

/// <summary>The racers driven the way the game controller drives them: a frame update, then fixed steps.</summary>
public sealed class MovementTests : RacerTestBase
{
    public MovementTests()
    {
        Floor(size: 200f);
        G.gameState = GameState.Playing;
    }

    /// <summary>
    /// One frame of the race as the controller drives it: the finger state and a target 5 units behind the body
    /// for a heading of <paramref name="heading"/> degrees right of +z, the racers' update and fixed step, physics.
    /// </summary>
    private void Frame(bool down, float heading = 0f)
    {
        var p = G.mainPlayer;
        if (p != null)
        {
            p.isClickDown = down;
            float h = heading * MathX.Deg2Rad;
            p.targetPos = p.playerTrans.Position - 5f * new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        }
        foreach (var r in G.listBasePlayer) r.OnUpdate(Dt);
        foreach (var r in G.listBasePlayer) r.OnFixedUpdate(Dt);
        Step();
    }

    private MainPlayer StartedPlayer()
    {
        var p = Racer<MainPlayer>(Vector3.Zero, isMain: true, speed: 4f);
        Step(20); // settle on the floor
        p.OnStart(new Vector3(0, 0, 100));
        return p;
    }

    [Fact]
    public void With_the_finger_down_the_player_runs_at_its_speed_and_stops_at_once_when_it_lifts()
    {
        var p = StartedPlayer();
        for (int i = 0; i < 50; i++) Frame(true);
        Vector3 v = p.rigidbody.Velocity;
        Assert.Equal(4f, v.Length(), 1);
        Assert.True(v.Z > 3.9f, $"runs along +z, velocity {v}");
        Assert.True(p.trans.Position.Z > 3f);
        Assert.Equal(1f, p.animator.GetFloat(BasePlayer.RunSpeed));

        Frame(false);
        Assert.True(p.rigidbody.Velocity.Length() < 0.05f, "lifting the finger stops the racer");
        Assert.Equal(0f, p.animator.GetFloat(BasePlayer.RunSpeed));
        Assert.Equal(0f, p.trans.EulerAngles.Y, 1);
    }

    [Fact]
    public void The_player_runs_away_from_its_target_and_a_dash_sprints()
    {
        var p = StartedPlayer();
        for (int i = 0; i < 40; i++) Frame(true, 20f);
        Vector3 v = p.rigidbody.Velocity;
        Assert.Equal(20f, MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg, 0);
        float yaw = p.trans.EulerAngles.Y;
        Assert.Equal(20f, yaw, 0);

        p.SetDash();
        for (int i = 0; i < 20; i++) Frame(true, 20f);
        Assert.Equal(8f, p.rigidbody.Velocity.Length(), 1);
        Assert.Equal(1.5f, p.animator.GetFloat(BasePlayer.RunSpeed));
    }

    [Fact]
    public void Off_the_floor_the_player_is_not_driven_and_falls_faster_than_gravity()
    {
        var p = StartedPlayer();
        p.rigidbody.Position = new Vector3(0, 6, 0);
        Frame(true);
        Assert.True(p.m_IsDrop, "nothing below: airborne");
        for (int i = 0; i < 10; i++) Frame(true);
        // Plain gravity for 0.22 s gives about -2.2; the extra pull adds 40 per second per second.
        Assert.True(p.rigidbody.Velocity.Y < -8f, $"falling at {p.rigidbody.Velocity.Y}");
        Assert.True(MathF.Abs(p.rigidbody.Velocity.Z) < 0.5f, "no running in the air");
    }
}
