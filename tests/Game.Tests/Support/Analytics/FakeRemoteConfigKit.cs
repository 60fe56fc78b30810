/*
 * Runs the completion callback inside FetchAsync whatever Status holds, so the caller has to read
 * the status to learn the outcome. Values placed in Server reach Keys and GetValue only through
 * Activate.
 */
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A remote-configuration service whose next fetch outcome the test sets; it completes at once.</summary>
public sealed class FakeRemoteConfigKit : IRemoteConfigKit
{
    public RemoteFetchStatus Status = RemoteFetchStatus.Success;
    public RemoteFetchFailureReason Reason = RemoteFetchFailureReason.Error;
    public Dictionary<string, string> Server = new();
    private Dictionary<string, string> m_Active = new();
    public int Fetches;
    public TimeSpan LastExpiration;

    public void FetchAsync(TimeSpan cacheExpiration, Action onComplete)
    {
        Fetches++;
        LastExpiration = cacheExpiration;
        onComplete();
    }

    public RemoteFetchStatus LastFetchStatus => Status;
    public RemoteFetchFailureReason LastFetchFailureReason => Reason;
    public DateTime ThrottledEndTime => new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    public DateTime FetchTime => new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Copies the dictionary, so later edits to Server stay unseen until the next call: activate
    /// with a = "1", set a to "2", and GetValue("a") still gives "1".
    /// </summary>
    public bool Activate() { m_Active = new(Server); return true; }
    public IReadOnlyList<string> Keys => [.. m_Active.Keys];
    public string GetValue(string key) => m_Active.TryGetValue(key, out var v) ? v : "";
}
