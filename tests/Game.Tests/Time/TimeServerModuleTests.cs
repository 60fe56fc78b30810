/*
 * Tests the server time module against a loopback HTTP server and a fixed device clock. A request
 * is started on the test's thread and its answer is fetched elsewhere; the test waits on
 * PendingRequest and then runs the dispatcher, which delivers the callback on the test's own
 * thread. The tests cover what each check mode reports, which answers are accepted, how failures
 * are logged, and that one request at a time is in flight. The dispatcher, the log filter and the
 * application settings are static, so tests that change them put them back.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Time;

namespace TumbleDash.Game.Tests.Time;

[Collection(AllocationCollection.Name)]
public sealed class TimeServerModuleTests : HubTestBase
{
    /// <summary>
    /// Fixed and about a week later than SERVER_SECONDS, so an assertion can tell which of the two
    /// clocks supplied a time.
    /// </summary>
    private static readonly DateTime DeviceNow = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
    // 2026-02-25: after the game's release year began and before the device's clock.
    private const long SERVER_SECONDS = 1_772_000_000;

    private readonly LoopbackHttpServer m_Server = new();
    private readonly TimeServerModule m_Time;

    public TimeServerModuleTests()
    {
        // The dispatcher is static, so what another test left in it is dropped before this thread
        // is bound.
        MainThreadDispatcher.Reset();
        MainThreadDispatcher.BindToCurrentThread();
        // The module gets a behaviour to run its polling routine on, and LocalNow is replaced so
        // that no result depends on the real date.
        m_Time = new TimeServerModule(new GameObject("Services").AddComponent<RoutineHost>(), new JsonDotNetModule())
        {
            LocalNow = static () => DeviceNow,
        };
        m_Time.SetServerURL(m_Server.Url);
    }

    public override void Dispose()
    {
        m_Server.Dispose();
        MainThreadDispatcher.Reset();
        base.Dispose();
    }

    /// <summary>One request, its answer waited for and handed to the main thread; null when the callback never ran.</summary>
    private bool? RequestAndComplete()
    {
        // Three states: null until the callback has run, then the value it was given.
        bool? got = null;
        BindMainThread();
        m_Time.RequestTimeNow(ok => got = ok);
        var pending = m_Time.PendingRequest;
        // No pending request means that nothing was sent, as in offline mode, where the callback
        // has already run inside RequestTimeNow.
        if (pending == null) return got;
        WaitForAnswer(pending);
        Assert.Null(got); // the answer waits for the main thread
        MainThreadDispatcher.RunPending();
        // The module must count as idle again once the answer is handled, or the next request
        // would be dropped.
        Assert.Null(m_Time.PendingRequest);
        return got;
    }

    private static void WaitForAnswer(Task pending) => LoopbackHttpServer.WaitForAnswer(pending);

    // The test runner may construct the class on one pool thread and run the test on another; the thread that
    // bound the dispatcher could then serve the request's worker and take its answer as the main thread's.
    // The thread that waits for the answer is the main thread.
    private static void BindMainThread() => MainThreadDispatcher.BindToCurrentThread();

    private bool Logged(string prefix) => Logs.Entries.Any(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    [Theory]
    [InlineData(Answer.Time)]
    [InlineData(Answer.ServerDown)]
    public void A_request_and_its_answer_allocate_nothing_on_the_main_thread_after_the_first(Answer answer)
    {
        // Asked every minute, races included: the main thread's part (sending and handling the answer) allocates nothing
        // once the module's worker runs; what the log keeps in device mode (warnings, the first of each) is already said.
        if (answer == Answer.Time) m_Server.Body = SERVER_SECONDS.ToString();
        else m_Time.SetServerURL(LoopbackHttpServer.ClosedUrl());
        // In this mode a failure reaches the callback as false, so both outcomes can be told
        // apart.
        m_Time.SetCheckType(TimeCheckType.AllOnline);
        int heard = 0;
        // Created once outside the measured spans, so that the delegate and its closure are not
        // counted. It counts only the expected outcome: true for a time, false for a server that
        // is down.
        Action<bool> callback = ok => { if (ok == (answer == Answer.Time)) heard++; };
        var filter = Log.Filter;
        Log.Filter = LogType.Warning;
        try
        {
            BindMainThread();
            long bytes = 0;
            for (int i = 0; i < 6; i++)
            {
                // As a minute apart in the game: the worker has gone back to waiting for the next request.
                Thread.Sleep(20);
                // The counter is per thread, so what the worker allocates is not seen. From b0 to
                // b1 is the sending and from b2 to b3 the handling; the wait between b1 and b2 is
                // the test's own and is left out.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                m_Time.RequestTimeNow(callback);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                var pending = m_Time.PendingRequest;
                Assert.NotNull(pending);
                WaitForAnswer(pending!);
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                int ran = MainThreadDispatcher.RunPending();
                long b3 = GC.GetAllocatedBytesForCurrentThread();
                // The first two rounds may allocate while things are set up for the first time;
                // rounds 2 to 5 must add up to zero bytes.
                if (i >= 2) bytes += (b1 - b0) + (b3 - b2);
                Assert.Equal(1, ran);
                Assert.Null(m_Time.PendingRequest);
            }
            Assert.Equal(0, bytes);
            Assert.Equal(6, heard);
        }
        finally { Log.Filter = filter; }
    }

    public enum Answer { Time, HttpError, SurroundingText, TooLong, ServerDown }

    /// <summary>
    /// Pairs each check mode with each answer, so a value added to either enum is tested without a
    /// change here. The test's expectations must then hold for it too.
    /// </summary>
    public static TheoryData<TimeCheckType, Answer> ModesAndAnswers()
    {
        var data = new TheoryData<TimeCheckType, Answer>();
        foreach (var mode in Enum.GetValues<TimeCheckType>())
            foreach (var answer in Enum.GetValues<Answer>())
                data.Add(mode, answer);
        return data;
    }

    [Theory]
    [MemberData(nameof(ModesAndAnswers))]
    public void The_check_mode_decides_whether_the_server_is_asked_and_what_the_caller_hears(TimeCheckType mode, Answer answer)
    {
        switch (answer)
        {
            case Answer.Time: m_Server.Body = SERVER_SECONDS.ToString(); break;
            case Answer.HttpError: m_Server.Status = 503; m_Server.Reason = "Service Unavailable"; m_Server.Body = "1700000000"; break;
            // The right number wrapped in JSON is still refused, and the escape character at the
            // end lets the test check that raw answer text does not reach the log.
            case Answer.SurroundingText: m_Server.Body = "{\"unixtime\":1772000000}\u001b[2J"; break;
            // A body of 100,001 digits, far beyond 64 bits, which also shows whether a refused
            // answer is logged at full length.
            case Answer.TooLong: m_Server.Body = "1" + new string('0', 100_000); break;
            case Answer.ServerDown: m_Time.SetServerURL(LoopbackHttpServer.ClosedUrl()); break;
        }
        m_Time.SetCheckType(mode);

        bool? got = RequestAndComplete();

        bool success = answer == Answer.Time && mode != TimeCheckType.AllOffline;
        // Only AllOnline passes a failure on to the caller. In Mix, for example, a 503 still
        // yields true, while IsHaveTimeNow is false and the device clock is used.
        bool expected = mode == TimeCheckType.AllOnline ? success : true;
        Assert.Equal(expected, got);
        Assert.Equal(success, m_Time.IsHaveTimeNow());
        // Offline mode sends nothing, and with the server down the request goes to a closed
        // address, so this server counts none in either case.
        int expectedRequests = mode == TimeCheckType.AllOffline || answer == Answer.ServerDown ? 0 : 1;
        Assert.Equal(expectedRequests, m_Server.Requests);

        if (success)
        {
            Assert.Equal(DateTime.UnixEpoch.AddSeconds(SERVER_SECONDS), m_Time.GetTimeNow());
            Assert.Equal(DateTimeKind.Utc, m_Time.GetTimeNow().Kind);
            // Converted back to UTC before comparing, so the check does not depend on the time
            // zone of the machine.
            Assert.Equal(DateTime.UnixEpoch.AddSeconds(SERVER_SECONDS), m_Time.GetTimeNowToLocal().ToUniversalTime());
            Assert.Equal(["/helper/get_time_utc"], m_Server.Paths);
        }
        else
        {
            Assert.Equal(DeviceNow, m_Time.GetTimeNow());
            Assert.Equal(DeviceNow, m_Time.GetTimeNowToLocal());
        }

        if (mode == TimeCheckType.AllOffline)
        {
            Assert.False(Logged("time run:"), "offline mode sends nothing");
            return;
        }
        Assert.True(Logged("time run:"));
        switch (answer)
        {
            case Answer.HttpError:
            case Answer.ServerDown:
                Assert.True(Logged("Error get time server: "));
                // The status code must appear in the log, so that an HTTP error can be told from a
                // connection that failed.
                if (answer == Answer.HttpError) Assert.Contains(Logs.Entries, e => e.Message.Contains("503"));
                break;
            case Answer.SurroundingText:
            case Answer.TooLong:
                Assert.True(Logged("error to long"));
                break;
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains('\u001b')); // the answer's control characters stay out of the log
        // Bodies under 1000 characters pass at once; for the long one every log message has to
        // stay under 1000 characters.
        Assert.True(m_Server.Body.Length < 1000 || Logs.Entries.All(e => e.Message.Length < 1000), "a long answer is not logged whole");
    }

    /// <summary>
    /// All five bodies are well-formed numbers inside the DateTime range, so it is the plausibility
    /// check that refuses them. 1767225600 is 2026-01-01 00:00:00 UTC and is itself accepted; "+1"
    /// parses as one second after 1970 began and is too early.
    /// </summary>
    [Theory]
    [InlineData("0", false)] // 1970: before the game came out
    [InlineData("1767225599", false)] // the last second before the release year
    [InlineData("1767225600", true)] // its first second
    [InlineData("253402300799", false)] // year 9999
    [InlineData("+1", false)]
    public void An_answer_outside_the_plausible_range_is_a_failure_and_the_device_clock_stays(string body, bool accepted)
    {
        m_Time.SetCheckType(TimeCheckType.AllOnline);
        m_Server.Body = body;
        Assert.Equal(accepted, RequestAndComplete());
        Assert.Equal(accepted, m_Time.IsHaveTimeNow());
        if (!accepted)
        {
            Assert.Equal(DeviceNow, m_Time.GetTimeNow());
            Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("is not used"));
        }
    }

    [Theory]
    [InlineData(23, true)]
    [InlineData(25, false)]
    public void An_answer_more_than_a_day_ahead_of_the_device_clock_is_a_failure(int hoursAhead, bool accepted)
    {
        m_Time.SetCheckType(TimeCheckType.AllOnline);
        // Computed from the device clock in UTC, so the distance is exactly 23 or 25 hours in any
        // time zone. The two cases lie on either side of the one-day limit.
        long seconds = (long)(DeviceNow.ToUniversalTime().AddHours(hoursAhead) - DateTime.UnixEpoch).TotalSeconds;
        m_Server.Body = seconds.ToString();
        Assert.Equal(accepted, RequestAndComplete());
    }

    [Fact]
    public void A_server_that_sends_its_head_and_stalls_fails_at_the_one_deadline_and_the_next_request_goes_out()
    {
        m_Time.SetCheckType(TimeCheckType.AllOnline);
        // Shortened so that the test waits 300 ms for the failure.
        m_Time.RequestDeadline = TimeSpan.FromMilliseconds(300);
        m_Server.Body = SERVER_SECONDS.ToString();
        // The server sends its head and then waits on this source, so the deadline has to cover
        // the body as well. RunContinuationsAsynchronously keeps SetResult from running the
        // server's continuation on the test's thread.
        m_Server.StallBody = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.False(RequestAndComplete(), "a body that never comes fails the request");
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("Error get time server: Request timeout", StringComparison.Ordinal));
        Assert.Null(m_Time.PendingRequest);

        // Lets the stalled handler finish, and clearing the source then lets the second request
        // receive its body without a wait.
        m_Server.StallBody.SetResult();
        m_Server.StallBody = null;
        Assert.True(RequestAndComplete(), "the module asks again once the stalled request has been given up");
        Assert.Equal(2, m_Server.Requests);
    }

    /// <summary>
    /// Three unreadable bodies and then three 503 answers make six failures of two kinds, and
    /// exactly two warnings may remain. Each request still has to report false, so only the log
    /// line is held back, not the result.
    /// </summary>
    [Fact]
    public void Each_kind_of_failure_is_one_warning_line_however_often_it_recurs()
    {
        m_Time.SetCheckType(TimeCheckType.AllOnline);
        m_Server.Body = "not a number";
        for (int i = 0; i < 3; i++) Assert.False(RequestAndComplete());
        m_Server.Status = 503;
        m_Server.Reason = "Service Unavailable";
        for (int i = 0; i < 3; i++) Assert.False(RequestAndComplete());
        var warnings = Logs.Entries.Where(e => e.Type == LogType.Warning && (e.Message.StartsWith("Error get time server", StringComparison.Ordinal)
            || e.Message.StartsWith("error to long", StringComparison.Ordinal))).Select(e => e.Message).ToList();
        Assert.Equal(1, warnings.Count(m => m == "error to long"));
        Assert.Equal(1, warnings.Count(m => m.StartsWith("Error get time server: HTTP/", StringComparison.Ordinal)));
        Assert.True(warnings.Count == 2, string.Join("\n", warnings));
    }

    [Fact]
    public void A_request_while_one_is_in_flight_is_dropped_without_its_callback()
    {
        m_Time.SetCheckType(TimeCheckType.AllOnline);
        m_Server.Body = SERVER_SECONDS.ToString();
        // Holds the answer back, so the first request is certain to be in flight when the second
        // is made.
        m_Server.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = new List<string>();

        BindMainThread();
        m_Time.RequestTimeNow(ok => calls.Add("first " + ok));
        var first = m_Time.PendingRequest;
        Assert.NotNull(first);
        m_Time.RequestTimeNow(ok => calls.Add("second " + ok));
        // The same task shows that the second call neither replaced the request nor queued
        // another; its callback is gone for good, and a caller must not wait for it.
        Assert.Same(first, m_Time.PendingRequest);

        m_Server.Hold.SetResult();
        WaitForAnswer(first!);
        MainThreadDispatcher.RunPending();
        Assert.Equal(["first True"], calls);
        Assert.Equal(1, m_Server.Requests);

        // Idle again: the next request goes out.
        m_Server.Hold = null;
        Assert.True(RequestAndComplete());
        Assert.Equal(2, m_Server.Requests);
    }

    /// <summary>
    /// A time from the server is not kept past a later failure. Since Mix reports true both times,
    /// IsHaveTimeNow is what tells the caller which clock is in use.
    /// </summary>
    [Fact]
    public void A_failed_request_after_a_success_falls_back_to_the_device_clock()
    {
        m_Time.SetCheckType(TimeCheckType.Mix);
        m_Server.Body = SERVER_SECONDS.ToString();
        Assert.True(RequestAndComplete());
        Assert.True(m_Time.IsHaveTimeNow());

        m_Server.Status = 500;
        m_Server.Reason = "Internal Server Error";
        Assert.True(RequestAndComplete(), "mix mode always reports success");
        Assert.False(m_Time.IsHaveTimeNow());
        Assert.Equal(DeviceNow, m_Time.GetTimeNow());
    }

    /// <summary>
    /// An address that cannot be parsed has to end as an ordinary failed request. If it left
    /// PendingRequest set, later requests would be dropped.
    /// </summary>
    [Fact]
    public void A_malformed_address_fails_the_request_and_leaves_the_module_ready_for_the_next()
    {
        m_Time.SetCheckType(TimeCheckType.AllOnline);
        m_Time.SetServerURL("not an address");
        Assert.False(RequestAndComplete());
        Assert.True(Logged("Error get time server: "));

        m_Time.SetServerURL(m_Server.Url);
        m_Server.Body = SERVER_SECONDS.ToString();
        Assert.True(RequestAndComplete(), "the failed request no longer counts as in flight");
    }

    [Fact]
    public void The_polling_routine_asks_once_per_period_counted_from_the_previous_request()
    {
        // Offline mode: every poll succeeds at once, so the callbacks count the polls.
        int polls = 0;
        m_Time.RequestTimeAuto(60f, _ => polls++);
        // With one-second frames the first poll comes at 1 s, so the next is due at 61 s. At 59 s
        // the count is still 1, at 61 s it is 2, and at 121 s it is 3.
        Rt.StepFrames(1, 1f);
        Assert.Equal(1, polls);
        Rt.StepFrames(58, 1f);
        Assert.Equal(1, polls);
        Rt.StepFrames(2, 1f);
        Assert.Equal(2, polls);
        Rt.StepFrames(60, 1f);
        Assert.Equal(3, polls);
        Assert.Equal(0, m_Server.Requests);
    }

    /// <summary>
    /// Parsing checks only the form and the DateTime range, so 0 and negative values pass here
    /// although a request would refuse them as implausible. The last accepted second is
    /// 253402300799 and the first is -62135596800; the cases lie one second beyond each.
    /// </summary>
    [Theory]
    [InlineData("1700000000", true)]
    [InlineData("0", true)]
    [InlineData("-86400", true)]
    [InlineData("+42", true)]
    [InlineData(" 1700000000\r\n", true)] // surrounding white space, as a plain-text answer often ends with a newline
    [InlineData("", false)]
    [InlineData("12.5", false)]
    [InlineData("1e9", false)]
    [InlineData("0x10", false)]
    [InlineData("1,700", false)]
    [InlineData("\"1700000000\"", false)]
    [InlineData("9223372036854775808", false)] // beyond 64 bits
    [InlineData("253402300800", false)] // after the last representable date
    [InlineData("-62135596801", false)] // before the first representable date
    [InlineData("\u0661\u0662", false)] // digits of another script
    public void Only_a_decimal_count_of_seconds_inside_the_date_range_parses(string body, bool parses)
    {
        Assert.Equal(parses, TimeServerModule.TryParseUnixSeconds(body, out var utc));
        // long.Parse also takes a sign and surrounding white space, so it can serve as the
        // reference for the accepted bodies.
        if (parses) Assert.Equal(DateTime.UnixEpoch.AddSeconds(long.Parse(body)), utc);
    }

    [Fact]
    public void The_default_address_is_the_time_path_on_the_configured_host()
    {
        try
        {
            // The host ends in a slash and the path begins with one, yet the address must contain
            // just one between them.
            AppSettings.Use(SettingsStore.FromJson("{\"timeServer\":{\"host\":\"http://time.example.test/\"}}"));
            Assert.Equal("http://time.example.test/helper/get_time_utc", TimeServerModule.REQUEST_URL);
            var fresh = new TimeServerModule(new GameObject("x").AddComponent<RoutineHost>(), new JsonDotNetModule());
            // A new module takes the configured address by itself; SetServerURL then overrides it
            // for that module.
            Assert.Equal(TimeServerModule.REQUEST_URL, fresh.serverURL);
            fresh.SetServerURL("http://other.test/t");
            Assert.Equal("http://other.test/t", fresh.serverURL);
            Assert.True(Logs.Contains(LogType.Log, "Set server url: http://other.test/t"));
        }
        finally
        {
            // The settings are static, so they are cleared even when an assertion fails.
            AppSettings.Use(null);
        }
    }
}
