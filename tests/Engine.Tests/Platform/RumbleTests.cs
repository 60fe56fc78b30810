/*
 * Checks EvdevRumble, the gamepad vibration over Linux input devices, mostly against a fake system
 * and once against the real system calls. FakeEvdev plays the machine: a test fills its device
 * list, calls Vibrate, then reads back which descriptors are open and which effects were uploaded
 * and played. Time stands still in the fake unless a test moves Now, which is how the wait between
 * two looks for devices is tested without sleeping. The remaining tests pin the structure layouts
 * and request codes and try LibcEvdev on an ordinary file.
 */
using System.Runtime.InteropServices;
using TumbleDash.Engine.Platform;

namespace TumbleDash.Engine.Tests.Platform;

public sealed class RumbleTests
{
    // A machine's input devices as the rumble sees them: which can be opened, which rumble, which have gamepad buttons.
    private sealed class FakeEvdev : IEvdevSystem
    {
        public sealed record Device(string Path, bool Opens = true, bool Rumble = true, bool GamepadButtons = true, bool JoystickButtons = false);

        public readonly List<Device> Devices = new();
        /// <summary>
        /// Holds the descriptors open right now: Open adds one and Close removes it, so a test can
        /// see which devices were kept and whether a dropped one was closed.
        /// </summary>
        public readonly Dictionary<int, Device> Open = new();
        public readonly List<(string Path, FfEffect Effect)> Uploads = new();
        public readonly List<(string Path, short Id)> Plays = new();
        public readonly HashSet<string> Unplugged = new();
        public double Now { get; set; } = 100.0;
        private int m_NextFd = 10;
        /// <summary>
        /// One counter serves all devices, so effect ids differ between pads: the first upload gets
        /// 0, the next new effect 1.
        /// </summary>
        private short m_NextId;

        public IEnumerable<string> DevicePaths() => Devices.Select(d => d.Path).ToList();

        /// <summary>
        /// Implemented explicitly because the class already has a field named Open. Descriptors
        /// count up from 10 and are not reused, and -1 stands for a device that cannot be opened.
        /// </summary>
        int IEvdevSystem.Open(string path)
        {
            var d = Devices.Single(x => x.Path == path);
            if (!d.Opens) return -1;
            Open[m_NextFd] = d;
            return m_NextFd++;
        }

        public bool HasCode(int fd, ushort type, int code, int maxCode)
        {
            // Looking up a descriptor that was closed throws here, so using one after Close fails
            // the test.
            var d = Open[fd];
            if (type == EvdevRumble.EV_FF) return code == EvdevRumble.FF_RUMBLE && d.Rumble;
            if (type == EvdevRumble.EV_KEY) return code == EvdevRumble.BTN_GAMEPAD ? d.GamepadButtons : code == EvdevRumble.BTN_JOYSTICK && d.JoystickButtons;
            return false;
        }

        public bool Upload(int fd, ref FfEffect effect)
        {
            var d = Open[fd];
            if (Unplugged.Contains(d.Path)) return false;
            // A negative id asks for a new effect, and the id given is written back through the
            // ref parameter. An id of zero or more is kept, which means the effect with that id is
            // replaced.
            if (effect.id < 0) effect.id = m_NextId++;
            Uploads.Add((d.Path, effect));
            return true;
        }

        public bool Play(int fd, short effectId)
        {
            Plays.Add((Open[fd].Path, effectId));
            return true;
        }

        public void Close(int fd) => Open.Remove(fd);
    }

    [Fact]
    public void The_kernel_structures_and_request_codes_are_those_of_a_64_bit_system()
    {
        // The kernel reads these by byte offset. In the effect, seven 16-bit fields take 14 bytes
        // and the union after them is aligned to 8, so the magnitudes start at 16.
        Assert.Equal(48, Marshal.SizeOf<FfEffect>());
        Assert.Equal(16, (int)Marshal.OffsetOf<FfEffect>(nameof(FfEffect.strongMagnitude)));
        Assert.Equal(24, Marshal.SizeOf<InputEvent>());
        // The size of the data is part of each code: 0x30 in the upload request is the 48 bytes
        // checked above, and 0x10 and 0x60 are the lengths in bytes of the two bit tables.
        Assert.Equal(0x40304580u, EvdevRumble.EVIOCSFF);
        Assert.Equal(0x80104535u, EvdevRumble.EVIOCGBIT(EvdevRumble.EV_FF, EvdevRumble.FF_MAX / 8 + 1));
        Assert.Equal(0x80604521u, EvdevRumble.EVIOCGBIT(EvdevRumble.EV_KEY, EvdevRumble.KEY_MAX / 8 + 1));
    }

    [Fact]
    public void Only_gamepads_that_rumble_get_an_effect_of_the_requested_length_which_later_requests_replace()
    {
        var sys = new FakeEvdev();
        sys.Devices.Add(new("/dev/input/event0", Rumble: false, GamepadButtons: false)); // a keyboard
        sys.Devices.Add(new("/dev/input/event1", Opens: false));                          // not this user's
        sys.Devices.Add(new("/dev/input/event2"));                                        // a gamepad
        sys.Devices.Add(new("/dev/input/event3", GamepadButtons: false, JoystickButtons: true)); // a wheel
        sys.Devices.Add(new("/dev/input/event4", GamepadButtons: false));                 // rumbles, but no pad
        using var rumble = new EvdevRumble(sys);

        rumble.Vibrate(40);
        Assert.Equal(2, rumble.PadCount);
        Assert.Equal(2, rumble.LastRumbled);
        // Devices that opened but did not qualify, event0 and event4, must have been closed again.
        Assert.Equal(["/dev/input/event2", "/dev/input/event3"], sys.Open.Values.Select(d => d.Path).Order());
        var first = sys.Uploads.Single(u => u.Path == "/dev/input/event2").Effect;
        Assert.Equal(EvdevRumble.FF_RUMBLE, first.type);
        Assert.Equal(40, first.replayLength);
        Assert.Equal(ushort.MaxValue, first.strongMagnitude);
        Assert.Equal(ushort.MaxValue, first.weakMagnitude);
        short id = first.id;
        Assert.Contains(("/dev/input/event2", id), sys.Plays);

        sys.Uploads.Clear();
        rumble.Vibrate(200);
        rumble.Vibrate(100_000); // longer than the kernel's 16-bit length: the longest it takes
        var pad = sys.Uploads.Where(u => u.Path == "/dev/input/event2").Select(u => u.Effect).ToList();
        // The length has to be clamped, not cast: 100000 cut down to 16 bits would be 34464.
        Assert.Equal([200, ushort.MaxValue], pad.Select(e => (int)e.replayLength));
        Assert.All(pad, e => Assert.Equal(id, e.id)); // the same effect, replaced

        int uploads = sys.Uploads.Count;
        rumble.Vibrate(0);
        Assert.Equal(uploads, sys.Uploads.Count); // nothing is asked of the devices for no length
    }

    [Fact]
    public void An_unplugged_pad_is_dropped_and_a_pad_plugged_in_later_is_found_at_the_next_look()
    {
        var sys = new FakeEvdev();
        sys.Devices.Add(new("/dev/input/event5"));
        using var rumble = new EvdevRumble(sys);
        rumble.Vibrate(25);
        Assert.Equal(1, rumble.LastRumbled);

        // The pad's descriptor is still open at this point, so it is the failed upload that tells
        // the rumble the pad has gone.
        sys.Unplugged.Add("/dev/input/event5");
        sys.Devices.Clear();
        rumble.Vibrate(25);
        Assert.Equal(0, rumble.LastRumbled);
        Assert.Equal(0, rumble.PadCount);
        Assert.Empty(sys.Open); // its descriptor was closed

        sys.Devices.Add(new("/dev/input/event6"));
        sys.Now += EvdevRumble.RESCAN_SECONDS / 2;
        rumble.Vibrate(25);
        Assert.Equal(0, rumble.LastRumbled); // not looked for again yet
        // Now stands one and a half rescan periods after the first look, so the next request
        // searches again.
        sys.Now += EvdevRumble.RESCAN_SECONDS;
        rumble.Vibrate(25);
        Assert.Equal(1, rumble.LastRumbled);
        Assert.Equal(("/dev/input/event6", (short)1), sys.Plays[^1]);
    }

    [Fact]
    public void The_system_calls_pass_over_a_file_that_is_not_an_input_device()
    {
        if (!OperatingSystem.IsLinux()) return;
        string file = Path.GetTempFileName();
        try
        {
            var sys = new LibcEvdev();
            int fd = sys.Open(file);
            Assert.True(fd >= 0, "a readable and writable file opens");
            // A regular file opens like a device but refuses the input requests, and that has to
            // come back as false, not as an exception.
            Assert.False(sys.HasCode(fd, EvdevRumble.EV_FF, EvdevRumble.FF_RUMBLE, EvdevRumble.FF_MAX));
            var effect = new FfEffect { type = EvdevRumble.FF_RUMBLE, id = -1, replayLength = 10 };
            Assert.False(sys.Upload(fd, ref effect));
            sys.Close(fd);
            // A path below a regular file cannot exist, so this open must fail.
            Assert.Equal(-1, sys.Open(Path.Combine(file, "missing")));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
