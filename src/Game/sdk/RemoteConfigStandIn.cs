/*
 * Fetches a flat set of text settings in the background and holds it apart from the set in use
 * until the caller swaps it in. FetchAsync decides under the lock whether to go ahead, FetchOnce
 * gets the text and Parse turns it into an Outcome, which Finish stores and records before the
 * caller's callback runs. GetValue and Keys see new values only after Activate, so the order is
 * fetch, wait for the callback, activate, read. One lock guards the status, times and both sets,
 * because callbacks and fetches run on worker threads.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Sdk;

/// <summary>
/// The remote-configuration service's stand-in. A fetch reads a JSON object of keys and values from the configured
/// address (an http or https address, or a local file given as a path or a file: address) on a worker thread.
/// Outcomes: success (the object's values become the fetched set; activating makes them the active set), failure
/// with the reason throttled (the server answered 429 Too Many Requests; fetching is then refused until the time
/// its Retry-After names, or a minute) or error (no address, unreachable, another status, not a JSON object, too
/// large), and pending while an earlier fetch is still running. A value's text is a string's content or the JSON
/// text of any other value.
/// </summary>
public sealed class RemoteConfigStandIn : IRemoteConfigKit
{
    /// <summary>Largest answer read.</summary>
    public const int MAX_BODY_BYTES = 256 * 1024;
    public static readonly TimeSpan DEFAULT_THROTTLE = TimeSpan.FromMinutes(1);

    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly object m_Lock = new();
    private readonly string m_Address;
    private readonly KitRecorder? m_Recorder;
    private RemoteFetchStatus m_Status = RemoteFetchStatus.Failure;
    /// <summary>
    /// Has meaning only while the status is Failure; a success leaves the previous reason in place.
    /// </summary>
    private RemoteFetchFailureReason m_Reason = RemoteFetchFailureReason.Invalid;
    /// <summary>
    /// The minimum date means no throttle, since no current time is earlier than it.
    /// </summary>
    private DateTime m_ThrottledEnd = DateTime.MinValue;
    private DateTime m_FetchTime = DateTime.MinValue;
    /// <summary>
    /// Null when no fetched set is waiting to be activated.
    /// </summary>
    private Dictionary<string, string>? m_Fetched;
    private Dictionary<string, string> m_Active = new(StringComparer.Ordinal);
    private string[] m_ActiveKeys = [];
    private bool m_InFlight;

    internal Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public RemoteConfigStandIn(string address, KitRecorder? recorder = null)
    {
        // A null address becomes empty, which FetchOnce reports as an error outcome.
        m_Address = address?.Trim() ?? "";
        m_Recorder = recorder;
    }

    public RemoteFetchStatus LastFetchStatus { get { lock (m_Lock) return m_Status; } }
    public RemoteFetchFailureReason LastFetchFailureReason { get { lock (m_Lock) return m_Reason; } }
    public DateTime ThrottledEndTime { get { lock (m_Lock) return m_ThrottledEnd; } }
    public DateTime FetchTime { get { lock (m_Lock) return m_FetchTime; } }
    public IReadOnlyList<string> Keys { get { lock (m_Lock) return m_ActiveKeys; } }

    /// <summary>
    /// A key that is absent gives the same empty text as one whose value is null or an empty
    /// string.
    /// </summary>
    public string GetValue(string key)
    {
        lock (m_Lock) return m_Active.TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>
    /// Moves the waiting set into use; a second call returns false until another fetch succeeds.
    /// The active dictionary and key array are replaced whole, never edited, so a key list handed
    /// out earlier stays unchanged.
    /// </summary>
    public bool Activate()
    {
        lock (m_Lock)
        {
            if (m_Fetched == null) return false;
            m_Active = m_Fetched;
            m_Fetched = null;
            m_ActiveKeys = [.. m_Active.Keys];
            return true;
        }
    }

    public void FetchAsync(TimeSpan cacheExpiration, Action onComplete)
    {
        DateTime now = UtcNow();
        lock (m_Lock)
        {
            if (m_InFlight)
            {
                // The earlier fetch is still running: this one completes at once and finds it pending.
                Task.Run(onComplete);
                return;
            }
            // A recent success answers without a new fetch: with an expiration of 10 minutes, a
            // set fetched 4 minutes ago is kept and its fetch time does not move. Zero or less
            // always skips this shortcut.
            if (m_Status == RemoteFetchStatus.Success && cacheExpiration > TimeSpan.Zero && now - m_FetchTime < cacheExpiration)
            {
                Task.Run(onComplete);
                return;
            }
            // The refusal leaves the end time alone, so repeated calls do not prolong the
            // throttle.
            if (now < m_ThrottledEnd)
            {
                m_Status = RemoteFetchStatus.Failure;
                m_Reason = RemoteFetchFailureReason.Throttled;
                Task.Run(onComplete);
                return;
            }
            // Set under the same lock as the check above, so two callers cannot both start a
            // fetch.
            m_InFlight = true;
            m_Status = RemoteFetchStatus.Pending;
        }
        string address = m_Address;
        Task.Run(async () =>
        {
            Outcome outcome;
            // Every exception becomes an outcome, timeouts included, so Finish still runs;
            // otherwise the in-flight flag would stay set and block later fetches.
            try { outcome = await FetchOnce(address).ConfigureAwait(false); }
            catch (Exception ex) { outcome = Outcome.Error(ex.Message); }
            // Must come before the callback, which can then read the final status, activate the
            // values or start another fetch.
            Finish(outcome);
            onComplete();
        });
    }

    /// <summary>
    /// Values is set only on success and Problem only on failure; ThrottleFor is added when the
    /// failure is a throttle.
    /// </summary>
    internal readonly record struct Outcome(Dictionary<string, string>? Values, string? Problem, TimeSpan? ThrottleFor)
    {
        public static Outcome Error(string problem) => new(null, problem, null);
    }

    /// <summary>
    /// A failure leaves the fetched set and fetch time untouched, so values from an earlier success
    /// can still be activated.
    /// </summary>
    private void Finish(Outcome o)
    {
        DateTime now = UtcNow();
        lock (m_Lock)
        {
            m_InFlight = false;
            if (o.Values != null)
            {
                m_Status = RemoteFetchStatus.Success;
                m_Fetched = o.Values;
                m_FetchTime = now;
            }
            else
            {
                m_Status = RemoteFetchStatus.Failure;
                m_Reason = o.ThrottleFor != null ? RemoteFetchFailureReason.Throttled : RemoteFetchFailureReason.Error;
                if (o.ThrottleFor is { } t) m_ThrottledEnd = now + t;
            }
        }
        // Done outside the lock, so readers of the status or values do not wait for the file
        // write.
        m_Recorder?.Record("remote_config_fetch", m_Address, w =>
        {
            w.WriteString("status", o.Values != null ? "success" : o.ThrottleFor != null ? "throttled" : "error");
            if (o.Values != null) w.WriteNumber("keys", o.Values.Count);
            if (o.Problem != null) w.WriteString("problem", o.Problem);
        });
        if (o.Problem != null) Log.Info("Remote configuration: fetch from \"" + m_Address + "\" failed: " + o.Problem);
    }

    private static async Task<Outcome> FetchOnce(string address)
    {
        if (address.Length == 0) return Outcome.Error("no address is configured (setting \"" + StandInKits.REMOTE_URL_SETTING + "\")");
        string text;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            // Returns once the headers are in, leaving the body to be read below under the size
            // limit.
            using var response = await s_Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var retry = response.Headers.RetryAfter;
                // Retry-After holds seconds or a date: 120 gives two minutes, a date 30 seconds
                // ahead gives about 30 seconds. A missing header, or a date already past, gives
                // the default minute.
                TimeSpan wait = retry?.Delta ?? (retry?.Date is { } d ? d - DateTimeOffset.UtcNow : DEFAULT_THROTTLE);
                if (wait <= TimeSpan.Zero) wait = DEFAULT_THROTTLE;
                return new Outcome(null, "throttled by the server for " + wait.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s", wait);
            }
            if (!response.IsSuccessStatusCode)
                return Outcome.Error($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                // Checked before the chunk is stored, so the body never exceeds the limit; exactly
                // 262144 bytes is accepted.
                if (body.Length + n > MAX_BODY_BYTES) return Outcome.Error($"the answer is larger than {MAX_BODY_BYTES} bytes");
                body.Write(buffer, 0, n);
            }
            // GetBuffer may return an array longer than the content, hence the explicit length.
            text = Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
        }
        else
        {
            string path;
            // A one-letter scheme is treated as a drive letter, so the address is used as a path.
            // Text that is no absolute address, such as a relative path, is also used as given.
            if (uri != null && uri.IsFile) path = uri.LocalPath;
            else if (uri != null && uri.Scheme.Length > 1) return Outcome.Error("only http, https and local file addresses are fetched, not \"" + uri.Scheme + ":\"");
            else path = address;
            var info = new FileInfo(path);
            if (!info.Exists) return Outcome.Error("no file \"" + path + "\"");
            if (info.Length > MAX_BODY_BYTES) return Outcome.Error($"the file is larger than {MAX_BODY_BYTES} bytes");
            text = await File.ReadAllTextAsync(path).ConfigureAwait(false);
        }
        return Parse(text);
    }

    /// <summary>The values of a JSON object, as texts; anything else is an error.</summary>
    internal static Outcome Parse(string text)
    {
        JsonDocument doc;
        // Comments and trailing commas are tolerated; nesting deeper than 16 levels ends as a "not
        // JSON" error.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { return Outcome.Error("the answer is not JSON (" + ex.Message + ")"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Outcome.Error("the answer is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // {"a": "x", "b": 1.50, "c": null, "d": [1, 2]} gives x, 1.50, empty text and [1,
                // 2], with numbers kept as written. For a repeated name the last value wins.
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            }
            return new Outcome(values, null, null);
        }
    }
}
