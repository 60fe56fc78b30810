using System.Text;

namespace TumbleDash.App;

/// <summary>
/// The standard streams as the game writes them: a write that fails (output redirected to a full disk or to
/// /dev/full, a terminal closed under a running game) is dropped instead of thrown. Without this a race report
/// or a warning written to a dead terminal would throw out of the frame loop, and the quit-time saves that follow
/// a closed terminal's SIGHUP would never run. After the first failure the stream stays quiet.
/// </summary>
internal sealed class SafeConsoleWriter(TextWriter inner) : TextWriter
{
    private static bool s_Installed;

    private volatile bool m_Failed;

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value)
    {
        if (m_Failed) return;
        try { inner.Write(value); }
        catch (Exception ex) when (Failure(ex)) { }
    }

    public override void Write(string? value)
    {
        if (m_Failed) return;
        try { inner.Write(value); }
        catch (Exception ex) when (Failure(ex)) { }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        if (m_Failed) return;
        try { inner.Write(buffer, index, count); }
        catch (Exception ex) when (Failure(ex)) { }
    }

    public override void WriteLine(string? value)
    {
        if (m_Failed) return;
        try { inner.WriteLine(value); }
        catch (Exception ex) when (Failure(ex)) { }
    }

    public override void Flush()
    {
        if (m_Failed) return;
        try { inner.Flush(); }
        catch (Exception ex) when (Failure(ex)) { }
    }

    // A stream that failed once (no space, a hung-up terminal) is not tried again: it would only fail again.
    private bool Failure(Exception ex)
    {
        if (ex is not (IOException or ObjectDisposedException or UnauthorizedAccessException)) return false;
        m_Failed = true;
        return true;
    }

    /// <summary>Puts safe writers in front of standard output and standard error (once per process).</summary>
    public static void Install()
    {
        if (s_Installed) return;
        s_Installed = true;
        Console.SetOut(new SafeConsoleWriter(Console.Out));
        Console.SetError(new SafeConsoleWriter(Console.Error));
    }
}
