using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Ads;

/// <summary>
/// The advertising service on a player's machine: drives the ad network kit for the banner, the interstitial and the
/// rewarded advert with one ad unit id each, keeps a state record per full-window format, turns the kit's reports into
/// <see cref="AdsEventArgs"/> results, reloads after failures (three times per format and run) and after every shown
/// advert, and grants a reward only on the kit's reward report. The kit reports on its own thread; every report is
/// handled on the main thread, and every result is delivered through <see cref="AdsStateData.SafeInvoke(Action{AdsEventArgs}?, AdsEventArgs)"/>.
/// </summary>
public sealed class ApplovinModule : IAdsService, DevTools.IMediationDebugger
{
    /// <summary>Failure-triggered reloads allowed per format and run.</summary>
    public const int MAX_FAILED_RELOADS = 3;

    private AdsPlatformConfig m_Config = new();
    private bool m_IsAutoReload;
    private bool m_IsAcceptConsent;
    private bool m_IsInit;
    private int m_LoadFullAdCount;
    private int m_LoadRewardCount;
    private readonly AdsStateData m_FullAdsState = new();
    private readonly AdsStateData m_RewardAdsState = new();

    private readonly IAdNetworkKit m_Kit;
    private Action<bool>? m_AfterInit;
    private bool m_IsSubscribed;
    // A show was handed to the kit and has not ended: only then do its display reports mean something.
    private bool m_IsFullShowing, m_IsRewardShowing;

    /// <summary>A module over the installed ad network kit.</summary>
    public ApplovinModule() : this(AdNetwork.Current) { }

    public ApplovinModule(IAdNetworkKit kit) => m_Kit = kit;

    /// <summary>The kit reported itself initialised.</summary>
    public bool IsInit => m_IsInit;

    internal int LoadFullAdCount => m_LoadFullAdCount;
    internal int LoadRewardCount => m_LoadRewardCount;
    internal AdsStateData FullAdsState => m_FullAdsState;
    internal AdsStateData RewardAdsState => m_RewardAdsState;
    internal AdsPlatformConfig Config => m_Config;

    // ---- Initialisation ----

    /// <summary>
    /// Takes the ids of this platform (trimmed in place), and with an application key starts the kit; on its
    /// initialised report the module subscribes to the ad reports and calls <paramref name="afterInitCallback"/>(true).
    /// Without a key the module stays uninitialised: every load and show fails and the callback never runs.
    /// </summary>
    public void Init(AdsConfig adsConfig, bool isAcceptConsent, bool isAutoReload, Action<bool> afterInitCallback)
    {
        var ids = OperatingSystem.IsAndroid() ? adsConfig.android : adsConfig.ios;
        ids.appID = Trim(ids.appID);
        ids.interstitialID = Trim(ids.interstitialID);
        ids.bannerID = Trim(ids.bannerID);
        ids.rewardID = Trim(ids.rewardID);
        m_Config = ids;
        m_IsAutoReload = isAutoReload;
        m_IsAcceptConsent = isAcceptConsent;
        if (string.IsNullOrEmpty(ids.appID)) return;
        m_AfterInit = afterInitCallback;
        // Subscribed before the start so that a quick report is not missed.
        m_Kit.Initialized -= OnKitInitialized;
        m_Kit.Initialized += OnKitInitialized;
        m_Kit.SetApplicationKey(ids.appID);
        m_Kit.Initialize();
    }

    private static string Trim(string? id) => id?.Trim() ?? "";

    private void OnKitInitialized() => MainThreadDispatcher.Enqueue(OnInitialized);

    private void OnInitialized()
    {
        m_IsInit = true;
        m_Kit.SetHasUserConsent(true);
        if (!m_IsSubscribed)
        {
            // The kit sends its initialised report after every start; the ad reports are taken once.
            m_IsSubscribed = true;
            m_Kit.BannerLoaded += id => OnMain(() => Log.Info("BannerAd_OnAdLoaded"));
            m_Kit.BannerLoadFailed += (id, code) => OnMain(() => Log.Info("BannerAd_OnAdFailedToLoad:" + code));
            m_Kit.BannerClicked += id => OnMain(() => Log.Info("BannerAd_OnAdClicked"));
            m_Kit.BannerCollapsed += id => OnMain(() => Log.Info("BannerAd_OnAdCollapsed"));
            m_Kit.BannerExpanded += id => OnMain(() => Log.Info("BannerAd_OnAdExpanded"));
            m_Kit.InterstitialLoaded += id => OnMain(() => OnInterstitialLoaded(id));
            m_Kit.InterstitialLoadFailed += (id, code) => OnMain(() => OnInterstitialLoadFailed(id, code));
            m_Kit.InterstitialDisplayFailed += (id, code) => OnMain(() => OnInterstitialDisplayFailed(id));
            m_Kit.InterstitialHidden += id => OnMain(() => OnInterstitialHidden(id));
            m_Kit.RewardedAdLoaded += id => OnMain(() => OnRewardedLoaded(id));
            m_Kit.RewardedAdLoadFailed += (id, code) => OnMain(() => OnRewardedLoadFailed(id, code));
            m_Kit.RewardedAdDisplayFailed += (id, code) => OnMain(() => OnRewardedDisplayFailed(id, code));
            m_Kit.RewardedAdHidden += id => OnMain(() => OnRewardedHidden(id));
            m_Kit.RewardedAdReceivedReward += id => OnMain(() => OnRewardReceived(id));
        }
        m_AfterInit?.Invoke(true);
    }

    // PERF: a report is a rare event; bringing it to the main thread allocates its closure.
    private static void OnMain(Action handler) => MainThreadDispatcher.Enqueue(handler);

    // ---- The advertising service ----

    public string GetInfo(AdsEnum adsType) => adsType switch
    {
        AdsEnum.BANNER_TOP or AdsEnum.BANNER_BOTTOM => m_Config.bannerID,
        AdsEnum.INTERSTITIAL => m_Config.interstitialID,
        AdsEnum.REWARD => m_Config.rewardID,
        _ => "",
    };

    public bool IsAcceptGDPR() => m_IsAcceptConsent;

    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback)
    {
        if (!m_IsInit)
        {
            AdsStateData.SafeInvoke(loadCallback, AdsEventArgs.FAIL);
            return;
        }
        switch (adsType)
        {
            case AdsEnum.BANNER_TOP:
            case AdsEnum.BANNER_BOTTOM:
                LoadBannerAds(loadCallback, adsType);
                break;
            case AdsEnum.INTERSTITIAL:
                LoadFullAds(loadCallback);
                break;
            case AdsEnum.REWARD:
                LoadRewardAds(loadCallback);
                break;
        }
    }

    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback)
    {
        if (!m_IsInit)
        {
            AdsStateData.SafeInvoke(showCallback, AdsEventArgs.FAIL);
            return;
        }
        switch (adsType)
        {
            case AdsEnum.BANNER_TOP:
            case AdsEnum.BANNER_BOTTOM:
                ShowBanner(showCallback);
                break;
            case AdsEnum.INTERSTITIAL:
                ShowFullAds(showCallback);
                break;
            case AdsEnum.REWARD:
                ShowRewardAds(showCallback);
                break;
        }
    }

    /// <summary>Banner clicks are only logged; the callback is not kept.</summary>
    public void SetOnClick(AdsEnum adsType, Action? clickCallback) { }

    public bool IsLoaded(AdsEnum adsType)
    {
        if (!m_IsInit) return false;
        return adsType switch
        {
            AdsEnum.BANNER_TOP or AdsEnum.BANNER_BOTTOM => true,
            AdsEnum.INTERSTITIAL => IsFullAdsLoaded(),
            AdsEnum.REWARD => IsRewardLoaded(),
            _ => false,
        };
    }

    public void Hide(AdsEnum adsType)
    {
        if (m_IsInit && adsType is AdsEnum.BANNER_TOP or AdsEnum.BANNER_BOTTOM) m_Kit.HideBanner(m_Config.bannerID);
    }

    public double GetEcpm(AdsEnum adsType) => 0;

    /// <summary>The banner's height in screen pixels: 90 density-independent pixels on a tablet, 50 elsewhere.</summary>
    public float GetBannerHeight() => m_Kit.ScreenDensity / 160f * (m_Kit.IsTablet ? 90f : 50f);

    public bool IsFullAdsLoaded() => m_Kit.IsInterstitialReady(m_Config.interstitialID);

    public bool IsRewardLoaded() => m_Kit.IsRewardedAdReady(m_Config.rewardID);

    public void ResetLoadCount()
    {
        m_LoadFullAdCount = 0;
        m_LoadRewardCount = 0;
    }

    public static AdBannerPosition ConvertBannerPos(AdsEnum bannerPos) =>
        bannerPos == AdsEnum.BANNER_TOP ? AdBannerPosition.TopCenter : AdBannerPosition.BottomCenter;

    /// <summary>The mediation kit has started: its debugger shows the ad units from then on.</summary>
    public bool IsMediationInitialized => m_IsInit;

    /// <summary>Puts the kit's overview of the ad units and their states on screen (the developer menu's entry).</summary>
    public void ShowMediationDebugger() => m_Kit.ShowMediationDebugger();

    // ---- Banner ----

    private void LoadBannerAds(Action<AdsEventArgs>? loadCallback, AdsEnum bannerPos)
    {
        if (string.IsNullOrEmpty(m_Config.bannerID))
        {
            AdsStateData.SafeInvoke(loadCallback, AdsEventArgs.FAIL_NO_ID);
            return;
        }
        m_Kit.CreateBanner(m_Config.bannerID, ConvertBannerPos(bannerPos));
        AdsStateData.SafeInvoke(loadCallback, AdsEventArgs.DONE);
    }

    private void ShowBanner(Action<AdsEventArgs>? showCallback)
    {
        if (string.IsNullOrEmpty(m_Config.bannerID))
        {
            AdsStateData.SafeInvoke(showCallback, AdsEventArgs.FAIL_NO_ID);
            return;
        }
        m_Kit.ShowBanner(m_Config.bannerID);
        AdsStateData.SafeInvoke(showCallback, AdsEventArgs.DONE);
    }

    // ---- Interstitial ----

    private void LoadFullAds(Action<AdsEventArgs>? loadCallback)
    {
        var s = m_FullAdsState;
        if (string.IsNullOrEmpty(m_Config.interstitialID))
        {
            AdsStateData.SafeInvoke(loadCallback, AdsEventArgs.FAIL_NO_ID);
            return;
        }
        s.onLoad = loadCallback;
        if (s.isLoading) return; // the stored callback gets the outcome
        if (s.isLoaded)
        {
            Deliver(ref s.onLoad, AdsEventArgs.DONE);
            return;
        }
        s.isWaitToShow = false;
        s.isLoading = true;
        s.isLoaded = false;
        m_Kit.LoadInterstitial(m_Config.interstitialID);
    }

    private void ShowFullAds(Action<AdsEventArgs>? showCallback)
    {
        m_FullAdsState.isWaitToShow = true;
        if (!IsFullAdsLoaded())
        {
            AdsStateData.SafeInvoke(showCallback, AdsEventArgs.FAIL);
            return;
        }
        m_FullAdsState.onShow = showCallback;
        m_IsFullShowing = true;
        m_Kit.ShowInterstitial(m_Config.interstitialID);
    }

    private void OnInterstitialLoaded(string id)
    {
        var s = m_FullAdsState;
        if (id != m_Config.interstitialID || !s.isLoading) return; // not a load this module asked for
        Log.Info("InterstitialAd_OnAdLoaded");
        s.isLoading = false;
        s.isLoaded = true;
        Deliver(ref s.onLoad, AdsEventArgs.DONE);
    }

    private void OnInterstitialLoadFailed(string id, int code)
    {
        var s = m_FullAdsState;
        if (id != m_Config.interstitialID || !s.isLoading) return;
        Log.Info("InterstitialAd_OnAdFailedToLoad : " + code);
        s.isLoading = false;
        s.isLoaded = false;
        Deliver(ref s.onLoad, AdsEventArgs.FAIL);
        if (m_LoadFullAdCount <= MAX_FAILED_RELOADS - 1)
        {
            m_LoadFullAdCount++;
            Log.Info("Reload full ad after failed to load:" + m_LoadFullAdCount);
            Load(AdsEnum.INTERSTITIAL, null);
        }
    }

    private void OnInterstitialHidden(string id)
    {
        var s = m_FullAdsState;
        if (id != m_Config.interstitialID || !m_IsFullShowing) return;
        m_IsFullShowing = false;
        Log.Info("InterstitialAd_OnAdClosed");
        s.isLoading = false;
        s.isLoaded = false;
        Deliver(ref s.onShow, AdsEventArgs.DONE);
        if (m_IsAutoReload) Load(AdsEnum.INTERSTITIAL, null);
    }

    private void OnInterstitialDisplayFailed(string id)
    {
        var s = m_FullAdsState;
        if (id != m_Config.interstitialID || !m_IsFullShowing) return;
        m_IsFullShowing = false;
        Log.Info("InterstitialAd_OnAdFailedToDisplay");
        Deliver(ref s.onShow, AdsEventArgs.FAIL);
        s.isLoading = false;
        s.isLoaded = false;
        if (m_IsAutoReload) Load(AdsEnum.INTERSTITIAL, null);
    }

    // ---- Rewarded ----

    private void LoadRewardAds(Action<AdsEventArgs>? loadCallback)
    {
        var s = m_RewardAdsState;
        if (string.IsNullOrEmpty(m_Config.rewardID))
        {
            AdsStateData.SafeInvoke(loadCallback, AdsEventArgs.FAIL_NO_ID);
            return;
        }
        s.onLoad = loadCallback;
        if (s.isLoading || s.isLoaded) return; // the stored callback waits for the next outcome
        s.isLoading = true;
        s.isLoaded = false;
        m_Kit.LoadRewardedAd(m_Config.rewardID);
    }

    private void ShowRewardAds(Action<AdsEventArgs>? showCallback)
    {
        if (!IsRewardLoaded())
        {
            AdsStateData.SafeInvoke(showCallback, AdsEventArgs.FAIL_NOT_LOADED);
            return;
        }
        m_RewardAdsState.onShow = showCallback;
        m_IsRewardShowing = true;
        m_Kit.ShowRewardedAd(m_Config.rewardID);
    }

    private void OnRewardedLoaded(string id)
    {
        var s = m_RewardAdsState;
        if (id != m_Config.rewardID || !s.isLoading) return;
        Log.Info("RewardedAdsView_OnAdLoaded");
        s.isLoaded = true;
        s.isLoading = false;
        Deliver(ref s.onLoad, AdsEventArgs.DONE);
    }

    private void OnRewardedLoadFailed(string id, int code)
    {
        var s = m_RewardAdsState;
        if (id != m_Config.rewardID || !s.isLoading) return;
        Log.Info("RewardedAdsView_OnAdFailedToLoad : " + code);
        s.isLoading = false;
        s.isLoaded = false;
        Deliver(ref s.onLoad, AdsEventArgs.FAIL);
        if (m_LoadRewardCount <= MAX_FAILED_RELOADS - 1)
        {
            m_LoadRewardCount++;
            Log.Info("Reload reward after failed to load:" + m_LoadRewardCount);
            Load(AdsEnum.REWARD, null);
        }
    }

    // The only way a rewarded show succeeds.
    private void OnRewardReceived(string id)
    {
        if (id != m_Config.rewardID || !m_IsRewardShowing) return;
        Deliver(ref m_RewardAdsState.onShow, AdsEventArgs.DONE_NO_SKIP);
    }

    private void OnRewardedDisplayFailed(string id, int code)
    {
        var s = m_RewardAdsState;
        if (id != m_Config.rewardID || !m_IsRewardShowing) return;
        m_IsRewardShowing = false;
        s.isLoading = false;
        s.isLoaded = false;
        Log.Info("RewardedAdsView_OnAdFailedToShow : " + code);
        Deliver(ref s.onShow, AdsEventArgs.FAIL);
    }

    // Closing delivers nothing: without the reward report the caller's callback stays unanswered.
    private void OnRewardedHidden(string id)
    {
        var s = m_RewardAdsState;
        if (id != m_Config.rewardID || !m_IsRewardShowing) return;
        m_IsRewardShowing = false;
        Log.Info("RewardedAdsView_OnAdClosed");
        s.isLoading = false;
        s.isLoaded = false;
        if (m_IsAutoReload) Load(AdsEnum.REWARD, null);
    }

    // The pending callback is cleared before it runs, so one that asks for the next advert keeps its own callback.
    private static void Deliver(ref Action<AdsEventArgs>? pending, AdsEventArgs result)
    {
        var callback = pending;
        pending = null;
        AdsStateData.SafeInvoke(callback, result);
    }

    public override string ToString() =>
        $"ApplovinModule(initialised: {m_IsInit}, banner \"{m_Config.bannerID}\", interstitial \"{m_Config.interstitialID}\", rewarded \"{m_Config.rewardID}\")";
}
