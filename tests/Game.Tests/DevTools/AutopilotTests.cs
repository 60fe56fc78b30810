/*
 * Tests the autopilot by making it the Input.Source and watching what the main racer does with the
 * pointer. StartWithBot brings the race from Prepare to Playing through the bot's own tap; after
 * that the tests place or remove colliders and step frames. The results are read from IsClickDown,
 * from the heading the racer is given and from ChosenHeading.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.DevTools;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Tests.DevTools;

/// <summary>The autopilot plays through the pointer: the race reads it as it reads a person.</summary>
public sealed class AutopilotTests : RaceTestBase
{
    private readonly Autopilot m_Bot = new();

    /// <summary>
    /// Layer 10 is the one the test blocks are put on and the one the ray below is limited to.
    /// </summary>
    public AutopilotTests()
    {
        Layers.Define(10, "Obstacle");
        Layers.Define(8, "Ground");
    }

    public override void Dispose()
    {
        base.Dispose();
        Layers.ResetNames();
    }

    /// <summary>
    /// The racer runs away from TargetPos, so the heading is taken from target to body. Zero is
    /// straight along +z and right is positive: an offset of (1, 0, 1) gives 45 degrees.
    /// </summary>
    private float Heading()
    {
        Vector3 away = GameRecord.mainTrans!.Position - MainRacer.TargetPos;
        return MathF.Atan2(away.X, away.Z) * MathX.Rad2Deg;
    }

    private void StartWithBot()
    {
        LoadToPrepare();
        Input.Source = m_Bot;
        // Stops two frames short of the delay and then steps four, so the tap is pinned to within
        // two frames of it.
        Frames(Autopilot.START_DELAY_FRAMES - 2);
        Assert.Equal(GameState.Prepare, GameRecord.gameState);
        Assert.False(Input.PointerHeld, "the start screen is shown a moment before the tap");
        Frames(4);
        Assert.Equal(GameState.Playing, GameRecord.gameState);
    }

    [Fact]
    public void It_taps_start_then_holds_the_finger_and_heads_for_the_middle_of_the_course()
    {
        StartWithBot();
        Frames(30);
        Assert.True(MainRacer.IsClickDown, "the finger stays down: the racer runs");
        // The body stands 1 unit right of the finish marker's line: it aims back at the line 10 units ahead,
        // to the nearest heading it looks at (7.5 degree steps).
        Assert.InRange(Heading(), -8f, -7f);
    }

    [Theory]
    [InlineData(RunMode.Device)]
    [InlineData(RunMode.Editor)]
    public void It_drags_sideways_around_an_obstacle_in_the_way(RunMode mode)
    {
        Application.Mode = mode;
        StartWithBot();
        var body = GameRecord.mainTrans!.Position;
        var block = new GameObject("Block") { Layer = 10 };
        // Relative to the body the block spans x from -0.4 to 1.2, so it covers the way straight
        // ahead and leaves the shorter way round on the left.
        block.Transform.Position = body + new Vector3(0.4f, 0.6f, 3f);
        block.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1.2f, 0.6f);
        Frames(40);
        Assert.True(MainRacer.IsClickDown);
        float h = Heading();
        Assert.True(MathF.Abs(h) > 20f, $"turned away from the block, heading {h}");
        Assert.True(MathF.Abs(h - m_Bot.ChosenHeading) < 1f, "the drag reached the chosen heading");
        // Turns the heading back into a direction, the reverse of Heading.
        float a = h * MathX.Deg2Rad;
        var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        Assert.False(TumbleDash.Engine.Physics.Physics.Raycast(body + new Vector3(0, 0.7f, 0), dir, 4.5f, 1 << 10), "the new heading is clear");
    }

    [Fact]
    public void It_lifts_the_finger_when_a_hazard_blocks_every_way_close_by()
    {
        StartWithBot();
        var body = GameRecord.mainTrans!.Position;
        var wall = new GameObject("Wall") { Layer = 10 };
        // Three units to either side at under one unit ahead, the wall covers headings up to about
        // 76 degrees both ways.
        wall.Transform.Position = body + new Vector3(0, 0.6f, 0.9f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 1.2f, 0.3f);
        Frames(5);
        Assert.False(MainRacer.IsClickDown, "it waits for the way to clear");
        GameObject.Destroy(wall);
        Frames(5);
        Assert.True(MainRacer.IsClickDown, "and runs on once it has");
    }

    [Fact]
    public void When_the_racer_makes_no_headway_it_heads_off_to_one_side_then_the_other()
    {
        StartWithBot();
        // The stand-in racer never moves: the autopilot sees no progress while it runs.
        Frames(Autopilot.STUCK_CHECK_FRAMES * 2 + 2);
        float first = m_Bot.ChosenHeading;
        Assert.True(MathF.Abs(first) >= 30f, $"heads off to a side, heading {first}");
        Frames(Autopilot.ESCAPE_FRAMES + Autopilot.STUCK_CHECK_FRAMES);
        // The product is negative only when the two headings have opposite signs.
        Assert.True(first * m_Bot.ChosenHeading < 0f, $"then the other side, heading {m_Bot.ChosenHeading}");
    }
}
