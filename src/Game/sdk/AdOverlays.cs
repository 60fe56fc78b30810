using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.Sdk;

/// <summary>
/// Puts the house network's adverts into the game window as widgets of their own, above the game's interface:
/// the banner strip at the bottom, full-window adverts that swallow every press and hold the game clock while they
/// are up, and the network's debugger overlay. Built on first use, kept across scene loads.
/// </summary>
public sealed class WidgetAdPresenter : IAdPresenter
{
    public const int BANNER_SORTING_ORDER = 900;
    public const int FULL_SCREEN_SORTING_ORDER = 1000;

    private HouseAdOverlay? m_Overlay;
    private HouseBannerView? m_Banner;
    private HouseAdDebugger? m_Debugger;

    /// <summary>A full-window advert or the debugger is on screen (presses then never reach the game).</summary>
    public static bool IsAnyAdOnScreen => HouseAdOverlay.Showing > 0;

    public bool IsShowingFullScreen => m_Overlay != null && !m_Overlay.IsRemoved && m_Overlay.IsShowing;

    public void ShowFullScreen(HouseAdFormat format, int creative, float seconds, bool autoClose, Action<bool> onClosed)
    {
        if (m_Overlay == null || m_Overlay.IsRemoved) m_Overlay = Build<HouseAdOverlay>("House Advert", FULL_SCREEN_SORTING_ORDER, true);
        m_Overlay.Show(format, creative, seconds, autoClose, onClosed);
    }

    public void AttachBanner(HouseBannerSlot slot)
    {
        if (m_Banner == null || m_Banner.IsRemoved) m_Banner = Build<HouseBannerView>("House Banner", BANNER_SORTING_ORDER, false);
        m_Banner.slot = slot;
    }

    public void ShowDebugger(Func<string> describe)
    {
        if (m_Debugger == null || m_Debugger.IsRemoved) m_Debugger = Build<HouseAdDebugger>("Ad Network Debugger", FULL_SCREEN_SORTING_ORDER + 1, true);
        m_Debugger.Show(describe);
    }

    private static T Build<T>(string name, int sortingOrder, bool scaled) where T : Behaviour, new()
    {
        var canvas = Widgets.CreateCanvas(name, sortingOrder);
        // The banner is measured in screen pixels; the full-window adverts scale with the window like the game's screens.
        if (!scaled) canvas.GameObject.GetComponent<CanvasScaler>()!.Enabled = false;
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        return canvas.GameObject.AddComponent<T>();
    }
}

/// <summary>Keeps a card laid out for a tall window whole in a wide or small one.</summary>
public static class CardFit
{
    /// <summary>
    /// Scales <paramref name="card"/> (at most to its own size) so that it fits its parent's rectangle with
    /// <paramref name="marginX"/> and <paramref name="marginY"/> canvas units kept free on each side.
    /// </summary>
    public static void Fit(RectTransform card, float marginX, float marginY)
    {
        var parent = card.ParentSize;
        var size = card.SizeDelta;
        if (size.X <= 0f || size.Y <= 0f || parent.X <= 0f || parent.Y <= 0f) return;
        float k = MathF.Min(1f, MathF.Min((parent.X - 2f * marginX) / size.X, (parent.Y - 2f * marginY) / size.Y));
        k = MathF.Max(0.1f, k);
        var scale = new Vector3(k, k, 1f);
        if (card.Transform.LocalScale != scale) card.Transform.LocalScale = scale;
    }
}

/// <summary>The house adverts: the game advertising itself, drawn from shapes and text.</summary>
public static class HouseCreatives
{
    public static readonly Color Ink = new(0.13f, 0.16f, 0.33f);
    public static readonly Color Gold = new(1f, 0.76f, 0.12f);

    private static readonly (string Title, string Tagline, string Banner, Color Back, Color Accent)[] s_Creatives =
    [
        ("TUMBLEDASH", "Outrun fourteen rivals over\nspinning hammers and swinging blades!", "TumbleDash: outrun 14 rivals!", new Color(0.24f, 0.50f, 0.95f), Gold),
        ("NEW STAGES", "City streets, sunny beaches, a prison yard.\nWho reaches the finish first?", "New stages: beach, prison, city!", new Color(0.52f, 0.34f, 0.90f), new Color(0.30f, 0.85f, 0.45f)),
        ("DRESS TO WIN", "Collect coins on every course\nand dress your racer in style.", "Coins, skins and victory dances!", new Color(0.98f, 0.52f, 0.20f), new Color(0.30f, 0.62f, 1f)),
    ];

    public static int Count => s_Creatives.Length;

    public static string BannerText(int creative) => s_Creatives[Index(creative)].Banner;
    public static Color Background(int creative) => s_Creatives[Index(creative)].Back;
    public static Color Accent(int creative) => s_Creatives[Index(creative)].Accent;

    private static int Index(int creative) => ((creative % s_Creatives.Length) + s_Creatives.Length) % s_Creatives.Length;

    /// <summary>Builds the full house advert of <paramref name="creative"/> into <paramref name="card"/> (canvas units).</summary>
    public static void BuildCard(RectTransform card, int creative)
    {
        var c = s_Creatives[Index(creative)];
        card.AddImage(c.Back, Sprite.Rounded(64f)).RaycastTarget = false;
        var glow = Widgets.Create("Glow", card, new Vector2(820f, 820f)).At(new Vector2(0.5f), new Vector2(0f, 160f));
        glow.AddImage(new Color(1f, 1f, 1f, 0.14f), Sprite.Circle).RaycastTarget = false;
        Widgets.Create("Core", glow, Vector2.Zero).Stretch(150f).AddImage(new Color(1f, 1f, 1f, 0.12f), Sprite.Circle).RaycastTarget = false;

        var title = Widgets.Create("Title", card, new Vector2(900f, 180f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -210f));
        Label(title, c.Title, 128f, Color.White, 8f);

        // A racer leaping a spinning bar, with coins: the game in one picture.
        var scene = Widgets.Create("Picture", card, new Vector2(700f, 560f)).At(new Vector2(0.5f), new Vector2(0f, 120f));
        var ground = Widgets.Create("Ground", scene, new Vector2(700f, 70f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 35f));
        ground.AddImage(new Color(0.95f, 0.93f, 0.88f), Sprite.Rounded(35f)).RaycastTarget = false;
        var bar = Widgets.Create("Bar", scene, new Vector2(560f, 44f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 150f));
        bar.AddImage(new Color(0.92f, 0.28f, 0.30f), Sprite.Rounded(22f)).RaycastTarget = false;
        var pole = Widgets.Create("Pole", scene, new Vector2(48f, 110f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 95f));
        pole.AddImage(new Color(0.35f, 0.38f, 0.50f), Sprite.Rounded(14f)).RaycastTarget = false;
        var body = Widgets.Create("Body", scene, new Vector2(130f, 170f)).At(new Vector2(0.5f, 0f), new Vector2(-60f, 330f));
        body.AddImage(c.Accent, Sprite.Rounded(60f)).RaycastTarget = false;
        var head = Widgets.Create("Head", scene, new Vector2(120f, 120f)).At(new Vector2(0.5f, 0f), new Vector2(-60f, 470f));
        head.AddImage(new Color(1f, 0.86f, 0.70f), Sprite.Circle).RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            var coin = Widgets.Create("Coin " + i, scene, new Vector2(90f, 90f)).At(new Vector2(0.5f, 0f), new Vector2(120f + i * 100f, 300f + (i % 2) * 70f));
            coin.AddImage(Color.White, Sprite.Coin).RaycastTarget = false;
        }
        for (int i = 0; i < 3; i++)
        {
            var star = Widgets.Create("Star " + i, card, new Vector2(110f, 110f)).At(new Vector2(0.5f), new Vector2((i - 1) * 150f, -290f));
            star.AddImage(Gold, Sprite.Star).RaycastTarget = false;
        }

        var tagline = Widgets.Create("Tagline", card, new Vector2(900f, 180f)).At(new Vector2(0.5f), new Vector2(0f, -430f));
        Label(tagline, c.Tagline, 44f, Color.White, 4f);
        var play = Widgets.Create("Play Now", card, new Vector2(520f, 140f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 140f));
        play.AddImage(Gold, Sprite.Rounded(70f)).RaycastTarget = false;
        Label(Widgets.Create("Text", play, Vector2.Zero).Stretch(), "PLAY NOW", 68f, Color.White, 5f);
    }

    /// <summary>A label in the adverts' style: white or coloured, outlined in ink.</summary>
    public static Text Label(RectTransform rt, string value, float size, Color color, float outline)
    {
        var t = rt.AddText(value, size, color);
        t.Alignment = TextAnchor.MiddleCenter;
        t.OutlineWidth = outline;
        t.OutlineColor = Ink;
        return t;
    }
}

/// <summary>
/// A full-window advert: the house advert over a dark backdrop that takes every press, a countdown, and a close
/// button. An interstitial's close button appears when the countdown ends; a rewarded advert's is there from the
/// start, and closing before the end earns nothing. While it is up the game clock is held and the game's key
/// bindings read nothing; Escape does what the close button does, once the button is shown.
/// </summary>
public sealed class HouseAdOverlay : Behaviour, IGuiHandler
{
    /// <summary>Full-window adverts and debugger overlays on screen now.</summary>
    /// <summary>Full-window adverts of the run on screen.</summary>
    internal static int Showing { get => s_Showing.Value; set => s_Showing.Value = value; }

    private static readonly RunLocal<int> s_Showing = new();

    private const float CARD_MARGIN_Y = 170f;

    private static readonly string[] s_CloseIn = Seconds("Close in ");
    private static readonly string[] s_RewardIn = Seconds("Reward in ");

    private GameObject m_Content = null!;
    private RectTransform m_Card = null!;
    private Text m_Countdown = null!, m_Status = null!;
    private Image m_Progress = null!;
    private Button m_Close = null!;
    private Text m_CloseText = null!;
    private HouseAdFormat m_Format;
    private float m_Seconds, m_Elapsed;
    private int m_Shown = -1;
    private bool m_AutoClose, m_Showing;
    private Action<bool>? m_OnClosed;

    public bool IsShowing => m_Showing;
    public HouseAdFormat Format => m_Format;
    public bool IsComplete => m_Elapsed >= m_Seconds;
    internal Button CloseButton => m_Close;
    internal bool CloseVisible => m_Close.GameObject.ActiveSelf;

    protected override void Awake()
    {
        var root = GameObject.GetComponent<RectTransform>()!;
        var content = Widgets.Create("Content", root, Vector2.Zero).Stretch();
        m_Content = content.GameObject;
        // The backdrop takes every press, so nothing below the advert reacts while it is up.
        Widgets.Create("Backdrop", content, Vector2.Zero).Stretch(-400f).AddImage(new Color(0.03f, 0.04f, 0.10f, 0.94f));
        m_Card = Widgets.Create("Card", content, new Vector2(960f, 1480f)).At(new Vector2(0.5f), new Vector2(0f, -20f));

        var badge = Widgets.Create("Ad Badge", content, new Vector2(120f, 64f)).At(new Vector2(0f, 1f), new Vector2(90f, -70f));
        badge.AddImage(Gold, Sprite.Rounded(16f)).RaycastTarget = false;
        HouseCreatives.Label(Widgets.Create("Text", badge, Vector2.Zero).Stretch(), "AD", 40f, HouseCreatives.Ink, 0f);
        var countdown = Widgets.Create("Countdown", content, new Vector2(520f, 80f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -70f));
        m_Countdown = HouseCreatives.Label(countdown, "", 50f, Color.White, 3f);

        var track = Widgets.Create("Progress", content, new Vector2(900f, 22f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 130f));
        track.AddImage(new Color(1f, 1f, 1f, 0.2f), Sprite.Rounded(11f)).RaycastTarget = false;
        m_Progress = Widgets.Create("Fill", track, Vector2.Zero).Stretch().AddImage(Gold, Sprite.Rounded(11f));
        m_Progress.RaycastTarget = false;
        m_Progress.Type = ImageType.Filled;
        m_Progress.FillMethod = FillMethod.Horizontal;
        var status = Widgets.Create("Status", content, new Vector2(1000f, 70f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        m_Status = HouseCreatives.Label(status, "", 40f, Color.White, 3f);

        var close = Widgets.Create("Button Close", content, new Vector2(120f, 120f)).At(new Vector2(1f, 1f), new Vector2(-90f, -80f));
        close.AddImage(new Color(1f, 1f, 1f, 0.92f), Sprite.Circle);
        m_Close = close.GameObject.AddComponent<Button>();
        m_CloseText = HouseCreatives.Label(Widgets.Create("X", close, Vector2.Zero).Stretch(), "X", 60f, HouseCreatives.Ink, 0f);
        m_Close.OnClick.AddListener(() => Close(IsComplete));
        m_Content.SetActive(false);
    }

    /// <summary>Puts the advert up; <paramref name="onClosed"/> gets whether it ran to its end.</summary>
    public void Show(HouseAdFormat format, int creative, float seconds, bool autoClose, Action<bool> onClosed)
    {
        for (int i = m_Card.Transform.ChildCount - 1; i >= 0; i--) GameObject.Destroy(m_Card.Transform.GetChild(i).GameObject);
        foreach (var g in m_Card.GameObject.GetComponents<Graphic>()) GameObject.Destroy(g);
        HouseCreatives.BuildCard(m_Card, creative);
        m_Format = format;
        m_Seconds = MathF.Max(0f, seconds);
        m_Elapsed = 0f;
        m_Shown = -1;
        m_AutoClose = autoClose;
        m_OnClosed = onClosed;
        m_Progress.Transform.Parent!.GameObject.SetActive(format == HouseAdFormat.Rewarded);
        m_Close.GameObject.SetActive(format != HouseAdFormat.Interstitial || m_Seconds <= 0f);
        m_Status.Value = format == HouseAdFormat.Rewarded ? "Watch to the end to earn your reward" : "";
        if (!m_Showing)
        {
            m_Showing = true;
            Showing++;
            EngineRuntime.Current?.HoldGameClock(this);
        }
        // Stays registered once added (it reads nothing while closed): closing from its own pass must not change the list.
        Gui.Add(this);
        m_Content.SetActive(true);
        CardFit.Fit(m_Card, 40f, CARD_MARGIN_Y);
        Refresh();
    }

    /// <summary>Runs in the input phase: keeps this frame's keys from the game while the advert is up.</summary>
    public void OnGui()
    {
        if (!m_Showing) return;
        Gui.CaptureKeyboard();
        if (Input.GetKeyDown(Key.Escape) && CloseVisible) Close(IsComplete);
    }

    protected override void Update()
    {
        if (!m_Showing) return;
        // Room above for the badge, the countdown and the close button, below for the progress and the status line.
        CardFit.Fit(m_Card, 40f, CARD_MARGIN_Y);
        m_Elapsed += GameTime.UnscaledDeltaTime;
        Refresh();
        if (m_AutoClose && IsComplete) Close(true);
    }

    private void Refresh()
    {
        int left = (int)MathF.Ceiling(MathF.Max(0f, m_Seconds - m_Elapsed));
        if (m_Format == HouseAdFormat.Rewarded) m_Progress.FillAmount = m_Seconds > 0f ? m_Elapsed / m_Seconds : 1f;
        if (left == m_Shown) return;
        m_Shown = left;
        bool done = left == 0;
        switch (m_Format)
        {
            case HouseAdFormat.Interstitial:
                m_Countdown.Value = done ? "" : s_CloseIn[Math.Min(left, s_CloseIn.Length - 1)];
                if (done) m_Close.GameObject.SetActive(true);
                break;
            case HouseAdFormat.Rewarded:
                m_Countdown.Value = done ? "Reward earned!" : s_RewardIn[Math.Min(left, s_RewardIn.Length - 1)];
                m_Status.Value = done ? "Close the advert to collect your reward" : "Watch to the end to earn your reward";
                break;
            default:
                m_Countdown.Value = "";
                break;
        }
        m_CloseText.Value = "X";
    }

    /// <summary>Takes the advert down and reports whether it ran to its end.</summary>
    public void Close(bool completed)
    {
        if (!m_Showing) return;
        m_Showing = false;
        Showing--;
        EngineRuntime.Current?.ReleaseGameClock(this);
        m_Content.SetActive(false);
        var done = m_OnClosed;
        m_OnClosed = null;
        done?.Invoke(completed);
    }

    protected override void OnDestroy()
    {
        Gui.Remove(this);
        if (!m_Showing) return;
        m_Showing = false;
        Showing--;
        EngineRuntime.Current?.ReleaseGameClock(this);
    }

    private static string[] Seconds(string prefix)
    {
        var a = new string[61];
        for (int i = 0; i < a.Length; i++) a[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    private static Color Gold => HouseCreatives.Gold;
}

/// <summary>The banner strip: as tall as the network's banner, across the bottom of the window, with a small house advert.</summary>
public sealed class HouseBannerView : Behaviour
{
    internal HouseBannerSlot? slot;

    private RectTransform m_Strip = null!;
    private Image m_Back = null!;
    private Text m_Text = null!, m_Play = null!, m_Badge = null!;
    private RectTransform m_Coin = null!, m_PlayRect = null!, m_BadgeRect = null!;
    private int m_Creative = -1;
    private float m_Height = -1f;
    private float m_Width = -1f;

    protected override void Awake()
    {
        var root = GameObject.GetComponent<RectTransform>()!;
        m_Strip = Widgets.Create("Strip", root, Vector2.Zero);
        m_Back = m_Strip.AddImage(Color.White);
        var button = m_Strip.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => slot?.Click());
        m_Coin = Widgets.Create("Coin", m_Strip, Vector2.Zero);
        m_Coin.AddImage(Color.White, Sprite.Coin).RaycastTarget = false;
        m_Text = HouseCreatives.Label(Widgets.Create("Text", m_Strip, Vector2.Zero), "", 10f, Color.White, 0f);
        m_Text.Alignment = TextAnchor.MiddleLeft;
        m_PlayRect = Widgets.Create("Play", m_Strip, Vector2.Zero);
        m_PlayRect.AddImage(HouseCreatives.Gold, Sprite.Rounded(8f)).RaycastTarget = false;
        m_Play = HouseCreatives.Label(Widgets.Create("Text", m_PlayRect, Vector2.Zero).Stretch(), "PLAY", 10f, Color.White, 0f);
        m_BadgeRect = Widgets.Create("Ad Badge", m_Strip, Vector2.Zero);
        m_BadgeRect.AddImage(new Color(1f, 1f, 1f, 0.85f), Sprite.Rounded(3f)).RaycastTarget = false;
        m_Badge = HouseCreatives.Label(Widgets.Create("Text", m_BadgeRect, Vector2.Zero).Stretch(), "AD", 8f, HouseCreatives.Ink, 0f);
        m_Strip.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (slot == null || !slot.IsVisible(out int creative, out var position))
        {
            if (m_Strip.GameObject.ActiveSelf) m_Strip.GameObject.SetActive(false);
            return;
        }
        if (!m_Strip.GameObject.ActiveSelf) m_Strip.GameObject.SetActive(true);
        float h = MathF.Round(Screen.Dpi / 160f * (IsTablet() ? 90f : 50f));
        if (creative != m_Creative || h != m_Height || Screen.Width != m_Width) Layout(creative, h, position);
    }

    private static bool IsTablet() => Math.Min(Screen.Width, Screen.Height) * 160f / MathF.Max(1f, Screen.Dpi) >= 600f;

    private void Layout(int creative, float h, AdBannerPosition position)
    {
        m_Creative = creative;
        m_Height = h;
        m_Width = Screen.Width;
        float y = position == AdBannerPosition.TopCenter ? 1f : 0f;
        m_Strip.Set(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0f, h));
        m_Back.Color = HouseCreatives.Background(creative);
        m_Coin.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(h * 0.5f, 0f), new Vector2(h * 0.7f, h * 0.7f));
        var text = m_Text.GameObject.GetComponent<RectTransform>()!;
        text.Set(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(h * 1.45f, 0f), new Vector2(-h * 4.2f, 0f));
        m_Text.Value = HouseCreatives.BannerText(creative);
        m_Text.FontSize = h * 0.36f;
        m_Text.OutlineWidth = MathF.Max(1f, h * 0.03f);
        m_PlayRect.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-h * 0.9f, 0f), new Vector2(h * 2f, h * 0.66f));
        m_Play.FontSize = h * 0.34f;
        m_Play.OutlineWidth = MathF.Max(1f, h * 0.03f);
        m_BadgeRect.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-h * 0.12f, -h * 0.1f), new Vector2(h * 0.5f, h * 0.28f));
        m_Badge.FontSize = h * 0.2f;
    }
}

/// <summary>
/// The network's debugger: every ad unit it was asked for with its state, refreshed while it is up. Like a
/// full-window advert it holds the game and its keys; Escape closes it.
/// </summary>
public sealed class HouseAdDebugger : Behaviour, IGuiHandler
{
    private const float REFRESH_SECONDS = 0.5f;

    private GameObject m_Content = null!;
    private Text m_Text = null!;
    private Func<string>? m_Describe;
    private float m_Timer;
    private bool m_Showing;

    public bool IsShowing => m_Showing;
    public string Shown => m_Text.Value;

    protected override void Awake()
    {
        var root = GameObject.GetComponent<RectTransform>()!;
        var content = Widgets.Create("Content", root, Vector2.Zero).Stretch();
        m_Content = content.GameObject;
        Widgets.Create("Backdrop", content, Vector2.Zero).Stretch(-400f).AddImage(new Color(0.03f, 0.04f, 0.10f, 0.85f));
        var panel = Widgets.Create("Panel", content, new Vector2(1000f, 1100f)).At(new Vector2(0.5f), Vector2.Zero);
        panel.AddImage(new Color(0.97f, 0.97f, 1f), Sprite.Rounded(40f)).RaycastTarget = false;
        var title = Widgets.Create("Title", panel, new Vector2(900f, 100f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -70f));
        HouseCreatives.Label(title, "MEDIATION DEBUGGER", 56f, HouseCreatives.Ink, 0f);
        var body = Widgets.Create("Units", panel, new Vector2(920f, 820f)).At(new Vector2(0.5f), new Vector2(0f, -40f));
        m_Text = body.AddText("", 30f, HouseCreatives.Ink, Font.Regular);
        m_Text.Alignment = TextAnchor.UpperLeft;
        var close = Widgets.Create("Button Close", panel, new Vector2(110f, 110f)).At(new Vector2(1f, 1f), new Vector2(-30f, -30f));
        close.AddImage(new Color(0.95f, 0.30f, 0.33f), Sprite.Circle);
        HouseCreatives.Label(Widgets.Create("X", close, Vector2.Zero).Stretch(), "X", 54f, Color.White, 0f);
        close.GameObject.AddComponent<Button>().OnClick.AddListener(Close);
        m_Content.SetActive(false);
    }

    public void Show(Func<string> describe)
    {
        m_Describe = describe;
        m_Text.Value = describe();
        m_Timer = 0f;
        if (!m_Showing)
        {
            m_Showing = true;
            HouseAdOverlay.Showing++;
            EngineRuntime.Current?.HoldGameClock(this);
        }
        // Stays registered once added (it reads nothing while closed): closing from its own pass must not change the list.
        Gui.Add(this);
        m_Content.SetActive(true);
    }

    public void OnGui()
    {
        if (!m_Showing) return;
        Gui.CaptureKeyboard();
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    protected override void Update()
    {
        if (!m_Showing || m_Describe == null) return;
        m_Timer += GameTime.UnscaledDeltaTime;
        if (m_Timer < REFRESH_SECONDS) return;
        m_Timer = 0f;
        m_Text.Value = m_Describe(); // PERF: a developer tool's text, rebuilt twice a second while it is open
    }

    public void Close()
    {
        if (!m_Showing) return;
        m_Showing = false;
        HouseAdOverlay.Showing--;
        EngineRuntime.Current?.ReleaseGameClock(this);
        m_Content.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Gui.Remove(this);
        if (!m_Showing) return;
        m_Showing = false;
        HouseAdOverlay.Showing--;
        EngineRuntime.Current?.ReleaseGameClock(this);
    }
}
