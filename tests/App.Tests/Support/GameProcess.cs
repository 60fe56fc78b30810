using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TumbleDash.App.Tests.Support;

/// <summary>
/// The game executable run as a child process on a data directory of its own: its output lines are collected as
/// they come, a test waits for a line, sends signals and reads the exit code.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly BlockingCollection<string> m_Lines = new();
    private readonly ConcurrentQueue<string> m_All = new();
    private readonly ConcurrentQueue<string> m_Errors = new();

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "TumbleDash.dll");

    public GameProcess(params string[] args) : this(Start(DotnetHost, [GameDll, .. args])) { }

    /// <summary>Runs the game at <paramref name="gameDll"/> (a copied installation, say).</summary>
    public static GameProcess At(string gameDll, params string[] args) => new(Start(DotnetHost, [gameDll, .. args]));

    /// <summary>
    /// Runs <paramref name="script"/> with /bin/sh, for redirections of the game's own streams: in the script
    /// <c>$0</c> is the dotnet host, <c>$1</c> the game and <c>$2</c>, ... the further arguments.
    /// </summary>
    public static GameProcess Shell(string script, params string[] args) =>
        new(Start("/bin/sh", ["-c", script, DotnetHost, GameDll, .. args]));

    /// <summary>
    /// Runs the game with every signal's default disposition restored (GNU env): a test started under nohup, or as a
    /// background job of a script, ignores SIGINT and SIGQUIT, and a child would inherit that.
    /// </summary>
    public static GameProcess WithDefaultSignals(params string[] args) =>
        new(Start("env", ["--default-signal", DotnetHost, GameDll, .. args]));

    /// <summary>Runs the game with the given environment variables set (a null value removes the variable).</summary>
    public static GameProcess WithEnvironment(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = Start(DotnetHost, [GameDll, .. args]);
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        return new GameProcess(psi);
    }

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static ProcessStartInfo Start(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    private GameProcess(ProcessStartInfo psi)
    {
        m_Process = new Process { StartInfo = psi };
        m_Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { m_Lines.CompleteAdding(); return; }
            m_All.Enqueue(e.Data);
            m_Lines.Add(e.Data);
        };
        m_Process.ErrorDataReceived += (_, e) => { if (e.Data != null) { m_Errors.Enqueue(e.Data); m_All.Enqueue(e.Data); } };
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    public int Id => m_Process.Id;

    /// <summary>Every line of both streams so far, for failure messages.</summary>
    public string Output => string.Join("\n", m_All);

    /// <summary>The lines written to the error stream.</summary>
    public IReadOnlyCollection<string> ErrorLines => m_Errors.ToArray();

    /// <summary>Reads standard output until a line contains <paramref name="text"/>; fails after the timeout.</summary>
    public string WaitForLine(string text, int timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !m_Lines.TryTake(out string? line, left))
                throw new Xunit.Sdk.XunitException($"the game never wrote \"{text}\"; it wrote:\n{Output}");
            if (line.Contains(text, StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>Waits for the process to end and returns its exit code; kills it and fails after the timeout.</summary>
    public int WaitForExit(int timeoutSeconds = 60)
    {
        if (!m_Process.WaitForExit(timeoutSeconds * 1000))
        {
            m_Process.Kill();
            throw new Xunit.Sdk.XunitException($"the game did not end within {timeoutSeconds} s; it wrote:\n{Output}");
        }
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int SysKill(int pid, int signal);

    /// <summary>Sends a Unix signal by number (SIGHUP 1, SIGINT 2, SIGQUIT 3, SIGKILL 9, SIGTERM 15).</summary>
    public void Signal(int signal)
    {
        if (SysKill(m_Process.Id, signal) != 0) throw new InvalidOperationException($"kill({m_Process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public void Dispose()
    {
        try { if (!m_Process.HasExited) m_Process.Kill(); } catch (InvalidOperationException) { }
        m_Process.Dispose();
        m_Lines.Dispose();
    }

    /// <summary>
    /// Signals this test process ignores, from /proc (Linux): a child inherits an ignored disposition and then, as
    /// any program started under nohup, rightly keeps ignoring it.
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((Convert.ToUInt64(line[7..].Trim(), 16) >> (signal - 1)) & 1) != 0;
        return false;
    }
}
