using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Threading;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Sdk;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Ads;

/// <summary>
/// The consent screen. The hub hands it the start-up and waits: a spinner turns while the consent service checks;
/// when the game may start without asking, it starts; otherwise a panel explains the adverts, offers the privacy
/// policy and waits for the accept button. There is no decline: the game starts once the player accepts.
/// </summary>
public class ConsentController : Behaviour
{
    public const string PRIVACY_POLICY_SETTING = "consent.privacyPolicyUrl";
    public const string DEFAULT_PRIVACY_POLICY_URL = "https://tumbledash.net/privacy";
    /// <summary>Degrees per second the spinner turns, on unscaled time.</summary>
    public const float SPINNER_SPEED = 150f;

    public GameObject? canvasConsent;
    public GameObject? loadingObj;
    public GameObject? panelConsent;
    public Button? btnConsentURL;
    public Button? btnAccept;
    private IConsentService? m_ConsentService;

    /// <summary>Opens the privacy policy (a web address); the store page's safe opener unless a test replaces it.</summary>
    internal Func<string, bool> openUrl = StorePage.OpenInBrowser;

    private Action? m_OnGetDone;
    private GameObject? m_LoadingLabel;
    private RectTransform? m_Card;

    /// <summary>The consent screen whose panel waits for the player now, or null.</summary>
    public static ConsentController? Asking { get => s_Asking.Value; private set => s_Asking.Value = value; }

    private static readonly RunLocal<ConsentController?> s_Asking = new();

    /// <summary>True while a start-up waits on this controller.</summary>
    public bool IsWaiting => m_OnGetDone != null;

    public IConsentService? ConsentService => m_ConsentService;

    protected override void Awake() => EnsureScreen();

    /// <summary>Builds the standard consent screen unless the scene set its own.</summary>
    public void EnsureScreen()
    {
        if (canvasConsent != null) return;
        ConsentScreen.Build(this, out m_LoadingLabel, out m_Card);
    }

    /// <summary>Shows the spinner and asks the consent service; <paramref name="onGetDone"/> runs once consent is settled.</summary>
    public void StartGetConsent(ServicesConfig? config, Action onGetDone)
    {
        EnsureScreen();
        canvasConsent!.SetActive(true);
        panelConsent!.SetActive(false);
        loadingObj!.SetActive(true);
        m_LoadingLabel?.SetActive(true);
        m_OnGetDone = onGetDone;
        m_ConsentService = Application.IsEditor
            ? new ConsentMock()
            : new ApplovinConsentModule { m_ApplovinConfig = config?.ApplovinConfig ?? new AdsConfig() };
        // The services are not awake yet: this screen brings the network's answer to the main thread itself.
        MainThreadDispatcher.BindToCurrentThread();
        m_ConsentService.CheckConsent(OnConsentState);
    }

    private void OnConsentState(bool isCanStart)
    {
        if (isCanStart)
        {
            m_ConsentService!.SetAcceptConsent();
            Finish();
            return;
        }
        panelConsent!.SetActive(true);
        if (m_Card != null) CardFit.Fit(m_Card, 40f, 40f);
        loadingObj!.SetActive(false);
        m_LoadingLabel?.SetActive(false);
        btnConsentURL!.OnClick.RemoveAllListeners();
        btnAccept!.OnClick.RemoveAllListeners();
        btnConsentURL.OnClick.AddListener(OpenPrivacyPolicy);
        btnAccept.OnClick.AddListener(Accept);
        Asking = this;
    }

    /// <summary>The privacy-policy page from the settings, opened in the system browser (http and https only).</summary>
    public void OpenPrivacyPolicy() => openUrl(PrivacyPolicyAddress(AppSettings.Current));

    public static string PrivacyPolicyAddress(SettingsStore settings) => settings.GetString(PRIVACY_POLICY_SETTING, DEFAULT_PRIVACY_POLICY_URL);

    /// <summary>The accept button: records consent and lets the waiting start-up continue (once).</summary>
    public void Accept()
    {
        if (m_OnGetDone == null) return;
        m_ConsentService?.SetAcceptConsent();
        Finish();
    }

    private void Finish()
    {
        if (Asking == this) Asking = null;
        canvasConsent!.SetActive(false);
        var done = m_OnGetDone;
        m_OnGetDone = null;
        done?.Invoke();
    }

    protected override void Update()
    {
        if (loadingObj != null) loadingObj.Transform.Rotate(-Vector3.UnitZ, SPINNER_SPEED * GameTime.UnscaledDeltaTime);
        if (m_Card != null && panelConsent != null && panelConsent.ActiveSelf) CardFit.Fit(m_Card, 40f, 40f);
        if (m_OnGetDone != null) MainThreadDispatcher.RunPending();
    }

    protected override void OnDestroy()
    {
        if (Asking == this) Asking = null;
    }
}

/// <summary>Builds the consent screen in code: backdrop, spinner, and the panel with the explanation and two buttons.</summary>
public static class ConsentScreen
{
    public const int SORTING_ORDER = 1100;
    public const int SPINNER_DOTS = 10;

    private const string Explanation =
        "TumbleDash is free to play because it shows adverts.\n" +
        "With your consent, our advertising partners may use\n" +
        "data about this device to choose adverts that suit you\n" +
        "and to measure how well they work.\n\n" +
        "Read how your data is handled in our privacy policy.";

    public static void Build(ConsentController c, out GameObject loadingLabel, out RectTransform card)
    {
        // The screen comes before the game's own interface: it brings the widget input when there is none yet.
        if (EventSystem.Current == null) new GameObject("EventSystem", c.Transform).AddComponent<EventSystem>();
        var canvas = Widgets.CreateCanvas("Consent Canvas", SORTING_ORDER);
        canvas.Transform.SetParent(c.Transform, false);
        var root = canvas.GetComponent<RectTransform>()!;
        // The backdrop takes every press: nothing of the game reacts before consent is settled.
        Widgets.Create("Backdrop", root, Vector2.Zero).Stretch(-400f).AddImage(new Color(0.16f, 0.30f, 0.62f));

        var spinner = Widgets.Create("Loading", root, new Vector2(180f, 180f)).At(new Vector2(0.5f), new Vector2(0f, 60f));
        for (int i = 0; i < SPINNER_DOTS; i++)
        {
            float a = i * MathF.Tau / SPINNER_DOTS;
            var dot = Widgets.Create("Dot " + i, spinner, new Vector2(30f, 30f)).At(new Vector2(0.5f), new Vector2(MathF.Sin(a) * 75f, MathF.Cos(a) * 75f));
            dot.AddImage(new Color(1f, 1f, 1f, 1f - 0.085f * i), Sprite.Circle).RaycastTarget = false;
        }
        var label = Widgets.Create("Loading Text", root, new Vector2(900f, 80f)).At(new Vector2(0.5f), new Vector2(0f, -110f));
        Label(label, "One moment...", 48f, Color.White);

        var panel = Widgets.Create("Panel Consent", root, Vector2.Zero).Stretch();
        card = Widgets.Create("Card", panel, new Vector2(940f, 1240f)).At(new Vector2(0.5f), new Vector2(0f, 0f));
        card.AddImage(Color.White, Sprite.Rounded(60f)).RaycastTarget = false;
        var head = Widgets.Create("Header", card, Vector2.Zero);
        head.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 170f));
        head.AddImage(ScreenLayout.Blue, Sprite.Rounded(60f)).RaycastTarget = false;
        var title = Label(Widgets.Create("Title", head, Vector2.Zero).Stretch(), "YOUR PRIVACY", 70f, Color.White);
        title.OutlineWidth = 5f;
        title.OutlineColor = ScreenLayout.Ink;
        var shield = Widgets.Create("Shield", card, new Vector2(150f, 150f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -300f));
        shield.AddImage(ScreenLayout.Green, Sprite.Circle).RaycastTarget = false;
        Label(Widgets.Create("Tick", shield, Vector2.Zero).Stretch(), "✓", 96f, Color.White);
        var body = Widgets.Create("Explanation", card, new Vector2(860f, 420f)).At(new Vector2(0.5f), new Vector2(0f, 40f));
        Label(body, Explanation, 38f, ScreenLayout.Ink).Font = Font.Regular;

        c.btnConsentURL = PillButton(card, "Button Privacy Policy", "PRIVACY POLICY", new Vector2(0f, -300f), ScreenLayout.Blue, 50f);
        c.btnAccept = PillButton(card, "Button Accept", "ACCEPT", new Vector2(0f, -460f), ScreenLayout.Green, 64f);

        c.canvasConsent = canvas.GameObject;
        c.loadingObj = spinner.GameObject;
        c.panelConsent = panel.GameObject;
        panel.GameObject.SetActive(false);
        canvas.GameObject.SetActive(false);
        loadingLabel = label.GameObject;
    }

    private static Button PillButton(RectTransform parent, string name, string text, Vector2 pos, Color color, float size)
    {
        var rt = Widgets.Create(name, parent, new Vector2(640f, 130f)).At(new Vector2(0.5f), pos);
        rt.AddImage(color, Sprite.Rounded(65f));
        var b = rt.GameObject.AddComponent<Button>();
        var t = Label(Widgets.Create("Text", rt, Vector2.Zero).Stretch(), text, size, Color.White);
        t.OutlineWidth = 4f;
        t.OutlineColor = ScreenLayout.Ink;
        return b;
    }

    private static Text Label(RectTransform rt, string value, float size, Color color)
    {
        var t = rt.AddText(value, size, color);
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
