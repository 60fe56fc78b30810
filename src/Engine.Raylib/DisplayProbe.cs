using System.Runtime.InteropServices;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection before the window is made: the windowing
/// library crashes the process when its own connection fails, instead of reporting it.
/// </summary>
public static class DisplayProbe
{
    /// <summary>
    /// Null when a window can be tried (a reachable X display, a Wayland session, another system, or no X library
    /// to ask); otherwise why no window can be opened.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "no display (DISPLAY is not set)" : null;
        if (!string.IsNullOrEmpty(wayland)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            IntPtr connection;
            unsafe
            {
                // A null name makes the library read DISPLAY itself, exactly as the window will.
                connection = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
                if (connection != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)close)(connection);
            }
            return connection == IntPtr.Zero ? $"the display {Core.Log.Quote(display, 64)} does not answer" : null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
