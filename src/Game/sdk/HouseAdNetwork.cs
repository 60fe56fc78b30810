using System.Globalization;
using System.Text;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;

namespace TumbleDash.Game.Sdk;

/// <summary>The three advert formats of the house network.</summary>
public enum HouseAdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>Runs a kit's work on its own thread after a delay, as an outside kit does.</summary>
public interface IKitWorker
{
    void Post(double delaySeconds, Action work);
}

/// <summary>
/// The kit's own thread: posted work runs there once its delay has passed on the game's clock (the real clock in the
/// window, the simulated one headless, so a headless run sees the same latencies in game time), in the order it
/// falls due. A failure is logged, never thrown.
/// </summary>
public sealed class ClockKitWorker : IKitWorker, IDisposable
{
    private readonly object m_Lock = new();
    private readonly List<(double Due, long Order, Action Work)> m_Pending = new();
    private readonly Func<double> m_Now;
    private readonly Thread m_Thread;
    private long m_Order;
    private bool m_Stopped;
    private bool m_Running;

    /// <param name="now">The clock in seconds; read on the kit's thread.</param>
    public ClockKitWorker(Func<double> now)
    {
        m_Now = now;
        m_Thread = new Thread(Run) { IsBackground = true, Name = "ad network kit" };
        m_Thread.Start();
    }

    /// <summary>A worker on the running engine's clock (a stopwatch while no engine runs).</summary>
    public static ClockKitWorker OnEngineClock()
    {
        var fallback = System.Diagnostics.Stopwatch.StartNew();
        return new ClockKitWorker(() => EngineRuntime.Current?.Clock.Now ?? fallback.Elapsed.TotalSeconds);
    }

    public void Post(double delaySeconds, Action work)
    {
        lock (m_Lock)
        {
            m_Pending.Add((m_Now() + Math.Max(0, delaySeconds), m_Order++, work));
            Monitor.Pulse(m_Lock);
        }
    }

    private void Run()
    {
        var due = new List<(double Due, long Order, Action Work)>();
        while (true)
        {
            lock (m_Lock)
            {
                while (!m_Stopped && !TakeDue(due)) Monitor.Wait(m_Lock, 1);
                if (m_Stopped) return;
                m_Running = true;
            }
            foreach (var (_, _, work) in due)
            {
                try { work(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            due.Clear();
            lock (m_Lock)
            {
                m_Running = false;
                Monitor.PulseAll(m_Lock);
            }
        }
    }

    /// <summary>
    /// Waits (at most <paramref name="timeoutMs"/>) until the kit's thread has run all work due by now. A headless run
    /// calls it after each frame: its simulated clock races ahead of any thread, and the kit must keep pace with the
    /// game's time as it does in the window.
    /// </summary>
    public bool WaitForDue(int timeoutMs = 2000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (m_Lock)
        {
            while (m_Running || HasDue())
            {
                Monitor.PulseAll(m_Lock);
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(m_Lock, (int)Math.Min(left, 5));
            }
        }
        return true;
    }

    private bool HasDue()
    {
        double now = m_Now();
        for (int i = 0; i < m_Pending.Count; i++) if (m_Pending[i].Due <= now) return true;
        return false;
    }

    private bool TakeDue(List<(double Due, long Order, Action Work)> due)
    {
        double now = m_Now();
        for (int i = m_Pending.Count - 1; i >= 0; i--)
        {
            if (m_Pending[i].Due > now) continue;
            due.Add(m_Pending[i]);
            m_Pending.RemoveAt(i);
        }
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        return due.Count > 0;
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Stopped = true;
            Monitor.Pulse(m_Lock);
        }
        m_Thread.Join(1000);
    }
}

/// <summary>
/// How the house network behaves, from the settings under "adNetwork.": how often a request fills, how long loads
/// and the start take, which codes failures carry, how often a show fails, what the consent check answers and how
/// long the full-window adverts run. A bad value is reported with the setting's name and the default is used.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FILL_RATE = "adNetwork.fillRate";
    public const string LOAD_LATENCY = "adNetwork.loadLatencySeconds";
    public const string INIT_LATENCY = "adNetwork.initLatencySeconds";
    public const string LOAD_FAILURE_CODE = "adNetwork.loadFailureCode";
    public const string DISPLAY_FAILURE_RATE = "adNetwork.displayFailureRate";
    public const string DISPLAY_FAILURE_CODE = "adNetwork.displayFailureCode";
    public const string CONSENT_STATE = "adNetwork.consentState";
    public const string INTERSTITIAL_SECONDS = "adNetwork.interstitialCloseAfterSeconds";
    public const string REWARDED_SECONDS = "adNetwork.rewardedSeconds";

    /// <summary>Chance that a load request fills, 0..1.</summary>
    public double FillRate = 0.95;
    public double LoadLatencySeconds = 0.5;
    public double InitLatencySeconds = 0.3;
    public int LoadFailureCode = AdNetworkErrors.NO_FILL;
    /// <summary>Chance that showing a ready advert fails, 0..1.</summary>
    public double DisplayFailureRate;
    public int DisplayFailureCode = AdNetworkErrors.DISPLAY_FAILED;
    public AdConsentDialogState ConsentState = AdConsentDialogState.Applies;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds = 5f;
    /// <summary>Seconds a rewarded advert runs before its reward is earned.</summary>
    public float RewardedSeconds = 6f;

    /// <summary>Full-window adverts close themselves when their time is up (headless runs and the autopilot).</summary>
    public bool AutoClose;

    /// <summary>The consent-state names a setting may hold, in the order of their values.</summary>
    public static readonly string[] ConsentStateNames = ["unknown", "applies", "doesNotApply"];

    public static AdNetworkSettings From(SettingsStore s)
    {
        var d = new AdNetworkSettings();
        return new AdNetworkSettings
        {
            FillRate = Fraction(s, FILL_RATE, d.FillRate),
            LoadLatencySeconds = Seconds(s, LOAD_LATENCY, d.LoadLatencySeconds),
            InitLatencySeconds = Seconds(s, INIT_LATENCY, d.InitLatencySeconds),
            LoadFailureCode = s.GetInt(LOAD_FAILURE_CODE, d.LoadFailureCode),
            DisplayFailureRate = Fraction(s, DISPLAY_FAILURE_RATE, d.DisplayFailureRate),
            DisplayFailureCode = s.GetInt(DISPLAY_FAILURE_CODE, d.DisplayFailureCode),
            ConsentState = Consent(s, d.ConsentState),
            InterstitialSeconds = (float)Seconds(s, INTERSTITIAL_SECONDS, d.InterstitialSeconds),
            RewardedSeconds = (float)Seconds(s, REWARDED_SECONDS, d.RewardedSeconds),
        };
    }

    private static double Fraction(SettingsStore s, string key, double fallback)
    {
        double v = s.GetNumber(key, fallback);
        if (v >= 0 && v <= 1) return v;
        s.Report(key, $"Settings: {s.SourceOf(key)}: field \"{key}\" must be between 0 and 1 (it is {Text(v)}); using {Text(fallback)}.");
        return fallback;
    }

    private static double Seconds(SettingsStore s, string key, double fallback)
    {
        double v = s.GetNumber(key, fallback);
        if (v >= 0 && v <= 60) return v;
        s.Report(key, $"Settings: {s.SourceOf(key)}: field \"{key}\" must be between 0 and 60 seconds (it is {Text(v)}); using {Text(fallback)}.");
        return fallback;
    }

    private static AdConsentDialogState Consent(SettingsStore s, AdConsentDialogState fallback)
    {
        string name = s.GetString(CONSENT_STATE, ConsentStateNames[(int)fallback]);
        int i = Array.IndexOf(ConsentStateNames, name);
        if (i >= 0) return (AdConsentDialogState)i;
        s.Report(CONSENT_STATE, $"Settings: {s.SourceOf(CONSENT_STATE)}: field \"{CONSENT_STATE}\" must be one of {string.Join(", ", ConsentStateNames)} (it is {Log.Quote(name)}); using {ConsentStateNames[(int)fallback]}.");
        return fallback;
    }

    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The bottom banner as the house network shows it; read by the banner's view on the main thread.</summary>
public sealed class HouseBannerSlot
{
    private readonly object m_Lock = new();
    private bool m_Created, m_Wanted, m_Loaded;
    private int m_Creative;
    private AdBannerPosition m_Position = AdBannerPosition.BottomCenter;

    internal Action? onClick;

    /// <summary>Whether the banner is on screen, and with which house advert and where.</summary>
    public bool IsVisible(out int creative, out AdBannerPosition position)
    {
        lock (m_Lock)
        {
            creative = m_Creative;
            position = m_Position;
            return m_Created && m_Wanted && m_Loaded;
        }
    }

    /// <summary>A press on the banner (its view calls this on the main thread).</summary>
    public void Click() => onClick?.Invoke();

    internal void Create(AdBannerPosition position)
    {
        lock (m_Lock)
        {
            m_Created = true;
            m_Position = position;
        }
    }

    internal void SetWanted(bool wanted)
    {
        lock (m_Lock) m_Wanted = wanted;
    }

    internal void SetLoaded(int creative)
    {
        lock (m_Lock)
        {
            m_Loaded = true;
            m_Creative = creative;
        }
    }
}

/// <summary>What the house network puts on screen: full-window adverts, the banner and its debugger overlay.</summary>
public interface IAdPresenter
{
    /// <summary>A full-window advert is on screen.</summary>
    bool IsShowingFullScreen { get; }

    /// <summary>
    /// Puts a full-window advert on screen; <paramref name="onClosed"/> runs on the main thread when it goes,
    /// with whether it ran to its end.
    /// </summary>
    void ShowFullScreen(HouseAdFormat format, int creative, float seconds, bool autoClose, Action<bool> onClosed);

    /// <summary>Keeps the banner's view on screen while the slot says so.</summary>
    void AttachBanner(HouseBannerSlot slot);

    /// <summary>Shows the network's overview of its ad units; <paramref name="describe"/> gives the text, read each time it refreshes.</summary>
    void ShowDebugger(Func<string> describe);
}

/// <summary>
/// The stand-in ad network: house adverts for the game itself. Loads fill after a latency with the configured
/// chance, shows put a full-window advert on screen through the presenter, and every report is raised on the
/// kit's worker thread, as a real network's are.
/// </summary>
public sealed class HouseAdNetwork : AdNetworkReports, IAdNetworkKit, IDisposable
{
    /// <summary>Seconds before a banner that did not fill is asked for again.</summary>
    public const double BANNER_RETRY_SECONDS = 10;
    /// <summary>Number of different house adverts the network rotates through.</summary>
    public const int CREATIVE_COUNT = 3;

    private enum Phase { Idle, Loading, Ready, Showing }

    private sealed class Unit(string id, HouseAdFormat format)
    {
        public readonly string Id = id;
        public readonly HouseAdFormat Format = format;
        public Phase Phase;
        public int Requests, Fills, Shows, LastError;
        public int Creative;
    }

    private readonly object m_Lock = new();
    private readonly AdNetworkSettings m_Settings;
    private readonly IKitWorker m_Worker;
    private readonly IAdPresenter m_Presenter;
    private readonly Random m_Random;
    private readonly Dictionary<string, Unit> m_Units = new(StringComparer.Ordinal);
    private readonly HouseBannerSlot m_Banner = new();
    private string m_ApplicationKey = "";
    private string? m_BannerUnit;
    private volatile bool m_Initialized;
    private bool m_HasUserConsent;
    private int m_NextCreative;
    private int m_ShowReports;

    public HouseAdNetwork(AdNetworkSettings settings, IKitWorker worker, IAdPresenter presenter, Random? random = null)
    {
        m_Settings = settings;
        m_Worker = worker;
        m_Presenter = presenter;
        m_Random = random ?? new Random();
        m_Banner.onClick = OnBannerClick;
    }

    public AdNetworkSettings Settings => m_Settings;

    /// <summary>Where the network writes down what it was asked and what it answered (analytics/adnetwork.jsonl), or null.</summary>
    public KitRecorder? Recorder { get; set; }

    public const string RECORD_NAME = "adnetwork";

    // PERF: a record line is written per request or report, never per frame.
    private void Record(string type, string adUnitId, HouseAdFormat format, Action<System.Text.Json.Utf8JsonWriter>? more = null) =>
        Recorder?.Record(type, adUnitId, w =>
        {
            w.WriteString("format", format.ToString());
            more?.Invoke(w);
        });

    /// <summary>Reports of a show (its end, its failure) posted to the kit's thread and not yet raised.</summary>
    public int ShowReportsInFlight => Volatile.Read(ref m_ShowReports);

    private void PostShowReport(Action report)
    {
        Interlocked.Increment(ref m_ShowReports);
        m_Worker.Post(0, () =>
        {
            try { report(); }
            finally { Interlocked.Decrement(ref m_ShowReports); }
        });
    }

    public void SetApplicationKey(string applicationKey)
    {
        lock (m_Lock) m_ApplicationKey = applicationKey ?? "";
    }

    public void Initialize()
    {
        string key;
        lock (m_Lock) key = m_ApplicationKey;
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error("Ad network: Initialize was called without an application key");
            return;
        }
        m_Worker.Post(m_Settings.InitLatencySeconds, () =>
        {
            m_Initialized = true;
            Recorder?.Record("start", RECORD_NAME, w => w.WriteString("consentState", AdNetworkSettings.ConsentStateNames[(int)m_Settings.ConsentState]));
            RaiseInitialized();
        });
    }

    public bool IsInitialized => m_Initialized;

    public AdConsentDialogState ConsentDialogState => m_Initialized ? m_Settings.ConsentState : AdConsentDialogState.Unknown;

    public void SetHasUserConsent(bool hasUserConsent)
    {
        lock (m_Lock) m_HasUserConsent = hasUserConsent;
    }

    /// <summary>A screen whose shorter side is at least 600 density-independent pixels counts as a tablet's.</summary>
    public bool IsTablet => Math.Min(Screen.Width, Screen.Height) * 160f / MathF.Max(1f, Screen.Dpi) >= 600f;

    public float ScreenDensity => Screen.Dpi;

    /// <summary>The banner's height in screen pixels: 90 density-independent pixels on a tablet, 50 elsewhere.</summary>
    public static float BannerHeightPixels(IAdNetworkKit kit) => kit.ScreenDensity / 160f * (kit.IsTablet ? 90f : 50f);

    // ---- Banner ----

    public void CreateBanner(string adUnitId, AdBannerPosition position)
    {
        lock (m_Lock) m_BannerUnit = adUnitId;
        m_Banner.Create(position);
        m_Presenter.AttachBanner(m_Banner);
        RequestBanner(adUnitId, 0);
    }

    private void RequestBanner(string adUnitId, double extraDelay)
    {
        var unit = UnitFor(adUnitId, HouseAdFormat.Banner);
        if (!m_Initialized)
        {
            m_Worker.Post(extraDelay, () => RaiseBannerLoadFailed(adUnitId, AdNetworkErrors.NOT_INITIALIZED));
            return;
        }
        lock (m_Lock)
        {
            if (unit.Phase == Phase.Loading) return;
            unit.Phase = Phase.Loading;
            unit.Requests++;
        }
        Record("load_request", adUnitId, HouseAdFormat.Banner);
        m_Worker.Post(extraDelay + m_Settings.LoadLatencySeconds, () =>
        {
            bool filled = Fills();
            int creative;
            lock (m_Lock)
            {
                unit.Phase = filled ? Phase.Ready : Phase.Idle;
                unit.LastError = filled ? 0 : m_Settings.LoadFailureCode;
                if (filled) unit.Fills++;
                creative = unit.Creative = NextCreative();
            }
            Record("load", adUnitId, HouseAdFormat.Banner, w => { w.WriteBoolean("filled", filled); w.WriteNumber("code", filled ? 0 : m_Settings.LoadFailureCode); });
            if (filled)
            {
                m_Banner.SetLoaded(creative);
                RaiseBannerLoaded(adUnitId);
                return;
            }
            RaiseBannerLoadFailed(adUnitId, m_Settings.LoadFailureCode);
            // A banner keeps trying on its own, as a network's banner view does.
            if (IsCurrentBanner(adUnitId)) RequestBanner(adUnitId, BANNER_RETRY_SECONDS);
        });
    }

    private bool IsCurrentBanner(string adUnitId)
    {
        lock (m_Lock) return m_BannerUnit == adUnitId;
    }

    public void ShowBanner(string adUnitId)
    {
        if (IsCurrentBanner(adUnitId)) m_Banner.SetWanted(true);
    }

    public void HideBanner(string adUnitId)
    {
        if (IsCurrentBanner(adUnitId)) m_Banner.SetWanted(false);
    }

    // A press on the house banner opens the house advert in full; closing it collapses the banner again.
    private void OnBannerClick()
    {
        string? id;
        lock (m_Lock) id = m_BannerUnit;
        if (id == null || m_Presenter.IsShowingFullScreen) return;
        m_Banner.IsVisible(out int creative, out _);
        Record("click", id, HouseAdFormat.Banner);
        m_Worker.Post(0, () =>
        {
            RaiseBannerClicked(id);
            RaiseBannerExpanded(id);
        });
        m_Presenter.ShowFullScreen(HouseAdFormat.Banner, creative, 0f, m_Settings.AutoClose, _ =>
            m_Worker.Post(0, () => RaiseBannerCollapsed(id)));
    }

    // ---- Full-window formats ----

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, HouseAdFormat.Interstitial);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);
    public void ShowInterstitial(string adUnitId) => Show(adUnitId, HouseAdFormat.Interstitial);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, HouseAdFormat.Rewarded);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);
    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, HouseAdFormat.Rewarded);

    private void Load(string adUnitId, HouseAdFormat format)
    {
        var unit = UnitFor(adUnitId, format);
        if (!m_Initialized)
        {
            m_Worker.Post(0, () => RaiseLoadFailed(format == HouseAdFormat.Rewarded, adUnitId, AdNetworkErrors.NOT_INITIALIZED));
            return;
        }
        lock (m_Lock)
        {
            if (unit.Phase == Phase.Loading || unit.Phase == Phase.Showing) return; // one request at a time per unit
            if (unit.Phase == Phase.Ready)
            {
                m_Worker.Post(0, () => RaiseLoaded(format == HouseAdFormat.Rewarded, adUnitId));
                return;
            }
            unit.Phase = Phase.Loading;
            unit.Requests++;
        }
        Record("load_request", adUnitId, format);
        m_Worker.Post(m_Settings.LoadLatencySeconds, () =>
        {
            bool filled = Fills();
            lock (m_Lock)
            {
                if (unit.Phase != Phase.Loading) return;
                unit.Phase = filled ? Phase.Ready : Phase.Idle;
                unit.LastError = filled ? 0 : m_Settings.LoadFailureCode;
                if (filled)
                {
                    unit.Fills++;
                    unit.Creative = NextCreative();
                }
            }
            Record("load", adUnitId, format, w => { w.WriteBoolean("filled", filled); w.WriteNumber("code", filled ? 0 : m_Settings.LoadFailureCode); });
            if (filled) RaiseLoaded(format == HouseAdFormat.Rewarded, adUnitId);
            else RaiseLoadFailed(format == HouseAdFormat.Rewarded, adUnitId, m_Settings.LoadFailureCode);
        });
    }

    private bool IsReady(string adUnitId)
    {
        lock (m_Lock) return m_Units.TryGetValue(adUnitId, out var u) && u.Phase == Phase.Ready;
    }

    private void Show(string adUnitId, HouseAdFormat format)
    {
        var unit = UnitFor(adUnitId, format);
        int failure = 0, creative;
        lock (m_Lock)
        {
            creative = unit.Creative;
            if (unit.Phase != Phase.Ready) failure = AdNetworkErrors.NOT_READY;
            else if (m_Presenter.IsShowingFullScreen) failure = AdNetworkErrors.ALREADY_SHOWING;
            else if (m_Settings.DisplayFailureRate > 0 && NextDouble() < m_Settings.DisplayFailureRate)
            {
                failure = m_Settings.DisplayFailureCode;
                unit.Phase = Phase.Idle; // the advert is spent
            }
            else
            {
                unit.Phase = Phase.Showing;
                unit.Shows++;
            }
            unit.LastError = failure;
        }
        Record(failure != 0 ? "display_failed" : "show", adUnitId, format, failure != 0 ? w => w.WriteNumber("code", failure) : null);
        if (failure != 0)
        {
            PostShowReport(() => RaiseDisplayFailed(format == HouseAdFormat.Rewarded, adUnitId, failure));
            return;
        }
        float seconds = format == HouseAdFormat.Rewarded ? m_Settings.RewardedSeconds : m_Settings.InterstitialSeconds;
        m_Presenter.ShowFullScreen(format, creative, seconds, m_Settings.AutoClose, completed =>
        {
            lock (m_Lock) unit.Phase = Phase.Idle;
            Record("closed", adUnitId, format, w => w.WriteBoolean("ranToTheEnd", completed));
            // One piece of work, so the reward is always reported before the advert is hidden.
            PostShowReport(() =>
            {
                if (format == HouseAdFormat.Rewarded && completed) RaiseReward(adUnitId);
                RaiseHidden(format == HouseAdFormat.Rewarded, adUnitId);
            });
        });
    }

    private Unit UnitFor(string adUnitId, HouseAdFormat format)
    {
        lock (m_Lock)
        {
            if (!m_Units.TryGetValue(adUnitId, out var u)) m_Units[adUnitId] = u = new Unit(adUnitId, format);
            return u;
        }
    }

    private bool Fills() => m_Settings.FillRate >= 1 || (m_Settings.FillRate > 0 && NextDouble() < m_Settings.FillRate);

    private double NextDouble()
    {
        lock (m_Random) return m_Random.NextDouble();
    }

    private int NextCreative() => m_NextCreative++ % CREATIVE_COUNT;

    // ---- Debugger ----

    public void ShowMediationDebugger() => m_Presenter.ShowDebugger(Describe);

    /// <summary>On a simulated clock, lets the kit's thread catch up with the game's time (see <see cref="ClockKitWorker.WaitForDue"/>).</summary>
    public void KeepPaceWithSimulatedClock()
    {
        if (m_Worker is ClockKitWorker w && EngineRuntime.Current?.Clock is ManualClock) w.WaitForDue();
    }

    /// <summary>Stops the kit's thread (when the worker owns one).</summary>
    public void Dispose()
    {
        (m_Worker as IDisposable)?.Dispose();
        Recorder?.Dispose();
    }

    /// <summary>The network's state and every ad unit it was asked for, one line each.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        lock (m_Lock)
        {
            sb.Append("House ad network: ").Append(m_Initialized ? "initialised" : "not initialised");
            sb.Append(", key \"").Append(m_ApplicationKey).Append('"');
            sb.Append(", consent ").Append(m_HasUserConsent ? "given" : "not given");
            sb.Append(", consent rules: ").Append(AdNetworkSettings.ConsentStateNames[(int)m_Settings.ConsentState]).Append('\n');
            sb.Append("fill rate ").Append(m_Settings.FillRate.ToString("0.##", CultureInfo.InvariantCulture));
            sb.Append(", load latency ").Append(m_Settings.LoadLatencySeconds.ToString("0.##", CultureInfo.InvariantCulture)).Append(" s");
            sb.Append(", display failures ").Append(m_Settings.DisplayFailureRate.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
            if (m_Units.Count == 0) sb.Append("no ad unit requested yet\n");
            foreach (var u in m_Units.Values)
            {
                sb.Append(u.Format).Append(" \"").Append(u.Id).Append("\": ").Append(u.Phase);
                sb.Append(", requests ").Append(u.Requests).Append(", fills ").Append(u.Fills).Append(", shows ").Append(u.Shows);
                if (u.LastError != 0) sb.Append(", last error ").Append(u.LastError);
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }
}
