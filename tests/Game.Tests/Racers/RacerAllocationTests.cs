/*
 * Measures the managed bytes one thread allocates while an autopilot polls and five racers run
 * their update and fixed step, and requires a total of zero once 60 warm-up frames have passed.
 * The scene and its lists are built beforehand, so that setup never enters the sum.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.DevTools;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

[Collection(AllocationCollection.Name)]
public sealed class RacerAllocationTests : RacerTestBase
{
    [Fact]
    public void The_racers_frame_and_physics_step_and_the_autopilot_allocate_nothing_after_warm_up()
    {
        Floor(size: 300f);
        G.gameState = GameState.Playing;
        var player = Racer<MainPlayer>(Vector3.Zero, isMain: true);
        var ais = new List<AIPlayer>();
        for (int i = 0; i < 4; i++) ais.Add(Racer<AIPlayer>(new Vector3(-4 + 2 * i, 0, -2), isMain: false, speed: 3f));
        Step(10);
        player.OnStart(new Vector3(0, 0, 100));
        foreach (var ai in ais) ai.OnStart(new Vector3(0, 0, 100));
        var bot = new Autopilot();
        var frame = new InputFrame();

        long spent = 0;
        for (int i = 0; i < 300; i++)
        {
            // The two reads enclose the poll and the racers' own calls; Step() runs after the
            // second one, so what it allocates is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.Poll(ref frame);
            player.isClickDown = true;
            player.targetPos = player.playerTrans.Position - new Vector3(0, 0, 5);
            if (i == 20 || i == 220) player.SetDash(); // the first dash warms the effect up
            for (int r = 0; r < G.listBasePlayer.Count; r++) G.listBasePlayer[r].OnUpdate(Dt);
            for (int r = 0; r < G.listBasePlayer.Count; r++) G.listBasePlayer[r].OnFixedUpdate(Dt);
            long after = GC.GetAllocatedBytesForCurrentThread();
            // Frames 60 to 299 count, which puts the dash at 20 in the warm-up and the one at 220
            // in the measured part.
            if (i >= 60) spent += after - before;
            Step();
        }
        Assert.True(player.trans.Position.Z > 10f, "the race ran");
        Assert.Equal(0, spent);
    }
}
