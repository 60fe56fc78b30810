/*
 * Checks what each analytics back end passes to its outside kit, what it leaves out and what it
 * holds until the kit is ready. Some tests build a back end directly over a test kit; others place
 * kits in OutsideKits and load the services, so kits and Application.Mode must be set before
 * LoadServices. The social and analytics back ends cache early events and deliver them after
 * readiness, whereas the attribution back end does not send early advert events later.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Analytics;

public sealed class BackEndTests : ServicesTestBase
{
    /// <summary>
    /// Holds one value of each kind the back ends must sort out. The "big" entry is above
    /// 2,147,483,647, so it fails if a long is squeezed into 32 bits.
    /// </summary>
    private static Dictionary<string, object> BuySkinParams() => new()
    {
        ["skin"] = SkinType.Head, ["index"] = 3, ["win"] = true, ["big"] = 5_000_000_000L, ["ratio"] = 0.5f, ["d"] = 2.25, ["text"] = "t",
    };

    [Fact]
    public void The_analytics_kit_gets_rewritten_names_and_only_the_parameter_kinds_it_takes_while_the_social_kit_gets_everything()
    {
        var social = new TestSocialKit { Initialized = true };
        var kit = new TestAnalyticsKit();
        var ready = new ReadySdk { Ready = true };
        new FBAnalyticEvent(social).PushEvent("buy_skin_by_ads", 12f, BuySkinParams());
        new FirebaseAnalyticModule(ready, kit).PushEvent("a b-c", 12f, BuySkinParams());

        var (name, ps) = Assert.Single(kit.Events);
        Assert.Equal("a_b_c", name);
        // The event's value comes first as a parameter of its own. The enum "skin" and the bool
        // "win" are missing because the analytics kit takes only numbers and text.
        Assert.Equal(["value=12", "index=3", "big=5000000000", "ratio=0.5", "d=2.25", "text=\"t\""], ps.Select(p => p.ToString()));
        // Int and long both become Integer, and float and double both become Double.
        Assert.Equal([KitParameterKind.Double, KitParameterKind.Integer, KitParameterKind.Integer, KitParameterKind.Double, KitParameterKind.Double, KitParameterKind.String],
            ps.Select(p => p.Kind));
        Assert.True(Logs.Contains(LogType.Log, "Push Firebase Event: a b-c, 12"));
        Assert.True(Logs.Contains(LogType.Log, "skin: SkinType")); // every entry's type is logged, dropped ones too

        var fb = Assert.Single(social.Events);
        Assert.Equal("buy_skin_by_ads", fb.Name);
        Assert.Equal(12f, fb.Value);
        // The social kit receives the enum and the bool as they were passed, unlike the analytics
        // kit above.
        Assert.Equal(SkinType.Head, fb.Param!["skin"]);
        Assert.Equal(true, fb.Param["win"]);
        Assert.True(Logs.Contains(LogType.Log, "Push Facebook Event: buy_skin_by_ads, 12"));
    }

    [Fact]
    public void Events_sent_before_the_kits_are_ready_are_kept_and_delivered_after_readiness_with_the_count_they_got_first()
    {
        var social = new TestSocialKit();
        var kit = new TestAnalyticsKit();
        OutsideKits.Social = social;
        OutsideKits.Analytics = kit;
        OutsideKits.Attribution = new TestAttributionKit();
        // Device mode is needed because inside the editor the services use only the placeholder
        // back end and the test kits would get nothing.
        Application.Mode = RunMode.Device;
        var svc = LoadServices(out _);
        Log.Filter = LogType.Log; // the device-mode hub keeps warnings only; the log lines are part of the rule here
        Rt.StepFrame(0.01f);

        svc.PushEvent("play_level", 1f, new Dictionary<string, object> { ["level"] = 1 });
        svc.PushEvent("play_level", 1f, new Dictionary<string, object> { ["level"] = 1 });
        svc.SetUserProperty("Gold", "10");
        svc.SetUserProperty("Gold", "60");
        Assert.Empty(kit.Events);
        Assert.Empty(social.Events);
        Assert.True(Logs.Contains(LogType.Log, "Push Firebase Event Failed: play_level"));
        Assert.True(Logs.Contains(LogType.Log, "Push Facebook Event Failed: play_level"));

        // The social kit reports from its own thread; the cached events go out on the main thread.
        var worker = new Thread(() => social.Finish(true));
        worker.Start();
        // Joining first makes sure the kit has reported before the frame that should deliver the
        // cached events is stepped.
        worker.Join();
        Rt.StepFrame(0.01f);
        // The counts were written when the events were first pushed. Counting again on delivery
        // would give 3 and 4.
        Assert.Equal([1, 2], social.Events.Select(e => (int)e.Param!["count"]));
        Assert.True(Logs.Contains(LogType.Log, "Push Facebook CachedEvents: 2"));
        // The analytics kit is still not ready: its back end keeps its events.
        Assert.Empty(kit.Events);

        // Calls the callback the test kit is holding, which stands for the end of its dependency
        // check; the events go out with the next frame.
        kit.Pending!(DependencyStatus.Available);
        Rt.StepFrame(0.01f);
        Assert.Equal(["play_level", "play_level"], kit.Events.Select(e => e.Name));
        Assert.Equal([1, 2], kit.Events.Select(e => e.Params.Single(p => p.Name == "count").IntegerValue));
        Assert.Equal([("Gold", "60")], kit.Properties); // set twice before readiness: applied once, the later value
        Assert.True(Logs.Contains(LogType.Log, "Push Firebase Cached Events: 2"));
        Assert.True(Logs.Contains(LogType.Log, "Set Firebase Cached Property: 1"));

        svc.PushEvent("lost", 1f, null);
        // No frame is stepped between the push and this check, so the event did not pass through
        // the cache.
        Assert.Equal("lost", kit.Events[^1].Name); // once ready, events go straight through
        Assert.Equal("lost", social.Events[^1].Name);
    }

    [Fact]
    public void Cached_events_pushed_while_the_kit_is_still_not_ready_are_kept_again()
    {
        var ready = new ReadySdk();
        var kit = new TestAnalyticsKit();
        var module = new FirebaseAnalyticModule(ready, kit);
        module.PushEvent("a", 1f, null);
        module.PushEvent("b", 2f, null);
        // Flushing too early must neither lose nor double the events: both are still cached, and
        // later arrive once each in their first order.
        module.PushCachedEvents();
        Assert.Equal(2, module.CachedCount);
        ready.Ready = true;
        module.PushCachedEvents();
        Assert.Equal(0, module.CachedCount);
        Assert.Equal(["a", "b"], kit.Events.Select(e => e.Name));
        // Index 0 is the event's value, here the 2 passed with "b".
        Assert.Equal(2.0, kit.Events[1].Params[0].DoubleValue);
    }

    [Fact]
    public void The_social_back_end_pushes_its_cache_only_when_its_kit_is_initialised()
    {
        var social = new TestSocialKit();
        var fb = new FBAnalyticEvent(social);
        fb.PushEvent("a", 1f, null);
        // This first flush finds the kit uninitialised and must leave the event in the cache; the
        // same call empties it once the flag is set.
        fb.PushCachedEvents();
        Assert.Equal(1, fb.CachedCount);
        social.Initialized = true;
        fb.PushCachedEvents();
        Assert.Equal(0, fb.CachedCount);
        Assert.Equal("a", Assert.Single(social.Events).Name);
    }

    [Fact]
    public void The_attribution_back_end_starts_its_kit_and_sends_ad_events_only_once_initialised()
    {
        var kit = new TestAttributionKit();
        // The constructor does all the kit's start-up: the checks that follow read the id, log
        // level, retrieve flag and start count before any other call.
        var k = new KochavaAnalyticModule("android-id", "desktop-id", kit);
        Assert.Equal("desktop-id", kit.AppId); // the Android id is for Android only
        Assert.Equal(AttributionLogLevel.Info, kit.Level);
        Assert.True(kit.Retrieve);
        Assert.Equal(1, kit.Starts);

        k.PushEvent("play_level", 1f, null);
        // This event is dropped, not cached: the list checked at the end holds exactly the three
        // sent after initialisation.
        k.PushEventFullAd();
        Assert.Empty(kit.Sent);
        kit.Initialized = true;
        k.PushEventFullAd();
        k.PushEventRewardAd();
        k.PushEventIap("coins_100", 0.99f);
        // A full-screen advert is sent as AdView, a rewarded one as Achievement and a purchase as
        // Purchase.
        Assert.Equal([AttributionStandardEvent.AdView, AttributionStandardEvent.Achievement, AttributionStandardEvent.Purchase], kit.Sent.Select(s => s.Type));
        Assert.Equal("coins_100", kit.Sent[2].Name);
        Assert.True(Logs.Contains(LogType.Log, "kochava show full ad"));
        Assert.True(Logs.Contains(LogType.Log, "kochava show reward ad"));
    }

    /// <summary>
    /// Each row gives one reason that is enough by itself for the placeholder: the editor, the
    /// no-analytics switch or the free-purchase switch.
    /// </summary>
    [Theory]
    [InlineData(RunMode.Editor, false, false)]
    [InlineData(RunMode.Device, true, false)]
    [InlineData(RunMode.Device, false, true)]
    public void Inside_the_editor_and_under_the_test_switches_events_only_produce_placeholder_log_lines(RunMode mode, bool noAnalytic, bool iapTestFree)
    {
        // The kit is already initialised, so finding no events in it later cannot be put down to
        // caching.
        var social = new TestSocialKit { Initialized = true };
        OutsideKits.Social = social;
        Application.Mode = mode;
        var svc = LoadServices(out _, config: new ServicesConfig { IsTestNoAnalytic = noAnalytic, IapTestFree = iapTestFree });
        Log.Filter = LogType.Log;
        Rt.StepFrame(0.01f);
        svc.PushEvent("popup_rating_show", 1f, null);
        svc.SetUserProperty("Level", "3");
        Assert.IsType<AnalyticEventMock>(Assert.Single(svc.AnalyticsBackEnds));
        Assert.Empty(social.Events);
        // The event was pushed without parameters, so the count and day counters in this line were
        // added by the controller.
        Assert.True(Logs.Contains(LogType.Log, "AnalyticMockEvent popup_rating_show: {\"count\":1,\"Dx\":1,\"Dy\":1}"));
        Assert.True(Logs.Contains(LogType.Log, "AnalyticMock SetUserProperty: Level; 3"));
    }
}
