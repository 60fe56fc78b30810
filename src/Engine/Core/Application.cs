using System.Reflection;
using System.Runtime.InteropServices;

namespace TumbleDash.Engine.Core;

/// <summary>How the game behaves: as on a player's machine, or as inside the authoring tool.</summary>
public enum RunMode
{
    Device,
    Editor,
}

/// <summary>Facts about the running application, set by the host at start-up.</summary>
public static class Application
{
    public const string DefaultIdentifier = "net.tumbledash.game";

    public static RunMode Mode { get; set; } = RunMode.Device;
    public static bool IsEditor => Mode == RunMode.Editor;
    public static string Identifier { get; set; } = DefaultIdentifier;
    public static string ProductName { get; set; } = "TumbleDash";

    /// <summary>Where preferences, logs and the user's settings live.</summary>
    public static string DataDirectory { get; set; } = DataPaths.DefaultDataDirectory();

    /// <summary>Folder holding content/ (next to the executable, or the repository in development).</summary>
    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True once something asked the game to end; the host leaves its loop after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static bool IsFocused { get; internal set; } = true;

    public static string Version { get; } = ReadVersion();

    public static string Platform { get; } =
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "OSX" :
        OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;

    public static void Quit() => QuitRequested = true;

    /// <summary>Why the run is ending as a failure, or null.</summary>
    public static string? FailureMessage { get; private set; }

    /// <summary>
    /// Ends the run as a failure: like <see cref="Quit"/> (the quit step runs and saves what is saved on quit), after
    /// which the host prints <paramref name="message"/> and exits with a non-zero code. The first message stays.
    /// </summary>
    public static void Fail(string message)
    {
        FailureMessage ??= message;
        QuitRequested = true;
    }

    internal static void ResetQuit()
    {
        QuitRequested = false;
        FailureMessage = null;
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

/// <summary>Facts about the screen the game draws on; the window host keeps them current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;

    /// <summary>Dots per inch; a desktop reports 96 times its scale factor.</summary>
    public static float Dpi { get; set; } = 96f;

    private static ScreenRect? s_SafeArea;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on a desktop.</summary>
    public static ScreenRect SafeArea
    {
        get => s_SafeArea ?? new ScreenRect(0, 0, Width, Height);
        set => s_SafeArea = value;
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
