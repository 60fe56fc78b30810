namespace TumbleDash.Engine.Core;

/// <summary>What carries out a vibration on this machine (a gamepad's rumble on the desktop).</summary>
public interface IVibrationMotor
{
    /// <summary>Vibrates for <paramref name="milliseconds"/>; does nothing when there is nothing to vibrate.</summary>
    void Vibrate(int milliseconds);
}

/// <summary>One vibration request: its length and the game time it was made at.</summary>
public readonly record struct VibrationRequest(int Milliseconds, float Time);

/// <summary>
/// The device's vibrate operation. Every request is recorded (the last <see cref="RECORD_SIZE"/>, with their game
/// time, for tests and tools), written to the log (which keeps it in editor mode), and handed to the installed
/// <see cref="Motor"/>; without one nothing vibrates.
/// </summary>
public static class Vibration
{
    public const int RECORD_SIZE = 256;

    private static readonly VibrationRequest[] s_Record = new VibrationRequest[RECORD_SIZE];
    private static int s_Next, s_Count;
    private static long s_Total;

    /// <summary>The machine's motor, installed by the host that has one.</summary>
    public static IVibrationMotor? Motor { get; set; }

    /// <summary>Requests made since start (or the last <see cref="ClearRecord"/>), including those the record no longer holds.</summary>
    public static long TotalRequests => s_Total;

    public static void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        float time = EngineRuntime.Current != null ? GameTime.Time : 0f;
        s_Record[s_Next] = new VibrationRequest(milliseconds, time);
        s_Next = (s_Next + 1) % RECORD_SIZE;
        if (s_Count < RECORD_SIZE) s_Count++;
        s_Total++;
        // PERF: the log line is built only when the log keeps it (editor mode); requests come from events, not every frame.
        if (Log.Filter <= LogType.Log) Log.Info(FormattableString.Invariant($"vibrate {milliseconds} ms at {time:0.000} s"));
        Motor?.Vibrate(milliseconds);
    }

    /// <summary>The recorded requests, oldest first.</summary>
    public static List<VibrationRequest> Recorded()
    {
        var list = new List<VibrationRequest>(s_Count);
        int start = (s_Next - s_Count + RECORD_SIZE) % RECORD_SIZE;
        for (int i = 0; i < s_Count; i++) list.Add(s_Record[(start + i) % RECORD_SIZE]);
        return list;
    }

    public static void ClearRecord()
    {
        s_Next = s_Count = 0;
        s_Total = 0;
    }
}
