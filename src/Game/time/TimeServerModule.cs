using System.Collections;
using System.Globalization;
using System.Text;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Time;

/// <summary>
/// The services' source of the current time: asks an HTTP time server for the Unix time in seconds and keeps the
/// answer as local and universal time; without an answer, the device clock. The check mode decides whether the
/// server is asked and whether a failure reaches the caller.
/// </summary>
public sealed class TimeServerModule : ITimeServer
{
    /// <summary>The setting that names the time server's host (scheme and authority, no path).</summary>
    public const string HOST_SETTING = "timeServer.host";
    public const string DEFAULT_HOST = "https://api.tumbledash.net";
    public const string REQUEST_PATH = "/helper/get_time_utc";

    /// <summary>Longest answer read; a Unix time in seconds is at most 20 characters.</summary>
    public const int MAX_BODY_BYTES = 64;

    /// <summary>One deadline for the whole request: connecting, the answer's head and its body.</summary>
    public static readonly TimeSpan REQUEST_DEADLINE = TimeSpan.FromSeconds(10);

    /// <summary>The year the game came out: a server time before it is wrong, whatever the server says.</summary>
    public const int RELEASE_YEAR = 2026;

    /// <summary>How far a server time may lie ahead of the device's clock (time zones and a clock set a little back).</summary>
    public static readonly TimeSpan MAX_AHEAD_OF_DEVICE = TimeSpan.FromDays(1);

    /// <summary>The default address: <see cref="REQUEST_PATH"/> on the configured host.</summary>
    public static string REQUEST_URL => AppSettings.Current.GetString(HOST_SETTING, DEFAULT_HOST).TrimEnd('/') + REQUEST_PATH;

    /// <summary>A record of the server's answer as text; nothing fills or reads it.</summary>
    public sealed class TimeData
    {
        public string unixtime = "";
    }

    // The deadline of each request is its own token; the client's own timeout would not cover reading the body.
    private static readonly HttpClient s_Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public string serverURL;
    private readonly Behaviour m_Coroutiner;
    private bool m_IsHaveServerResult;
    private DateTime m_NowToLocal;
    private DateTime m_Now;
    private readonly IJsonService m_Json;
    private Task? m_RequestCorou;
    // The request in flight, handed from the main thread to the worker and back; see RequestTimeNow.
    private readonly SemaphoreSlim m_Wake = new(0);
    private Task? m_Worker;
    private TaskCompletionSource? m_NextRequest;
    private string m_Url = "";
    private TimeSpan m_Deadline;
    private float m_SentAt;
    private Action<bool>? m_Callback;
    private FetchResult m_Result;
    private readonly Action m_CompleteOnMain;
    private float m_LastRequestTime;
    private float m_TimeDelayRequest;
    private TimeCheckType m_TimeCheckType = TimeCheckType.AllOffline;

    /// <summary>The device's local clock; tests replace it.</summary>
    internal Func<DateTime> LocalNow = static () => DateTime.Now;

    /// <summary>The deadline of one request; tests shorten it.</summary>
    internal TimeSpan RequestDeadline = REQUEST_DEADLINE;

    /// <summary>The kinds of failure already reported: each is logged once per run, not once per answer.</summary>
    private readonly HashSet<FailureKind> m_Reported = new();

    internal enum FailureKind { Network, Timeout, HttpStatus, NotANumber, Implausible }

    public TimeServerModule(Behaviour coroutiner, IJsonService json)
    {
        serverURL = REQUEST_URL;
        m_Coroutiner = coroutiner;
        m_Json = json;
        m_CompleteOnMain = CompleteOnMain;
    }

    /// <summary>The request in flight, or null; the task ends once its result waits for the main thread.</summary>
    internal Task? PendingRequest => m_RequestCorou;

    internal IJsonService Json => m_Json;

    public void SetCheckType(TimeCheckType checkType) => m_TimeCheckType = checkType;

    public TimeCheckType GetCheckType() => m_TimeCheckType;

    public void RequestTimeAuto(float delayTime, Action<bool>? callback)
    {
        m_TimeDelayRequest = delayTime;
        m_Coroutiner.StartCoroutine(IE_RequestAuto(callback));
    }

    private IEnumerator IE_RequestAuto(Action<bool>? callback)
    {
        while (true)
        {
            yield return null;
            if (m_LastRequestTime == 0f || m_TimeDelayRequest <= GameTime.RealtimeSinceStartup - m_LastRequestTime)
                RequestTimeNow(callback);
        }
    }

    public void RequestTimeNow(Action<bool>? callback)
    {
        if (m_RequestCorou != null) return;
        m_LastRequestTime = GameTime.RealtimeSinceStartup;
        m_IsHaveServerResult = false;
        if (m_TimeCheckType == TimeCheckType.AllOffline)
        {
            Report(true, callback);
            return;
        }
        m_SentAt = GameTime.Time;
        m_Url = serverURL;
        m_Deadline = RequestDeadline;
        m_Callback = callback;
        // The request runs on a worker of this module's own and hands its result to the main thread, where it is
        // handled in a later frame. The worker is started with the first request; after that the main thread only
        // leaves the request's values in fields and wakes it, so a request made in the middle of a race (one a
        // minute) allocates nothing on the main thread. Even a request that fails at once (a malformed address)
        // completes only after the in-flight handle is set here, so the handle is always cleared by its own completion.
        if (m_Worker == null)
        {
            m_NextRequest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            m_Worker = Task.Run(Work);
        }
        m_RequestCorou = m_NextRequest!.Task;
        m_Wake.Release();
    }

    // The worker: one request per wake-up; the handle of the next request is made here, off the main thread.
    private async Task Work()
    {
        while (true)
        {
            await m_Wake.WaitAsync().ConfigureAwait(false);
            var done = m_NextRequest!;
            FetchResult result;
            try { result = await FetchAsync(m_Url, m_Deadline).ConfigureAwait(false); }
            catch (Exception ex) { result = new FetchResult(Printable(ex.Message), FailureKind.Network, "", false); }
            m_Result = result;
            m_NextRequest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            MainThreadDispatcher.Enqueue(m_CompleteOnMain);
            done.SetResult();
        }
    }

    private void CompleteOnMain()
    {
        var callback = m_Callback;
        m_Callback = null;
        var result = m_Result;
        m_Result = default;
        Complete(result, m_SentAt, callback);
    }

    private readonly record struct FetchResult(string? Error, FailureKind Kind, string Body, bool TooLong);

    // Runs off the main thread; never throws: every failure becomes an error text. One token bounds the whole
    // exchange, so a server that sends its head and then stalls is given up on at the deadline like one that never
    // answers.
    private static async Task<FetchResult> FetchAsync(string url, TimeSpan deadline)
    {
        using var cts = new CancellationTokenSource(deadline);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await s_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new FetchResult($"HTTP/{response.Version} {(int)response.StatusCode} {Printable(response.ReasonPhrase ?? "")}", FailureKind.HttpStatus, "", false);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            byte[] buffer = new byte[MAX_BODY_BYTES + 1];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            bool tooLong = read > MAX_BODY_BYTES;
            return new FetchResult(null, default, Encoding.UTF8.GetString(buffer, 0, Math.Min(read, MAX_BODY_BYTES)), tooLong);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new FetchResult($"Request timeout (no complete answer within {deadline.TotalSeconds:0.#} s)", FailureKind.Timeout, "", false);
        }
        catch (Exception ex)
        {
            return new FetchResult(Printable(ex.Message), FailureKind.Network, "", false);
        }
    }

    // The first failure of each kind is a warning; repeats of it (the server is asked every minute) stay out of the
    // log, and their text is not even made.
    private bool FirstFailure(FailureKind kind) => m_Reported.Add(kind);

    private void Complete(FetchResult r, float sentAt, Action<bool>? callback)
    {
        bool ok = false;
        // Information lines are made only when the log keeps them (editor mode): an answer comes every minute, races included.
        bool info = Log.Filter <= LogType.Log;
        if (info) Log.Info("time run:" + (GameTime.Time - sentAt).ToString(CultureInfo.InvariantCulture));
        if (r.Error != null)
        {
            if (FirstFailure(r.Kind)) Log.Warning("Error get time server: " + r.Error);
        }
        else
        {
            if (info) Log.Info("TimeServer: " + Printable(r.Body) + (r.TooLong ? "..." : ""));
            if (r.TooLong || !TryParseUnixSeconds(r.Body, out DateTime utc))
            {
                if (FirstFailure(FailureKind.NotANumber)) Log.Warning("error to long");
            }
            else if (!IsPlausible(utc, LocalNow()))
            {
                if (FirstFailure(FailureKind.Implausible))
                    Log.Warning("Error get time server: the answer " + utc.ToString("u", CultureInfo.InvariantCulture)
                        + $" is before {RELEASE_YEAR} or more than a day ahead of this device's clock; it is not used");
            }
            else
            {
                m_NowToLocal = utc.ToLocalTime();
                m_Now = m_NowToLocal.ToUniversalTime();
                if (info)
                {
                    Log.Info("Time Server now:" + m_Now);
                    Log.Info("Time Server to Local now:" + m_NowToLocal);
                }
                m_IsHaveServerResult = true;
                ok = true;
            }
        }
        try { Report(ok, callback); }
        finally { m_RequestCorou = null; }
    }

    /// <summary>The whole text as a signed 64-bit count of seconds since 1970-01-01 UTC, inside the date range.</summary>
    internal static bool TryParseUnixSeconds(string body, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out long seconds)) return false;
        const long min = -62135596800L; // 0001-01-01
        const long max = 253402300799L; // 9999-12-31 23:59:59
        if (seconds < min || seconds > max) return false;
        utc = DateTime.UnixEpoch.AddSeconds(seconds);
        return true;
    }

    /// <summary>
    /// A server time the game can believe: not before the year the game came out, and not more than a day ahead of
    /// the device's clock. A wrong server (or a forged answer) would otherwise fix the first-run date in year 9999.
    /// </summary>
    internal static bool IsPlausible(DateTime utc, DateTime deviceNow)
    {
        var earliest = new DateTime(RELEASE_YEAR, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        DateTime deviceUtc = deviceNow.Kind == DateTimeKind.Utc ? deviceNow : deviceNow.ToUniversalTime();
        return utc >= earliest && (deviceUtc >= DateTime.MaxValue - MAX_AHEAD_OF_DEVICE || utc <= deviceUtc + MAX_AHEAD_OF_DEVICE);
    }

    // The answer comes from outside: control characters are not written into the log as they are.
    private static string Printable(string s)
    {
        foreach (char c in s)
        {
            if (!char.IsControl(c)) continue;
            var sb = new StringBuilder(s.Length);
            foreach (char ch in s) sb.Append(char.IsControl(ch) ? '?' : ch);
            return sb.ToString();
        }
        return s;
    }

    private void Report(bool result, Action<bool>? callback) => callback?.Invoke(result || m_TimeCheckType != TimeCheckType.AllOnline);

    public bool IsHaveTimeNow() => m_IsHaveServerResult;

    public DateTime GetTimeNowToLocal() => m_IsHaveServerResult ? m_NowToLocal : LocalNow();

    public DateTime GetTimeNow() => m_IsHaveServerResult ? m_Now : LocalNow();

    public void SetServerURL(string url)
    {
        serverURL = url;
        Log.Info("Set server url: " + url);
    }
}
