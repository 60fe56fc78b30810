using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Counts the primary mouse button's presses and releases as the windowing layer reports them, one by one.
/// raylib only keeps the button's current state, read once per frame, so a click whose press and release arrive
/// between two frames (a touchpad tap usually does) would leave no trace. raylib links its windowing layer
/// statically and does not export it; on Linux the library keeps its symbol table, so the layer's
/// "set mouse button callback" entry is found there and a callback is put in front of raylib's own, which it
/// then calls, so raylib's state stays exactly as before. Where that is not possible the counts stay 0 and input
/// falls back to sampling the button's state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string SetCallbackSymbol = "glfwSetMouseButtonCallback";
    private const string CheckSymbol = "PollInputEvents";

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_Previous;
    private static int s_Presses, s_Releases;

    /// <summary>True once the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the counting callback in front of raylib's; call after the window opened. Safe to call twice.</summary>
    public static void Install(IntPtr window)
    {
        if (Installed || window == IntPtr.Zero) return;
        string? why = TryInstall(window);
        if (why != null) Log.Info($"mouse clicks are sampled once per frame ({why})");
    }

    /// <summary>Hands over the presses and releases counted since the last call.</summary>
    public static void Take(out int presses, out int releases)
    {
        presses = s_Presses;
        releases = s_Releases;
        s_Presses = 0;
        s_Releases = 0;
    }

    private static string? TryInstall(IntPtr window)
    {
        if (!OperatingSystem.IsLinux()) return "the button's events are read this way on Linux only";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return "raylib was not found";
        if (!NativeLibrary.TryGetExport(lib, CheckSymbol, out var check)) return "raylib has no " + CheckSymbol;
        Dl_info info;
        if (dladdr(check, &info) == 0 || info.dli_fname == IntPtr.Zero) return "raylib's file is unknown";
        string path = Marshal.PtrToStringUTF8(info.dli_fname)!;
        var symbols = ElfSymbols.Read(path, CheckSymbol, SetCallbackSymbol);
        if (symbols == null) return "raylib's symbol table could not be read";
        if (!symbols.TryGetValue(CheckSymbol, out ulong checkOffset) || !symbols.TryGetValue(SetCallbackSymbol, out ulong setOffset))
            return "raylib's symbol table lacks the windowing entries";
        // The exported function must sit where the table says, or the table does not describe the loaded file.
        long bias = (long)check - (long)checkOffset;
        if (bias != (long)info.dli_fbase) return "raylib's symbol table does not match the loaded library";
        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)(bias + (long)setOffset);
        var previous = set(window, &OnMouseButton);
        s_Previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) s_Presses++;
            else if (action == 0) s_Releases++;
        }
        if (s_Previous != null) s_Previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, Dl_info* info);
}

/// <summary>Reads the offsets of named functions from an ELF64 file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SHT_SYMTAB = 2;

    /// <summary>The offsets of the <paramref name="names"/> found in the file's symbol table, or null when the file
    /// is not a little-endian ELF64 file with one.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) return null; // "\x7fELF", 64-bit, little-endian
            f.Position = 0x28;
            ulong shoff = r.ReadUInt64();
            f.Position = 0x3A;
            int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
            if (shoff == 0 || shentsize < 64) return null;
            for (int i = 0; i < shnum; i++)
            {
                f.Position = (long)shoff + (long)i * shentsize;
                r.ReadUInt32(); // name
                uint type = r.ReadUInt32();
                if (type != SHT_SYMTAB) continue;
                r.ReadUInt64(); r.ReadUInt64(); // flags, address
                ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
                uint link = r.ReadUInt32();
                r.ReadUInt32();
                r.ReadUInt64();
                ulong entsize = r.ReadUInt64();
                f.Position = (long)shoff + (long)link * shentsize + 0x18;
                ulong strOffset = r.ReadUInt64(), strSize = r.ReadUInt64();
                return Find(f, r, offset, size, entsize == 0 ? 24 : entsize, strOffset, strSize, names);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    private static Dictionary<string, ulong> Find(FileStream f, BinaryReader r, ulong offset, ulong size, ulong entsize,
        ulong strOffset, ulong strSize, string[] names)
    {
        f.Position = (long)strOffset;
        byte[] strings = r.ReadBytes((int)strSize);
        var wanted = new Dictionary<string, ulong>();
        var encoded = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) encoded[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        f.Position = (long)offset;
        byte[] table = r.ReadBytes((int)size);
        for (int at = 0; at + (int)entsize <= table.Length; at += (int)entsize)
        {
            var e = table.AsSpan(at);
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(e);
            byte info = e[4];
            ushort section = BinaryPrimitives.ReadUInt16LittleEndian(e[6..]);
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(e[8..]);
            if ((info & 0xF) != 2 || section == 0 || name >= strings.Length) continue; // functions defined in the file
            for (int k = 0; k < names.Length; k++)
            {
                var n = encoded[k];
                if (name + n.Length < strings.Length && strings[name + n.Length] == 0 &&
                    strings.AsSpan((int)name, n.Length).SequenceEqual(n))
                    wanted[names[k]] = value;
            }
        }
        return wanted;
    }
}
