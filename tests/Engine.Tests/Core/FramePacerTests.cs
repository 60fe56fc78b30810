using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Core;

public class FramePacerTests
{
    private static readonly double Period = 1000.0 / 60;

    private static (PacerClock Clock, FramePacer Pacer) Make(double oversleepMs = 0)
    {
        var clock = new PacerClock { Oversleep = PacerClock.Ms(oversleepMs) };
        return (clock, new FramePacer(() => clock.Now, clock.Sleep, clock.Spin));
    }

    // Runs frames of the given work (ms) and returns the interval between consecutive frame starts (ms). The first
    // wait starts the schedule (the frame after it runs at once), so the first interval is left out.
    private static List<double> Run(PacerClock clock, FramePacer pacer, IEnumerable<double> work, int rate = 60)
    {
        var intervals = new List<double>();
        long? last = null;
        foreach (double w in work)
        {
            long start = clock.Now;
            if (last is { } l) intervals.Add(PacerClock.ToMs(start - l));
            last = start;
            clock.Work(w);
            pacer.Wait(rate);
        }
        return intervals.Skip(1).ToList();
    }

    [Theory]
    [InlineData(0.0, 2.0)]   // precise sleeps
    [InlineData(0.9, 2.0)]   // each sleep a little long, as on a busy machine
    [InlineData(0.5, 12.0)]  // a heavy frame
    public void Frames_start_a_period_apart_whatever_the_sleep_overshoots(double oversleepMs, double workMs)
    {
        var (clock, pacer) = Make(oversleepMs);
        var intervals = Run(clock, pacer, Enumerable.Repeat(workMs, 120));
        Assert.All(intervals, i => Assert.InRange(i, Period - 0.01, Period + 0.01));
        Assert.True(clock.Sleeps > 0, "the wait sleeps for most of it instead of spinning the whole time");
    }

    [Fact]
    public void A_late_frame_is_followed_by_a_shorter_one_and_the_schedule_holds()
    {
        var (clock, pacer) = Make();
        var work = Enumerable.Repeat(3.0, 10).Append(25.0).Concat(Enumerable.Repeat(3.0, 10)).ToList();
        var intervals = Run(clock, pacer, work);
        // Frame 10 takes 25 ms; frame 12 is due at its old time, 2 periods after frame 10 was.
        Assert.InRange(intervals[8], Period - 0.01, Period + 0.01);
        Assert.InRange(intervals[9], 25.0 - 0.01, 25.0 + 0.01);
        Assert.InRange(intervals[9] + intervals[10], 2 * Period - 0.01, 2 * Period + 0.01);
        Assert.All(intervals.Skip(11), i => Assert.InRange(i, Period - 0.01, Period + 0.01));
    }

    [Fact]
    public void After_a_stall_of_more_than_a_period_the_schedule_starts_again_without_a_burst()
    {
        var (clock, pacer) = Make();
        var work = Enumerable.Repeat(3.0, 5).Append(100.0).Concat(Enumerable.Repeat(3.0, 5)).ToList();
        var intervals = Run(clock, pacer, work);
        Assert.InRange(intervals[4], 100.0 - 0.01, 100.0 + 0.01);
        // No catch-up frames back to back: every frame after the stall is a full period after the one before.
        Assert.All(intervals.Skip(5), i => Assert.InRange(i, Period - 0.01, Period + 0.01));
    }

    [Fact]
    public void A_frame_ready_a_hair_before_its_turn_starts_at_once_and_the_schedule_follows_it()
    {
        // As when the display's refresh paces the loop slightly faster than the target.
        var (clock, pacer) = Make();
        double display = 1000.0 / 60.05;
        var intervals = Run(clock, pacer, Enumerable.Repeat(display, 600));
        Assert.All(intervals, i => Assert.InRange(i, display - 0.01, display + 0.01));
        Assert.Equal(0, clock.Sleeps);
    }

    [Fact]
    public void No_target_means_no_wait_and_a_new_target_starts_a_new_schedule()
    {
        var (clock, pacer) = Make();
        Assert.All(Run(clock, pacer, Enumerable.Repeat(1.0, 10), rate: 0), i => Assert.InRange(i, 0.99, 1.01));
        var at30 = Run(clock, pacer, Enumerable.Repeat(1.0, 10), rate: 30);
        Assert.All(at30, i => Assert.InRange(i, 1000.0 / 30 - 0.01, 1000.0 / 30 + 0.01));
    }
}
