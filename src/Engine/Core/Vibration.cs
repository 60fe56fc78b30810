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

    private sealed class State
    {
        public readonly VibrationRequest[] Record = new VibrationRequest[RECORD_SIZE];
        public int Next, Count;
        public long Total;
        public IVibrationMotor? Motor;
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    /// <summary>The machine's motor, installed by the host that has one (per run).</summary>
    public static IVibrationMotor? Motor { get => S.Motor; set => S.Motor = value; }

    /// <summary>Requests made since start (or the last <see cref="ClearRecord"/>), including those the record no longer holds.</summary>
    public static long TotalRequests => S.Total;

    public static void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        float time = EngineRuntime.Current != null ? GameTime.Time : 0f;
        var s = S;
        s.Record[s.Next] = new VibrationRequest(milliseconds, time);
        s.Next = (s.Next + 1) % RECORD_SIZE;
        if (s.Count < RECORD_SIZE) s.Count++;
        s.Total++;
        // PERF: the log line is built only when the log keeps it (editor mode); requests come from events, not every frame.
        if (Log.Filter <= LogType.Log) Log.Info(FormattableString.Invariant($"vibrate {milliseconds} ms at {time:0.000} s"));
        s.Motor?.Vibrate(milliseconds);
    }

    /// <summary>The recorded requests, oldest first.</summary>
    public static List<VibrationRequest> Recorded()
    {
        var s = S;
        var list = new List<VibrationRequest>(s.Count);
        int start = (s.Next - s.Count + RECORD_SIZE) % RECORD_SIZE;
        for (int i = 0; i < s.Count; i++) list.Add(s.Record[(start + i) % RECORD_SIZE]);
        return list;
    }

    public static void ClearRecord()
    {
        var s = S;
        s.Next = s.Count = 0;
        s.Total = 0;
    }
}
