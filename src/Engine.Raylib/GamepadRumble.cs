using TumbleDash.Engine.Core;
using static Raylib_cs.Raylib;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// The desktop's vibration: every connected gamepad rumbles with both motors at full strength for the requested time.
/// Without a gamepad nothing happens.
/// </summary>
public sealed class GamepadRumble : IVibrationMotor
{
    /// <summary>Gamepad slots looked at.</summary>
    public const int MAX_GAMEPADS = 4;

    /// <summary>Gamepads that rumbled for the last request.</summary>
    public int LastRumbled { get; private set; }

    public void Vibrate(int milliseconds)
    {
        int rumbled = 0;
        for (int pad = 0; pad < MAX_GAMEPADS; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            SetGamepadVibration(pad, 1f, 1f, milliseconds / 1000f);
            rumbled++;
        }
        LastRumbled = rumbled;
    }
}
