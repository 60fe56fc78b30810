using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;

namespace TumbleDash.Game.Services;

/// <summary>Start-up state of an outside development kit.</summary>
public enum SdkState
{
    NotInit = 0,
    Initializing = 1,
    Initialized = 2,
    FailInit = 3,
}

/// <summary>Start-up of one outside development kit.</summary>
public interface ISetUpSdkService
{
    void Init(Action<bool> callback);
    SdkState GetState();
    bool IsReady();
}

/// <summary>What the game needs of the social kit: its start-up, the application-activated notice and its event log.</summary>
public interface ISocialKit
{
    bool IsInitialized { get; }

    /// <summary>Starts the kit; <paramref name="onInitComplete"/> may run on any thread.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    /// <summary>Logs an application event with a value to sum and its parameters as given.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object>? parameters);
}

/// <summary>Outcome of the analytics kit's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>What the game needs of the analytics kit: the dependency check, events, user properties, remote configuration.</summary>
public interface IAnalyticsKit
{
    /// <summary>Checks and fixes the kit's dependencies; <paramref name="onStatus"/> may run on any thread.</summary>
    void CheckAndFixDependenciesAsync(Action<DependencyStatus> onStatus);

    /// <summary>Logs an event; the kit takes integer, floating-point and text parameters only.</summary>
    void LogEvent(string name, KitParameter[] parameters);

    void SetUserProperty(string name, string property);

    /// <summary>The kit's remote-configuration service.</summary>
    IRemoteConfigKit RemoteConfig { get; }
}

/// <summary>
/// The outside kits installed in this build. The kits' stand-ins register here; without one, the kit counts as
/// absent and its start-up fails the way a missing kit would.
/// </summary>
public static class OutsideKits
{
    private static readonly RunLocal<ISocialKit> s_Social = new(static () => AbsentSocialKit.Instance);
    private static readonly RunLocal<IAnalyticsKit> s_Analytics = new(static () => AbsentAnalyticsKit.Instance);
    private static readonly RunLocal<IAttributionKit> s_Attribution = new(static () => AbsentAttributionKit.Instance);

    // The run's kits.
    public static ISocialKit Social { get => s_Social.Value; set => s_Social.Value = value; }
    public static IAnalyticsKit Analytics { get => s_Analytics.Value; set => s_Analytics.Value = value; }
    public static IAttributionKit Attribution { get => s_Attribution.Value; set => s_Attribution.Value = value; }

    /// <summary>Back to no kits (tests).</summary>
    public static void Reset()
    {
        Social = AbsentSocialKit.Instance;
        Analytics = AbsentAnalyticsKit.Instance;
        Attribution = AbsentAttributionKit.Instance;
    }
}

/// <summary>No social kit in the build: its start-up completes at once without initialising.</summary>
public sealed class AbsentSocialKit : ISocialKit
{
    public static readonly AbsentSocialKit Instance = new();
    public bool IsInitialized => false;

    public void Init(Action onInitComplete)
    {
        Log.Warning("Services: no social kit is installed in this build; its start-up reports failure.");
        onInitComplete();
    }

    public void ActivateApp() { }

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object>? parameters) { }
}

/// <summary>No analytics kit in the build: its dependencies are missing.</summary>
public sealed class AbsentAnalyticsKit : IAnalyticsKit
{
    public static readonly AbsentAnalyticsKit Instance = new();

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onStatus)
    {
        Log.Warning("Services: no analytics kit is installed in this build; its dependencies are reported missing.");
        onStatus(DependencyStatus.UnavailableMissing);
    }

    public void LogEvent(string name, KitParameter[] parameters) { }

    public void SetUserProperty(string name, string property) { }

    public IRemoteConfigKit RemoteConfig => AbsentRemoteConfigKit.Instance;
}

/// <summary>Start-up of the social kit.</summary>
public sealed class SetUpFacebookModule : ISetUpSdkService
{
    private readonly ISocialKit m_Kit;
    private SdkState m_State = SdkState.NotInit;

    public SetUpFacebookModule() : this(OutsideKits.Social) { }

    public SetUpFacebookModule(ISocialKit kit) => m_Kit = kit;

    public void Init(Action<bool> callback)
    {
        if (m_State == SdkState.Initialized)
        {
            Log.Error("Call Init Facebook but initialized");
            return;
        }
        if (m_State == SdkState.Initializing)
        {
            Log.Error("Call Init Facebook while initializing");
            return;
        }
        if (m_Kit.IsInitialized)
        {
            m_State = SdkState.Initialized;
            m_Kit.ActivateApp();
            Log.Info("Facebook init done");
            MainThreadDispatcher.Enqueue(() => callback(true));
            return;
        }
        m_State = SdkState.Initializing;
        // The kit may finish on its own thread; the state changes and the callback happen on the main thread.
        m_Kit.Init(() => MainThreadDispatcher.Enqueue(() =>
        {
            bool ok = m_Kit.IsInitialized;
            if (ok)
            {
                m_State = SdkState.Initialized;
                m_Kit.ActivateApp();
                Log.Info("Facebook init done");
            }
            else
            {
                m_State = SdkState.NotInit;
                Log.Error("Facebook init fail");
            }
            callback(ok);
        }));
    }

    public SdkState GetState() => m_State;

    public bool IsReady() => m_Kit.IsInitialized;
}

/// <summary>Start-up of the analytics and remote-configuration kit.</summary>
public sealed class SetUpFirebaseModule : ISetUpSdkService
{
    private readonly IAnalyticsKit m_Kit;
    private SdkState m_State = SdkState.NotInit;
    private Action<bool>? m_CallBack;

    public SetUpFirebaseModule() : this(OutsideKits.Analytics) { }

    public SetUpFirebaseModule(IAnalyticsKit kit) => m_Kit = kit;

    public void Init(Action<bool> callback)
    {
        m_CallBack = callback;
        switch (m_State)
        {
            case SdkState.FailInit:
                Log.Error("Call Init Firebase but already fail initialized");
                callback(false);
                return;
            case SdkState.Initialized:
                Log.Error("Call Init Firebase but initialized");
                callback(true);
                return;
            case SdkState.Initializing:
                // The pending check calls the callback stored above.
                Log.Error("Call Init Firebase while initializing");
                return;
        }
        m_State = SdkState.Initializing;
        m_Kit.CheckAndFixDependenciesAsync(status => MainThreadDispatcher.Enqueue(() =>
        {
            if (status == DependencyStatus.Available)
            {
                m_State = SdkState.Initialized;
                m_CallBack?.Invoke(true);
            }
            else
            {
                m_State = SdkState.FailInit;
                Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
                m_CallBack?.Invoke(false);
            }
        }));
    }

    public SdkState GetState() => m_State;

    public bool IsReady() => m_State == SdkState.Initialized;
}

/// <summary>A kit start-up that always fails at once.</summary>
public sealed class SetUpSdkMock : ISetUpSdkService
{
    public void Init(Action<bool> callback) => callback(false);
    public SdkState GetState() => SdkState.FailInit;
    public bool IsReady() => false;
}
