using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace TumbleDash.Engine.Core;

/// <summary>The parts of a frame whose cost the profiler keeps apart.</summary>
public enum Subsystem
{
    /// <summary>Behaviours (frame, fixed and late updates, starts, coroutines), input and end-of-frame work.</summary>
    Logic,
    /// <summary>The physics step: body sync, the solver, contacts and triggers with their callbacks.</summary>
    Physics,
    /// <summary>Blocker cuts, path planning and moving the agents.</summary>
    Navigation,
    /// <summary>Animators and rigs.</summary>
    Animation,
    /// <summary>Particles and trails.</summary>
    Effects,
    /// <summary>UI widgets and tweens.</summary>
    Interface,
}

/// <summary>
/// Times each frame of the running engine and the systems in it by subsystem, and counts the bytes the main thread
/// allocated in the frame. Off by default; while on, the figures of the last frame stand in <see cref="LastTicks"/>
/// and friends, and <see cref="FrameStats"/> gathers them over many frames. Timing allocates nothing.
/// </summary>
public sealed class FrameProfiler
{
    public const int SubsystemCount = 6;

    private readonly long[] m_Ticks = new long[SubsystemCount];
    private readonly long[] m_Last = new long[SubsystemCount];
    private readonly long[] m_Bytes = new long[SubsystemCount];
    private readonly long[] m_LastBytes = new long[SubsystemCount];
    private long m_FrameStart;
    private long m_AllocStart;

    /// <summary>When false the frame loop takes no timestamps at all.</summary>
    public bool Enabled { get; set; }

    /// <summary>With <see cref="Enabled"/>: also find which behaviour, coroutine step or system allocated, by type
    /// (a diagnosis aid; it costs a counter read around every call).</summary>
    public bool TraceAllocations { get; set; }

    /// <summary>What allocated while tracing: type name → (calls that allocated, bytes).</summary>
    public Dictionary<string, (long Calls, long Bytes)> AllocationSources { get; } = new();

    internal void Trace(object source, long bytes)
    {
        if (bytes <= 0) return;
        string name = source as string ?? source.GetType().FullName ?? source.GetType().Name;
        AllocationSources.TryGetValue(name, out var e);
        AllocationSources[name] = (e.Calls + 1, e.Bytes + bytes);
    }

    /// <summary>Stopwatch ticks the last frame spent, whole.</summary>
    public long LastFrameTicks { get; private set; }

    /// <summary>Bytes the main thread allocated during the last frame.</summary>
    public long LastFrameAllocated { get; private set; }

    /// <summary>Frames timed so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Stopwatch ticks of one subsystem in the last frame (logic is what the systems did not take).</summary>
    public long LastTicks(Subsystem s) => m_Last[(int)s];

    /// <summary>Bytes one subsystem allocated in the last frame (logic: what the systems did not).</summary>
    public long LastAllocated(Subsystem s) => m_LastBytes[(int)s];

    internal void BeginFrame()
    {
        Array.Clear(m_Ticks);
        Array.Clear(m_Bytes);
        m_AllocStart = GC.GetAllocatedBytesForCurrentThread();
        m_FrameStart = Stopwatch.GetTimestamp();
    }

    internal void Add(Subsystem s, long ticks, long bytes)
    {
        m_Ticks[(int)s] += ticks;
        m_Bytes[(int)s] += bytes;
    }

    internal void EndFrame()
    {
        long total = Stopwatch.GetTimestamp() - m_FrameStart;
        long others = 0, otherBytes = 0;
        for (int i = 1; i < SubsystemCount; i++)
        {
            m_Last[i] = m_Ticks[i];
            others += m_Ticks[i];
            m_LastBytes[i] = m_Bytes[i];
            otherBytes += m_Bytes[i];
        }
        m_Last[(int)Subsystem.Logic] = Math.Max(0, total - others);
        LastFrameTicks = total;
        LastFrameAllocated = GC.GetAllocatedBytesForCurrentThread() - m_AllocStart;
        m_LastBytes[(int)Subsystem.Logic] = Math.Max(0, LastFrameAllocated - otherBytes);
        Frames++;
    }

    public static double TicksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// A distribution of non-negative values (nanoseconds, bytes, counts) kept in buckets of under 1 % relative width:
/// mean, percentiles and maximum at a fixed size, whatever the number of samples, and without allocating per sample.
/// </summary>
public sealed class Distribution
{
    private const int SubBits = 7, Sub = 1 << SubBits;
    private readonly int[] m_Buckets = new int[Sub + (64 - SubBits) * Sub];

    public long Count { get; private set; }
    public double Sum { get; private set; }
    public long Max { get; private set; }
    /// <summary>Samples above zero.</summary>
    public long NonZero { get; private set; }

    public double Mean => Count == 0 ? 0 : Sum / Count;

    public void Add(long value)
    {
        if (value < 0) value = 0;
        m_Buckets[Bucket(value)]++;
        Count++;
        Sum += value;
        if (value > Max) Max = value;
        if (value > 0) NonZero++;
    }

    public void Clear()
    {
        Array.Clear(m_Buckets);
        Count = 0;
        Sum = 0;
        Max = 0;
        NonZero = 0;
    }

    /// <summary>The value below which a fraction <paramref name="q"/> (0..1) of the samples lie, to the bucket's width.</summary>
    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Ceiling(Math.Clamp(q, 0, 1) * Count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (int b = 0; b < m_Buckets.Length; b++)
        {
            seen += m_Buckets[b];
            if (seen >= rank)
            {
                long lo = Low(b), hi = b + 1 < m_Buckets.Length ? Low(b + 1) : lo;
                return Math.Min(Max, (lo + hi - 1) * 0.5);
            }
        }
        return Max;
    }

    private static int Bucket(long v)
    {
        if (v < Sub) return (int)v;
        int e = 63 - BitOperations.LeadingZeroCount((ulong)v);
        int sub = (int)((v >> (e - SubBits)) & (Sub - 1));
        return Sub + (e - SubBits) * Sub + sub;
    }

    private static long Low(int b)
    {
        if (b < Sub) return b;
        int e = (b - Sub) / Sub + SubBits, sub = (b - Sub) % Sub;
        return (long)(Sub + sub) << (e - SubBits);
    }
}

/// <summary>
/// Figures of many frames: per subsystem and for the whole simulation (mean, p50, p99, max in milliseconds), the
/// bytes allocated per frame and the garbage collections; windowed hosts add drawing, draw calls and the intervals
/// between frames. <see cref="Write"/> prints the table that `--profile` and the race benchmark show.
/// </summary>
public sealed class FrameStats
{
    private readonly Distribution[] m_Subsystems = new Distribution[FrameProfiler.SubsystemCount];
    private readonly Distribution[] m_SubsystemBytes = new Distribution[FrameProfiler.SubsystemCount];
    private readonly int[] m_GcStart = new int[3];
    private readonly int[] m_GcEnd = new int[3];
    private bool m_GcOpen;

    public Distribution Simulation { get; } = new();
    public Distribution Allocated { get; } = new();
    /// <summary>Nanoseconds spent drawing a frame (windowed only): <see cref="Render"/> and <see cref="Present"/>.</summary>
    public Distribution Drawing { get; } = new();
    /// <summary>Nanoseconds spent building and issuing a frame's drawing (windowed only).</summary>
    public Distribution Render { get; } = new();
    /// <summary>Nanoseconds spent handing a frame to the display: the GL finishing it and the swap (windowed only).</summary>
    public Distribution Present { get; } = new();
    /// <summary>Nanoseconds waited after a frame for the next one's turn at the target rate (windowed only).</summary>
    public Distribution Waiting { get; } = new();
    public Distribution DrawCalls { get; } = new();
    /// <summary>Nanoseconds between the starts of consecutive frames (windowed only).</summary>
    public Distribution Interval { get; } = new();

    public FrameStats()
    {
        for (int i = 0; i < m_Subsystems.Length; i++)
        {
            m_Subsystems[i] = new Distribution();
            m_SubsystemBytes[i] = new Distribution();
        }
    }

    /// <summary>Bytes a subsystem allocated per frame.</summary>
    public Distribution AllocatedBy(Subsystem s) => m_SubsystemBytes[(int)s];

    public Distribution Of(Subsystem s) => m_Subsystems[(int)s];

    public long Frames => Simulation.Count;

    /// <summary>Garbage collections of each generation between <see cref="Add"/>'s first call and the last.</summary>
    public int Collections(int generation) => m_GcOpen ? m_GcEnd[generation] - m_GcStart[generation] : 0;

    /// <summary>Takes in the profiler's last frame.</summary>
    public void Add(FrameProfiler p)
    {
        if (!m_GcOpen)
        {
            for (int g = 0; g < 3; g++) m_GcStart[g] = GC.CollectionCount(g);
            m_GcOpen = true;
        }
        for (int g = 0; g < 3; g++) m_GcEnd[g] = GC.CollectionCount(g);
        for (int i = 0; i < m_Subsystems.Length; i++)
        {
            m_Subsystems[i].Add(ToNs(p.LastTicks((Subsystem)i)));
            m_SubsystemBytes[i].Add(p.LastAllocated((Subsystem)i));
        }
        Simulation.Add(ToNs(p.LastFrameTicks));
        Allocated.Add(p.LastFrameAllocated);
    }

    public static long ToNs(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    /// <summary>The table: one row per subsystem and one for the simulation, then allocation, collections and,
    /// when drawn frames were added, drawing, draw calls and frame intervals.</summary>
    public void Write(TextWriter w, string title)
    {
        var ci = CultureInfo.InvariantCulture;
        w.WriteLine(title);
        w.WriteLine(string.Format(ci, "  {0,-12} {1,9} {2,9} {3,9} {4,9}   (ms per frame, {5} frames)", "", "mean", "p50", "p99", "max", Frames));
        for (int i = 0; i < m_Subsystems.Length; i++) Row(w, ((Subsystem)i).ToString().ToLowerInvariant(), m_Subsystems[i], 1e-6);
        Row(w, "simulation", Simulation, 1e-6);
        if (Drawing.Count > 0)
        {
            Row(w, "drawing", Drawing, 1e-6);
            Row(w, " render", Render, 1e-6);
            Row(w, " present", Present, 1e-6);
            if (Waiting.Count > 0) Row(w, "waiting", Waiting, 1e-6);
            Row(w, "interval", Interval, 1e-6);
            w.WriteLine(string.Format(ci, "  {0,-12} {1,9:0.0} {2,9:0} {3,9:0} {4,9:0}   (draw calls per frame)", "draw calls",
                DrawCalls.Mean, DrawCalls.Percentile(0.5), DrawCalls.Percentile(0.99), DrawCalls.Max));
            double fps = Interval.Mean > 0 ? 1e9 / Interval.Mean : 0;
            w.WriteLine(string.Format(ci, "  frame rate   {0:0.0} fps", fps));
        }
        double realTime = Simulation.Mean > 0 ? (1e9 / 60.0) / Simulation.Mean : 0;
        w.WriteLine(string.Format(ci, "  allocation   {0:0.0} B per frame on average, {1} of {2} frames allocated, most {3} B; {4:0}x real time at 60 fps",
            Allocated.Mean, Allocated.NonZero, Allocated.Count, Allocated.Max, realTime));
        if (Allocated.NonZero > 0)
        {
            var sb = new System.Text.StringBuilder("  allocating  ");
            for (int i = 0; i < m_SubsystemBytes.Length; i++)
            {
                var d = m_SubsystemBytes[i];
                if (d.NonZero == 0) continue;
                sb.Append(string.Format(ci, " {0} in {1} frames (most {2} B);", ((Subsystem)i).ToString().ToLowerInvariant(), d.NonZero, d.Max));
            }
            w.WriteLine(sb.ToString());
        }
        w.WriteLine(string.Format(ci, "  collections  gen0 {0}, gen1 {1}, gen2 {2}", Collections(0), Collections(1), Collections(2)));
    }

    private static void Row(TextWriter w, string name, Distribution d, double scale) =>
        w.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-12} {1,9:0.000} {2,9:0.000} {3,9:0.000} {4,9:0.000}",
            name, d.Mean * scale, d.Percentile(0.5) * scale, d.Percentile(0.99) * scale, d.Max * scale));
}
