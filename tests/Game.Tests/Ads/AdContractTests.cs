/*
 * Drives the services controller's advert calls against a recording advert back end and checks
 * what the caller gets back. Each test loads the services, sets in Ads.Loaded and Ads.ShowResult
 * what the back end will answer, calls Svc, then reads the callbacks, the Ads.Calls record and the
 * event counts. Run mode and config are arguments of LoadServices, while the no-ads and fallback
 * flags are set afterwards on the pooled ServiceData. The interval tests move time with
 * Rt.StepFrames.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Ads;

public class AdContractTests : AdsTestBase
{
    /// <summary>
    /// The test derives its flags by comparing against these values, so a value added here without
    /// touching those comparisons behaves like NotLoaded.
    /// </summary>
    public enum Setup { Watched, Skipped, ShowFailed, NotLoaded, NotLoadedFallbackShown, NotLoadedFallbackFailed, NoAdsConfig, NoAdsReward, Editor }

    /// <summary>
    /// The last column says whether a show was attempted, not whether it worked: ShowFailed expects
    /// true although the result is FAIL, and the waived setups expect the reward without a show.
    /// </summary>
    [Theory]
    [InlineData(Setup.Watched, "reward", true)]
    [InlineData(Setup.Skipped, "skip", true)]
    [InlineData(Setup.ShowFailed, "skip", true)]
    [InlineData(Setup.NotLoaded, "skip", false)]
    [InlineData(Setup.NotLoadedFallbackShown, "reward", false)]
    [InlineData(Setup.NotLoadedFallbackFailed, "skip", false)]
    [InlineData(Setup.NoAdsConfig, "reward", false)]
    [InlineData(Setup.NoAdsReward, "reward", false)]
    [InlineData(Setup.Editor, "reward", false)]
    public void A_rewarded_advert_grants_its_reward_only_when_watched_or_waived(Setup setup, string outcome, bool rewardShown)
    {
        var config = new ServicesConfig { IsNoAds = setup == Setup.NoAdsConfig };
        LoadServices(setup == Setup.Editor ? RunMode.Editor : RunMode.Device, config);
        Ads.Loaded[AdsEnum.REWARD] = setup is Setup.Watched or Setup.Skipped or Setup.ShowFailed;
        // The default arm answers with a full watch even for waived setups, so for them only the
        // "show REWARD" check tells a waived reward from a watched one.
        Ads.ShowResult[AdsEnum.REWARD] = setup switch
        {
            Setup.Skipped => AdsEventArgs.DONE_SKIP,
            Setup.ShowFailed => AdsEventArgs.FAIL,
            _ => AdsEventArgs.DONE_NO_SKIP,
        };
        Ads.ShowResult[AdsEnum.INTERSTITIAL] = setup == Setup.NotLoadedFallbackFailed ? AdsEventArgs.FAIL : AdsEventArgs.DONE;
        var data = Pool.Get<ServiceData>();
        data.isNoAdsReward = setup == Setup.NoAdsReward;
        data.isInterFallbackForReward = setup is Setup.NotLoadedFallbackShown or Setup.NotLoadedFallbackFailed;

        var got = new List<string>();
        Svc.ShowRewardAds(() => got.Add("reward"), () => got.Add("skip"), true);

        // Comparing the whole list also fails when both callbacks run or one runs twice.
        Assert.Equal([outcome], got);
        Assert.Equal(rewardShown, Ads.Calls.Contains("show REWARD"));
        Assert.Equal(setup is Setup.NotLoadedFallbackShown or Setup.NotLoadedFallbackFailed, Ads.Calls.Contains("show INTERSTITIAL"));
    }

    [Fact]
    public void A_watched_reward_restarts_the_interstitial_interval_and_counts_towards_reward_15()
    {
        LoadServices(RunMode.Device);
        Ads.Loaded[AdsEnum.REWARD] = true;
        Ads.Loaded[AdsEnum.INTERSTITIAL] = true;
        Rt.StepFrames(50, 0.1f); // 5 s in
        Assert.True(Svc.ShowFullAdsWithTime(30f, null, null), "the first interstitial of the run shows whatever the interval");
        float first = Svc.LastFullAdsTime;
        Rt.StepFrames(200, 0.1f); // 20 s later
        Svc.ShowRewardAds(() => { }, null, true);
        Assert.True(Svc.LastFullAdsTime > first + 19f, "a watched reward restarts the interval");
        Rt.StepFrames(150, 0.1f); // 15 s after the reward, 35 s after the interstitial
        // Only 15 s have passed since the reward but 35 s since the interstitial, so a refusal at
        // 30 s proves that the reward moved the start of the interval.
        Assert.False(Svc.ShowFullAdsWithTime(30f, null, null));

        // One reward was shown above and this loop adds 14, which makes 15; the call after the
        // checks is the sixteenth and must not send the milestone again.
        for (int i = 1; i < 15; i++) Svc.ShowRewardAds(null, null, true);
        Assert.Equal(15, Count(ServicesController.EVENT_SHOW_REWARD_AD));
        Assert.Equal(1, Count(ServicesController.EVENT_REWARD_15));
        Svc.ShowRewardAds(null, null, true);
        Assert.Equal(1, Count(ServicesController.EVENT_REWARD_15));
    }

    [Theory]
    [InlineData(30f, 29.0, false)]
    [InlineData(30f, 30.0, true)]
    [InlineData(0f, 0.1, true)]
    public void Interstitials_keep_the_minimum_interval_of_real_time(float interval, double after, bool shown)
    {
        LoadServices(RunMode.Device);
        Assert.True(Svc.ShowFullAdsWithTime(interval, null, null));
        int before = Count(ServicesController.EVENT_SHOW_FULL_AD);
        // Frames last 0.1 s, so 29.0 s is 290 frames. Rounding comes before the cast because a
        // product just under a whole number would lose a frame.
        Rt.StepFrames((int)Math.Round(after * 10), 0.1f);
        bool closed = false;
        Assert.Equal(shown, Svc.ShowFullAdsWithTime(interval, () => closed = true, null));
        Assert.True(closed, "the caller always continues");
        Assert.Equal(before + (shown ? 1 : 0), Count(ServicesController.EVENT_SHOW_FULL_AD));
    }

    [Fact]
    public void The_fiftieth_interstitial_sends_inter_50_once_and_no_ads_or_the_editor_show_none()
    {
        LoadServices(RunMode.Device);
        // No frame is stepped in the loop, yet all 51 calls count, so ShowFullAds is not held back
        // by the interval. The 51st call would expose a repeated milestone.
        for (int i = 0; i < 51; i++) Svc.ShowFullAds(null, null, null);
        Assert.Equal(51, Count(ServicesController.EVENT_SHOW_FULL_AD));
        Assert.Equal(1, Count(ServicesController.EVENT_INTER_50));

        // Cleared so that the empty check below covers only calls made after no-ads is switched
        // on.
        Ads.Calls.Clear();
        Pool.Get<ServiceData>().isNoAds = true;
        bool closed = false;
        Assert.False(Svc.ShowFullAdsWithTime(0f, () => closed = true, null));
        Assert.True(closed);
        Svc.SetActiveBanner(AdsEnum.BANNER_BOTTOM, true);
        Assert.Empty(Ads.Calls);
        Ads.Loaded[AdsEnum.REWARD] = true;
        bool rewarded = false;
        Svc.ShowRewardAds(() => rewarded = true, null, true);
        Assert.True(rewarded, "no-ads still plays rewarded adverts");
        Assert.Contains("show REWARD", Ads.Calls);
    }

    [Fact]
    public void The_banner_height_is_in_canvas_units()
    {
        LoadServices(RunMode.Device);
        var go = new GameObject("Canvas");
        var scaler = go.AddComponent<TumbleDash.Engine.UI.CanvasScaler>();
        // At a scale of 1, screen pixels and canvas units would be equal and the test could not
        // tell them apart.
        go.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f);
        Assert.Equal(75f, Svc.GetBannerHeight(scaler), 3);
    }
}
