using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.DevTools;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Tests.DevTools;

/// <summary>The balancing report: what the autopilot records of a race, and the per-level figures made of it.</summary>
public sealed class BalanceReportTests : RaceTestBase
{
    private readonly Autopilot m_Bot = new();
    private readonly List<RaceResult> m_Results = new();

    public BalanceReportTests()
    {
        Layers.Define(10, "Obstacle");
        Layers.Define(8, "Ground");
        m_Bot.RaceFinished = m_Results.Add;
    }

    public override void Dispose()
    {
        base.Dispose();
        Layers.ResetNames();
    }

    private void RunRaceFor(int frames)
    {
        LoadToPrepare();
        Input.Source = m_Bot;
        Frames(Autopilot.START_DELAY_FRAMES + 2);
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        Frames(frames);
    }

    private void PlaceRacers(float mainZ, float mainY, float[] rivalZ, float leaderPercent)
    {
        var t = GameRecord.mainTrans!;
        t.Position = new Vector3(t.Position.X, mainY, mainZ);
        var ais = AiRacers;
        for (int i = 0; i < ais.Count; i++)
        {
            var p = ais[i].Transform.Position;
            ais[i].Transform.Position = new Vector3(p.X, p.Y, rivalZ[i % rivalZ.Length]);
            ais[i].distance = i == 0 ? leaderPercent : 0.3f;
        }
        MainRacer.distance = 0.6f;
    }

    [Theory]
    [InlineData("win", true, 0f, 0.8f, LossCause.None, 4f)]
    [InlineData("rival crosses first", false, 0f, 0.985f, LossCause.RivalFirst, -2f)]
    [InlineData("into the water", false, -1.1f, 0.6f, LossCause.Water, -2f)]
    [InlineData("shut out by a door row", false, 0f, 0.6f, LossCause.DoorRow, -2f)]
    public void A_finished_race_is_recorded_with_its_cause_time_and_lead(string situation, bool win, float mainY, float leader, LossCause cause, float lead)
    {
        RunRaceFor(59);
        // The nearest rivals: 4 m behind the player on a win, 2 m ahead otherwise (the nearest one ahead counts).
        PlaceRacers(50f, mainY, win ? [46f, 40f, 30f] : [52f, 60f, 45f], leader);
        Frame();
        int level = Player.level;
        var winner = win ? (object)MainRacer : AiRacers[0];
        EventController.RaiseEvent(EventList.GamePlay.GAME_OVER, new EventParam(winner, win));
        Frames(3);

        var r = Assert.Single(m_Results);
        Assert.Equal(level, r.Level);
        Assert.Equal(win, r.Won);
        Assert.Equal(cause, r.Cause);
        Assert.Equal(lead, r.LeadMetres, 2);
        Assert.InRange(r.Seconds, 59 / 60f, 64 / 60f);
        // Until they were placed the three rivals stood 2 m behind the player, on screen; the placing moved the
        // player past half way, so the first half saw all three all the time.
        Assert.Equal((situation, 3f, 1f), (situation, r.RivalsInViewFirstHalf, r.ShareInViewFirstHalf));
        Assert.Equal(r, RaceResult.Parse("TumbleDash: " + r.Format()));
    }

    [Fact]
    public void Rivals_count_as_in_view_only_while_the_camera_shows_them_in_the_first_half()
    {
        var (w, h) = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (540, 960);
            LoadRace();
            Spawner.AiCount = 6;
            Frames(2);
            Assert.Equal(GameState.Prepare, GameRecord.gameState);
            var ais = AiRacers;
            void Place(Func<int, Vector3> at) { for (int i = 0; i < ais.Count; i++) ais[i].Transform.Position = at(i); }
            MainRacer.Transform.Position = new Vector3(0f, 0f, 50f);
            MainRacer.distance = 0.3f;
            Place(i => new Vector3(0, 0, 20));      // 30 m behind: none on screen
            Input.Source = m_Bot;
            Frames(Autopilot.START_DELAY_FRAMES + 2);
            Assert.Equal(GameState.Playing, GameRecord.gameState);
            Frames(10);
            // Ahead 5 m, behind 7 m and ahead 30 m are on screen; 14 m behind is under the bottom edge, 45 m ahead is
            // too far to read, 10 m to the side is off the portrait window's edge.
            Vector3[] spots = [new(0, 0, 55), new(1, 0, 43), new(-2, 0, 80), new(0, 0, 36), new(0, 0, 95), new(10, 0, 55)];
            Place(i => spots[i]);
            Frame();
            Assert.Equal([true, true, true, false, false, false], ais.Select(a => BalanceStats.InView(Cam, a.Transform.Position)));
            Frames(59);
            Place(i => new Vector3(0, 0, 20));      // all far behind: none on screen
            Frames(60);
            Place(i => spots[0]);
            MainRacer.distance = 0.5f;              // the second half is not counted, whoever is in view
            Frames(50);
            EventController.RaiseEvent(EventList.GamePlay.GAME_OVER, new EventParam(MainRacer, true));
            Frames(3);

            // About 12 frames from the start with none in view, then 60 with three and 60 with none (the camera catches
            // up with a placing one frame late).
            var r = Assert.Single(m_Results);
            Assert.Equal(3 * 60 / 132f, r.RivalsInViewFirstHalf, 0.03f);
            Assert.Equal(60 / 132f, r.ShareInViewFirstHalf, 0.01f);
            // The timeline looks at the first frame of each second, the second half too: at 0 s none, at 1 s three,
            // at 2 s none, at 3 s (past half way) one.
            Assert.Equal("0101", r.InViewBySecond);
        }
        finally
        {
            (Screen.Width, Screen.Height) = (w, h);
        }
    }

    [Fact]
    public void Per_level_figures_of_a_small_fixed_run()
    {
        RaceResult Race(int level, int seed, bool won, LossCause cause, float s, int falls, float lead, float inView, float seen) => new()
        {
            Level = level, Seed = seed, Stage = level == 3 ? "Beach" : "SimpleFloor", Won = won, Cause = cause, Seconds = s,
            Falls = falls, Coins = 10, Progress = won ? 1f : 0.5f, LeadMetres = lead, RivalsInViewFirstHalf = inView, ShareInViewFirstHalf = seen,
        };
        var races = new[]
        {
            Race(3, 101, false, LossCause.Water, 20f, 2, -5f, 1f, 0.5f),
            Race(1, 101, true, LossCause.None, 40f, 0, 30f, 4f, 1f),
            Race(1, 102, true, LossCause.None, 44f, 1, 10f, 2f, 0.5f),
            Race(3, 102, false, LossCause.RivalFirst, 38f, 1, -3f, 3f, 0.75f),
            Race(3, 103, true, LossCause.None, 42f, 0, 2f, 2f, 0.25f),
            Race(3, 104, false, LossCause.DoorRow, 30f, 3, -1f, 0f, 0f),
        };
        var levels = BalanceStats.PerLevel(races);

        Assert.Equal([1, 3], levels.Select(l => l.Level));
        var one = levels[0];
        Assert.Equal(("SimpleFloor", 2, 2, 1.0, 42.0, 0.5), (one.Stage, one.Races, one.Wins, one.WinRate, one.MeanSeconds, one.MeanFalls));
        Assert.Equal((20.0, 3.0, 0.75, 0.5), (one.MeanLeadMetres, one.MeanRivalsInView, one.MeanShareInView, one.MinShareInView));
        var three = levels[1];
        Assert.Equal(("Beach", 4, 1, 0.25, 32.5, 1.5), (three.Stage, three.Races, three.Wins, three.WinRate, three.MeanSeconds, three.MeanFalls));
        Assert.Equal((1, 1, 1), (three.LostToWater, three.LostToDoorRow, three.LostToRival));
        Assert.Equal(-1.75, three.MeanLeadMetres, 6);
        Assert.Equal((0.375, 0.0), (three.MeanShareInView, three.MinShareInView));

        var csv = BalanceStats.LevelsCsv(levels).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, csv.Length);
        Assert.StartsWith("level,stage,races,wins,win_rate", csv[0]);
        Assert.Equal("3,Beach,4,1,0.250,32.50,1.50,1,1,1,-1.75,1.50,0.375,0.000", csv[2]);
        var raceRows = BalanceStats.RacesCsv(races).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(7, raceRows.Length);
        Assert.Equal("1,101,SimpleFloor,1,None,40.00,0,10,1.000,30.00,4.00,1.000,", raceRows[1]); // sorted by level, then seed

        // Second by second, over the races still running: 1 of 3, 3 of 3, 2 of 2, 0 of 1.
        var timed = new[] { races[0] with { InViewBySecond = "0110" }, races[1] with { InViewBySecond = "01" }, races[2] with { InViewBySecond = "111" } };
        Assert.Equal([(0, 1 / 3.0, 3), (1, 1.0, 3), (2, 1.0, 2), (3, 0.0, 1)], BalanceStats.InViewTimeline(timed.Append(races[3])));
        Assert.EndsWith("Beach,0,Water,20.00,2,10,0.500,-5.00,1.00,0.500,0110", BalanceStats.RacesCsv(timed).Split("\n")[3]);

        Assert.Null(RaceResult.Parse("TumbleDash: autopilot: race started, level 1"));
        Assert.Null(RaceResult.Parse("TumbleDash: balance-race: level=x seed=1"));
    }
}
