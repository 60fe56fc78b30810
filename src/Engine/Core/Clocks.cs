using System.Diagnostics;

namespace TumbleDash.Engine.Core;

/// <summary>A source of real elapsed time in seconds.</summary>
public interface IClockSource
{
    double Now { get; }
}

/// <summary>The wall clock of the machine, from a monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClockSource
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    public double Now => m_Watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to: tests and the headless host step frames with exact deltas.</summary>
public sealed class ManualClock : IClockSource
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The clocks as game code reads them.</summary>
public static class GameTime
{
    private static EngineRuntime R => EngineRuntime.Require();

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => R.InFixedStep ? R.FixedDeltaTime : R.DeltaTime;

    public static float UnscaledDeltaTime => R.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => R.FixedDeltaTime;
        set => R.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => R.TimeScale;
        set => R.TimeScale = MathF.Max(0f, value);
    }

    /// <summary>Scaled seconds since start-up (the game clock).</summary>
    public static float Time => (float)R.ScaledTime;

    public static float UnscaledTime => (float)R.UnscaledTime;

    /// <summary>Real seconds since start-up, unaffected by time scale and pauses of the game clock.</summary>
    public static float RealtimeSinceStartup => (float)R.RealtimeSinceStartup;

    public static int FrameCount => R.FrameCount;

    public static float MaximumDeltaTime
    {
        get => R.MaximumDeltaTime;
        set => R.MaximumDeltaTime = value;
    }

    public static bool InFixedStep => R.InFixedStep;

    /// <summary>True while something holds the game clock (see <see cref="EngineRuntime.HoldGameClock"/>).</summary>
    public static bool IsPaused => R.IsGamePaused;
}
