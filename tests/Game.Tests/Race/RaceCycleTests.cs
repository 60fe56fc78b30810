using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

[Collection(AllocationCollection.Name)]
public class RaceCycleTests : RaceTestBase
{
    [Fact]
    public void A_race_runs_from_init_through_start_and_a_win_to_the_next_level()
    {
        LoadRace();
        Assert.Equal(0, Spawner.Spawns);
        Assert.Equal(1, Player.level);

        Frame();
        Assert.Equal(1, Spawner.Spawns);
        Assert.Equal(GameState.Init, GameRecord.gameState);
        Assert.DoesNotContain(EventList.GamePlay.GAME_INIT_DONE, Spawner.Events);
        Assert.Equal(4, GameRecord.listBasePlayer.Count);
        Assert.True(UI.IsTapToStartActive, "the start screen is up from the init on");

        Frame();
        Assert.Contains(EventList.GamePlay.GAME_INIT_DONE, Spawner.Events);
        Assert.Equal(GameState.Prepare, GameRecord.gameState);

        PressStart();
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        Assert.False(UI.IsTapToStartActive);
        Assert.Equal(new[] { "start 200" }, MainRacer.Log.Calls);
        Assert.All(AiRacers, a => Assert.Equal(new[] { "start 200" }, a.Log.Calls));

        Raise(EventList.GamePlay.GAME_COLLECT_COIN, EventParam.Empty);
        Raise(EventList.GamePlay.GAME_COLLECT_COIN, EventParam.Empty);
        Assert.Equal(2, GameRecord.coinCollect);

        Player.usingSkinAnim = 2;
        var oldRacers = GameRecord.listBasePlayer.ToList();
        var mainLog = MainRacer.Log;
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, true));
        Assert.Equal(GameState.GameOver, GameRecord.gameState);
        Assert.Equal((2, 2), (Player.level, Player.levelSpawn));
        Assert.Equal("over True 2", mainLog.Calls[^1]);
        Assert.All(AiRacers, a => Assert.Equal("over False 0", a.Log.Calls[^1]));
        Assert.Contains("Level=2", Analytics.Events);
        // The win is reported before the level-up, so it carries the level just won.
        Assert.True(Analytics.Events.IndexOf("win") is >= 0 and var w && w < Analytics.Events.IndexOf("Level=2"));
        Assert.True(CameraCtl.IsMoving, "the end framing starts");

        var oldStage = (TestStage)GameRecord.stageManager!;
        Raise(EventList.GamePlay.GAME_RESTART, EventParam.Empty);
        Assert.Empty(GameRecord.listBasePlayer);
        Assert.Equal(1, oldStage.destroyed);
        Assert.Null(GameRecord.stageManager);
        Assert.Equal(0, GameRecord.coinCollect);
        Assert.All(oldRacers, r => Assert.False(r.GameObject.ActiveSelf, "torn-down racers go back to their pool"));
        Assert.Equal(1, Spawner.Spawns);
        Frame();
        Assert.Equal(2, Spawner.Spawns);
        Assert.Equal(new[] { 1, 2 }, Spawner.SpawnedLevels);
        Assert.Equal(GameState.GameOver, GameRecord.gameState);
        Assert.True(UI.IsTapToStartActive);
        Frame();
        Assert.Equal(GameState.Prepare, GameRecord.gameState);
    }

    [Fact]
    public void A_loss_keeps_the_level_and_lets_the_furthest_computer_racer_dance()
    {
        LoadToPrepare();
        PressStart();
        var ais = AiRacers;
        ais[0].distance = 0.4f;
        ais[1].distance = 0.7f;
        ais[2].distance = 0.7f; // a tie keeps the first in list order
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, false));

        Assert.Equal((1, 1), (Player.level, Player.levelSpawn));
        Assert.Single(Analytics.Events, "lost");
        Assert.Equal("over False 0", MainRacer.Log.Calls[^1]);
        // Each call reads like "over True 2", so parts[1] is the winner flag and parts[2] the
        // dance number. Only index 1 may win: 0.7 beats 0.4, and the equal 0.7 at index 2 does not
        // replace it. The dance is random, within the four victory animations that the fixture
        // puts into the shop.
        for (int i = 0; i < ais.Count; i++)
        {
            var parts = ais[i].Log.Calls[^1].Split(' ');
            Assert.Equal(i == 1 ? "True" : "False", parts[1]);
            Assert.InRange(int.Parse(parts[2]), 0, 3);
        }
    }

    [Fact]
    public void A_second_game_over_does_not_change_the_outcome()
    {
        LoadToPrepare();
        PressStart();
        // A computer racer reaches the finish first; then the player's racer crosses the line.
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, false));
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, true));

        Assert.Equal((1, 1), (Player.level, Player.levelSpawn));
        Assert.Single(Analytics.Events, "lost");
        Assert.DoesNotContain("win", Analytics.Events);
        Assert.DoesNotContain(Analytics.Events, e => e.StartsWith("Level="));
        Assert.Single(MainRacer.Log.Calls, c => c.StartsWith("over"));
        Assert.All(AiRacers, a => Assert.Single(a.Log.Calls, c => c.StartsWith("over")));
    }

    [Fact]
    public void Steering_runs_only_while_playing_and_resets_to_straight_ahead()
    {
        LoadToPrepare();
        Pointer.Position = new Vector2(300, 500);
        // Editor mode: the swipe is used unscaled, 0.1 degree per pixel.
        Pointer.Held = true;
        Frame(); // the press starts the race
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        Frame(); // the first steering frame takes the finger's place as its reference
        Assert.Equal(-90f, GameCtl.MovementValue, 3);
        Pointer.Position = new Vector2(400, 500); // 100 pixels to the right
        Frame();
        Assert.Equal(-100f, GameCtl.MovementValue, 3);
        Assert.True(MainRacer.IsClickDown);
        var body = GameRecord.mainTrans!.Position;
        // The target lies 5 units from the body along the steering angle. At -100 degrees the
        // offset is about (-0.87, 0, -4.92).
        Assert.Equal(body + new Vector3(5 * MathF.Cos(-100 * MathX.Deg2Rad), 0, 5 * MathF.Sin(-100 * MathX.Deg2Rad)), MainRacer.TargetPos);

        // Another 1600 pixels would add 160 degrees and give -260 without the limit.
        Pointer.Position = new Vector2(2000, 500); // far to the right: the angle stops at -135
        Frame();
        Assert.Equal(-135f, GameCtl.MovementValue, 3);

        Pointer.Held = false;
        Frame();
        Assert.False(MainRacer.IsClickDown);

        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, false));
        // The finger is held and moved after the race has ended, so an angle that still followed
        // it would leave -135.
        Pointer.Held = true;
        Pointer.Position = new Vector2(0, 500);
        Frames(2);
        Assert.Equal(-135f, GameCtl.MovementValue, 3); // no steering outside Playing

        Raise(EventList.GamePlay.GAME_RESTART, EventParam.Empty);
        Assert.Equal(-90f, GameCtl.MovementValue);
        Assert.Equal(Vector3.Zero, GameCtl.TargetPos);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(10, -1)] // past the ten authored levels: a pick seeded by the level number
    [InlineData(24, -1)]
    public void Levelling_up_past_the_authored_levels_replays_a_seeded_pick(int level, int expectedSpawn)
    {
        // Twelve levels are configured by the fixture; this leaves ten, so level 10 becomes 11 and
        // is the first to fall past the end.
        Config.listLevelConfig.RemoveRange(10, 2);
        LoadToPrepare(p => { p.level = level; p.levelSpawn = level; });
        GameCtl.OnLevelUp();
        Assert.Equal(level + 1, Player.level);
        // The seed is the new level, not the old one: from level 24 the pick is the first draw of
        // a generator seeded with 25. The upper bound 11 is exclusive, so the pick lies between 0
        // and 10.
        int expected = expectedSpawn >= 0 ? expectedSpawn : new System.Random(level + 1).Next(0, 11);
        Assert.Equal(expected, Player.levelSpawn);
        Assert.InRange(Player.levelSpawn, 0, 10);

        // Reaching the same level again picks the same layout.
        Player.level = level;
        GameCtl.OnLevelUp();
        Assert.Equal(expected, Player.levelSpawn);
    }

    [Fact]
    public void Coins_and_skins_change_the_record_as_asked()
    {
        LoadToPrepare(p => { p.coin = 20; p.listSkinHeadBought = [0, 3]; });
        var shop = Pool.Get<TumbleDash.Game.UI.UIGroup>().shopManager!;
        int before = shop.RedrawCount;
        Raise(EventList.GamePlay.GAME_ADD_COIN, new EventParam(null, -30));
        Assert.Equal(before + 1, shop.RedrawCount);
        Assert.Equal(-10, Player.coin);
        Assert.Equal("-10", UI.CoinText);
        Assert.Contains("Gold=-10", Analytics.Events);

        Raise(EventList.GamePlay.GAME_USE_SKIN, new EventParam(null, SkinType.Head, 5)); // not owned
        Assert.Equal(0, Player.usingSkinHead);
        Assert.DoesNotContain(MainRacer.Log.Calls, c => c.StartsWith("skin"));
        Raise(EventList.GamePlay.GAME_USE_SKIN, new EventParam(null, SkinType.Head, 3));
        Assert.Equal(3, Player.usingSkinHead);
        Assert.Equal("skin Head 3", MainRacer.Log.Calls[^1]);
        Assert.Equal(before + 2, shop.RedrawCount); // the skin not owned refreshed nothing
    }

    [Fact]
    public void The_leader_crown_stays_off_without_its_flag_and_moves_among_the_first_four_with_it()
    {
        LoadToPrepare();
        PressStart();
        Frames(3);
        Assert.DoesNotContain(MainRacer.Log.Calls, c => c.StartsWith("crown"));

        GameRecord.isHaveLeaderCrown = true;
        Frame();
        // All distances are still 0, and the tie goes to the main racer, who stands first in the
        // list.
        Assert.Same(MainRacer, GameCtl.FirstPlayer);
        AiRacers[1].distance = 0.3f;
        Frame();
        Assert.Same(AiRacers[1], GameCtl.FirstPlayer);
        Assert.Equal("crown False", MainRacer.Log.Calls[^1]);
    }

    [Fact]
    public void Remote_configuration_sets_the_advert_interval_and_keeps_it_when_the_key_is_missing()
    {
        LoadToPrepare();
        GameRecord.timeDelayFullAds = 12f;
        // The remote data has no value for the key yet, so the 12 set by hand must survive the
        // event.
        Raise(EventList.Service.REMOTE_CONFIG_LOADED, EventParam.Empty);
        Assert.Equal(12f, GameRecord.timeDelayFullAds);

        Controllers.Get<TumbleDash.Game.Services.ServicesController>()!.DataRemote()!.SetFloat(GameController.REMOTE_TIME_DELAY_FULL_ADS, 45f);
        Raise(EventList.Service.REMOTE_CONFIG_LOADED, EventParam.Empty);
        Assert.Equal(45f, GameRecord.timeDelayFullAds);
    }

    [Fact]
    public void A_running_race_allocates_nothing_per_frame()
    {
        LoadToPrepare();
        GameRecord.isHaveLeaderCrown = true;
        PressStart();
        Pointer.Held = true;
        var main = MainRacer;
        AiRacers[1].distance = 0.2f; // the crown sits with a computer racer and is checked every frame
        Frames(60);
        // Identical windows: the first may still meet one-time costs of the runtime (a method's first
        // compiled call under load, a lazily built cache); a per-frame allocation shows in every later one. The
        // thread's allocation counter has been seen to report a few kilobytes once in a window where nothing was
        // allocated (0 B in the windows before and after it, never twice in a row), so a count in the second
        // window is checked by a third before it fails; a traced fourth then names the sources.
        long first = AllocatedOverSteeringFrames(main);
        long second = AllocatedOverSteeringFrames(main);
        long third = second != 0 ? AllocatedOverSteeringFrames(main) : 0;
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        string sources = "";
        if (third != 0)
        {
            Rt.Profiler.Enabled = true;
            Rt.Profiler.TraceAllocations = true;
            long fourth = AllocatedOverSteeringFrames(main);
            sources = $"; a fourth window, traced: {fourth} B, " + string.Join(", ", Rt.Profiler.AllocationSources
                .OrderByDescending(e => e.Value.Bytes).Take(8).Select(e => $"{e.Key} {e.Value.Bytes} B in {e.Value.Calls} calls"));
        }
        Assert.True(second == 0 || third == 0,
            $"a running race allocated {second} B and then {third} B over two windows of 240 frames in steady state (first window: {first} B{sources})");
    }

    private long AllocatedOverSteeringFrames(TestMainRacer main)
    {
        // This counter adds up the bytes allocated by the current thread and does not drop when
        // garbage is collected, so short-lived objects show as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            // The pointer moves from 200 to 395 in steps of 5, then jumps back, six times in the
            // 240 frames.
            Pointer.Position = new Vector2(200 + (i % 40) * 5, 500); // steering back and forth
            main.fallen = i % 50 < 10; // the camera switches between lagging and snapping
            Frame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
