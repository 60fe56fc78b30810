using System.Diagnostics;
using System.Globalization;
using TumbleDash.Engine.Core;

namespace TumbleDash.App;

/// <summary>
/// `--profile`: gathers the engine's frame figures over the run and prints them at exit with the resident memory at
/// the start and end of the run and the live objects left, so anyone can report how the game runs on their machine.
/// </summary>
internal sealed class RunProfile
{
    private readonly EngineRuntime m_Runtime;
    private readonly FrameStats m_Stats = new();
    // The same figures for the frames in which a race runs (the start and result screens and level builds left out).
    private readonly FrameStats m_Race = new();
    private bool m_RaceFrame;
    private long m_LastFrameStart;
    private long m_ResidentStart = -1;
    private readonly string m_Mode;

    public RunProfile(EngineRuntime runtime, string mode)
    {
        m_Runtime = runtime;
        m_Mode = mode;
        runtime.Profiler.Enabled = true;
    }

    /// <summary>Call at the start of each frame (windowed): the interval from the last start is the frame's length.</summary>
    public void FrameStarting()
    {
        long now = Stopwatch.GetTimestamp();
        if (m_LastFrameStart != 0)
        {
            long interval = FrameStats.ToNs(now - m_LastFrameStart);
            m_Stats.Interval.Add(interval);
            // The interval that ends here belongs to the frame before, a race frame or not.
            if (m_RaceFrame) m_Race.Interval.Add(interval);
        }
        m_LastFrameStart = now;
    }

    /// <summary>Takes in the frame the engine just ran; the first one also fixes the resident memory at the start.</summary>
    public void FrameRan()
    {
        if (m_ResidentStart < 0)
        {
            // The scene is built and its first frame ran: the memory the run starts from.
            m_ResidentStart = Resident();
            return;
        }
        m_Stats.Add(m_Runtime.Profiler);
        m_RaceFrame = InRace();
        if (m_RaceFrame) m_Race.Add(m_Runtime.Profiler);
        // PERF: a line of memory figures every 100,000 frames (a long run's trend); reading them allocates a little.
        // The heap is read as it stands and again after a full collection: only the second, what is still referenced,
        // shows whether a long run holds on to more and more (the first mostly says when the collector last ran).
        if (m_Stats.Frames % MemoryLineFrames == 0)
        {
            var (objects, renderers) = m_Runtime.CountLiveObjects();
            long heap = GC.GetTotalMemory(false);
            long live = GC.GetTotalMemory(forceFullCollection: true);
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "TumbleDash: profile: frame {0}: resident {1:0.0} MB, managed heap {2:0.0} MB ({3:0.0} MB live after a full collection), {4} live objects, {5} renderers switched on",
                m_Stats.Frames + 1, Resident() / 1048576.0, heap / 1048576.0, live / 1048576.0, objects, renderers));
        }
    }

    /// <summary>Frames between two memory lines of a long run.</summary>
    public const int MemoryLineFrames = 100_000;

    /// <summary>Takes in the drawing of the frame (windowed): building and issuing it, and handing it to the display.</summary>
    public void FrameDrawn(long renderTicks, long presentTicks, int drawCalls)
    {
        Drawn(m_Stats, renderTicks, presentTicks, drawCalls);
        if (m_RaceFrame) Drawn(m_Race, renderTicks, presentTicks, drawCalls);
    }

    private static void Drawn(FrameStats stats, long renderTicks, long presentTicks, int drawCalls)
    {
        stats.Drawing.Add(FrameStats.ToNs(renderTicks + presentTicks));
        stats.Render.Add(FrameStats.ToNs(renderTicks));
        stats.Present.Add(FrameStats.ToNs(presentTicks));
        stats.DrawCalls.Add(drawCalls);
    }

    /// <summary>Takes in the wait for the next frame's turn after the frame (windowed).</summary>
    public void FrameWaited(long ticks)
    {
        m_Stats.Waiting.Add(FrameStats.ToNs(ticks));
        if (m_RaceFrame) m_Race.Waiting.Add(FrameStats.ToNs(ticks));
    }

    public void Print(TextWriter w)
    {
        var ci = CultureInfo.InvariantCulture;
        m_Stats.Write(w, $"TumbleDash: profile ({m_Mode}, the first frame left out)");
        if (m_Race.Frames > 0) m_Race.Write(w, $"TumbleDash: profile of the race frames ({m_Mode}, races running)");
        var (objects, renderers) = m_Runtime.CountLiveObjects();
        w.WriteLine(string.Format(ci, "  memory       resident {0:0.0} MB after the first frame, {1:0.0} MB at exit; managed heap {2:0.0} MB",
            Math.Max(0, m_ResidentStart) / 1048576.0, Resident() / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
        w.WriteLine(string.Format(ci, "  objects      {0} live objects, {1} renderers switched on", objects, renderers));
    }

    private static bool InRace() =>
        TumbleDash.Game.Core.Pool.Get<TumbleDash.Game.Race.Game>().gameState == TumbleDash.Game.Race.GameState.Playing;

    private static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }
}
