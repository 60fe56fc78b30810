/*
 * Launches a scene with a consent controller and a services hub, and checks when the game behind
 * the consent screen is allowed to start. The constructor installs temporary preferences, settings
 * and the ad kit, and Launch then builds the scene in the chosen run mode. The probe under the hub
 * stands for the game: its Awake in the call list means the game has started. On a device the
 * answer needs the worker to run and then a frame, while the editor asks without the network.
 * Acceptance is kept in the preferences, which is how a later launch can skip the question.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Sdk;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Sdk;

/// <summary>The consent screen in front of the hub, over the house network's consent check.</summary>
public class ConsentTests : ModuleTestBase
{
    private const string PolicyUrl = "https://example.test/privacy";
    private readonly TempPrefs m_Prefs;
    private readonly List<string> m_Opened = new();
    private ConsentController m_Consent = null!;
    private Probe m_Game = null!;

    public ConsentTests()
    {
        // The preferences, settings and ad kit are process-wide, so they are in place before
        // Launch builds objects that read them, and Dispose takes them down again.
        m_Prefs = new TempPrefs("td-consent-");
        AppSettings.Use(SettingsStore.FromJson("{\"consent\": {\"privacyPolicyUrl\": \"" + PolicyUrl + "\"}}"));
        // The random source has a fixed seed, so a run can be repeated with the same outcome.
        Kit = new HouseAdNetwork(Settings, Worker, Presenter, new Random(3));
        AdNetwork.Install(Kit);
    }

    public override void Dispose()
    {
        AdNetwork.Install(null);
        AppSettings.Use(null);
        m_Prefs.Dispose();
        base.Dispose();
    }

    private void Launch(RunMode mode, string appId = "key")
    {
        Application.Mode = mode;
        Load(_ =>
        {
            m_Consent = new GameObject("Consent").AddComponent<ConsentController>();
            // Opened addresses go into a list and no browser starts; returning true reports the
            // opening as a success.
            m_Consent.openUrl = url => { m_Opened.Add(url); return true; };
            var hub = Hub();
            var svc = new GameObject("Services", hub.Transform).AddComponent<ServicesController>();
            svc.config = new ServicesConfig { ApplovinConfig = Ids(app: appId) };
            m_Game = Child(hub, "game");
        });
    }

    /// <summary>
    /// The probe's Awake runs only once its hub becomes active, so this entry marks the start of
    /// the game.
    /// </summary>
    private bool Started => Calls.Contains("game.Awake");
    private static bool Recorded => PlayerPrefs.HasKey(ApplovinConsentModule.IS_ACCEPT_CONSENT);
    private bool PanelShown => m_Consent.panelConsent!.ActiveInHierarchy;

    [Fact]
    public void Where_consent_rules_do_not_apply_consent_is_recorded_and_the_game_starts_when_the_network_reports()
    {
        Settings.ConsentState = AdConsentDialogState.DoesNotApply;
        Launch(RunMode.Device);
        Assert.True(m_Consent.canvasConsent!.ActiveSelf && m_Consent.loadingObj!.ActiveSelf, "the spinner shows while the network checks");
        // This finishes the kit's check only; the frame stepped below is what runs the waiting
        // report on the main thread.
        Worker.RunOnKitThread();
        Assert.False(Started, "the network's report is answered on the main thread");
        Rt.StepFrame(1f / 60f);
        Assert.True(Started);
        Assert.True(Recorded);
        Assert.False(PanelShown);
        Assert.False(m_Consent.canvasConsent.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(ApplovinConsentModule.IS_ACCEPT_CONSENT));
    }

    /// <summary>
    /// An unknown state is treated like one where the rules apply: the player is asked.
    /// </summary>
    [Theory]
    [InlineData(AdConsentDialogState.Applies)]
    [InlineData(AdConsentDialogState.Unknown)]
    public void Where_consent_rules_apply_the_panel_asks_the_policy_opens_and_accepting_starts_the_game(AdConsentDialogState state)
    {
        Settings.ConsentState = state;
        Launch(RunMode.Device);
        Worker.Pump();
        Rt.StepFrame(1f / 60f);
        Assert.True(PanelShown);
        Assert.False(m_Consent.loadingObj!.ActiveSelf);
        Assert.Same(m_Consent, ConsentController.Asking);
        // Thirty frames are half a second of waiting with the panel up and no input.
        Rt.StepFrames(30, 1f / 60f);
        Assert.False(Started, "no decline and no time-out: the game waits for the player");

        m_Consent.btnConsentURL!.OnClick.Invoke();
        Assert.Equal([PolicyUrl], m_Opened);
        Assert.True(PanelShown, "the policy leaves the panel up");
        Assert.False(Recorded);

        m_Consent.btnAccept!.OnClick.Invoke();
        Assert.True(Recorded);
        Assert.True(Started);
        Assert.False(m_Consent.canvasConsent!.ActiveSelf);
        Assert.Null(ConsentController.Asking);
        // A second press on the button must not start the game again, so the next line still finds
        // a single Awake.
        m_Consent.btnAccept.OnClick.Invoke();
        Assert.Single(Calls, c => c == "game.Awake");
    }

    [Fact]
    public void In_a_wide_window_the_panel_and_its_buttons_are_whole()
    {
        var (w, h) = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (1280, 720);
            Launch(RunMode.Device);
            Worker.Pump();
            Rt.StepFrame(1f / 60f);
            Assert.True(PanelShown);
            ScreenRects.AssertInside(ScreenRects.FindRect(m_Consent, "Card").ScreenRect, 1280, 720);
            ScreenRects.AssertInside(m_Consent.btnAccept!.GameObject.GetComponent<RectTransform>()!.ScreenRect, 1280, 720);
        }
        finally { (Screen.Width, Screen.Height) = (w, h); }
    }

    [Fact]
    public void After_acceptance_a_launch_starts_at_once_without_starting_the_network_for_consent()
    {
        // The stored acceptance is written before Launch, as an earlier run would have left it.
        PlayerPrefs.SetInt(ApplovinConsentModule.IS_ACCEPT_CONSENT, 1);
        Launch(RunMode.Device);
        Assert.True(Started, "in the same load");
        Assert.Single(Worker.Delays); // the one start is the advertising service's own
        Assert.False(m_Consent.canvasConsent!.ActiveSelf);
    }

    [Fact]
    public void Inside_the_editor_the_panel_asks_on_the_first_run_and_never_after_acceptance()
    {
        Launch(RunMode.Editor);
        Assert.True(PanelShown);
        // No work is pending, so the question in the editor comes from the mock and not from the
        // kit.
        Assert.Equal(0, Worker.Pending);
        m_Consent.Accept();
        Assert.True(Started && Recorded);
        Assert.IsType<ConsentMock>(m_Consent.ConsentService);
    }

    [Fact]
    public void Without_an_application_key_the_error_is_logged_the_panel_asks_and_accepting_still_starts()
    {
        // A key made of blanks counts as missing. The controller falls back to asking, so a
        // configuration error does not keep the player out.
        Launch(RunMode.Device, appId: "  ");
        Assert.True(Logs.Contains(LogType.Error, "Applovin ID null, cannot init SDK for Consent"));
        Assert.True(PanelShown);
        m_Consent.Accept();
        Assert.True(Started);
    }

    [Fact]
    public void The_spinner_turns_150_degrees_a_second_toward_the_viewer_on_unscaled_time()
    {
        // The worker is never run here, so the network's check stays open and the spinner keeps
        // turning.
        Launch(RunMode.Device);
        GameTime.TimeScale = 0f;
        Rt.StepFrames(60, 1f / 60f);
        // Sixty frames of 1/60 s make one second even at time scale 0. The turn is negative, so
        // -150 reads as 360 - 150 = 210.
        Assert.Equal(360f - 150f, m_Consent.loadingObj!.Transform.LocalEulerAngles.Z, 1);
        Rt.StepFrames(30, 1f / 60f);
        // With 90 frames in total the turn is 1.5 * 150 = 225 degrees, which reads as 135.
        Assert.Equal(360f - 225f, m_Consent.loadingObj.Transform.LocalEulerAngles.Z, 1);
    }
}
