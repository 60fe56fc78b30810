using System.Diagnostics;
using System.Runtime.InteropServices;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Platform;

/// <summary>
/// Gamepad rumble on Linux through the kernel's force feedback on the input event devices (<c>/dev/input/event*</c>):
/// every device with rumble and gamepad or joystick buttons gets one rumble effect of the requested length, both motors
/// at full strength, and plays it; the kernel stops it when its length has run out. Devices are looked for again at
/// most every <see cref="RESCAN_SECONDS"/> when a request comes, so a pad plugged in later is found; a device that stops
/// answering (unplugged) is dropped. A device this user may not open is passed over.
/// </summary>
public sealed class EvdevRumble : IVibrationMotor, IDisposable
{
    public const double RESCAN_SECONDS = 5.0;

    internal const ushort EV_KEY = 0x01, EV_FF = 0x15;
    internal const ushort FF_RUMBLE = 0x50;
    internal const int BTN_JOYSTICK = 0x120, BTN_GAMEPAD = 0x130;
    internal const int KEY_MAX = 0x2ff, FF_MAX = 0x7f;

    // Request codes: direction (1 write, 2 read) in bits 30-31, argument size in bits 16-29, the input subsystem's letter
    // 'E' (0x45) in bits 8-15 and the request number below.
    /// <summary>The kernel's request code that uploads a force-feedback effect (a 48-byte effect on a 64-bit system).</summary>
    internal const uint EVIOCSFF = (1u << 30) | (48u << 16) | (0x45u << 8) | 0x80;

    /// <summary>The kernel's request code that reads which codes of event type <paramref name="type"/> a device has.</summary>
    internal static uint EVIOCGBIT(int type, int length) => (2u << 30) | ((uint)length << 16) | (0x45u << 8) | (uint)(0x20 + type);

    private sealed class Pad(string path, int fd)
    {
        public readonly string Path = path;
        public readonly int Fd = fd;
        public short EffectId = -1;
    }

    private readonly IEvdevSystem m_System;
    private readonly List<Pad> m_Pads = new();
    private double m_LastScan = double.NegativeInfinity;

    public EvdevRumble() : this(new LibcEvdev()) { }

    internal EvdevRumble(IEvdevSystem system) => m_System = system;

    /// <summary>Devices that rumbled for the last request.</summary>
    public int LastRumbled { get; private set; }

    /// <summary>The devices found that can rumble.</summary>
    public int PadCount => m_Pads.Count;

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        if (m_System.Now - m_LastScan >= RESCAN_SECONDS) Scan();
        var effect = new FfEffect
        {
            type = FF_RUMBLE,
            replayLength = (ushort)Math.Min(milliseconds, ushort.MaxValue),
            strongMagnitude = ushort.MaxValue,
            weakMagnitude = ushort.MaxValue,
        };
        int rumbled = 0;
        for (int i = m_Pads.Count - 1; i >= 0; i--)
        {
            var pad = m_Pads[i];
            // The first upload asks for a new effect (id -1); later ones replace that effect.
            effect.id = pad.EffectId;
            if (m_System.Upload(pad.Fd, ref effect) && m_System.Play(pad.Fd, effect.id))
            {
                pad.EffectId = effect.id;
                rumbled++;
            }
            else
            {
                Log.Info("Rumble: " + pad.Path + " no longer answers; dropped");
                m_System.Close(pad.Fd);
                m_Pads.RemoveAt(i);
            }
        }
        LastRumbled = rumbled;
    }

    private void Scan()
    {
        m_LastScan = m_System.Now;
        foreach (var path in m_System.DevicePaths())
        {
            if (m_Pads.Exists(p => p.Path == path)) continue;
            int fd = m_System.Open(path);
            if (fd < 0) continue;
            bool pad = m_System.HasCode(fd, EV_FF, FF_RUMBLE, FF_MAX)
                && (m_System.HasCode(fd, EV_KEY, BTN_GAMEPAD, KEY_MAX) || m_System.HasCode(fd, EV_KEY, BTN_JOYSTICK, KEY_MAX));
            if (!pad)
            {
                m_System.Close(fd);
                continue;
            }
            m_Pads.Add(new Pad(path, fd));
            Log.Info("Rumble: " + path);
        }
    }

    public void Dispose()
    {
        foreach (var pad in m_Pads) m_System.Close(pad.Fd);
        m_Pads.Clear();
    }
}

/// <summary>The kernel's force-feedback effect (<c>struct ff_effect</c> on a 64-bit system), with the rumble member of its union.</summary>
[StructLayout(LayoutKind.Explicit, Size = 48)]
internal struct FfEffect
{
    [FieldOffset(0)] public ushort type;
    [FieldOffset(2)] public short id;
    [FieldOffset(4)] public ushort direction;
    [FieldOffset(6)] public ushort triggerButton;
    [FieldOffset(8)] public ushort triggerInterval;
    [FieldOffset(10)] public ushort replayLength;
    [FieldOffset(12)] public ushort replayDelay;
    [FieldOffset(16)] public ushort strongMagnitude;
    [FieldOffset(18)] public ushort weakMagnitude;
}

/// <summary>The kernel's input event (<c>struct input_event</c> on a 64-bit system).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InputEvent
{
    public long seconds;
    public long microseconds;
    public ushort type;
    public ushort code;
    public int value;
}

/// <summary>The system calls the rumble needs, so its rules can be checked without a device.</summary>
internal interface IEvdevSystem
{
    double Now { get; }
    IEnumerable<string> DevicePaths();
    /// <summary>A descriptor, or -1 when the device cannot be opened.</summary>
    int Open(string path);
    /// <summary>Whether the device reports <paramref name="code"/> among its codes of event type <paramref name="type"/>.</summary>
    bool HasCode(int fd, ushort type, int code, int maxCode);
    /// <summary>Uploads <paramref name="effect"/>; the kernel gives a new effect its id.</summary>
    bool Upload(int fd, ref FfEffect effect);
    bool Play(int fd, short effectId);
    void Close(int fd);
}

internal sealed class LibcEvdev : IEvdevSystem
{
    public const string DIRECTORY = "/dev/input";
    private const int O_RDWR = 2, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    // Process-wide: a monotonic clock that is only read.
    private static readonly Stopwatch s_Clock = Stopwatch.StartNew();

    public double Now => s_Clock.Elapsed.TotalSeconds;

    public IEnumerable<string> DevicePaths()
    {
        // The structures above are those of a 64-bit system.
        if (!Environment.Is64BitProcess || !Directory.Exists(DIRECTORY)) return [];
        try
        {
            var paths = Directory.GetFiles(DIRECTORY, "event*");
            Array.Sort(paths, StringComparer.Ordinal);
            return paths;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public int Open(string path)
    {
        try { return open(path, O_RDWR | O_NONBLOCK | O_CLOEXEC); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    public bool HasCode(int fd, ushort type, int code, int maxCode)
    {
        var bits = new byte[maxCode / 8 + 1];
        if (ioctl(fd, EvdevRumble.EVIOCGBIT(type, bits.Length), bits) < 0) return false;
        return (bits[code / 8] & (1 << (code % 8))) != 0;
    }

    public bool Upload(int fd, ref FfEffect effect) => ioctl(fd, EvdevRumble.EVIOCSFF, ref effect) >= 0;

    public bool Play(int fd, short effectId)
    {
        var ev = new InputEvent { type = EvdevRumble.EV_FF, code = (ushort)effectId, value = 1 };
        return write(fd, ref ev, (nuint)Marshal.SizeOf<InputEvent>()) == Marshal.SizeOf<InputEvent>();
    }

    public void Close(int fd) => close(fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, nuint request, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, nuint request, ref FfEffect effect);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref InputEvent ev, nuint count);

    [DllImport("libc")]
    private static extern int close(int fd);
}
