using System.Diagnostics;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>
/// A stand-in clock for the frame pacer, in stopwatch ticks: time moves only when the loop works, sleeps or spins.
/// A sleep lasts what was asked plus <see cref="Oversleep"/>; a spin step lasts <see cref="SpinStep"/>.
/// </summary>
public sealed class PacerClock
{
    public long Now;
    public long Oversleep;
    public long SpinStep = Ms(0.001);
    public int Sleeps;

    public void Sleep(int ms)
    {
        Sleeps++;
        Now += Ms(ms) + Oversleep;
    }

    public void Spin() => Now += SpinStep;

    public void Work(double ms) => Now += Ms(ms);

    public static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    public static double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
