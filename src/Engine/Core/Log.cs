using System.Text;

namespace TumbleDash.Engine.Core;

/// <summary>Severity of a log message, in increasing order of importance.</summary>
public enum LogType
{
    Log = 0,
    Warning = 1,
    Assert = 2,
    Error = 3,
    Exception = 4,
}

/// <summary>Receives every log message that passes the filter.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}

/// <summary>The engine's log: a filter, then every registered sink (console, file, test recorders); one per run.</summary>
public static class Log
{
    private sealed class State
    {
        public readonly object Lock = new();
        public ILogSink[] Sinks = [new ConsoleLogSink()];
        public volatile LogType Filter = LogType.Log;
        public int ErrorCount;
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    /// <summary>Lowest severity that passes. Editor mode lets everything through; device mode starts at warnings.</summary>
    public static LogType Filter { get => S.Filter; set => S.Filter = value; }

    public static void Info(string message) => Write(LogType.Log, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);

    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogType.Assert, message);
    }

    public static void Exception(Exception ex) => Write(LogType.Exception, ex.ToString());

    /// <summary>Errors and exceptions reported since start, whether or not the filter let them through.</summary>
    public static int ErrorCount => Volatile.Read(ref S.ErrorCount);

    public static void Write(LogType type, string message)
    {
        var s = S;
        if (type >= LogType.Error) Interlocked.Increment(ref s.ErrorCount);
        if (type < s.Filter) return;
        ILogSink[] sinks = s.Sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(type, message); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* a full disk or a closed terminal must not take the game down */ }
        }
    }

    /// <summary>
    /// <paramref name="text"/> from outside (a file, a setting, a server's answer) made safe for one log line: in
    /// double quotes, control characters written as \uXXXX escapes (a newline could forge a line, an escape sequence
    /// could rewrite the terminal), and cut after <paramref name="max"/> characters.
    /// </summary>
    public static string Quote(string? text, int max = 200)
    {
        if (text == null) return "null";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 2).Append('"');
        for (int i = 0; i < text.Length && i < max; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else if (c == '"') sb.Append("\\\"");
            else sb.Append(c);
        }
        if (text.Length > max) sb.Append('…');
        return sb.Append('"').ToString();
    }

    public static void AddSink(ILogSink sink)
    {
        var s = S;
        lock (s.Lock) s.Sinks = [.. s.Sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        var s = S;
        lock (s.Lock) s.Sinks = Array.FindAll(s.Sinks, x => !ReferenceEquals(x, sink));
    }

    /// <summary>Removes every sink but the console (used between runs and in tests).</summary>
    public static void ResetSinks(bool console = true)
    {
        var s = S;
        lock (s.Lock)
        {
            foreach (var x in s.Sinks) (x as IDisposable)?.Dispose();
            s.Sinks = console ? [new ConsoleLogSink()] : [];
        }
    }

    internal static string Prefix(LogType type) => type switch
    {
        LogType.Log => "info",
        LogType.Warning => "warning",
        LogType.Assert => "assert",
        LogType.Error => "error",
        _ => "exception",
    };
}

/// <summary>Writes messages to standard error (warnings and worse) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogType type, string message)
    {
        var w = type >= LogType.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{Log.Prefix(type)}] {message}");
    }
}

/// <summary>
/// Appends messages with a time stamp to a file, flushing each line so a crash loses nothing. A write that fails
/// (a full disk) stops the file: later lines are dropped, <see cref="Failure"/> says why, and neither writing nor
/// disposing throws, so the quit path always runs to its end.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly object m_Lock = new();
    private bool m_Disposed;

    public string Path { get; }

    /// <summary>Why the file stopped taking lines, or null while every line reached it.</summary>
    public string? Failure { get; private set; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        m_Writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    /// <summary>Opens a new session log in <paramref name="logDir"/> and keeps only the newest <paramref name="keep"/> files.</summary>
    public static FileLogSink OpenSession(string logDir, int keep = 10)
    {
        Directory.CreateDirectory(logDir);
        var old = Directory.GetFiles(logDir, "game-*.log");
        Array.Sort(old, StringComparer.Ordinal);
        for (int i = 0; i < old.Length - (keep - 1); i++)
        {
            try { File.Delete(old[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        string name = $"game-{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log";
        return new FileLogSink(System.IO.Path.Combine(logDir, name));
    }

    public void Write(LogType type, string message)
    {
        lock (m_Lock)
        {
            if (Failure != null || m_Disposed) return;
            try { m_Writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{Log.Prefix(type)}] {message}"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Failure = ex.Message; }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            // Closing flushes what is still buffered; on a full disk that fails, and the handle is released anyway.
            try { m_Writer.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Failure ??= ex.Message; }
        }
    }
}

/// <summary>Keeps messages in memory; tests read them back.</summary>
public sealed class LogRecorder : ILogSink, IDisposable
{
    private readonly List<(LogType Type, string Message)> m_Entries = new();

    public LogRecorder() => Log.AddSink(this);

    public IReadOnlyList<(LogType Type, string Message)> Entries
    {
        get { lock (m_Entries) return m_Entries.ToArray(); }
    }

    public bool Contains(LogType type, string message)
    {
        lock (m_Entries) return m_Entries.Exists(e => e.Type == type && e.Message == message);
    }

    public void Write(LogType type, string message)
    {
        lock (m_Entries) m_Entries.Add((type, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
