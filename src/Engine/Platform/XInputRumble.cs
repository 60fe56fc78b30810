using System.Runtime.InteropServices;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Platform;

/// <summary>
/// Gamepad rumble on Windows through XInput: every connected controller (slots 0 to 3) runs both motors at full strength
/// and a timer stops each one when its longest running request has run out. Without XInput nothing happens.
/// </summary>
public sealed class XInputRumble : IVibrationMotor, IDisposable
{
    public const int SLOTS = 4;
    private const int ERROR_SUCCESS = 0;

    private readonly object m_Lock = new();
    private readonly long[] m_StopAt = new long[SLOTS];
    private readonly Timer m_Timer;
    private bool m_Unavailable;

    public XInputRumble() => m_Timer = new Timer(_ => StopDue(), null, Timeout.Infinite, Timeout.Infinite);

    /// <summary>Controllers that rumbled for the last request.</summary>
    public int LastRumbled { get; private set; }

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        lock (m_Lock)
        {
            if (m_Unavailable) return;
            long now = Environment.TickCount64;
            int rumbled = 0;
            for (int slot = 0; slot < SLOTS; slot++)
            {
                if (!SetState(slot, ushort.MaxValue)) continue;
                m_StopAt[slot] = Math.Max(m_StopAt[slot], now + milliseconds);
                rumbled++;
            }
            LastRumbled = rumbled;
            Arm(now);
        }
    }

    // Stops every controller whose time has run out and waits for the next one.
    private void StopDue()
    {
        lock (m_Lock)
        {
            long now = Environment.TickCount64;
            for (int slot = 0; slot < SLOTS; slot++)
            {
                if (m_StopAt[slot] == 0 || m_StopAt[slot] > now) continue;
                m_StopAt[slot] = 0;
                SetState(slot, 0);
            }
            Arm(now);
        }
    }

    private void Arm(long now)
    {
        long next = long.MaxValue;
        foreach (long t in m_StopAt) if (t != 0) next = Math.Min(next, t);
        if (next == long.MaxValue) m_Timer.Change(Timeout.Infinite, Timeout.Infinite);
        else m_Timer.Change(Math.Max(0, next - now), Timeout.Infinite);
    }

    private bool SetState(int slot, ushort strength)
    {
        var v = new XInputVibration { leftMotorSpeed = strength, rightMotorSpeed = strength };
        try { return XInputSetState(slot, ref v) == ERROR_SUCCESS; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            m_Unavailable = true;
            Log.Info("Rumble: XInput is not available (" + ex.Message + ")");
            return false;
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Timer.Dispose();
            for (int slot = 0; slot < SLOTS; slot++)
                if (m_StopAt[slot] != 0) { m_StopAt[slot] = 0; SetState(slot, 0); }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XInputVibration
    {
        public ushort leftMotorSpeed;
        public ushort rightMotorSpeed;
    }

    // XInput 1.4 ships with Windows 8 and later.
    [DllImport("xinput1_4.dll")]
    private static extern int XInputSetState(int userIndex, ref XInputVibration vibration);
}
