using System.Diagnostics;

namespace TumbleDash.Engine.Core;

/// <summary>
/// Holds a windowed frame loop to its target rate on an absolute schedule: frame N is due at the first frame's
/// time plus N periods, so a late frame is followed by a shorter one instead of pushing every later frame back.
/// The wait sleeps to within <see cref="SpinMargin"/> of the deadline and spins the rest, because a sleep can
/// overshoot by a millisecond or more and a frame that starts that late already misses its interval.
/// <para>
/// A loop more than a period behind starts a new schedule from now (no burst of catch-up frames after a stall).
/// A frame that is ready less than <see cref="EarlyTolerance"/> before its deadline starts at once and the schedule
/// follows it: a display whose refresh paces the loop a hair faster than the target (vsync on a 60.05 Hz monitor)
/// then leads, instead of the pacer holding every frame back until the frame misses a refresh.
/// </para>
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> m_Now;
    private readonly Action<int> m_SleepMs;
    private readonly Action m_Spin;
    private long m_Deadline;
    private int m_Rate;

    /// <summary>The machine's clock, <see cref="Thread.Sleep(int)"/> and a short spin.</summary>
    public FramePacer() : this(Stopwatch.GetTimestamp, Thread.Sleep, () => Thread.SpinWait(32)) { }

    /// <summary>A pacer on another clock (in <see cref="Stopwatch"/> ticks) with its own sleep and spin: tests.</summary>
    public FramePacer(Func<long> now, Action<int> sleepMs, Action spin)
    {
        m_Now = now;
        m_SleepMs = sleepMs;
        m_Spin = spin;
    }

    /// <summary>Time before the deadline from which the wait spins instead of sleeping.</summary>
    public static readonly long SpinMargin = Stopwatch.Frequency * 2 / 1000;

    /// <summary>How early a frame may be ready and still start at once (see the class remarks).</summary>
    public static readonly long EarlyTolerance = Stopwatch.Frequency / 4000;

    /// <summary>
    /// Waits until the next frame is due at <paramref name="framesPerSecond"/> (0 or less: no limit, returns at once)
    /// and returns the ticks waited. Call once a frame, at the same point of the loop.
    /// </summary>
    public long Wait(int framesPerSecond)
    {
        long now = m_Now();
        if (framesPerSecond <= 0)
        {
            m_Rate = 0;
            return 0;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        if (framesPerSecond != m_Rate)
        {
            // First frame, or a new rate: the schedule starts here.
            m_Rate = framesPerSecond;
            m_Deadline = now + period;
            return 0;
        }
        if (now >= m_Deadline)
        {
            m_Deadline = now - m_Deadline >= period ? now + period : m_Deadline + period;
            return 0;
        }
        if (m_Deadline - now < EarlyTolerance)
        {
            m_Deadline = now + period;
            return 0;
        }
        long start = now;
        while (m_Deadline - now > SpinMargin)
        {
            m_SleepMs(1);
            now = m_Now();
        }
        while (now < m_Deadline)
        {
            m_Spin();
            now = m_Now();
        }
        // A sleep that overshot the deadline by more than a period leaves the schedule as a late frame does.
        m_Deadline = now - m_Deadline >= period ? now + period : m_Deadline + period;
        return now - start;
    }
}
