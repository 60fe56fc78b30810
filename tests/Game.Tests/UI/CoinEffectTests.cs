/*
 * Tests the coin claim effect and the advertising rules in loaded game screens. The coin tests
 * start the effect directly and step frames, watching the counter text and the callback. The
 * advertising tests put a scripted ads service into the services, raise game events, and judge the
 * result by the stored count of full-screen ads or by the calls the script received. Both depend
 * on LoadScreens having run first.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.UI;

public class CoinEffectTests : ScreenTestBase
{
    /// <summary>
    /// There are ten coin objects, so at most ten fly, and each carries the whole-number share. For
    /// 25 that is 10 coins of 2, which leaves 5 for the end of the sequence.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 1)]
    [InlineData(25, 10, 2)]
    [InlineData(10, 10, 1)]
    public void Coins_fly_one_by_one_and_the_counter_ends_on_the_exact_total(int add, int flying, int perCoin)
    {
        LoadScreens();
        var effect = Group.effectCoinClaim!;
        Assert.Equal(10, effect.effectCoins.Length);
        var text = Group.gamePlayUI!.txtCoin;
        var icon = Group.gamePlayUI.coinIcon.Position;
        int calls = 0;
        // The text is expected to start at the given total less the amount added: 500 + add - add
        // = 500.
        effect.SpawnEffect(text, new System.Numerics.Vector2(icon.X, icon.Y), add, 500 + add, () => calls++);
        Assert.Equal(flying, effect.effectCoins.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal("500", text.Value);

        var seen = new List<string> { text.Value };
        float firstLanding = -1f;
        // Stops on the frame of the callback, or after 120 frames, two seconds, if it never comes.
        for (int f = 1; f <= 120 && calls == 0; f++)
        {
            Frame();
            // Records a value only when it changes, so the list holds the steps of the counter and
            // not one entry per frame.
            if (seen[^1] != text.Value) seen.Add(text.Value);
            if (firstLanding < 0 && text.Value != "500") firstLanding = f / 60f;
        }
        Assert.Equal(1, calls);
        Assert.InRange(firstLanding, 0.29f, 0.34f); // coin 0: 0.2 s spread, 0.1 s flight
        // Each landing adds its share; the last landing and the end of the sequence fall in one frame, where the end
        // puts the exact total (the remainder of the division included).
        var expected = Enumerable.Range(0, flying).Select(i => StringHelper.GetNumber(500 + i * perCoin)).ToList();
        // For 25 the steps are 500, 502 and so on to 518, then 525. The 520 of the tenth landing
        // is never seen, because the end overwrites it in the same frame.
        expected.Add(StringHelper.GetNumber(500 + add));
        Assert.Equal(expected, seen);
        Assert.False(effect.EffectCoins.ActiveSelf);
        // Another second of frames shows that the callback does not run again.
        Frames(60);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// With nothing to add no coin is activated, but the callback still has to run, since the
    /// caller's next step may hang on it.
    /// </summary>
    [Fact]
    public void Nothing_to_add_runs_the_callback_at_once_and_shows_nothing()
    {
        LoadScreens();
        var effect = Group.effectCoinClaim!;
        int calls = 0;
        effect.SpawnEffect(Group.gamePlayUI!.txtCoin, default, 0, 42, () => calls++);
        Assert.Equal(1, calls);
        Assert.False(effect.EffectCoins.ActiveSelf);
        Assert.All(effect.effectCoins, c => Assert.False(c.GameObject.ActiveSelf));
    }
}

public class AdsControllerTests : ScreenTestBase
{
    /// <summary>
    /// Level 3 is the lowest that shows an ad. The interval of 1000 in that row shows that the
    /// first restart does not wait for it.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, false)]
    [InlineData(2, 0f, false)]
    [InlineData(3, 1000f, true)]
    [InlineData(7, 0f, true)]
    public void The_first_restart_shows_an_interstitial_from_level_3_on(int level, float interval, bool shown)
    {
        LoadScreens(RunMode.Device);
        Services.UseAds(new ScriptedAds());
        Player.level = level;
        GameRecord.timeDelayFullAds = interval;
        // The stored event count tells whether an ad was shown; the comparison is with the value
        // before the restart, not with zero.
        int before = Services.EventCount().GetCount(TumbleDash.Game.Services.ServicesController.EVENT_SHOW_FULL_AD);
        Raise(EventList.GamePlay.GAME_RESTART_ADS, new EventParam(UI, 0, Player.coin));
        Assert.Equal(before + (shown ? 1 : 0), Services.EventCount().GetCount(TumbleDash.Game.Services.ServicesController.EVENT_SHOW_FULL_AD));
        Assert.Single(Spawner.Received, e => e.Name == EventList.GamePlay.GAME_ADD_COIN); // the chain goes on exactly once
    }

    /// <summary>
    /// The limit is inclusive: with an interval of 30 s, a restart after 29 s shows nothing and one
    /// after exactly 30 s shows an ad.
    /// </summary>
    [Theory]
    [InlineData(29.0, false)]
    [InlineData(30.0, true)]
    public void Later_restarts_wait_for_the_interval(double secondsLater, bool shown)
    {
        LoadScreens(RunMode.Device);
        Services.UseAds(new ScriptedAds());
        Player.level = 4;
        GameRecord.timeDelayFullAds = 30f;
        Raise(EventList.GamePlay.GAME_RESTART_ADS, new EventParam(UI, 0, Player.coin));
        var counts = Services.EventCount();
        int afterFirst = counts.GetCount(TumbleDash.Game.Services.ServicesController.EVENT_SHOW_FULL_AD);
        // Steps of 0.1 s, so 29 s are 290 frames and 30 s are 300; rounding guards against a
        // product just below the whole number.
        Rt.StepFrames((int)Math.Round(secondsLater * 10), 0.1f);
        Raise(EventList.GamePlay.GAME_RESTART_ADS, new EventParam(UI, 0, Player.coin));
        Assert.Equal(afterFirst + (shown ? 1 : 0), counts.GetCount(TumbleDash.Game.Services.ServicesController.EVENT_SHOW_FULL_AD));
    }

    [Fact]
    public void The_loading_loop_starts_with_the_ads_readiness_and_asks_every_second()
    {
        LoadScreens(RunMode.Device);
        var ads = new ScriptedAds();
        Services.UseAds(ads);
        Frames(120);
        // Two seconds of frames without a call show that the loop waits for INIT_AD_DONE and does
        // not start with the scene.
        Assert.Empty(ads.Calls);
        Raise(EventList.Service.INIT_AD_DONE, new EventParam(Services));
        Assert.Equal(["load BANNER_BOTTOM", "show BANNER_BOTTOM", "load INTERSTITIAL", "load REWARD"], ads.Calls);
        Rt.StepFrames(30, 0.1f); // 3 s of real time
        // The count includes the load made when the event was raised, so three seconds add up to
        // three more; 3 is also allowed because the last one falls on the edge of the span.
        Assert.InRange(ads.Calls.Count(c => c == "load INTERSTITIAL"), 3, 4);
    }
}
