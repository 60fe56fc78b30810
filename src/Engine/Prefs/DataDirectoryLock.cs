using System.Globalization;
using System.Text;

namespace TumbleDash.Engine.Prefs;

/// <summary>
/// One running game per data directory: an exclusive lock on <see cref="FileName"/> held for the whole run. The
/// operating system drops the lock when the process ends in any way (kill -9 and power cuts included), so a lock
/// left by a dead process never blocks the next start; the file itself stays and only says who held it last.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "tumbledash.lock";

    private readonly FileStream m_Stream;

    public string FilePath { get; }

    private DataDirectoryLock(string path, FileStream stream)
    {
        FilePath = path;
        m_Stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>; null when another process holds it, an exception when the file
    /// cannot be opened for another reason. The holder writes its process id into the file for a person to read (the
    /// lock keeps other processes of this runtime from reading it).
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        string path = Path.Combine(directory, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock of the open file (flock on Unix, a share lock on Windows).
            // Unbuffered: the note is written at once or not at all, so closing has nothing left to write.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException ex) when (HeldByAnother(ex))
        {
            return null;
        }
        try
        {
            byte[] text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException) { /* a full disk: the lock holds without the note of who holds it */ }
        return new DataDirectoryLock(path, stream);
    }

    // The lock is taken: a sharing or lock violation on Windows, EWOULDBLOCK from flock elsewhere (the exception
    // carries the error number). Any other failure (a read-only disk, say) is not another copy and goes to the caller.
    private static bool HeldByAnother(IOException ex)
    {
        int code = ex.HResult;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is 32 or 33;
        return code == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    /// <summary>Releases the lock; never throws (it runs on the quit path).</summary>
    public void Dispose()
    {
        try { m_Stream.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the handle is closed all the same */ }
    }
}
