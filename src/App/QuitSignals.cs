using System.Runtime.InteropServices;

namespace TumbleDash.App;

/// <summary>
/// Turns every signal that asks the process to end (Ctrl+C, Ctrl+\, closing the terminal, logout, shutdown,
/// <c>kill</c>) into a normal quit: the host leaves its loop at the end of the current frame, the quit-time saves
/// run, and the process exits with its usual code. On Windows the console's close, logoff and shutdown events
/// arrive as SIGHUP and SIGTERM; there the process ends as soon as the handler returns, so the handler waits
/// (a few seconds at most, the time Windows grants) until the host says the quit-time saves are done.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    // Windows ends a process about five seconds after a close or shutdown event: stay within that.
    private static readonly TimeSpan s_WindowsGrace = TimeSpan.FromSeconds(4.5);

    private static readonly PosixSignal[] s_Signals = [PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private static volatile int s_Signal;
    private static readonly ManualResetEventSlim s_QuitDone = new(false);

    private readonly List<PosixSignalRegistration> m_Registrations = new();

    /// <summary>True once a signal asked the game to end.</summary>
    public static bool Requested => s_Signal != 0;

    /// <summary>The signal that asked the game to end, or null.</summary>
    public static PosixSignal? Received => s_Signal == 0 ? null : (PosixSignal)s_Signal;

    public QuitSignals()
    {
        foreach (var signal in s_Signals)
        {
            try { m_Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* a platform without this signal cannot send it either */ }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // The default action would end the process here and now, before anything is saved.
        context.Cancel = true;
        if (s_Signal == 0) s_Signal = (int)context.Signal;
        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM)
            s_QuitDone.Wait(s_WindowsGrace);
    }

    /// <summary>The host calls this once the quit-time saves ran (or failed): a waiting handler may return.</summary>
    public static void QuitDone() => s_QuitDone.Set();

    public void Dispose()
    {
        QuitDone();
        foreach (var r in m_Registrations) r.Dispose();
        m_Registrations.Clear();
    }
}
