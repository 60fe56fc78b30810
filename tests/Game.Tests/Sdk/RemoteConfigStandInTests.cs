/*
 * Checks how RemoteConfigStandIn fetches a JSON object from a loopback server or a local file and
 * how it reports the outcome. FetchAndWait starts a fetch and blocks until the completion callback
 * has run on another thread, after which the status properties can be read. Fetched values stay
 * hidden until Activate is called, so tests that read values activate first. The server counts its
 * requests, which shows whether a fetch went out or was refused locally.
 */
using TumbleDash.Game.Sdk;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Sdk;

public sealed class RemoteConfigStandInTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("tumbledash-remote-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>Starts a fetch and waits (on the test thread) for its completion, which arrives on a worker thread.</summary>
    private static void FetchAndWait(RemoteConfigStandIn kit)
    {
        using var done = new ManualResetEventSlim();
        // Starting completer at the caller's id makes the last check fail unless the callback ran,
        // and ran on a different thread.
        int caller = Environment.CurrentManagedThreadId, completer = caller;
        // The id is stored before Set, so it is in place once Wait returns.
        kit.FetchAsync(TimeSpan.Zero, () => { completer = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the fetch completes");
        Assert.NotEqual(caller, completer);
    }

    [Fact]
    public void A_json_object_from_a_loopback_server_becomes_the_active_values_once_activated()
    {
        using var server = new LoopbackHttpServer { Body = "{\"TimeDeleyFullAds\": 30, \"name\": \"x\", \"on\": true, \"obj\": {\"a\": [1]}, \"none\": null}" };
        var kit = new RemoteConfigStandIn($"http://127.0.0.1:{server.Port}/config.json");
        FetchAndWait(kit);
        Assert.Equal(RemoteFetchStatus.Success, kit.LastFetchStatus);
        Assert.Equal("", kit.GetValue("TimeDeleyFullAds")); // fetched, not yet active
        Assert.True(kit.Activate());
        // Keys keep the order of the document, and a key whose value is null is still listed,
        // though it reads as empty text.
        Assert.Equal(["TimeDeleyFullAds", "name", "on", "obj", "none"], kit.Keys);
        Assert.Equal("30", kit.GetValue("TimeDeleyFullAds"));
        Assert.Equal("x", kit.GetValue("name"));
        Assert.Equal("true", kit.GetValue("on"));
        // An object comes back as its raw text: the space after the colon is kept, which writing
        // it out anew would lose.
        Assert.Equal("{\"a\": [1]}", kit.GetValue("obj"));
        Assert.Equal("", kit.GetValue("none"));
        Assert.Equal(["/config.json"], server.Paths);
    }

    [Fact]
    public void A_429_answer_throttles_until_its_retry_after_and_further_fetches_meanwhile_do_not_reach_the_server()
    {
        using var server = new LoopbackHttpServer { Status = 429, Reason = "Too Many Requests", Body = "", ExtraHeaders = "Retry-After: 120\r\n" };
        var now = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so assigning now further down moves the
        // kit's clock.
        var kit = new RemoteConfigStandIn($"http://127.0.0.1:{server.Port}/c") { UtcNow = () => now };
        FetchAndWait(kit);
        Assert.Equal(RemoteFetchStatus.Failure, kit.LastFetchStatus);
        Assert.Equal(RemoteFetchFailureReason.Throttled, kit.LastFetchFailureReason);
        // Retry-After counts seconds from the kit's clock: 10:00:00 plus 120 gives 10:02:00.
        Assert.Equal(now.AddSeconds(120), kit.ThrottledEndTime);

        FetchAndWait(kit);
        Assert.Equal(RemoteFetchFailureReason.Throttled, kit.LastFetchFailureReason);
        // The clock has not moved, so the second fetch fails inside the kit and the server still
        // counts one request.
        Assert.Equal(1, server.Requests);

        // The clock now reads 10:02:01, one second past the end of the throttling, so the next
        // fetch goes out again.
        now = now.AddSeconds(121);
        server.Status = 200;
        server.Body = "{}";
        FetchAndWait(kit);
        Assert.Equal(RemoteFetchStatus.Success, kit.LastFetchStatus);
        Assert.Equal(2, server.Requests);
    }

    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "garbage")]
    [InlineData(200, "[1, 2]")]
    public void Another_status_or_an_answer_that_is_not_a_json_object_is_an_error(int status, string body)
    {
        // The cases are a refused status with a good body, a good status with text that is not
        // JSON, and valid JSON whose top level is an array.
        using var server = new LoopbackHttpServer { Status = status, Reason = "X", Body = body };
        var kit = new RemoteConfigStandIn($"http://127.0.0.1:{server.Port}/c");
        FetchAndWait(kit);
        Assert.Equal(RemoteFetchStatus.Failure, kit.LastFetchStatus);
        Assert.Equal(RemoteFetchFailureReason.Error, kit.LastFetchFailureReason);
        // Nothing was fetched, so there is nothing to activate.
        Assert.False(kit.Activate());
    }

    [Theory]
    [InlineData("path")]
    [InlineData("uri")]
    public void A_local_file_serves_as_the_address(string form)
    {
        string file = Path.Combine(m_Dir, "remote.json");
        File.WriteAllText(file, "{\"TimeDeleyFullAds\": \"30\"}");
        var kit = new RemoteConfigStandIn(form == "path" ? file : new Uri(file).AbsoluteUri);
        FetchAndWait(kit);
        Assert.Equal(RemoteFetchStatus.Success, kit.LastFetchStatus);
        kit.Activate();
        // The value is a string in this JSON, yet reads the same as the number 30 does in the
        // server test above.
        Assert.Equal("30", kit.GetValue("TimeDeleyFullAds"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("/no/such/file.json")]
    public void No_address_an_unsupported_scheme_or_a_missing_file_is_an_error(string address)
    {
        var kit = new RemoteConfigStandIn(address);
        // Even with no usable address the failure arrives through the callback on another thread,
        // as FetchAndWait asserts, and is not thrown at the caller.
        FetchAndWait(kit);
        Assert.Equal(RemoteFetchStatus.Failure, kit.LastFetchStatus);
        Assert.Equal(RemoteFetchFailureReason.Error, kit.LastFetchFailureReason);
    }

    [Fact]
    public void A_fetch_asked_for_while_another_is_running_finds_it_pending()
    {
        // Hold keeps the server's answer back until SetResult, so the first fetch is still running
        // when the second is asked for.
        using var server = new LoopbackHttpServer { Body = "{\"k\": 1}", Hold = new TaskCompletionSource() };
        var kit = new RemoteConfigStandIn($"http://127.0.0.1:{server.Port}/c");
        using var first = new ManualResetEventSlim();
        kit.FetchAsync(TimeSpan.Zero, first.Set);
        FetchAndWait(kit);
        // The second request completes at once with the status of the running one, without waiting
        // for it or replacing it.
        Assert.Equal(RemoteFetchStatus.Pending, kit.LastFetchStatus);
        server.Hold.SetResult();
        // The first fetch still calls its own callback and settles the status.
        Assert.True(first.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(RemoteFetchStatus.Success, kit.LastFetchStatus);
    }
}
