using TumbleDash.Engine.Core;
namespace TumbleDash.Game.Sdk;

/// <summary>Whether consent rules apply to this user, as the ad network's consent check answers.</summary>
public enum AdConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>Where the ad network draws a banner.</summary>
public enum AdBannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>The error codes the ad network reports with its failures.</summary>
public static class AdNetworkErrors
{
    /// <summary>No advert was available for the request.</summary>
    public const int NO_FILL = 204;
    /// <summary>The network was asked for an advert before it was initialised.</summary>
    public const int NOT_INITIALIZED = -5;
    /// <summary>A show was asked for an advert that is not ready.</summary>
    public const int NOT_READY = -24;
    /// <summary>A full-window advert was asked for while another one is on screen.</summary>
    public const int ALREADY_SHOWING = -23;
    /// <summary>The advert could not be put on screen.</summary>
    public const int DISPLAY_FAILED = -4205;
}

/// <summary>
/// The advertising network kit as the mediation module drives it: initialisation with an application key, banner,
/// interstitial and rewarded formats by ad unit id, readiness checks, and reports. Reports come on the kit's own
/// thread, never the caller's; whoever listens brings them to the main thread. Calls are made on the main thread.
/// </summary>
public interface IAdNetworkKit
{
    void SetApplicationKey(string applicationKey);

    /// <summary>Starts the initialisation; <see cref="Initialized"/> reports it after every call.</summary>
    void Initialize();

    bool IsInitialized { get; }

    /// <summary>What the consent check found; meaningful once initialised.</summary>
    AdConsentDialogState ConsentDialogState { get; }

    void SetHasUserConsent(bool hasUserConsent);

    /// <summary>The kit classes the screen as a tablet's (banners are taller there).</summary>
    bool IsTablet { get; }

    /// <summary>The screen's density in dots per inch.</summary>
    float ScreenDensity { get; }

    void CreateBanner(string adUnitId, AdBannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    /// <summary>Puts the kit's own overview of its ad units on screen (a developer tool).</summary>
    void ShowMediationDebugger();

    event Action? Initialized;

    event Action<string>? BannerLoaded;
    event Action<string, int>? BannerLoadFailed;
    event Action<string>? BannerClicked;
    event Action<string>? BannerCollapsed;
    event Action<string>? BannerExpanded;

    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string, int>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;

    event Action<string>? RewardedAdLoaded;
    event Action<string, int>? RewardedAdLoadFailed;
    event Action<string, int>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdHidden;
    event Action<string>? RewardedAdReceivedReward;
}

/// <summary>
/// The ad network kit in use. The executable installs the house network at start; until then (and in tests that
/// install none) the kit is absent: it never reports initialisation, so every advert request fails as without a kit.
/// </summary>
public static class AdNetwork
{
    // The run's kit, handed over whole (the kit's threads read it).
    private sealed class Slot
    {
        public IAdNetworkKit Current = new AbsentAdNetwork();
    }

    private static readonly RunLocal<Slot> s_Slot = new(static () => new Slot());

    public static IAdNetworkKit Current => Volatile.Read(ref s_Slot.Value.Current);

    /// <summary>Puts <paramref name="kit"/> in place; null puts the absent kit back.</summary>
    public static void Install(IAdNetworkKit? kit)
    {
        var old = Interlocked.Exchange(ref s_Slot.Value.Current, kit ?? new AbsentAdNetwork());
        if (!ReferenceEquals(old, kit)) (old as IDisposable)?.Dispose();
    }
}

/// <summary>No ad network on this machine: nothing initialises, nothing loads, nothing shows.</summary>
public sealed class AbsentAdNetwork : AdNetworkReports, IAdNetworkKit
{
    public void SetApplicationKey(string applicationKey) { }
    public void Initialize() => TumbleDash.Engine.Core.Log.Warning("Ad network: no kit is installed; adverts stay off");
    public bool IsInitialized => false;
    public AdConsentDialogState ConsentDialogState => AdConsentDialogState.Unknown;
    public void SetHasUserConsent(bool hasUserConsent) { }
    public bool IsTablet => false;
    public float ScreenDensity => TumbleDash.Engine.Core.Screen.Dpi;
    public void CreateBanner(string adUnitId, AdBannerPosition position) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
    public void LoadInterstitial(string adUnitId) { }
    public bool IsInterstitialReady(string adUnitId) => false;
    public void ShowInterstitial(string adUnitId) { }
    public void LoadRewardedAd(string adUnitId) { }
    public bool IsRewardedAdReady(string adUnitId) => false;
    public void ShowRewardedAd(string adUnitId) { }
    public void ShowMediationDebugger() { }

}

/// <summary>The reports of an ad network kit: the events its listeners take, raised by the kit itself.</summary>
public abstract class AdNetworkReports
{
    public event Action? Initialized;
    public event Action<string>? BannerLoaded;
    public event Action<string, int>? BannerLoadFailed;
    public event Action<string>? BannerClicked;
    public event Action<string>? BannerCollapsed;
    public event Action<string>? BannerExpanded;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdHidden;
    public event Action<string>? RewardedAdReceivedReward;

    protected void RaiseInitialized() => Initialized?.Invoke();
    protected void RaiseBannerLoaded(string id) => BannerLoaded?.Invoke(id);
    protected void RaiseBannerLoadFailed(string id, int code) => BannerLoadFailed?.Invoke(id, code);
    protected void RaiseBannerClicked(string id) => BannerClicked?.Invoke(id);
    protected void RaiseBannerCollapsed(string id) => BannerCollapsed?.Invoke(id);
    protected void RaiseBannerExpanded(string id) => BannerExpanded?.Invoke(id);

    /// <summary>A full-window advert loaded: the rewarded format's report or the interstitial's.</summary>
    protected void RaiseLoaded(bool rewarded, string id)
    {
        if (rewarded) RewardedAdLoaded?.Invoke(id);
        else InterstitialLoaded?.Invoke(id);
    }

    protected void RaiseLoadFailed(bool rewarded, string id, int code)
    {
        if (rewarded) RewardedAdLoadFailed?.Invoke(id, code);
        else InterstitialLoadFailed?.Invoke(id, code);
    }

    protected void RaiseDisplayFailed(bool rewarded, string id, int code)
    {
        if (rewarded) RewardedAdDisplayFailed?.Invoke(id, code);
        else InterstitialDisplayFailed?.Invoke(id, code);
    }

    protected void RaiseHidden(bool rewarded, string id)
    {
        if (rewarded) RewardedAdHidden?.Invoke(id);
        else InterstitialHidden?.Invoke(id);
    }

    protected void RaiseReward(string id) => RewardedAdReceivedReward?.Invoke(id);
}
