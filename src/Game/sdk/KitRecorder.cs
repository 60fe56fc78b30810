using System.Buffers;
using System.Globalization;
using System.Text.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Sdk;

/// <summary>
/// What a stand-in kit received, one JSON object a line in <c>analytics/KIT.jsonl</c> of the data directory. Every
/// line is handed to the operating system in one write before the call returns, so a crash of the game loses at most
/// the line being written; a worker forces the written lines to the disk within <see cref="SYNC_DELAY_MS"/> (so the
/// game's thread never waits for the disk, and a power cut loses at most that much). A torn last line left by a
/// crash is ended before the next line is appended (readers skip it). When a file
/// would grow past its size limit it is rotated: <c>KIT.jsonl</c> becomes <c>KIT.1.jsonl</c>, older files move up, and
/// the oldest beyond the number kept is deleted. Safe to call from any thread.
/// </summary>
public sealed class KitRecorder : IDisposable
{
    public const string FOLDER = "analytics";
    public const string EXTENSION = ".jsonl";
    public const long DEFAULT_MAX_BYTES = 1024 * 1024;
    public const int DEFAULT_KEEP_FILES = 3;
    /// <summary>How long written lines may wait before they are forced to the disk.</summary>
    public const int SYNC_DELAY_MS = 500;

    private readonly object m_Lock = new();
    private readonly string m_Directory;
    private readonly string m_Kit;
    private readonly long m_MaxBytes;
    private readonly int m_KeepFiles;
    private FileStream? m_Stream;
    private bool m_Failed;
    private Timer? m_SyncTimer;
    private bool m_SyncPending;

    /// <summary>The clock stamped on every line (universal time); tests replace it.</summary>
    internal Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public KitRecorder(string directory, string kit, long maxBytes = DEFAULT_MAX_BYTES, int keepFiles = DEFAULT_KEEP_FILES)
    {
        m_Directory = directory;
        m_Kit = kit;
        m_MaxBytes = Math.Max(256, maxBytes);
        m_KeepFiles = Math.Max(0, keepFiles);
    }

    public string Kit => m_Kit;

    /// <summary>The file being written.</summary>
    public string FilePath => PathFor(m_Directory, m_Kit);

    public static string PathFor(string directory, string kit) => Path.Combine(directory, kit + EXTENSION);

    /// <summary>The n-th older file (1 = the most recent one rotated out).</summary>
    public static string RotatedPath(string directory, string kit, int n) =>
        Path.Combine(directory, kit + "." + n.ToString(CultureInfo.InvariantCulture) + EXTENSION);

    /// <summary>
    /// Writes one line: <c>{"time": ..., "type": TYPE, "name": NAME, ...}</c> with the members <paramref name="fields"/>
    /// adds after them.
    /// </summary>
    public void Record(string type, string name, Action<Utf8JsonWriter>? fields = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", UtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("type", type);
            w.WriteString("name", name);
            fields?.Invoke(w);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        Append(buffer.WrittenSpan);
    }

    private void Append(ReadOnlySpan<byte> line)
    {
        lock (m_Lock)
        {
            if (m_Failed) return;
            try
            {
                var stream = m_Stream ?? Open();
                if (stream.Length > 0 && stream.Length + line.Length > m_MaxBytes) stream = Rotate();
                stream.Write(line);
                stream.Flush(flushToDisk: false);
                if (!m_SyncPending)
                {
                    m_SyncPending = true;
                    m_SyncTimer ??= new Timer(static o => ((KitRecorder)o!).Sync(), this, Timeout.Infinite, Timeout.Infinite);
                    m_SyncTimer.Change(SYNC_DELAY_MS, Timeout.Infinite);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                m_Failed = true;
                CloseStream();
                Log.Warning($"Analytics: the {m_Kit} kit's record \"{FilePath}\" cannot be written ({ex.Message}); what it receives is no longer recorded in this run.");
            }
        }
    }

    /// <summary>Forces the written lines to the disk (the worker does it on its own a moment after a write).</summary>
    public void Sync()
    {
        lock (m_Lock)
        {
            m_SyncPending = false;
            try { m_Stream?.Flush(flushToDisk: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Log.Warning($"Analytics: the {m_Kit} kit's record \"{FilePath}\" cannot be forced to the disk ({ex.Message}).");
            }
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(m_Directory);
        var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            bool ended = stream.ReadByte() == '\n';
            stream.Seek(0, SeekOrigin.End);
            if (!ended) stream.Write("\n"u8); // a line torn by a crash ends here; the next one starts clean
        }
        m_Stream = stream;
        return stream;
    }

    private FileStream Rotate()
    {
        m_Stream!.Flush(flushToDisk: true);
        m_Stream.Dispose();
        m_Stream = null;
        if (m_KeepFiles == 0) File.Delete(FilePath);
        else
        {
            string oldest = RotatedPath(m_Directory, m_Kit, m_KeepFiles);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int i = m_KeepFiles - 1; i >= 1; i--)
            {
                string from = RotatedPath(m_Directory, m_Kit, i);
                if (File.Exists(from)) File.Move(from, RotatedPath(m_Directory, m_Kit, i + 1));
            }
            File.Move(FilePath, RotatedPath(m_Directory, m_Kit, 1));
        }
        return Open();
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_SyncTimer?.Dispose();
            m_SyncTimer = null;
            m_SyncPending = false;
            try { m_Stream?.Flush(flushToDisk: true); }
            catch (IOException) { }
            CloseStream();
        }
    }

    // Closing flushes what the stream still buffers; on a full disk that fails again, and the handle goes anyway.
    // Nothing of this reaches the caller: a record that cannot be written must not stop the game or its quit.
    private void CloseStream()
    {
        try { m_Stream?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        m_Stream = null;
    }

    // ---- Parameters with their kinds ----

    /// <summary>Writes <c>"params": [{"name", "kind", "value"}, ...]</c> for a parameter dictionary as given.</summary>
    public static void WriteParams(Utf8JsonWriter w, Dictionary<string, object>? param)
    {
        w.WriteStartArray("params");
        if (param != null)
        {
            foreach (var (key, v) in param)
            {
                w.WriteStartObject();
                w.WriteString("name", key);
                switch (v)
                {
                    case null: w.WriteString("kind", "null"); w.WriteNull("value"); break;
                    case bool b: w.WriteString("kind", "bool"); w.WriteBoolean("value", b); break;
                    case int i: w.WriteString("kind", "int"); w.WriteNumber("value", i); break;
                    case long l: w.WriteString("kind", "long"); w.WriteNumber("value", l); break;
                    case float f: w.WriteString("kind", "float"); WriteNumber(w, f); break;
                    case double d: w.WriteString("kind", "double"); WriteNumber(w, d); break;
                    case string s: w.WriteString("kind", "string"); w.WriteString("value", s); break;
                    case Enum e: w.WriteString("kind", "enum " + e.GetType().Name); w.WriteString("value", e.ToString()); break;
                    default: w.WriteString("kind", v.GetType().Name); w.WriteString("value", v.ToString()); break;
                }
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    /// <summary>Writes <c>"params": [...]</c> for the analytics kit's typed parameters.</summary>
    public static void WriteParams(Utf8JsonWriter w, KitParameter[] parameters)
    {
        w.WriteStartArray("params");
        foreach (var p in parameters)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            switch (p.Kind)
            {
                case KitParameterKind.Integer: w.WriteString("kind", "integer"); w.WriteNumber("value", p.IntegerValue); break;
                case KitParameterKind.Double: w.WriteString("kind", "double"); WriteNumber(w, p.DoubleValue); break;
                default: w.WriteString("kind", "string"); w.WriteString("value", p.StringValue); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>A number member; a value JSON cannot hold (NaN, infinity) is written as its text.</summary>
    public static void WriteNumber(Utf8JsonWriter w, double value, string member = "value")
    {
        if (double.IsFinite(value)) w.WriteNumber(member, value);
        else w.WriteString(member, value.ToString(CultureInfo.InvariantCulture));
    }
}
