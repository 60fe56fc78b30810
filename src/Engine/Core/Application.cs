using System.Reflection;
using System.Runtime.InteropServices;

namespace TumbleDash.Engine.Core;

/// <summary>How the game behaves: as on a player's machine, or as inside the authoring tool.</summary>
public enum RunMode
{
    Device,
    Editor,
}

/// <summary>Facts about the running application, set by the host at start-up (kept per run, see <see cref="EngineContext"/>).</summary>
public static class Application
{
    public const string DefaultIdentifier = "net.tumbledash.game";

    private sealed class State
    {
        public RunMode Mode = RunMode.Device;
        public string Identifier = DefaultIdentifier;
        public string ProductName = "TumbleDash";
        public string DataDirectory = DefaultDataDirectory;
        public string ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
        public int TargetFrameRate = 60;
        public volatile bool QuitRequested;
        public bool IsFocused = true;
        public string? FailureMessage;
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    public static RunMode Mode { get => S.Mode; set => S.Mode = value; }
    public static bool IsEditor => Mode == RunMode.Editor;
    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }
    public static string ProductName { get => S.ProductName; set => S.ProductName = value; }

    /// <summary>
    /// Where a new run keeps its data until it is told otherwise: the user's data directory. Process-wide: a test
    /// process points it into its build output before its first run, so that no test writes the user's own data.
    /// </summary>
    public static string DefaultDataDirectory
    {
        get => Volatile.Read(ref s_DefaultDataDirectory);
        set => Volatile.Write(ref s_DefaultDataDirectory, value);
    }

    private static string s_DefaultDataDirectory = DataPaths.DefaultDataDirectory();

    /// <summary>Where preferences, logs and the user's settings live.</summary>
    public static string DataDirectory { get => S.DataDirectory; set => S.DataDirectory = value; }

    /// <summary>Folder holding content/ (next to the executable, or the repository in development).</summary>
    public static string ContentDirectory { get => S.ContentDirectory; set => S.ContentDirectory = value; }

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>True once something asked the game to end; the host leaves its loop after the frame.</summary>
    public static bool QuitRequested => S.QuitRequested;

    public static bool IsFocused { get => S.IsFocused; internal set => S.IsFocused = value; }

    // Process-wide facts: the build and the machine.
    public static string Version { get; } = ReadVersion();

    public static string Platform { get; } =
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "OSX" :
        OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;

    public static void Quit() => S.QuitRequested = true;

    /// <summary>Why the run is ending as a failure, or null.</summary>
    public static string? FailureMessage => S.FailureMessage;

    /// <summary>
    /// Ends the run as a failure: like <see cref="Quit"/> (the quit step runs and saves what is saved on quit), after
    /// which the host prints <paramref name="message"/> and exits with a non-zero code. The first message stays.
    /// </summary>
    public static void Fail(string message)
    {
        var s = S;
        s.FailureMessage ??= message;
        s.QuitRequested = true;
    }

    internal static void ResetQuit()
    {
        var s = S;
        s.QuitRequested = false;
        s.FailureMessage = null;
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        string? info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

/// <summary>A rectangle in screen pixels (x right, y down from the top-left corner).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float px, float py) => px >= X && px < XMax && py >= Y && py < YMax;
}

/// <summary>Facts about the screen the game draws on; the window host keeps them current (per run).</summary>
public static class Screen
{
    private sealed class State
    {
        public int Width = 540, Height = 960;
        public float Dpi = 96f;
        public ScreenRect? SafeArea;
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }

    /// <summary>Dots per inch; a desktop reports 96 times its scale factor.</summary>
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on a desktop.</summary>
    public static ScreenRect SafeArea
    {
        get { var s = S; return s.SafeArea ?? new ScreenRect(0, 0, s.Width, s.Height); }
        set => S.SafeArea = value;
    }
}

/// <summary>Resolves the per-user data directory.</summary>
public static class DataPaths
{
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "TumbleDash");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "tumbledash");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tumbledash");
    }

    public static string LogDirectory => Path.Combine(Application.DataDirectory, "logs");
}
