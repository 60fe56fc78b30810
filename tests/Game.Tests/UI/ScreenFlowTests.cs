/*
 * Takes the loaded screens through a finished race, the result panel, the coin payment, the next
 * level and the rating offer, and checks the web addresses these screens and the settings use.
 * Most steps raise an event or tap a button, then run frames at 60 a second until the delayed
 * reaction is due. Spawner.Received keeps the events with their parameters, and FrameOf finds the
 * frame of one from a given frame on, negative when there is none. Tests that open a store page
 * replace openUrl, so no browser starts.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.UI;

public class ScreenFlowTests : ScreenTestBase
{
    /// <summary>
    /// NoThanks and X3 are the choices after a win, Retry and Skip those after a loss.
    /// </summary>
    public enum Choice { NoThanks, X3, Retry, Skip }

    /// <summary>
    /// A win pays 50 plus 10 a coin, so 3 coins give 80, and X3 makes that 240. A loss pays only
    /// the coins, 30 for 3 and 0 for none. The level rises after a win or a Skip, not after a
    /// Retry.
    /// </summary>
    [Theory]
    [InlineData(true, Choice.NoThanks, 3, 80, 1)]
    [InlineData(true, Choice.X3, 3, 240, 1)]
    [InlineData(false, Choice.Retry, 3, 30, 0)]
    [InlineData(false, Choice.Skip, 3, 30, 1)]
    [InlineData(false, Choice.Retry, 0, 0, 0)]
    public void A_result_choice_pays_once_after_the_coin_effect_and_builds_the_next_level(bool win, Choice choice, int coins, int paid, int levelUp)
    {
        LoadScreens();
        Player.coin = 100;
        int level = Player.level;
        RaceTo(win, coins);
        // The panel shows the plain amount before any choice: 80 in the X3 row too, although 240
        // is paid later.
        Assert.Equal(StringHelper.GetNumber(win ? 50 + 10 * coins : 10 * coins), Over.txtCoin.Value);

        var button = choice switch
        {
            Choice.NoThanks => Over.buttonNothanks,
            Choice.X3 => Over.buttonX3,
            Choice.Retry => Over.buttonRetry,
            _ => Over.buttonSkip,
        };
        // Noted before the tap, so the searches below leave out events from loading and from the
        // race.
        int tapFrame = GameTime.FrameCount;
        Tap(button);
        Assert.False(Over.GameObject.ActiveSelf, "the panel leaves at once");
        var restartAds = Spawner.Received.Single(e => e.Name == EventList.GamePlay.GAME_RESTART_ADS);
        // The event carries the payment and the balance to come, 240 and 340 for X3, while
        // Player.coin still holds 100.
        Assert.Equal((paid, 100 + paid), ((int)restartAds.Param.p0!, (int)restartAds.Param.p1!));

        bool countedUp = false;
        // Stops at the frame in which the coins are added, or after 3 seconds, when the Single
        // check below fails instead of the test hanging.
        for (int i = 0; i < 180 && FrameOf(EventList.GamePlay.GAME_ADD_COIN, tapFrame) < 0; i++)
        {
            Assert.Equal(100, Player.coin); // nothing credited while the coins fly
            string shown = UI.CoinText;
            countedUp |= shown != "100" && shown != StringHelper.GetNumber(100 + paid);
            Frame();
        }
        // A count from 100 to 100 + paid has a number in between only when paid is 2 or more, so
        // the row that pays 0 must show none.
        Assert.Equal(paid >= 2, countedUp);
        var adds = Spawner.Received.Where(e => e.Name == EventList.GamePlay.GAME_ADD_COIN).ToList();
        Assert.Single(adds);
        Assert.Equal(paid, (int)adds[0].Param.p0!);
        Assert.Equal(100 + paid, Player.coin);
        Assert.Equal(StringHelper.GetNumber(100 + paid), UI.CoinText);

        // Twelve frames cover the gap of 6 or 7 between payment and restart, and leave time for
        // the level to be built.
        Frames(12);
        int added = FrameOf(EventList.GamePlay.GAME_ADD_COIN, tapFrame);
        int restart = FrameOf(EventList.GamePlay.GAME_RESTART, tapFrame);
        Assert.InRange(restart - added, 6, 7); // 0.1 s at 60 frames a second
        // Searched from the restart frame, so the GAME_INIT of the first load cannot satisfy it.
        Assert.True(FrameOf(EventList.GamePlay.GAME_INIT, restart) > 0, "the next level is built");
        Assert.Equal(level + levelUp, Player.level);
        Assert.Equal(StringHelper.GetNumber(Player.level), Group.uiProgressBar!.txtCurrentLevel.Value);
        Assert.Equal(100 + paid, Player.coin);
        Assert.True(UI.IsTapToStartActive);
    }

    [Fact]
    public void A_win_at_the_level_limit_keeps_the_level_there_and_the_bar_shows_no_wrapped_number()
    {
        LoadScreens();
        // One more than int.MaxValue would wrap to a negative number. The win must therefore leave
        // the level as it is, and the label for the next level repeats the same number.
        Player.level = int.MaxValue;
        RaceTo(true, 0);
        int tapFrame = GameTime.FrameCount;
        Tap(Over.buttonNothanks);
        for (int i = 0; i < 300 && FrameOf(EventList.GamePlay.GAME_RESTART, tapFrame) < 0; i++) Frame();
        Frames(2);
        Assert.True(FrameOf(EventList.GamePlay.GAME_INIT, tapFrame) > 0, "the next level is built");
        Assert.Equal(int.MaxValue, Player.level);
        Assert.Equal(StringHelper.GetNumber(int.MaxValue), Group.uiProgressBar!.txtCurrentLevel.Value);
        Assert.Equal(StringHelper.GetNumber(int.MaxValue), Group.uiProgressBar!.txtNextLevel.Value);
    }

    [Fact]
    public void An_advert_choice_without_a_reward_leaves_the_panel_up_and_the_plain_choice_still_pays()
    {
        LoadScreens(RunMode.Device); // the placeholder has no rewarded advert loaded and there is no fallback
        Player.coin = 10;
        RaceTo(true, 2);
        Tap(Over.buttonX3);
        Assert.True(Over.GameObject.ActiveSelf, "no reward, no change");
        Assert.DoesNotContain(Spawner.Received, e => e.Name == EventList.GamePlay.GAME_RESTART_ADS);
        Tap(Over.buttonNothanks);
        var restartAds = Spawner.Received.Single(e => e.Name == EventList.GamePlay.GAME_RESTART_ADS);
        // 50 for the win plus 10 for each of 2 coins is 70, which takes the balance from 10 to 80.
        // The failed X3 tap must add nothing to it.
        Assert.Equal(70, (int)restartAds.Param.p0!);
        Frames(120);
        Assert.Equal(80, Player.coin);
    }

    [Theory]
    [InlineData(true, 0.7f, 2.05f)]
    [InlineData(false, 0.5f, 1.5f)]
    public void The_panel_enters_in_stages_the_decline_button_last(bool win, float adAt, float declineAt)
    {
        LoadScreens();
        var ad = win ? Over.buttonX3 : Over.buttonSkip;
        var decline = win ? Over.buttonNothanks : Over.buttonRetry;
        if (!win) Over.loseTitle.SetActive(false); // a loss shows its title whatever the scene left
        Raise(EventList.GamePlay.GAME_OVER_UI, new EventParam(null, win));
        Assert.True((win ? Over.winTitle : Over.loseTitle).ActiveSelf);
        float adSeen = -1f, declineSeen = -1f;
        // Three seconds of frames reach past the latest entrance, 2.05 s. The first sighting of
        // each button is kept as f / 60, and the ranges below allow about one frame early and two
        // late.
        for (int f = 1; f <= 180; f++)
        {
            Frame();
            if (adSeen < 0 && ad.GameObject.ActiveSelf) adSeen = f / 60f;
            if (declineSeen < 0 && decline.GameObject.ActiveSelf) declineSeen = f / 60f;
        }
        Assert.InRange(adSeen, adAt - 0.02f, adAt + 0.04f);
        Assert.InRange(declineSeen, declineAt - 0.02f, declineAt + 0.04f);
        Assert.Equal(1f, decline.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Hiding_the_panel_kills_its_pending_entrance_and_showing_it_again_restarts_it()
    {
        LoadScreens();
        Raise(EventList.GamePlay.GAME_OVER_UI, new EventParam(null, true));
        Frames(60); // 1 s: the tripled-reward button is in, the decline button still pending
        Assert.True(Over.buttonX3.GameObject.ActiveSelf);
        Over.GameObject.SetActive(false);
        // Deactivating the panel must empty its list of tweens at once, without waiting for a
        // frame.
        Assert.Empty(Over.m_ListTween);
        Over.GameObject.SetActive(true);
        // With the 60 frames before, this is 3 s after the show, well past the 2.05 s at which the
        // decline button would have come in.
        Frames(120);
        Assert.False(Over.buttonNothanks.GameObject.ActiveSelf, "the killed call never shows the decline button");

        Over.ShowGameOver(true);
        Assert.False(Over.buttonX3.GameObject.ActiveSelf);
        Frames(60);
        Assert.True(Over.buttonX3.GameObject.ActiveSelf);
        Over.ShowGameOver(true); // a second show restarts the schedule from the start
        Assert.False(Over.buttonX3.GameObject.ActiveSelf);
        Assert.False(Over.buttonNothanks.GameObject.ActiveSelf);
        // About 2.17 s after the second show, just past the decline button's 2.05 s.
        Frames(130);
        Assert.True(Over.buttonNothanks.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_rating_offer_comes_at_15_30_and_60_once_per_level_until_answered()
    {
        LoadScreens();
        var rating = Group.uiRating!;
        var opened = new List<string>();
        // Records the address in place of opening it, and returns true as a successful opening
        // would.
        rating.openUrl = u => { opened.Add(u); return true; };

        Player.level = 14;
        UI.OnReset();
        Assert.False(rating.GameObject.ActiveSelf);
        Player.level = 15;
        UI.OnReset();
        Assert.True(rating.GameObject.ActiveSelf);
        // The level is remembered when the offer is shown, not when it is answered, which is why
        // the second OnReset at 15 stays quiet.
        Assert.Equal([15], Player.levelShowRate!);
        Tap(rating.m_BtnClose);
        Assert.False(rating.GameObject.ActiveSelf);
        Assert.False(Player.haveAlreadyRate, "closing is no answer");
        UI.OnReset(); // level 15 again after a loss
        Assert.False(rating.GameObject.ActiveSelf);

        Player.level = 30;
        UI.OnReset();
        Assert.True(rating.GameObject.ActiveSelf, "closed at 15, offered again at 30");
        Tap(rating.m_BtnNothanks);
        Assert.True(Player.haveAlreadyRate);
        Player.level = 60;
        UI.OnReset();
        Assert.False(rating.GameObject.ActiveSelf, "refused once, never again");
        Assert.Empty(opened);
    }

    [Fact]
    public void Rating_opens_the_store_page_from_the_settings()
    {
        // The settings are put in place before the screens load, and the finally block takes them
        // out again so that later tests do not see this store page. The {id} in the address is
        // replaced by Application.Identifier.
        AppSettings.Use(SettingsStore.FromJson("{\"storePage\": {\"url\": \"https://store.example/app/{id}\"}}"));
        try
        {
            LoadScreens();
            var rating = Group.uiRating!;
            var opened = new List<string>();
            rating.openUrl = u => { opened.Add(u); return true; };
            Player.level = 15;
            UI.OnReset();
            Tap(rating.m_BtnRate);
            Assert.Equal(["https://store.example/app/" + Application.Identifier], opened);
            Assert.True(Player.haveAlreadyRate);
            Assert.False(rating.GameObject.ActiveSelf);
        }
        finally { AppSettings.Use(null); }
    }

    [Theory]
    [InlineData("https://tumbledash.net/app/net.tumbledash.game", true)]
    [InlineData("http://example.org/x?id=1", true)]
    [InlineData("market://details?id=net.tumbledash.game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData("https:///nohost", false)]
    public void Only_web_addresses_go_to_the_browser(string url, bool safe)
    {
        Assert.Equal(safe, StorePage.IsSafeWebAddress(url, out _));
        // OpenInBrowser is called only for refused addresses, since an accepted one would start a
        // real browser during the test.
        if (!safe) Assert.False(StorePage.OpenInBrowser(url));
    }

    [Fact]
    public void A_refused_address_is_logged_with_its_control_characters_escaped()
    {
        Assert.False(StorePage.OpenInBrowser("javascript:x\n[error] forged\u001b[2J"));
        var line = Assert.Single(Logs.Entries, e => e.Message.StartsWith("Refused to open", StringComparison.Ordinal)).Message;
        Assert.Equal("Refused to open \"javascript:x\\u000a[error] forged\\u001b[2J\": only http and https addresses are opened", line);
    }

    /// <summary>
    /// An empty value and a plain file path are accepted for remoteConfig.url, while a script
    /// address there is reported.
    /// </summary>
    [Theory]
    [InlineData("storePage.url", "javascript:alert(1)", true)]
    [InlineData("storePage.url", "https://store.example/app/{id}", false)]
    [InlineData("timeServer.host", "ftp://time.example", true)]
    [InlineData("consent.privacyPolicyUrl", "file:///etc/passwd", true)]
    [InlineData("remoteConfig.url", "", false)]
    [InlineData("remoteConfig.url", "/tmp/remote.json", false)]
    [InlineData("remoteConfig.url", "javascript:alert(1)", true)]
    public void Address_settings_are_checked_when_the_settings_load_and_reported_by_name(string key, string value, bool reported)
    {
        // Splits the key at its dot into section and field, so "storePage.url" becomes
        // {"storePage": {"url": "..."}}.
        int dot = key.IndexOf('.');
        string json = $"{{\"{key[..dot]}\": {{\"{key[(dot + 1)..]}\": \"{value}\"}}}}";
        int bad = TumbleDash.Game.Services.AddressSettings.Check(SettingsStore.FromJson(json, "user settings.json"));
        Assert.Equal(reported ? 1 : 0, bad);
        var errors = Logs.Entries.Where(e => e.Type == LogType.Error && e.Message.Contains(key)).ToList();
        Assert.Equal(reported ? 1 : 0, errors.Count);
        // The message must name the settings source, the field and the refused value, so a user
        // can find the entry.
        if (reported) Assert.StartsWith($"Settings: user settings.json: field \"{key}\" holds \"{value}\"", errors[0].Message);
    }

    [Fact]
    public void Pressing_a_result_button_does_not_reach_the_race_but_the_start_press_runs_it()
    {
        LoadScreens();
        var hud = Group.gamePlayUI!;
        var r = hud.buttonStart.GameObject.GetComponent<TumbleDash.Engine.UI.RectTransform>()!.ScreenRect;
        // Aims at the centre of the button's rectangle on screen, so this is a real press through
        // the interface and not a direct call of its handler.
        Pointer.Position = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Pointer.Held = true;
        Frame();
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        // The first frame starts the race; only in the next is the same held press seen as outside
        // the interface and turned into running.
        Frame();
        Assert.True(Input.PointerHeldOutsideUI, "the start press, held, runs the race");
        Assert.True(MainRacer.IsClickDown);
        // Without a release and a frame here, the press on the result button would be a
        // continuation of the old one.
        Pointer.Held = false;
        Frame();

        UI.GameOver(true);
        // 2.5 s, so that the X3 button, due at 0.7 s, is in place before its rectangle is read.
        Frames(150);
        var b = Over.buttonX3.GameObject.GetComponent<TumbleDash.Engine.UI.RectTransform>()!.ScreenRect;
        Pointer.Position = new System.Numerics.Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        Pointer.Held = true;
        Frame();
        Assert.False(Input.PointerHeldOutsideUI, "a press on a button stays with the interface");
    }
}
