namespace TumbleDash.Engine.Core;

/// <summary>
/// Keeps the newest lines of this run's log in memory (what passed the log filter, one entry per text line) so a
/// viewer inside the game can show them; the oldest lines drop out past <see cref="Capacity"/>. Safe to write from
/// any thread.
/// </summary>
public sealed class LogHistory : ILogSink
{
    public const int Capacity = 2000;

    /// <summary>The run's history, installed as a log sink by the host at start-up.</summary>
    public static LogHistory Instance => EngineContext.Current.Services.Get<LogHistory>();

    public readonly record struct Line(LogType Type, string Text);

    private readonly Line[] m_Lines = new Line[Capacity];
    private readonly object m_Lock = new();
    private int m_Start, m_Count;
    private long m_Version;

    /// <summary>Changes whenever a line is added or the history is cleared.</summary>
    public long Version => Interlocked.Read(ref m_Version);

    public int Count
    {
        get { lock (m_Lock) return m_Count; }
    }

    public void Write(LogType type, string message)
    {
        lock (m_Lock)
        {
            int from = 0;
            while (true)
            {
                int nl = message.IndexOf('\n', from);
                string line = (nl < 0 ? message[from..] : message[from..nl]).TrimEnd('\r');
                Add(new Line(type, line));
                if (nl < 0) break;
                from = nl + 1;
            }
            m_Version++;
        }
    }

    private void Add(Line line)
    {
        if (m_Count < Capacity) m_Lines[(m_Start + m_Count++) % Capacity] = line;
        else
        {
            m_Lines[m_Start] = line;
            m_Start = (m_Start + 1) % Capacity;
        }
    }

    /// <summary>Copies the lines, oldest first, into <paramref name="into"/> (cleared first).</summary>
    public void CopyTo(List<Line> into)
    {
        into.Clear();
        lock (m_Lock)
            for (int i = 0; i < m_Count; i++) into.Add(m_Lines[(m_Start + i) % Capacity]);
    }

    public void Clear()
    {
        lock (m_Lock)
        {
            m_Start = m_Count = 0;
            Array.Clear(m_Lines);
            m_Version++;
        }
    }
}
