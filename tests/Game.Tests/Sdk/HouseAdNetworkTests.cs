/*
 * Checks the house ad network from its settings to what the player sees and what is written to
 * disk. The settings tests parse small JSON texts, and the overlay tests step frames over real
 * widgets with a scripted pointer, so times are counted in frames of 1/60 s. The composition test
 * joins the services controller, the advert module and the kit, and moves work between the kit's
 * thread and the main thread by hand. The last test runs the kit alone and reads back its record
 * file.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Core;
using TumbleDash.Game.Services;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Tests.Sdk;

/// <summary>
/// A wrong range, a wrong word or a wrong number type costs only the value concerned: it is logged
/// as an error under its key and replaced by the default.
/// </summary>
public class AdNetworkSettingsTests : HubTestBase
{
    [Theory]
    [InlineData("{\"adNetwork\": {\"fillRate\": 1.5}}", AdNetworkSettings.FILL_RATE)]
    [InlineData("{\"adNetwork\": {\"fillRate\": -0.1}}", AdNetworkSettings.FILL_RATE)]
    [InlineData("{\"adNetwork\": {\"displayFailureRate\": 2}}", AdNetworkSettings.DISPLAY_FAILURE_RATE)]
    [InlineData("{\"adNetwork\": {\"loadLatencySeconds\": -1}}", AdNetworkSettings.LOAD_LATENCY)]
    [InlineData("{\"adNetwork\": {\"consentState\": \"maybe\"}}", AdNetworkSettings.CONSENT_STATE)]
    [InlineData("{\"adNetwork\": {\"loadFailureCode\": 2.5}}", AdNetworkSettings.LOAD_FAILURE_CODE)]
    public void A_bad_value_is_reported_with_the_settings_name_and_the_default_is_used(string json, string key)
    {
        var s = AdNetworkSettings.From(SettingsStore.FromJson(json, "settings.json"));
        // A fresh settings object supplies the defaults, so the test keeps no copy of their
        // numbers.
        var d = new AdNetworkSettings();
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"" + key + "\""));
        Assert.Equal(d.FillRate, s.FillRate);
        Assert.Equal(d.DisplayFailureRate, s.DisplayFailureRate);
        Assert.Equal(d.LoadLatencySeconds, s.LoadLatencySeconds);
        Assert.Equal(d.ConsentState, s.ConsentState);
        Assert.Equal(d.LoadFailureCode, s.LoadFailureCode);
    }

    [Fact]
    public void Good_values_are_taken()
    {
        var s = AdNetworkSettings.From(SettingsStore.FromJson(
            "{\"adNetwork\": {\"fillRate\": 0, \"consentState\": \"doesNotApply\", \"loadFailureCode\": 3, \"rewardedSeconds\": 2}}"));
        // A fill rate of 0 is the lower end of the range and has to be kept, not taken for a
        // missing value.
        Assert.Equal(0, s.FillRate);
        Assert.Equal(AdConsentDialogState.DoesNotApply, s.ConsentState);
        Assert.Equal(3, s.LoadFailureCode);
        Assert.Equal(2f, s.RewardedSeconds);
        Assert.DoesNotContain(Logs.Entries, e => e.Type == LogType.Error);
    }
}

/// <summary>The full-window adverts and the banner in the window: timing, the held clock and swallowed presses.</summary>
public class AdOverlayTests : HubTestBase
{
    private readonly ScriptedPointer m_Pointer = new() { Position = new Vector2(270, 480) };
    private readonly WidgetAdPresenter m_Presenter = new();
    private readonly List<bool> m_Closed = new();

    public AdOverlayTests()
    {
        // Input is static, so it is cleared before the scripted pointer goes in and again in
        // Dispose, or presses would carry over between tests.
        Input.Reset();
        Input.Source = m_Pointer;
        // The buttons need an event system in the scene before a tap can reach them.
        Load(_ => { new GameObject("EventSystem").AddComponent<EventSystem>(); });
    }

    public override void Dispose()
    {
        Input.Source = null;
        Input.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Returns the first overlay in the scene and throws when there is none, so a missing advert
    /// fails here with a clear message.
    /// </summary>
    private HouseAdOverlay Overlay()
    {
        foreach (var o in GameObject.FindObjectsOfType<HouseAdOverlay>()) return o;
        throw new InvalidOperationException("no overlay");
    }

    /// <summary>
    /// A click needs a press and a release in separate frames, which is why a frame is stepped
    /// after each change. The pointer stays where it was put.
    /// </summary>
    private void Tap(Vector2 at)
    {
        m_Pointer.Position = at;
        m_Pointer.Held = true;
        Rt.StepFrame(1f / 60f);
        m_Pointer.Held = false;
        Rt.StepFrame(1f / 60f);
    }

    private static Vector2 Centre(Component c)
    {
        var r = c.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void An_interstitial_holds_the_game_and_takes_every_press_and_can_be_closed_only_after_its_countdown()
    {
        // The overlay is shown with a countdown of 5 seconds, and the callback collects one entry
        // for each close.
        m_Presenter.ShowFullScreen(HouseAdFormat.Interstitial, 1, 5f, false, m_Closed.Add);
        Rt.StepFrame(1f / 60f);
        var overlay = Overlay();
        Assert.True(GameTime.IsPaused, "the game clock is held");
        Assert.True(WidgetAdPresenter.IsAnyAdOnScreen);
        Assert.False(overlay.CloseVisible);

        m_Pointer.Held = true;
        Rt.StepFrame(1f / 60f);
        Assert.True(Input.PointerCapturedByUI, "a press on the advert does not reach the game");
        m_Pointer.Held = false;
        m_Pointer.Tap(Key.Space);
        Rt.StepFrame(1f / 60f);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.False(Input.GetGameKeyDown(Key.Space), "nor does a key");
        m_Pointer.Tap(Key.Escape);
        // Three frames were stepped before this, so 281 frames or about 4.68 s have passed, just
        // short of the 5 s countdown.
        Rt.StepFrames(278, 1f / 60f); // 4.7 s in
        Assert.False(overlay.CloseVisible, "no way out before the countdown ends, Escape neither");
        Assert.Empty(m_Closed);
        // Now 301 frames or about 5.02 s have passed. The close button appears, but the advert
        // still waits for the player.
        Rt.StepFrames(20, 1f / 60f);
        Assert.True(overlay.CloseVisible);
        Assert.Empty(m_Closed);

        Tap(Centre(overlay.CloseButton));
        Assert.Equal([true], m_Closed);
        Assert.False(GameTime.IsPaused, "the clock runs again");
        Assert.False(WidgetAdPresenter.IsAnyAdOnScreen);
        Assert.False(m_Presenter.IsShowingFullScreen);
        m_Pointer.Tap(Key.Space);
        Rt.StepFrame(1f / 60f);
        Assert.True(Input.GetGameKeyDown(Key.Space), "keys reach the game again");
    }

    /// <summary>
    /// Closing after 2 s is 120 frames into a 6 s advert and reports false; 6.1 s is about 366
    /// frames, past the end, and reports true. Escape and the close button have to agree.
    /// </summary>
    [Theory]
    [InlineData(2f, false, false)]
    [InlineData(6.1f, true, false)]
    [InlineData(2f, false, true)]
    [InlineData(6.1f, true, true)]
    public void A_rewarded_advert_closed_before_its_end_has_not_run_to_the_end(float closeAfter, bool complete, bool byEscape)
    {
        m_Presenter.ShowFullScreen(HouseAdFormat.Rewarded, 0, 6f, false, m_Closed.Add);
        Rt.StepFrames((int)(closeAfter * 60), 1f / 60f);
        var overlay = Overlay();
        Assert.True(overlay.CloseVisible, "a rewarded advert may be left at any time");
        if (byEscape)
        {
            m_Pointer.Tap(Key.Escape);
            Rt.StepFrame(1f / 60f);
            Assert.False(Input.GetGameKeyDown(Key.Escape), "the Escape that closed the advert does not also reach the game");
        }
        else Tap(Centre(overlay.CloseButton));
        Assert.Equal([complete], m_Closed);
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, false)]
    [InlineData(480, 480, false)]
    public void The_advert_card_is_whole_in_any_window_and_at_its_own_size_in_a_tall_one(int width, int height, bool ownSize)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (width, height);
            m_Presenter.ShowFullScreen(HouseAdFormat.Rewarded, 0, 6f, false, m_Closed.Add);
            Rt.StepFrame(1f / 60f);
            var overlay = Overlay();
            ScreenRects.AssertInside(ScreenRects.FindRect(overlay, "Card").ScreenRect, width, height);
            ScreenRects.AssertInside(overlay.CloseButton.GameObject.GetComponent<RectTransform>()!.ScreenRect, width, height);
            // Only the 540 x 960 window leaves the card at scale 1; the other two need another
            // scale to hold the whole card.
            Assert.Equal(ownSize, ScreenRects.FindRect(overlay, "Card").Transform.LocalScale.X == 1f);
        }
        finally { (Screen.Width, Screen.Height) = (w, h); }
    }

    [Fact]
    public void Under_the_autopilot_an_advert_closes_itself_when_its_time_is_up()
    {
        m_Presenter.ShowFullScreen(HouseAdFormat.Rewarded, 2, 6f, true, m_Closed.Add);
        // The advert lasts 6 s: 350 frames are about 5.83 s, so it is still open, and 20 more
        // bring it to about 6.17 s.
        Rt.StepFrames(350, 1f / 60f);
        Assert.Empty(m_Closed);
        Rt.StepFrames(20, 1f / 60f);
        Assert.Equal([true], m_Closed);
        Assert.False(GameTime.IsPaused);
    }

    [Fact]
    public void The_mediation_debugger_lists_the_ad_units_with_their_states_while_the_game_waits()
    {
        // The kit is never initialised and gets no application key, so the load below lists the
        // unit but leaves it idle with 0 requests.
        var kit = new HouseAdNetwork(new AdNetworkSettings { FillRate = 1 }, new ManualKitWorker(), m_Presenter);
        kit.LoadInterstitial("house-interstitial");
        kit.ShowMediationDebugger();
        Rt.StepFrame(1f / 60f);
        var debugger = GameObject.FindObjectOfType<HouseAdDebugger>()!;
        Assert.True(debugger.IsShowing);
        Assert.True(GameTime.IsPaused);
        Assert.Contains("House ad network: not initialised", debugger.Shown);
        Assert.Contains("Interstitial \"house-interstitial\": Idle, requests 0", debugger.Shown);
        debugger.Close();
        // Closing the debugger has to release the clock it held, just as closing an advert does.
        Assert.False(GameTime.IsPaused);
        Assert.False(WidgetAdPresenter.IsAnyAdOnScreen);
    }

    [Fact]
    public void The_banner_strip_is_the_banners_height_at_the_bottom_and_a_press_on_it_is_a_click()
    {
        var slot = new HouseBannerSlot();
        int clicks = 0;
        slot.onClick = () => clicks++;
        m_Presenter.AttachBanner(slot);
        slot.Create(AdBannerPosition.BottomCenter);
        // Wanting the banner is not enough to show it: the strip appears only when the slot is
        // also loaded.
        slot.SetWanted(true);
        Rt.StepFrame(1f / 60f);
        var strip = GameObject.FindObjectOfType<HouseBannerView>()!.Transform.Find("Strip")!;
        Assert.False(strip.GameObject.ActiveSelf, "nothing until an advert filled");
        slot.SetLoaded(0);
        Rt.StepFrames(2, 1f / 60f);
        Assert.True(strip.GameObject.ActiveSelf);
        var r = strip.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The density is 96 / 160 = 0.6, so the strip is 0.6 * 90 = 54 px tall and fills the
        // window's width down to its lower edge.
        float h = Screen.Dpi / 160f * 90f; // 540 x 960 at 96 dpi counts as a tablet's screen
        Assert.Equal(MathF.Round(h), r.Height, 1);
        Assert.Equal(Screen.Height, r.YMax, 1);
        Assert.Equal(Screen.Width, r.Width, 1);
        // Half the strip's height above the bottom edge is its middle, 960 - 27 = 933.
        Tap(new Vector2(100, Screen.Height - h / 2));
        Assert.Equal(1, clicks);
        Assert.False(Input.PointerCapturedByUI && m_Pointer.Held);
    }
}

/// <summary>The services controller composes the mediation module over the installed kit outside the editor.</summary>
public class MediationCompositionTests : ModuleTestBase
{
    private readonly TempPrefs m_Prefs;

    public MediationCompositionTests()
    {
        m_Prefs = new TempPrefs("td-med-");
    }

    public override void Dispose()
    {
        // The installed kit is shared by the whole process and must not be left for the next test.
        AdNetwork.Install(null);
        m_Prefs.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Outside_the_editor_the_module_starts_requests_the_first_adverts_and_then_reports_ads_ready()
    {
        // The mode and the kit are set before Load, because the services controller picks its
        // advert module while the scene starts.
        Application.Mode = RunMode.Device;
        Kit = new HouseAdNetwork(Settings, Worker, Presenter, new Random(1));
        AdNetwork.Install(Kit);
        ServicesController svc = null!;
        Probe probe = null!;
        Load(_ =>
        {
            var hub = Hub();
            svc = new GameObject("Services", hub.Transform).AddComponent<ServicesController>();
            svc.config = new ServicesConfig { ApplovinConfig = Ids(app: "key", inter: "inter", banner: "banner", reward: "reward") };
            probe = Child(hub, "probe");
        });
        Rt.StepFrame(0.02f);
        var module = Assert.IsType<ApplovinModule>(svc.Ads());
        // The event must wait for the kit's report, so the probe has not received it after the
        // first frame.
        Assert.DoesNotContain("probe:" + EventList.Service.INIT_AD_DONE, Calls);

        Worker.RunOnKitThread(); // the kit's initialised report, from its thread
        Assert.False(module.IsInit, "handled only on the main thread");
        Rt.StepFrame(0.02f);     // the services controller runs the dispatcher
        Assert.True(module.IsInit);
        Assert.Contains("probe:" + EventList.Service.INIT_AD_DONE, Calls);
        Assert.True(module.FullAdsState.isLoading && module.RewardAdsState.isLoading, "the first full-window adverts are requested");
        // The banner is attached to the presenter in the same start, along with the two requests.
        Assert.NotNull(Presenter.Banner);

        // This finishes the first loads, so the rewarded advert is ready for the show below.
        Worker.Pump();
        var got = new List<string>();
        svc.ShowRewardAds(() => got.Add("reward"), () => got.Add("skip"), true);
        Presenter.Close(false);
        Worker.Pump();
        // An advert closed early calls neither the reward nor the skip callback.
        Assert.Empty(got);
        Worker.Pump();
        // The pump and the frames let the next rewarded advert load before it is shown.
        Rt.StepFrames(2, 0.02f);
        svc.ShowRewardAds(() => got.Add("reward"), () => got.Add("skip"), true);
        Presenter.Close(true);
        Worker.Pump();
        // A single entry shows that the second show paid once and that the callbacks of the first
        // were not called late.
        Assert.Equal(["reward"], got);
    }
}

public class AdNetworkRecordTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each test instance its own folder, so runs side by side do not read each
    /// other's record.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "td-adrec-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made or is still in use raises an IOException, which is ignored
        // so that cleaning up cannot fail the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_network_writes_down_each_request_fill_show_and_close()
    {
        var worker = new ManualKitWorker();
        var presenter = new FakeAdPresenter();
        var kit = new HouseAdNetwork(new AdNetworkSettings { FillRate = 1, ConsentState = AdConsentDialogState.DoesNotApply }, worker, presenter)
        {
            Recorder = new KitRecorder(m_Dir, HouseAdNetwork.RECORD_NAME),
        };
        kit.SetApplicationKey("key");
        kit.Initialize();
        // The worker runs after each step, so that one request is finished before the next begins
        // and the lines come in a fixed order.
        worker.RunOnKitThread();
        kit.LoadRewardedAd("reward");
        worker.RunOnKitThread();
        kit.ShowRewardedAd("reward");
        presenter.Close(false);
        worker.RunOnKitThread();
        kit.Dispose();

        var lines = File.ReadAllLines(KitRecorder.PathFor(m_Dir, HouseAdNetwork.RECORD_NAME));
        // The record holds one JSON object per line, so each line is parsed by itself.
        var types = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()).ToList();
        Assert.Equal(["start", "load_request", "load", "show", "closed"], types);
        Assert.Contains("\"consentState\":\"doesNotApply\"", lines[0]);
        Assert.Contains("\"filled\":true", lines[2]);
        Assert.Contains("\"ranToTheEnd\":false", lines[4]);
    }
}
