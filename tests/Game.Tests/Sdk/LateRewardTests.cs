/*
 * Plays a race in device mode with an advert network whose worker runs when the test pumps it, so
 * the test picks the moment the reward report lands. The player watches the advert, then takes the
 * plain choice, and the report arrives last.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Core;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Tests.Sdk;

public class LateRewardTests : ScreenTestBase
{
    [Fact]
    public void A_reward_reported_after_the_player_took_the_plain_choice_pays_nothing_more()
    {
        LoadScreens(RunMode.Device);
        var worker = new ManualKitWorker();
        var presenter = new FakeAdPresenter();
        var module = new ApplovinModule(new HouseAdNetwork(new AdNetworkSettings { FillRate = 1 }, worker, presenter));
        module.Init(new AdsConfig { ios = new AdsPlatformConfig { appID = "key", rewardID = "reward", interstitialID = "inter", bannerID = "banner" } }, true, true, _ => { });
        worker.Pump();
        module.Load(AdsEnum.REWARD, null);
        worker.Pump();
        Services.UseAds(module);
        Player.coin = 10;
        RaceTo(true, 2);

        Tap(Over.buttonX3);
        presenter.Close(true);  // watched to the end; the reward report is still on the network's thread
        Tap(Over.buttonNothanks);
        worker.Pump();          // now it arrives
        Frames(120);
        var paid = Spawner.Received.Where(e => e.Name == EventList.GamePlay.GAME_RESTART_ADS).Select(e => (int)e.Param.p0!).ToList();
        // The 10 coins set above plus one payment of 70 make 80; a late reward that still paid
        // would add a second entry here.
        Assert.Equal([70], paid);
        Assert.Equal(80, Player.coin);
    }
}
