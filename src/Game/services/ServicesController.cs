/*
 * Builds the game's services in two stages and connects their callbacks to the event hub. Init
 * makes the stores, clocks, counters and saved record on first use, so an accessor may be called
 * before waking; InitServices, run from BehaviourAwake, adds the kits, adverts, purchases,
 * analytics and A/B tests on top of them. Readiness reported before BehaviourStart is queued and
 * raised there; later reports go straight to the hub. OnEventRaise then reacts to the kits' events
 * by sending cached analytics and loading the remote configuration. BehaviourUpdate runs work
 * queued for the main thread, and SaveData writes the record on pause and quit.
 */
using System.Collections;
using Newtonsoft.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Time;

namespace TumbleDash.Game.Services;

/// <summary>
/// The composition root of the services: creates every service behind its interface when it wakes, starts the
/// outside kits, the server-time refresh and the one-second ticker, and reports each readiness as a "Service." event.
/// Other controllers reach the services only through it.
/// </summary>
public sealed partial class ServicesController : Behaviour, IController, IEventListener, IEventAwake, IEventStart,
    IEventUpdate, IEventPauseApp, IEventQuitApp
{
    /// <summary>
    /// These strings are keys in the players' stored data: the record and the server address live
    /// in the secure store, the first-run flag in the normal one. Renaming one makes existing
    /// installations read as if nothing had been saved under it.
    /// </summary>
    public const string SERVICE_DATA_KEY = "ServiceData";
    public const string SERVICE_FIRST_TIME = "ServiceFirstTime";
    public const string SERVER_URL_KEY = "ServerUrl";

    /// <summary>Seconds between automatic server-time requests.</summary>
    public const float TIME_REFRESH_SECONDS = 60f;

    public ServicesConfig config;
    /// <summary>
    /// The same instance is put in the Pool by InitBindingInjection, and ShowRewardAds reads it
    /// from there. Change its fields rather than assigning a new object, or the two readers would
    /// see different records.
    /// </summary>
    private ServiceData m_ServiceData = new();
    private bool m_IsRewardLoaded = false; // never set: the editor reports no rewarded advert loaded
    private bool isInit;
    private bool isInitAllServices;
    private bool isInitAwake;
    /// <summary>
    /// Realtime seconds of the last interstitial; a negative value means none in this run, which
    /// lets the first one through whatever the pacing. A rewarded advert also sets it when asked to
    /// restart the interval. With 100 stored and a condition of 30, the next is allowed from 130.
    /// </summary>
    private float lastFullAdsTime = -1f;
    private bool m_IsNewInstall = true;
    private readonly WaitForSecondsRealtime oneSec = new(1f);
    /// <summary>
    /// True until BehaviourStart; while it is true RaiseInitEvent queues instead of raising.
    /// </summary>
    private bool m_IsInitializing = true;
    private readonly List<string> m_InitEvents = new();
    private EventCountModule m_EventCount = null!;
    private RetentionModule m_Retention = null!;
    private ISetUpSdkService? m_SetUpFacebook;
    private ISetUpSdkService? m_SetUpFirebase;
    private IDataService m_DataNormal = null!;
    private IDataService m_DataSecure = null!;
    private IDataService? m_DataRemote;
    private IJsonService m_Json = null!;
    private ITimeService m_Time = null!;
    private ITimeServer m_TimeServer = null!;
    private IAdsService? m_Ads;
    private IInAppPurchaseService? m_IAP;
    private ILeaderBoardService? m_LeaderBoard;
    private IScoreService? m_Score;
    private IUserLocation m_Location = null!;
    private IAnalyticABTestService? m_ABTest;
    private readonly List<IAnalyticEvent> m_ListAnalytics = new();
    private ILoginService? m_Login;
    private IReceiptVerifyService? m_ReceiptVerify;

    // The configuration the controller was made with; replaced from content when the scene sets none.
    private readonly ServicesConfig m_InitialConfig;
    /// <summary>
    /// One delegate shared by the automatic refresh and RequestTimeServer, so both kinds of answer
    /// are handled alike.
    /// </summary>
    private readonly Action<bool> m_OnTime;

    public ServicesController()
    {
        config = m_InitialConfig = new ServicesConfig();
        m_OnTime = OnTimeServer;
    }

    // ---- Accessors: each makes sure of the basic bindings first ----

    public IDataService DataNormal() { Init(); return m_DataNormal; }
    public IDataService DataSecure() { Init(); return m_DataSecure; }
    public IDataService? DataRemote() { Init(); return m_DataRemote; }
    public IJsonService Json() { Init(); return m_Json; }
    public ITimeService Time() { Init(); return m_Time; }
    public ITimeServer TimeServer() { Init(); return m_TimeServer; }
    public IAdsService? Ads() { Init(); return m_Ads; }
    public IInAppPurchaseService? IAP() { Init(); return m_IAP; }
    public ILeaderBoardService? LeaderBoard() { Init(); return m_LeaderBoard; }
    public IScoreService? Score() { Init(); return m_Score; }
    public IUserLocation Location() { Init(); return m_Location; }
    public IAnalyticABTestService? ABTest() { Init(); return m_ABTest; }
    public ILoginService? Login() { Init(); return m_Login; }
    public IReceiptVerifyService? ReceiptVerify() { Init(); return m_ReceiptVerify; }

    /// <summary>True on the first run of this installation.</summary>
    public bool IsNewInstall() => m_IsNewInstall;

    internal EventCountModule EventCount() { Init(); return m_EventCount; }
    internal RetentionModule Retention() { Init(); return m_Retention; }
    internal IReadOnlyList<IAnalyticEvent> AnalyticsBackEnds => m_ListAnalytics;
    internal ISetUpSdkService? SetUpFacebook => m_SetUpFacebook;
    internal ISetUpSdkService? SetUpFirebase => m_SetUpFirebase;
    internal ServiceData ServiceDataRecord => m_ServiceData;
    internal IReadOnlyList<string> QueuedInitEvents => m_InitEvents;

    // Read by the advert operations: the editor's rewarded answer and the time of the last interstitial.
    internal bool EditorRewardLoaded => m_IsRewardLoaded;
    internal float LastFullAdsTime => lastFullAdsTime;

    // ---- Hub life cycle ----

    public void LocateController()
    {
        // Compared by reference, so a configuration assigned from outside is kept even if its
        // values equal the defaults. This has to happen before InitServices, which reads the test
        // switches, advert settings and A/B tests once while composing.
        if (ReferenceEquals(config, m_InitialConfig)) config = ServicesConfig.FromContent();
        Controllers.Add(this);
    }

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        if (isInitAwake) return;
        // Must run on the main thread, and comes before the kits start so that the dispatcher
        // knows its thread when their callbacks arrive.
        MainThreadDispatcher.BindToCurrentThread();
        Init();
        InitServices();
        // The address and the check mode are set before the automatic requests begin, so the first
        // request already uses them. Without a stored address the module's own REQUEST_URL serves.
        m_TimeServer.SetServerURL(m_DataSecure.GetString(SERVER_URL_KEY, TimeServerModule.REQUEST_URL));
        m_TimeServer.SetCheckType(m_ServiceData.timeCheckType);
        m_TimeServer.RequestTimeAuto(TIME_REFRESH_SECONDS, m_OnTime);
        StartCoroutine(IE_CountOneSec());
        isInitAwake = true;
    }

    public void BehaviourStart()
    {
        // Cleared before the loop so that a readiness reported by a listener during the flush is
        // raised at once. Were it still true, that event would be appended to the list being
        // walked. The queued events go out in the order they were reported.
        m_IsInitializing = false;
        for (int i = 0; i < m_InitEvents.Count; i++) RaiseHub(m_InitEvents[i], new EventParam(this));
        m_InitEvents.Clear();
    }

    public void BehaviourUpdate(float deltaTime) => MainThreadDispatcher.RunPending();

    public void BehaviourPauseApp(bool isPause)
    {
        // Saves on entering the pause only; resuming writes nothing.
        if (isPause) SaveData();
    }

    public void BehaviourQuitApp() => SaveData();

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.Service.LOAD_SCENE:
                break;
            case EventList.Service.FACEBOOK_LOADED:
                PushCachedEvents();
                break;
            // The remote configuration is requested only after this kit is ready, and its own
            // completion is announced as a further event, so listeners needing remote values wait
            // for REMOTE_CONFIG_LOADED.
            case EventList.Service.FIREBASE_LOADED:
                PushCachedEvents();
                m_DataRemote?.Load(() => RaiseInitEvent(EventList.Service.REMOTE_CONFIG_LOADED));
                break;
        }
    }

    // ---- Start-up ----

    public void Init()
    {
        if (isInit) return;
        // Set before the bindings are made, because some modules receive this controller: an
        // accessor called back during construction then returns instead of starting a second pass,
        // though it may find fields not yet assigned.
        isInit = true;
        InitBindingInjection();
    }

    /// <summary>
    /// The order follows the dependencies: the JSON service feeds the stores, the stores feed the
    /// counters and the saved record, and the retention module also needs the server clock. Go
    /// through Init, since a direct second call would replace every module and reload the record,
    /// dropping unsaved changes.
    /// </summary>
    public void InitBindingInjection()
    {
        m_Json = new JsonDotNetModule();
        m_Time = new TimeModule();
        m_DataNormal = new PlayerPrefsModule(m_Json);
        m_DataSecure = Application.IsEditor ? new SecurePlayerPrefsUtilModule(m_Json) : new SecurePlayerPrefsModule(m_Json);
        m_Location = new UserLocationIP(this, m_Json);
        m_TimeServer = new TimeServerModule(this, m_Json);
        m_EventCount = new EventCountModule(m_DataNormal);
        m_Retention = new RetentionModule(m_DataNormal, m_TimeServer);
        m_ServiceData = LoadServiceData();
        Pool.Set(m_ServiceData);
    }

    // A record that does not parse (for instance written by a different build) reads as the default record.
    private ServiceData LoadServiceData()
    {
        try
        {
            var data = m_DataSecure.GetObject(SERVICE_DATA_KEY, new ServiceData());
            // A mode number no build has written is outside input: the default mode never asks the server.
            if (!Enum.IsDefined(data.timeCheckType))
            {
                Log.Warning("Services: the stored \"" + SERVICE_DATA_KEY + "\" record has an unknown time check mode " + (int)data.timeCheckType + "; using " + TimeCheckType.AllOffline + ".");
                data.timeCheckType = TimeCheckType.AllOffline;
            }
            return data;
        }
        catch (JsonException ex)
        {
            Log.Warning("Services: the stored \"" + SERVICE_DATA_KEY + "\" record cannot be read (" + ex.Message + "); using the default record.");
            return new ServiceData();
        }
    }

    public void InitServices()
    {
        Init();
        if (isInitAllServices) return;
        isInitAllServices = true;

        // A missing flag reads as true and is then written as false, so the first run sees true
        // and later runs false. It is settled before the A/B tests below, which receive it.
        m_IsNewInstall = m_DataNormal.GetBool(SERVICE_FIRST_TIME, true);
        if (m_IsNewInstall) m_DataNormal.SetBool(SERVICE_FIRST_TIME, false);

        m_SetUpFacebook = new SetUpFacebookModule();
        // Raised whatever result the kit reports, whereas the next kit's event is raised only on
        // success.
        m_SetUpFacebook.Init(_ => RaiseInitEvent(EventList.Service.FACEBOOK_LOADED));

        m_SetUpFirebase = new SetUpFirebaseModule();
        m_SetUpFirebase.Init(ok =>
        {
            if (ok) RaiseInitEvent(EventList.Service.FIREBASE_LOADED);
        });

        m_IAP = new InAppPurchaseMock(m_DataSecure);
        m_ReceiptVerify = new ReceiptMock();
        // Holds the place until InitAdsAfterGDPR below assigns the service that will be used.
        m_Ads = new AdsMock(false);
        m_IAP.ConnectInit(_ => RaiseInitEvent(EventList.Service.INIT_IAP_DONE));

        m_Login = new LoginMock();
        m_LeaderBoard = new LeaderBoardMock();
        m_Score = new ScoreModule(m_DataSecure, m_LeaderBoard);

        m_ABTest = new AnalyticABTestModule(m_DataNormal);

        // Needs m_SetUpFirebase to exist already, as the analytics kit is constructed with it.
        ComposeAnalytics();

        m_DataRemote = new FirebaseRemoteConfigModule(m_Json, m_SetUpFirebase, m_DataNormal, config.isTestRemoteConfig, config.remoteConfigs);

        InitAdsAfterGDPR(false);

        // Back ends are initialised before the A/B tests, because assigning a group sends an event
        // and sets a user property through them.
        for (int i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].Init();

        var tests = config.abTestConfigs;
        for (int i = 0; i < tests.Length; i++) SetUpAbTest(tests[i], config.bundleVersion);
    }

    public const string EVENT_CLICK_BANNER_ADS = "click_banner_ads";

    /// <summary>
    /// The advertising service: the placeholder inside the editor, else the mediation module, which requests the
    /// first adverts and raises "Service.INIT_AD_DONE" once its kit reports itself initialised.
    /// </summary>
    public void InitAdsAfterGDPR(bool isAcceptConsent)
    {
        if (Application.IsEditor)
        {
            m_Ads = new AdsMock(config.IsEditorAdsLoaded);
            return;
        }
        var module = new ApplovinModule();
        // The callback uses the local module, so it does not depend on m_Ads having been assigned
        // yet. On failure no advert is requested and INIT_AD_DONE is not raised.
        module.Init(config.ApplovinConfig, true, true, ok =>
        {
            if (!ok) return;
            module.Load(AdsEnum.BANNER_BOTTOM, null);
            module.Load(AdsEnum.INTERSTITIAL, null);
            module.Load(AdsEnum.REWARD, null);
            RaiseInitEvent(EventList.Service.INIT_AD_DONE);
        });
        m_Ads = module;
        Log.Info("Ads:" + module);
        module.SetOnClick(AdsEnum.BANNER_BOTTOM, () => PushEvent(EVENT_CLICK_BANNER_ADS, 1f, null));
    }

    /// <summary>Raises a readiness event now, or queues it until the start step.</summary>
    public void RaiseInitEvent(string sEvent)
    {
        if (m_IsInitializing)
        {
            m_InitEvents.Add(sEvent);
            return;
        }
        RaiseHub(sEvent, new EventParam(this));
    }

    // ---- Persistence and time ----

    /// <summary>Writes the services' record and flushes both local stores.</summary>
    public void SaveData()
    {
        // Makes sure the stored record has been loaded first; otherwise an early save would
        // overwrite it with defaults.
        Init();
        m_DataSecure.SetObject(SERVICE_DATA_KEY, m_ServiceData);
        m_DataNormal.Save();
        m_DataSecure.Save();
    }

    /// <summary>One immediate server-time request, handled like the automatic refresh.</summary>
    public void RequestTimeServer()
    {
        Init();
        m_TimeServer.RequestTimeNow(m_OnTime);
    }

    private void OnTimeServer(bool ok)
    {
        // A failed request changes nothing and raises nothing. On success the retention dates are
        // updated before the event, so its listeners read the new counts.
        if (!ok) return;
        m_Retention.UpdateTimeNow();
        RaiseHub(EventList.Service.UPDATE_TIME_SERVER, new EventParam());
    }

    private IEnumerator IE_CountOneSec()
    {
        while (true)
        {
            // Waits first, so the first tick comes a second after waking. The same wait object is
            // reused on each turn instead of allocating a new one.
            yield return oneSec;
            RaiseHub(EventList.Service.COUNT_ONE_SEC, new EventParam(this));
        }
    }

    public void DoActionIfNotNull(object? obj, Action action)
    {
        if (obj != null) action();
    }

    public void SafeInvoke(Action? action) => action?.Invoke();

    private static void RaiseHub(string name, EventParam param) => EventController.RaiseEvent(name, param);
}
