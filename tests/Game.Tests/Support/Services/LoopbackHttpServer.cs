using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// A one-answer-per-connection HTTP server on 127.0.0.1 and a free port, for tests: it reads a request's head,
/// counts it and writes the configured answer. While <see cref="Hold"/> is set, answers wait until it is released.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Task m_Loop;
    private int m_Requests;

    public int Status = 200;
    public string Reason = "OK";
    public string Body = "0";
    /// <summary>Further header lines of the answer, each ending in CR LF.</summary>
    public string ExtraHeaders = "";
    public TaskCompletionSource? Hold;
    /// <summary>While set, answers send their head and then wait with the body until it is released (a stalled server).</summary>
    public TaskCompletionSource? StallBody;

    /// <summary>Paths of the requests received, in order.</summary>
    public readonly List<string> Paths = new();

    public LoopbackHttpServer()
    {
        m_Listener.Start();
        m_Loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;
    public string Url => $"http://127.0.0.1:{Port}/helper/get_time_utc";
    public int Requests => Volatile.Read(ref m_Requests);

    /// <summary>
    /// Blocks until a request task has handed its answer over. The test thread is the bound main thread and must stay
    /// so, which is why the task is waited for here and not awaited.
    /// </summary>
    public static void WaitForAnswer(Task pending) =>
        Assert.True(pending.Wait(TimeSpan.FromSeconds(10)), "the request finishes");

    /// <summary>An address on which nothing listens (a port that was free a moment ago).</summary>
    public static string ClosedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/helper/get_time_utc";
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await m_Listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; } // stopped
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string head = await ReadHead(stream);
                string path = head.Split(' ', 3) is { Length: >= 2 } parts ? parts[1] : "";
                lock (Paths) Paths.Add(path);
                Interlocked.Increment(ref m_Requests);
                var hold = Hold;
                if (hold != null) await hold.Task;
                byte[] body = Encoding.UTF8.GetBytes(Body);
                string response = $"HTTP/1.1 {Status} {Reason}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\n{ExtraHeaders}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
                await stream.FlushAsync();
                var stall = StallBody;
                if (stall != null) await stall.Task;
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (IOException) { } // the client went away
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var buf = new byte[1024];
        while (!sb.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && sb.Length < 16384)
        {
            int n = await stream.ReadAsync(buf);
            if (n == 0) break;
            sb.Append(Encoding.ASCII.GetString(buf, 0, n));
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        Hold?.TrySetResult();
        StallBody?.TrySetResult();
        m_Listener.Stop();
        try { m_Loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
