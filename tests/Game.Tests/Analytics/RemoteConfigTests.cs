/*
 * Checks where FirebaseRemoteConfigModule takes a typed read from: the test value in test mode,
 * otherwise the fetched value, then the copy cached in preferences, then the caller's default. A
 * test puts values into m_Kit.Server and m_Local, builds a module over both with Module, runs
 * Fetch and reads back. Cached copies lie under "Remote" plus the entry's keyName, so a second
 * module built over the same m_Local plays the part of a later run. xUnit makes a new instance of
 * the class for each test, so the fields start fresh.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Analytics;

public sealed class RemoteConfigTests : ServicesTestBase
{
    private const string KEY = "TimeDeleyFullAds";
    private readonly FakeRemoteConfigKit m_Kit = new();
    private readonly ReadySdk m_Sdk = new() { Ready = true };
    private readonly PlayerPrefsModule m_Local = new(new JsonDotNetModule());

    /// <summary>
    /// The test's own thread becomes the main thread before a module exists; Fetch looks at its
    /// flag as soon as Load returns, so the callback has to be able to run here.
    /// </summary>
    public RemoteConfigTests() => MainThreadDispatcher.BindToCurrentThread();

    /// <summary>
    /// Without entries the module gets one float entry for KEY with test value "0"; entries passed
    /// by a test replace it and are not added to it.
    /// </summary>
    private FirebaseRemoteConfigModule Module(bool isTest = false, params RemoteConfigData[] data) =>
        new(new JsonDotNetModule(), m_Sdk, m_Local, isTest,
            data.Length > 0 ? data : [new RemoteConfigData { keyName = KEY, testValue = "0", kind = "float" }], m_Kit);

    /// <summary>
    /// True only if the callback ran before Load returned, as the flag is read at once; a later
    /// callback would count as none.
    /// </summary>
    private bool Fetch(FirebaseRemoteConfigModule m)
    {
        bool called = false;
        m.Load(() => called = true);
        return called;
    }

    [Fact]
    public void First_run_without_a_fetch_reads_the_default_and_a_fetched_30_is_read_cached_and_read_again_next_run()
    {
        var m = Module();
        Assert.Equal(12f, m.GetFloat(KEY, 12f));

        m_Kit.Server[KEY] = "30";
        m_Kit.Server["Unconfigured"] = "abc";
        Assert.True(Fetch(m));
        Assert.Equal(TimeSpan.Zero, m_Kit.LastExpiration); // always from the server
        Assert.Equal(30f, m.GetFloat(KEY, 12f));
        Assert.Equal("30", m_Local.GetString("Remote" + KEY, ""));
        Assert.Equal("abc", m.GetString("Unconfigured", "")); // known to the service, not cached
        Assert.False(m_Local.HasKey("RemoteUnconfigured"));
        Assert.True(Logs.Contains(LogType.Log, "Remote data loaded and ready (last fetch time 2026-01-01 00:00:00 UTC)."));

        var next = Module();
        Assert.Equal(30f, next.GetFloat(KEY, 12f));
    }

    [Fact]
    public void A_value_that_does_not_parse_is_passed_over_for_the_cache_and_does_not_replace_it()
    {
        m_Local.SetString("Remote" + KEY, "15");
        var m = Module();
        m_Kit.Server[KEY] = "abc";
        Assert.True(Fetch(m));
        Assert.Equal("abc", m.GetRemoteValue(KEY));
        // As a float, "abc" fails, so the read moves on to the cached "15" and does not reach the
        // default 12.
        Assert.Equal(15f, m.GetFloat(KEY, 12f));
        Assert.Equal("abc", m.GetString(KEY, "")); // a text read takes the remote text as it is
        Assert.Equal("15", m_Local.GetString("Remote" + KEY, "")); // the last good value stays for the next runs
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"abc\" of \"TimeDeleyFullAds\" is not a number"));
    }

    /// <summary>
    /// The rows show what counts as a whole number: blanks around "-3" and a plus sign are
    /// accepted, while "3.5" is not rounded but passed over for the cached 5. With "x" and "y" both
    /// sources fail and the default 7 is left.
    /// </summary>
    [Theory]
    // remote, cache, expected int (default 7)
    [InlineData("", "", 7)]
    [InlineData(" -3 ", "5", -3)]
    [InlineData("3.5", "5", 5)]
    [InlineData("x", "y", 7)]
    [InlineData("", "+8", 8)]
    public void Whole_numbers_are_read_from_the_first_source_that_parses(string remote, string cache, int expected)
    {
        var m = Module(false, new RemoteConfigData { keyName = "n", kind = "int" });
        if (remote.Length > 0) m_Kit.Server["n"] = remote;
        if (cache.Length > 0) m_Local.SetString("Remoten", cache);
        Fetch(m);
        Assert.Equal(expected, m.GetInt("n", 7));
    }

    [Fact]
    public void Flags_texts_and_objects_follow_the_same_order_and_writes_go_to_the_device_cache()
    {
        var m = Module(false, new RemoteConfigData { keyName = "flag" }, new RemoteConfigData { keyName = "obj" });
        m_Kit.Server["flag"] = "tRUE";
        m_Kit.Server["obj"] = "{\"keyName\":\"k\",\"testValue\":\"t\"}";
        Fetch(m);
        Assert.True(m.GetBool("flag", false));
        Assert.Equal("t", m.GetObject<RemoteConfigData>("obj", null!).testValue);

        // This module does not fetch, so w, f and o are answered from what its setters write to
        // m_Local; f and o have no entry, which shows that neither writing nor reading needs one.
        var offline = Module(false, new RemoteConfigData { keyName = "flag" }, new RemoteConfigData { keyName = "w" });
        offline.SetBool("w", true);
        offline.SetFloat("f", 2.5f);
        offline.SetObject("o", new RemoteConfigData { keyName = "z" });
        Assert.Equal("True", m_Local.GetString("Remotew", ""));
        Assert.True(offline.GetBool("w", false));
        Assert.Equal(2.5f, offline.GetFloat("f", 0f));
        Assert.Equal("z", offline.GetObject<RemoteConfigData>("o", null!).keyName);
        Assert.True(offline.GetBool("flag", false)); // the fetched "tRUE" was cached
        Assert.Equal("dflt", offline.GetString("missing", "dflt"));
        Assert.True(offline.HasKey("w"));   // cached
        Assert.True(offline.HasKey("flag")); // configured
        Assert.False(offline.HasKey("missing"));
    }

    [Fact]
    public void Test_mode_answers_the_test_value_whatever_is_fetched_or_cached_and_a_fetch_caches_it()
    {
        m_Local.SetString("Remote" + KEY, "15");
        var m = Module(isTest: true);
        m_Kit.Server[KEY] = "30";
        Assert.Equal(0f, m.GetFloat(KEY, 12f));
        // The fetch brings 30, yet the test value "0" is what gets written over the cached "15".
        Fetch(m);
        Assert.Equal(0f, m.GetFloat(KEY, 12f));
        Assert.Equal("0", m_Local.GetString("Remote" + KEY, ""));
    }

    [Fact]
    public void A_key_is_looked_up_under_its_platform_remote_name_and_under_its_own_name_when_that_is_empty()
    {
        var m = Module(false, new RemoteConfigData { keyName = "a", remoteKeyIOS = "a_desktop", remoteKeyAndroid = "a_android" },
            new RemoteConfigData { keyName = "b", remoteKeyAndroid = "b_android" });
        m_Kit.Server["a"] = "1";
        m_Kit.Server["a_desktop"] = "2";
        m_Kit.Server["a_android"] = "3";
        m_Kit.Server["b"] = "4";
        Fetch(m);
        // Here remoteKeyIOS is the name asked for, hence 2 and not 3; b has only an Android name,
        // so its keyName is used and gives 4. The copy of a is cached under its keyName, not under
        // a_desktop.
        Assert.Equal(2, m.GetInt("a", 0));
        Assert.Equal(4, m.GetInt("b", 0));
        Assert.Equal("2", m_Local.GetString("Remotea", ""));
    }

    [Theory]
    [InlineData(RemoteFetchStatus.Pending, RemoteFetchFailureReason.Error, "Latest Fetch call still pending.")]
    [InlineData(RemoteFetchStatus.Failure, RemoteFetchFailureReason.Throttled, "Fetch throttled until 2026-01-02 03:04:05 UTC")]
    [InlineData(RemoteFetchStatus.Failure, RemoteFetchFailureReason.Error, "Fetch failed for unknown reason")]
    public void A_pending_throttled_or_failed_fetch_changes_nothing_and_still_calls_back(RemoteFetchStatus status, RemoteFetchFailureReason reason, string log)
    {
        m_Local.SetString("Remote" + KEY, "15");
        var m = Module();
        m_Kit.Status = status;
        m_Kit.Reason = reason;
        m_Kit.Server[KEY] = "30";
        // The callback runs even though nothing was taken over: the server's 30 stays out of
        // reach, GetRemoteValue is empty and the read falls to the cached 15.
        Assert.True(Fetch(m));
        Assert.True(Logs.Contains(LogType.Log, log));
        Assert.Equal(15f, m.GetFloat(KEY, 12f));
        Assert.Equal("", m.GetRemoteValue(KEY));
    }

    [Fact]
    public void Before_the_analytics_kit_is_ready_a_load_neither_fetches_nor_calls_back()
    {
        m_Sdk.Ready = false;
        var m = Module();
        Assert.False(Fetch(m));
        Assert.Equal(0, m_Kit.Fetches);
    }

    [Fact]
    public void A_later_configuration_entry_with_the_same_key_replaces_an_earlier_one()
    {
        // Test mode lets the entries' own test values show which one is in force, without a fetch.
        var m = Module(true, new RemoteConfigData { keyName = "k", testValue = "1" }, new RemoteConfigData { keyName = "k", testValue = "2" });
        Assert.Equal(2, m.GetInt("k", 0));
    }
}
