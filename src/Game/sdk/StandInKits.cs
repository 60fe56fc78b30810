using System.Text.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Sdk;

/// <summary>
/// Installs the stand-ins of the social, analytics (with remote configuration) and attribution kits, each recording
/// what it receives under the data directory's <c>analytics/</c> folder. Settings under "kits." choose how long they
/// take to become ready and which start-ups fail; "remoteConfig.url" is the remote configuration's address.
/// </summary>
public static class StandInKits
{
    public const string SOCIAL = "social";
    public const string ANALYTICS = "analytics";
    public const string ATTRIBUTION = "attribution";

    public const string READY_DELAY_SETTING = "kits.readyDelaySeconds";
    public const string SOCIAL_FAILS_SETTING = "kits.social.initFails";
    public const string ANALYTICS_STATUS_SETTING = "kits.analytics.dependencyStatus";
    public const string ATTRIBUTION_FAILS_SETTING = "kits.attribution.initFails";
    public const string MAX_BYTES_SETTING = "kits.record.maxFileBytes";
    public const string KEEP_FILES_SETTING = "kits.record.keepFiles";
    public const string REMOTE_URL_SETTING = "remoteConfig.url";

    private static readonly RunLocal<List<KitRecorder>> s_Recorders = new(static () => new());

    /// <summary>The folder the kits record into, below <paramref name="dataDirectory"/>.</summary>
    public static string RecordDirectory(string dataDirectory) => Path.Combine(dataDirectory, KitRecorder.FOLDER);

    /// <summary>Installs the three stand-ins in <see cref="OutsideKits"/>.</summary>
    public static void Install(string dataDirectory, SettingsStore settings)
    {
        Uninstall();
        string dir = RecordDirectory(dataDirectory);
        long maxBytes = (long)settings.GetNumberIn(MAX_BYTES_SETTING, KitRecorder.DEFAULT_MAX_BYTES, 256, 1L << 30, "bytes");
        int keep = settings.GetIntIn(KEEP_FILES_SETTING, KitRecorder.DEFAULT_KEEP_FILES, 0, 100, "files");
        double delay = settings.GetNumberIn(READY_DELAY_SETTING, 0.25, 0, 60, "seconds");
        KitRecorder Recorder(string kit)
        {
            var r = new KitRecorder(dir, kit, maxBytes, keep);
            s_Recorders.Value.Add(r);
            return r;
        }

        string statusText = settings.GetString(ANALYTICS_STATUS_SETTING, nameof(DependencyStatus.Available));
        if (!Enum.TryParse(statusText, ignoreCase: false, out DependencyStatus status) || !Enum.IsDefined(status))
        {
            settings.Report(ANALYTICS_STATUS_SETTING, $"Settings: field \"{ANALYTICS_STATUS_SETTING}\" must be one of {string.Join(", ", Enum.GetNames<DependencyStatus>())}; using {DependencyStatus.Available}.");
            status = DependencyStatus.Available;
        }

        OutsideKits.Social = new SocialKitStandIn(Recorder(SOCIAL), delay, settings.GetBool(SOCIAL_FAILS_SETTING, false));
        var analyticsRecorder = Recorder(ANALYTICS);
        var remote = new RemoteConfigStandIn(settings.GetString(REMOTE_URL_SETTING, ""), analyticsRecorder);
        OutsideKits.Analytics = new AnalyticsKitStandIn(analyticsRecorder, delay, status, remote);
        OutsideKits.Attribution = new AttributionKitStandIn(Recorder(ATTRIBUTION), delay, settings.GetBool(ATTRIBUTION_FAILS_SETTING, false));
    }

    /// <summary>Closes the records and puts the absent kits back.</summary>
    public static void Uninstall()
    {
        foreach (var r in s_Recorders.Value) r.Dispose();
        s_Recorders.Value.Clear();
        OutsideKits.Reset();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread after <paramref name="delaySeconds"/>, as a kit does; work whose
    /// run ended meanwhile (the dispatcher was reset) is dropped rather than reported to the next run.
    /// </summary>
    internal static void OnWorker(double delaySeconds, Action work)
    {
        int generation = Engine.Threading.MainThreadDispatcher.Generation;
        Task.Run(async () =>
        {
            try
            {
                if (delaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
                if (Engine.Threading.MainThreadDispatcher.Generation != generation) return;
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        });
    }
}

/// <summary>The social kit's stand-in: starts on its own thread, then records the application events it is given.</summary>
public sealed class SocialKitStandIn : ISocialKit
{
    private readonly KitRecorder m_Recorder;
    private readonly double m_Delay;
    private readonly bool m_Fails;
    private volatile bool m_Initialized;

    public SocialKitStandIn(KitRecorder recorder, double readyDelaySeconds, bool initFails)
    {
        m_Recorder = recorder;
        m_Delay = readyDelaySeconds;
        m_Fails = initFails;
    }

    public bool IsInitialized => m_Initialized;

    public void Init(Action onInitComplete)
    {
        StandInKits.OnWorker(m_Delay, () =>
        {
            m_Initialized = !m_Fails;
            m_Recorder.Record("start", StandInKits.SOCIAL, w => w.WriteBoolean("initialized", !m_Fails));
            onInitComplete();
        });
    }

    public void ActivateApp() => m_Recorder.Record("activate_app", Application.Identifier);

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object>? parameters) =>
        m_Recorder.Record("event", logEvent, w =>
        {
            if (valueToSum is { } v) KitRecorder.WriteNumber(w, v);
            else w.WriteNull("value");
            KitRecorder.WriteParams(w, parameters);
        });
}

/// <summary>
/// The analytics kit's stand-in: its dependency check answers from its own thread with the configured status; it
/// records the events (with the kinds it was given) and user properties it receives.
/// </summary>
public sealed class AnalyticsKitStandIn : IAnalyticsKit
{
    private readonly KitRecorder m_Recorder;
    private readonly double m_Delay;
    private readonly DependencyStatus m_Status;
    private readonly IRemoteConfigKit m_Remote;

    public AnalyticsKitStandIn(KitRecorder recorder, double readyDelaySeconds, DependencyStatus status, IRemoteConfigKit remote)
    {
        m_Recorder = recorder;
        m_Delay = readyDelaySeconds;
        m_Status = status;
        m_Remote = remote;
    }

    public IRemoteConfigKit RemoteConfig => m_Remote;

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onStatus) =>
        StandInKits.OnWorker(m_Delay, () =>
        {
            m_Recorder.Record("start", StandInKits.ANALYTICS, w => w.WriteString("dependencyStatus", m_Status.ToString()));
            onStatus(m_Status);
        });

    public void LogEvent(string name, KitParameter[] parameters) =>
        m_Recorder.Record("event", name, w =>
        {
            double value = 0;
            bool has = false;
            foreach (var p in parameters)
            {
                if (p.Name != KitParameter.VALUE || p.Kind != KitParameterKind.Double) continue;
                value = p.DoubleValue;
                has = true;
                break;
            }
            if (has) KitRecorder.WriteNumber(w, value);
            else w.WriteNull("value");
            KitRecorder.WriteParams(w, parameters);
        });

    public void SetUserProperty(string name, string property) =>
        m_Recorder.Record("user_property", name, w => w.WriteString("value", property));
}

/// <summary>
/// The attribution kit's stand-in: configured, then started; it becomes initialised on its own thread when it has an
/// application id (and its start-up is not set to fail), and records the standard events it is sent.
/// </summary>
public sealed class AttributionKitStandIn : IAttributionKit
{
    private readonly KitRecorder m_Recorder;
    private readonly double m_Delay;
    private readonly bool m_Fails;
    private string m_AppId = "";
    private AttributionLogLevel m_LogLevel = AttributionLogLevel.Warn;
    private bool m_Retrieve;
    private volatile bool m_Initialized;

    public AttributionKitStandIn(KitRecorder recorder, double readyDelaySeconds, bool initFails)
    {
        m_Recorder = recorder;
        m_Delay = readyDelaySeconds;
        m_Fails = initFails;
    }

    public void SetAppId(string appId) => m_AppId = appId ?? "";
    public void SetLogLevel(AttributionLogLevel level) => m_LogLevel = level;
    public void SetRetrieveAttribution(bool retrieve) => m_Retrieve = retrieve;
    public bool IsInitialized => m_Initialized;

    public void Start()
    {
        string appId = m_AppId;
        var level = m_LogLevel;
        bool retrieve = m_Retrieve;
        bool ok = !m_Fails && appId.Length > 0;
        if (appId.Length == 0) Log.Warning("Attribution kit: no application id is configured; the kit does not start.");
        StandInKits.OnWorker(m_Delay, () =>
        {
            m_Recorder.Record("start", StandInKits.ATTRIBUTION, w =>
            {
                w.WriteString("appId", appId);
                w.WriteString("logLevel", level.ToString());
                w.WriteBoolean("retrieveAttribution", retrieve);
                w.WriteBoolean("initialized", ok);
            });
            m_Initialized = ok;
        });
    }

    public void SendStandardEvent(AttributionStandardEvent type, string? name = null, double? price = null) =>
        m_Recorder.Record("standard_event", type.ToString(), w =>
        {
            if (name != null) w.WriteString("pack", name);
            if (price is { } p) KitRecorder.WriteNumber(w, p, "price");
        });
}
