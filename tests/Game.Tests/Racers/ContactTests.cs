/*
 * Checks how the player's racer and a computer racer respond to the finish line, water, doors,
 * dash pads, trampolines, the ground and rewards. Finish, water, door and landing tests let the
 * physics make the contact: they place a racer, usually give it a velocity, and step. Dash,
 * trampoline and reward tests call OnHandleTrigerEnter themselves, with the pads and rewards
 * placed away from the racer, so the number and order of touches are exact. Outcomes are read from
 * the recorded events and from the racer's own fields.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

public sealed class ContactTests : RacerTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one lays its own floor before a
    /// racer is placed.
    /// </summary>
    public ContactTests() => Floor();

    /// <summary>
    /// Chooses the racer type and its isMain flag together, so a theory can run the same steps on
    /// either kind through BasePlayer.
    /// </summary>
    private BasePlayer RacerOf(bool isMain, Vector3 feet) =>
        isMain ? Racer<MainPlayer>(feet, isMain: true) : Racer<AIPlayer>(feet, isMain: false);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Running_into_the_finish_line_ends_the_race_won_only_by_the_players_racer(bool isMain)
    {
        var racer = RacerOf(isMain, new Vector3(0, 0, 0));
        // The trigger is 0.5 deep around z 3, so its near face is at 2.75 and the racer, starting
        // at z 0, has to run into it.
        Trigger("FinishLine", GamePlayTag.FINISH, new Vector3(0, 1, 3), new Vector3(10, 2, 0.5f));
        Step(5);
        racer.rigidbody.Velocity = new Vector3(0, 0, 5);
        Step(50);
        var over = Events.Where(e => e.Name == EventList.GamePlay.GAME_OVER).ToList();
        Assert.Single(over);
        // p0 carries the won flag: true when the player's racer crosses, false when a computer
        // racer does.
        Assert.Equal(isMain, (bool)over[0].Param.p0!);
        Assert.Same(racer, over[0].Param.sender);
    }

    [Fact]
    public void Water_ends_the_race_for_the_player_but_a_computer_racer_only_stops_itself()
    {
        var water = new GameObject("Pool") { Tag = GamePlayTag.Water };
        // The box spans x 4.5 to 5.5. The computer racer comes from 3.5 moving right, the player
        // from 6.5 moving left.
        water.Transform.Position = new Vector3(5, 0.5f, 0);
        water.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var ai = Racer<AIPlayer>(new Vector3(3.5f, 0, 0), isMain: false);
        Step(3);
        ai.rigidbody.Velocity = new Vector3(4, 0, 0);
        Step(20);
        Assert.True(ai.m_IsStoped, "the computer racer takes its end pose");
        // Checked before the player's racer exists, so the single GAME_OVER found later can only
        // come from the player.
        Assert.Equal(0, Count(EventList.GamePlay.GAME_OVER));

        var player = Racer<MainPlayer>(new Vector3(6.5f, 0, 0), isMain: true);
        Step(3);
        player.rigidbody.Velocity = new Vector3(-4, 0, 0);
        Step(20);
        var over = Events.Single(e => e.Name == EventList.GamePlay.GAME_OVER);
        Assert.False((bool)over.Param.p0!);
    }

    [Theory]
    [InlineData(5f, 1)]  // leaves the door beyond it
    [InlineData(-5f, 0)] // backs out: the door is not behind it
    public void Leaving_a_door_trigger_passes_the_door_only_forwards(float vz, int expected)
    {
        var racer = Racer<MainPlayer>(new Vector3(0, 0, 0), isMain: true);
        // The door spans z -0.2 to 0.2 and the racer starts inside it, so the velocity set below
        // decides only the side it leaves by.
        var door = Trigger("Door", GamePlayTag.DOOR, new Vector3(0, 1, 0), new Vector3(3, 2, 0.4f));
        Step(3);
        racer.rigidbody.Velocity = new Vector3(0, 0, vz);
        Step(30);
        var passed = Events.Where(e => e.Name == EventList.GamePlay.GAME_PLAYER_PASS_DOOR).ToList();
        Assert.Equal(expected, passed.Count);
        if (expected == 1) Assert.Same(door, passed[0].Param.p0);
    }

    /// <summary>
    /// Only the latest pad is blocked, not each pad used before: ABA starts three dashes, while
    /// ABBA loses just the repeated B and also gives three.
    /// </summary>
    [Theory]
    [InlineData("AA", 1)]
    [InlineData("ABA", 3)]
    [InlineData("AB", 2)]
    [InlineData("ABBA", 3)]
    public void A_dash_pad_cannot_start_two_dashes_in_a_row(string pads, int dashes)
    {
        var racer = Racer<MainPlayer>(Vector3.Zero, isMain: true);
        var a = Trigger("PadA", GamePlayTag.DASH, new Vector3(20, 0, 0), Vector3.One);
        var b = Trigger("PadB", GamePlayTag.DASH, new Vector3(25, 0, 0), Vector3.One);
        int started = 0;
        foreach (char p in pads)
        {
            // Starting a dash sets this timer to 0, so a non-zero value beforehand tells a new
            // dash from an ignored touch.
            racer.m_TimeCountDash = 1f;
            racer.OnHandleTrigerEnter(p == 'A' ? a : b);
            if (racer.m_TimeCountDash == 0f) started++;
        }
        Assert.Equal(dashes, started);
        Assert.True(racer.m_IsDash);
        Assert.Equal(racer.dashSpeed, racer.m_MoveSpeed);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 8f)]
    [InlineData(6f, -5f, 9f)]
    [InlineData(0f, -20f, 20f)]
    public void A_trampoline_throws_the_racer_up_and_forward_never_faster_than_12(float vx, float vy, float vz)
    {
        var racer = Racer<MainPlayer>(new Vector3(0, 0, 0), isMain: true);
        Step(2);
        var pad = Trigger("Trampoline", GamePlayTag.TRAMPOLINE, new Vector3(0, 5, 30), Vector3.One);
        racer.rigidbody.Velocity = new Vector3(vx, vy, vz);
        racer.OnHandleTrigerEnter(pad);
        Vector3 v = racer.rigidbody.Velocity;
        Assert.True(racer.m_IsJump);
        Assert.True(v.Length() <= 12f + 1e-4f, $"speed {v.Length()} after the trampoline");
        // The kick is about (0, 8.94, 4.47) and is added to the current velocity. From rest the
        // speed is 10 and stays as it is; with vz 8 the sum is (0, 8.94, 12.47), length 15.35,
        // scaled down to about (0, 6.99, 9.75). Scaling the whole vector keeps its direction.
        Vector3 kick = 10f * Vector3.Normalize(new Vector3(0, 2, 1));
        Vector3 raw = new Vector3(vx, vy, vz) + kick;
        Vector3 expected = raw.Length() > 12f ? Vector3.Normalize(raw) * 12f : raw;
        Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"expected {expected}, got {v}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trampoline_landing_puffs_dust_and_a_dash_pad_flashes_for_the_players_racer_only(bool isMain)
    {
        var racer = RacerOf(isMain, Vector3.Zero);
        var fx = racer.m_PlayerEffect;
        fx.effectLand = new GameObject("Land", racer.trans).AddComponent<ParticleSystem>();
        fx.effectDashFlash = new GameObject("Flash", racer.trans).AddComponent<ParticleSystem>();
        fx.OnReset(); // both stand still until raised
        Step(5); // standing on the floor
        var pad = Trigger("Trampoline", GamePlayTag.TRAMPOLINE, new Vector3(0, 5, 30), Vector3.One);
        racer.OnHandleTrigerEnter(pad);
        Step(5);
        Assert.False(fx.effectLand.IsPlaying, "no puff at the take-off");
        Assert.True(racer.trans.Position.Y > 0.3f, "thrown into the air");
        // Stops on the step that clears m_IsThrown, so the puff is checked right at the landing;
        // the cap of 150 keeps a racer that never lands from hanging the test.
        for (int i = 0; i < 150 && racer.m_IsThrown; i++) Step(1);
        Assert.False(racer.m_IsThrown, "the racer came down");
        Assert.Equal(isMain, fx.effectLand.IsPlaying);

        var dash = Trigger("Dash", GamePlayTag.DASH, new Vector3(20, 0, 0), Vector3.One);
        racer.OnHandleTrigerEnter(dash);
        Assert.Equal(isMain, fx.effectDashFlash.IsPlaying);
        Assert.True(racer.m_IsDash);
    }

    [Fact]
    public void Landing_on_the_ground_ends_the_jump_and_shows_the_bracelets_while_the_race_waits()
    {
        G.isHaveBracelet = true;
        G.gameState = GameState.Prepare;
        var racer = Racer<MainPlayer>(new Vector3(0, 1.5f, 0), isMain: true);
        racer.braceletType = 2;
        // Set by hand because the racer is dropped from 1.5 rather than thrown; touching the floor
        // has to clear it.
        racer.m_IsJump = true;
        Assert.False(racer.m_Bracelet[0].GameObject.ActiveSelf);
        Step(60);
        Assert.False(racer.m_IsJump);
        foreach (var holder in racer.m_Bracelet)
        {
            Assert.True(holder.GameObject.ActiveSelf);
            // braceletType is a child index: with 2, only the third child of each holder is shown.
            for (int i = 0; i < holder.ChildCount; i++) Assert.Equal(i == 2, holder.GetChild(i).GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Touching_a_coin_counts_once_and_a_key_raises_its_own_event()
    {
        var player = Racer<MainPlayer>(Vector3.Zero, isMain: true);
        var coin = Trigger("Coin", GamePlayTag.COIN, new Vector3(10, 1, 0), Vector3.One, RewardLayer);
        var coinReward = coin.GameObject.AddComponent<BaseReward>();
        var key = Trigger("Key", GamePlayTag.KEY, new Vector3(12, 1, 0), Vector3.One, RewardLayer);
        key.GameObject.AddComponent<BaseReward>();
        var other = Trigger("Gem", "Gem", new Vector3(14, 1, 0), Vector3.One, RewardLayer);
        var otherReward = other.GameObject.AddComponent<BaseReward>();

        player.OnHandleTrigerEnter(coin);
        // The same coin again: the repeated touch must not raise a second GAME_COLLECT_COIN.
        player.OnHandleTrigerEnter(coin);
        player.OnHandleTrigerEnter(key);
        player.OnHandleTrigerEnter(other);
        Assert.Equal(1, Count(EventList.GamePlay.GAME_COLLECT_COIN));
        Assert.Equal(1, Count(EventList.GamePlay.GAME_ADD_KEY));
        Assert.True(coinReward.isCollision);
        Assert.True(otherReward.isCollision, "a reward of another tag is still told it was touched");
    }
}
