using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Platform;

/// <summary>
/// The desktop's vibration: the rumble of every connected gamepad, for the requested time. Linux drives the kernel's
/// force feedback, Windows XInput; elsewhere nothing rumbles. (The windowing library's own gamepad vibration call is
/// not used: its desktop build only logs that the platform does not offer it.)
/// </summary>
public static class GamepadRumble
{
    /// <summary>The motor of this machine, or null where the platform has none this game can drive.</summary>
    public static IVibrationMotor? Create()
    {
        if (OperatingSystem.IsLinux()) return new EvdevRumble();
        if (OperatingSystem.IsWindows()) return new XInputRumble();
        Log.Info("Rumble: gamepad vibration is not available on this platform");
        return null;
    }
}
