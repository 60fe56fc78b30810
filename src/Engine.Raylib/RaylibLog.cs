using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Routes raylib's own log into the game's log: its warnings and errors become the game's warnings and errors
/// (prefixed "raylib: "), its information and debug lines are dropped, so the terminal shows only what the game's
/// log filter lets through.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int Warning = (int)Raylib_cs.TraceLogLevel.Warning;
    private const int Error = (int)Raylib_cs.TraceLogLevel.Error;

    /// <summary>Installs the route; call before the window opens so its start-up messages take it too.</summary>
    public static void Route()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < Warning) return;
        try
        {
            string message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Log.Write(level >= Error ? LogType.Error : LogType.Warning, "raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
