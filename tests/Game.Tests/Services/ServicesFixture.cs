using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Core;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Services;
using TumbleDash.Game.Tests.Core;

namespace TumbleDash.Game.Tests.Services;

/// <summary>A social kit whose start-up the test finishes, at once or later and from any thread.</summary>
public sealed class TestSocialKit : ISocialKit
{
    public volatile bool Initialized;
    public bool CompleteAtOnce;
    public bool SucceedAtOnce;
    public Action? Pending;
    public int InitCalls, Activations;

    public bool IsInitialized => Initialized;

    public void Init(Action onInitComplete)
    {
        InitCalls++;
        if (!CompleteAtOnce)
        {
            Pending = onInitComplete;
            return;
        }
        Initialized = SucceedAtOnce;
        onInitComplete();
    }

    public void Finish(bool ok)
    {
        Initialized = ok;
        var done = Pending!;
        Pending = null;
        done();
    }

    public void ActivateApp() => Activations++;

    public readonly List<(string Name, float? Value, Dictionary<string, object>? Param)> Events = new();

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object>? parameters) =>
        Events.Add((logEvent, valueToSum, parameters == null ? null : new Dictionary<string, object>(parameters)));
}

/// <summary>An analytics kit whose dependency check answers at once or when the test says.</summary>
public sealed class TestAnalyticsKit : IAnalyticsKit
{
    public DependencyStatus? AtOnce;
    public Action<DependencyStatus>? Pending;
    public int Checks;

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onStatus)
    {
        Checks++;
        if (AtOnce is { } status) onStatus(status);
        else Pending = onStatus;
    }

    public readonly List<(string Name, KitParameter[] Params)> Events = new();
    public readonly List<(string Name, string Value)> Properties = new();

    public void LogEvent(string name, KitParameter[] parameters) => Events.Add((name, parameters));

    public void SetUserProperty(string name, string property) => Properties.Add((name, property));

    public IRemoteConfigKit RemoteConfig { get; set; } = AbsentRemoteConfigKit.Instance;
}

/// <summary>
/// A hub scene test with the services' stores over a fresh data directory, no thread bound to the dispatcher, the
/// outside kits absent and fixed secrets for the encrypted store.
/// </summary>
public abstract class ServicesTestBase : HubTestBase
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("tumbledash-services-").FullName;

    protected ServicesTestBase()
    {
        PlayerPrefs.Use(PrefsStore.CreateEmpty(Dir));
        AppSettings.Use(SettingsStore.FromJson("{}"));
        SecurityPlayerPrefs.UseSecrets("test key pass", "test cipher pass", Convert.FromHexString("00112233445566778899"));
        MainThreadDispatcher.Reset();
        OutsideKits.Reset();
    }

    public override void Dispose()
    {
        base.Dispose();
        OutsideKits.Reset();
        MainThreadDispatcher.Reset();
        SecurityPlayerPrefs.ResetSecrets();
        AppSettings.Use(null);
        PlayerPrefs.Use(null);
        Directory.Delete(Dir, true);
    }

    protected string PrefsFile => Path.Combine(Dir, PrefsStore.FileName);

    /// <summary>Forgets everything in memory and reads the data directory again, as the next run of the game would;
    /// the next <see cref="LoadServices"/> replaces the old scene.</summary>
    protected void Restart()
    {
        PlayerPrefs.Save();
        Controllers.Clear();
        Pool.Clear();
        EventController.ResetStatics();
        MainThreadDispatcher.Reset();
        PlayerPrefs.Use(PrefsStore.Open(Dir));
    }

    /// <summary>
    /// Loads a hub with the services controller first and a recording listener after it; events the listener hears
    /// go to <see cref="HubTestBase.Calls"/> as "later:NAME", with their payloads in <paramref name="heard"/>.
    /// </summary>
    protected ServicesController LoadServices(out Probe later, List<(string Name, EventParam Param)>? heard = null, ServicesConfig? config = null)
    {
        ServicesController svc = null!;
        Probe probe = null!;
        Load(_ =>
        {
            var hub = Hub();
            svc = new GameObject("ServicesController", hub.Transform).AddComponent<ServicesController>();
            svc.config = config ?? new ServicesConfig();
            probe = Child(hub, "later");
            if (heard != null) probe.OnEvent = (n, p) => heard.Add((n, p));
        });
        later = probe;
        return svc;
    }

    protected List<string> Heard(string prefix = "later:Service.") => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
