/*
 * Runs the advert module against the house ad kit, with a worker and a presenter that the tests
 * drive by hand. A request goes from the module to the kit and waits in the worker; the kit's
 * reports then wait for the main thread before they reach the module and the caller's callback.
 * RunOnKitThread does only the kit's half, while Pump also delivers the reports. Settings that
 * steer failures are set before Start. Callbacks made by Record add "name:result" to Results, so
 * the asserts check order as well as outcome.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Tests.Sdk;

public class ApplovinModuleTests : ModuleTestBase
{
    /// <summary>
    /// The loop below relies on this order, because the expected results are listed format by
    /// format.
    /// </summary>
    private static readonly AdsEnum[] Formats = [AdsEnum.BANNER_TOP, AdsEnum.BANNER_BOTTOM, AdsEnum.INTERSTITIAL, AdsEnum.REWARD];

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Without_an_application_key_nothing_starts_and_every_request_fails(string appId)
    {
        Start(Ids(app: appId));
        Assert.False(Module.IsInit);
        Assert.False(Kit.IsInitialized, "the kit is never started");
        Assert.False(InitCalled, "the after-start callback never runs");
        // Nothing is pumped here, so the failures have to come straight from the Load and Show
        // calls.
        foreach (var f in Formats)
        {
            Assert.False(Module.IsLoaded(f), f + " is not loaded");
            Module.Load(f, Record("load " + f));
            Module.Show(f, Record("show " + f));
        }
        Assert.Equal(["load BANNER_TOP:FAIL", "show BANNER_TOP:FAIL", "load BANNER_BOTTOM:FAIL", "show BANNER_BOTTOM:FAIL",
            "load INTERSTITIAL:FAIL", "show INTERSTITIAL:FAIL", "load REWARD:FAIL", "show REWARD:FAIL"], Results);
    }

    [Fact]
    public void Ids_are_used_trimmed_and_an_empty_unit_id_fails_its_loads_with_no_id()
    {
        // Tabs and spaces both count as blank: the reward id "\t " ends up as an empty id, the
        // same as the banner's, while " inter " becomes "inter".
        Start(Ids(app: "  key\t", inter: " inter ", banner: "", reward: "\t "));
        Assert.True(Module.IsInit);
        Assert.True(InitCalled);
        Assert.Contains("key \"key\"", Kit.Describe());
        Assert.Equal("inter", Module.GetInfo(AdsEnum.INTERSTITIAL));
        Assert.Equal("", Module.GetInfo(AdsEnum.REWARD));
        Assert.Equal("", Module.GetInfo(AdsEnum.BANNER_BOTTOM));

        Module.Load(AdsEnum.REWARD, Record("reward"));
        Module.Load(AdsEnum.BANNER_BOTTOM, Record("banner"));
        Module.Load(AdsEnum.INTERSTITIAL, Record("inter"));
        Worker.Pump();
        // The interstitial was requested last and is the only one that reaches the kit; the other
        // two fail for want of an id.
        Assert.Equal(["reward:FAIL_NO_ID", "banner:FAIL_NO_ID", "inter:DONE"], Results);
        Assert.Contains("Interstitial \"inter\": Ready", Kit.Describe());
    }

    [Theory]
    [InlineData(AdsEnum.INTERSTITIAL, "InterstitialAd_OnAdFailedToLoad : ", "Reload full ad after failed to load:")]
    [InlineData(AdsEnum.REWARD, "RewardedAdsView_OnAdFailedToLoad : ", "Reload reward after failed to load:")]
    public void Four_load_failures_in_a_row_make_three_reloads_then_none(AdsEnum format, string failLine, string reloadLine)
    {
        // A fill rate of 0 makes the loads fail, and the code 777 can then be traced into the
        // module's log lines.
        Settings.FillRate = 0;
        Settings.LoadFailureCode = 777;
        Start();
        Module.Load(format, Record("load"));
        // One Pump is enough for the whole chain, as the reloads are queued while it runs: the
        // first load fails, then reloads 1, 2 and 3 fail too.
        Worker.Pump();
        // The caller hears of the first failure only; the three reloads bring no further results.
        Assert.Equal(["load:FAIL"], Results);
        Assert.Equal([failLine + "777", failLine + "777", failLine + "777", failLine + "777"], Lines(failLine));
        Assert.Equal([reloadLine + "1", reloadLine + "2", reloadLine + "3"], Lines(reloadLine));

        // Later failures rely on the next request alone; the counters go back only through ResetLoadCount.
        Module.Load(format, null);
        Worker.Pump();
        // The count is still 3 because this request failed without starting a new series of
        // reloads.
        Assert.Equal(3, Lines(reloadLine).Count);
        Module.ResetLoadCount();
        Module.Load(format, null);
        Worker.Pump();
        // After the reset one more failing request gets its own three reloads, so the log holds 3
        // + 3 = 6 lines.
        Assert.Equal(6, Lines(reloadLine).Count);
    }

    /// <summary>
    /// Density is dpi / 160. At 320 dpi it is 2, so 1600 px are 800 density pixels, a tablet, and
    /// 90 * 2 = 180. At 480 dpi it is 3, 1080 px are 360, and 50 * 3 = 150. At 96 dpi it is 0.6,
    /// 540 px are 900, and 90 * 0.6 = 54.
    /// </summary>
    [Theory]
    [InlineData(320f, 1600, 2560, 180f)]
    [InlineData(480f, 1080, 1920, 150f)]
    [InlineData(96f, 540, 960, 54f)]
    public void The_banner_is_90_density_pixels_tall_on_a_tablet_and_50_elsewhere(float dpi, int width, int height, float expected)
    {
        // The screen values are static, so they are put back in the finally block even when the
        // assert fails; otherwise later tests would run with this size.
        var (w, h, d) = (Screen.Width, Screen.Height, Screen.Dpi);
        try
        {
            Screen.Width = width;
            Screen.Height = height;
            Screen.Dpi = dpi;
            Start();
            Assert.Equal(expected, Module.GetBannerHeight(), 3);
        }
        finally
        {
            (Screen.Width, Screen.Height, Screen.Dpi) = (w, h, d);
        }
    }

    [Fact]
    public void A_ready_interstitial_answers_a_load_at_once_and_a_ready_rewarded_advert_keeps_the_callback_waiting()
    {
        Start();
        Module.Load(AdsEnum.INTERSTITIAL, null);
        Module.Load(AdsEnum.REWARD, null);
        Worker.Pump();
        Assert.True(Module.IsLoaded(AdsEnum.INTERSTITIAL));
        Assert.True(Module.IsLoaded(AdsEnum.REWARD));

        Module.Load(AdsEnum.INTERSTITIAL, Record("inter"));
        Module.Load(AdsEnum.REWARD, Record("reward"));
        Assert.Equal(["inter:DONE"], Results);
        // No pending work shows that neither repeated request went to the kit again.
        Assert.Equal(0, Worker.Pending);
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_fails_its_show_and_is_reloaded_at_once()
    {
        // A display failure rate of 1 lets the advert load normally and then fail when it is
        // shown.
        Settings.DisplayFailureRate = 1;
        Settings.DisplayFailureCode = 42;
        Start();
        Module.Load(AdsEnum.INTERSTITIAL, null);
        Worker.Pump();
        Module.Show(AdsEnum.INTERSTITIAL, Record("show"));
        Worker.RunOnKitThread();
        // The kit has already failed the show, but its report still sits in the dispatcher, so the
        // caller has heard nothing.
        Assert.Empty(Results);
        MainThreadDispatcher.RunPending();
        Assert.Equal(["show:FAIL"], Results);
        Assert.True(Logs.Contains(LogType.Log, "InterstitialAd_OnAdFailedToDisplay"));
        Assert.True(Module.FullAdsState.isLoading, "a new interstitial is requested at once");
        Worker.Pump();
        Assert.True(Module.IsLoaded(AdsEnum.INTERSTITIAL));
    }

    [Fact]
    public void An_interstitial_succeeds_when_it_is_closed_and_the_next_one_loads()
    {
        Start();
        Module.Load(AdsEnum.INTERSTITIAL, null);
        Worker.Pump();
        Module.Show(AdsEnum.INTERSTITIAL, Record("show"));
        Assert.Equal([HouseAdFormat.Interstitial], Presenter.Shown);
        Worker.Pump();
        // Even with the kit's work done and its reports delivered, the show has no result while
        // the advert is still open.
        Assert.Empty(Results);
        Presenter.Close(true);
        Worker.Pump();
        Assert.Equal(["show:DONE"], Results);
        Assert.True(Logs.Contains(LogType.Log, "InterstitialAd_OnAdClosed"));
        Assert.True(Module.IsLoaded(AdsEnum.INTERSTITIAL), "auto-reload brought the next one");
        // One line comes from the first load and one from the reload after the close.
        Assert.Equal(2, Lines("InterstitialAd_OnAdLoaded").Count);
    }

    [Theory]
    [InlineData(true, "show:DONE_NO_SKIP")]
    [InlineData(false, null)]
    public void A_rewarded_advert_succeeds_only_on_the_reward_report(bool ranToTheEnd, string? expected)
    {
        Start();
        Module.Load(AdsEnum.REWARD, null);
        Worker.Pump();
        Module.Show(AdsEnum.REWARD, Record("show"));
        // The flag tells the kit whether the advert ran to its end, and only true leads to a
        // reward report.
        Presenter.Close(ranToTheEnd);
        Worker.RunOnKitThread();
        Assert.Empty(Results); // the reports wait for the main thread
        Worker.Pump();
        Assert.Equal(expected == null ? [] : [expected], Results);
        Assert.True(Logs.Contains(LogType.Log, "RewardedAdsView_OnAdClosed"));
        // Closed early, the callback stays stored until the next show replaces it, and nothing is granted.
        Assert.Equal(ranToTheEnd, Module.RewardAdsState.onShow == null);
        Assert.True(Module.IsLoaded(AdsEnum.REWARD), "the next rewarded advert is loaded after the close");
    }

    [Fact]
    public void Showing_an_unready_advert_fails_at_once()
    {
        Settings.FillRate = 0;
        Start();
        // Nothing was loaded, so both shows fail without pumping; the rewarded format has a result
        // of its own for this, the interstitial gives the plain FAIL.
        Module.Show(AdsEnum.REWARD, Record("reward"));
        Module.Show(AdsEnum.INTERSTITIAL, Record("inter"));
        Assert.Equal(["reward:FAIL_NOT_LOADED", "inter:FAIL"], Results);
        Assert.Empty(Presenter.Shown);
    }

    [Fact]
    public void Kit_reports_for_adverts_the_module_never_asked_for_change_nothing()
    {
        Start();
        // Loads the module did not ask for: another unit, and its own unit behind its back.
        Kit.LoadInterstitial("other");
        Kit.LoadRewardedAd("reward");
        Worker.Pump();
        Assert.False(Module.FullAdsState.isLoaded);
        Assert.False(Module.RewardAdsState.isLoaded);
        Assert.Empty(Lines("InterstitialAd_OnAdLoaded"));
        Assert.Empty(Lines("RewardedAdsView_OnAdLoaded"));

        // A show the module did not hand to the kit: its close and reward reports are not the module's.
        Module.Load(AdsEnum.REWARD, null);
        Worker.Pump();
        var pending = Record("pending");
        // The callback is planted by hand, so a reward report wrongly taken as the module's own
        // would call it and show up in Results.
        Module.RewardAdsState.onShow = pending;
        Kit.ShowRewardedAd("reward");
        Presenter.Close(true);
        Worker.Pump();
        Assert.Empty(Results);
        Assert.Empty(Lines("RewardedAdsView_OnAdClosed"));
    }

    [Fact]
    public void The_banner_is_created_at_the_bottom_shown_and_hidden_through_the_kit_and_its_reports_are_logged()
    {
        Start();
        Module.Load(AdsEnum.BANNER_BOTTOM, Record("load"));
        Module.Show(AdsEnum.BANNER_BOTTOM, Record("show"));
        // Both banner callbacks are answered before the kit has loaded anything, so DONE here does
        // not mean that a banner can be seen.
        Assert.Equal(["load:DONE", "show:DONE"], Results);
        Assert.True(Module.IsLoaded(AdsEnum.BANNER_BOTTOM));
        var slot = Presenter.Banner!;
        Assert.False(slot.IsVisible(out _, out _), "not before it loaded");
        Worker.Pump();
        Assert.True(slot.IsVisible(out _, out var position));
        Assert.Equal(AdBannerPosition.BottomCenter, position);
        Assert.True(Logs.Contains(LogType.Log, "BannerAd_OnAdLoaded"));
        Module.Hide(AdsEnum.BANNER_BOTTOM);
        Assert.False(slot.IsVisible(out _, out _));

        slot.Click();
        Presenter.Close(true);
        // The click and the close that follows must give exactly one clicked, one expanded and one
        // collapsed line.
        Worker.Pump();
        Assert.Equal(["BannerAd_OnAdClicked"], Lines("BannerAd_OnAdClicked"));
        Assert.Equal(["BannerAd_OnAdExpanded"], Lines("BannerAd_OnAdExpanded"));
        Assert.Equal(["BannerAd_OnAdCollapsed"], Lines("BannerAd_OnAdCollapsed"));
    }
}
