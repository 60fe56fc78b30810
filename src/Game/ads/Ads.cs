using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;

namespace TumbleDash.Game.Ads;

/// <summary>The advert formats; 0 and 1 are the banners.</summary>
public enum AdsEnum
{
    BANNER_TOP = 0,
    BANNER_BOTTOM = 1,
    INTERSTITIAL = 2,
    REWARD = 3,
}

/// <summary>The outcome of an advert load or show.</summary>
public class AdsEventArgs : EventArgs
{
    public string message;
    public bool isSuccess;

    /// <summary>For a rewarded advert: the reward was not earned.</summary>
    public bool isSkip;

    public AdsEventArgs(bool isSuccess, string message) : this(isSuccess, message, true) { }

    public AdsEventArgs(bool isSuccess, string message, bool isSkip)
    {
        this.isSuccess = isSuccess;
        this.message = message;
        this.isSkip = isSkip;
    }

    public static readonly AdsEventArgs FAIL = new(false, "");
    public static readonly AdsEventArgs FAIL_NO_ID = new(false, "Empty ads ID");
    public static readonly AdsEventArgs FAIL_NOT_LOADED = new(false, "Empty ads ID");
    public static readonly AdsEventArgs DONE = new(true, "");
    public static readonly AdsEventArgs DONE_SKIP = new(true, "", true);
    public static readonly AdsEventArgs DONE_NO_SKIP = new(true, "", false);
}

/// <summary>State of one advert format inside an ads service.</summary>
public sealed class AdsStateData
{
    public Action<AdsEventArgs>? onLoad;
    public Action<AdsEventArgs>? onShow;
    public Action? onClick;
    public bool isLoading;
    public bool isLoaded;
    public bool isWaitToShow;

    /// <summary>Hands <c>callback(param)</c> to the main thread (at once when already there); nothing for a null callback.</summary>
    public static void SafeInvoke(Action<AdsEventArgs>? callback, AdsEventArgs param)
    {
        if (callback == null) return;
        Post(callback, param);
    }

    // The closure is made here, not in SafeInvoke: a lambda capturing a method's parameters is allocated on entry
    // to that method, so the advert loop's requests with no callback (every second, races included) would each
    // make one only to drop it.
    private static void Post(Action<AdsEventArgs> callback, AdsEventArgs param) => MainThreadDispatcher.Enqueue(() => callback(param));

    public static void SafeInvoke(Action? callback)
    {
        if (callback == null) return;
        MainThreadDispatcher.Enqueue(callback);
    }

    public static void DebugLog(string s) => Log.Info(s);

    public void Reset()
    {
        isWaitToShow = false;
        isLoading = false;
        isLoaded = false;
    }
}

/// <summary>The advertising service.</summary>
public interface IAdsService
{
    string GetInfo(AdsEnum adsType);
    bool IsAcceptGDPR();
    void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback);
    void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback);
    void SetOnClick(AdsEnum adsType, Action? clickCallback);
    bool IsLoaded(AdsEnum adsType);
    void Hide(AdsEnum adsType);
    double GetEcpm(AdsEnum adsType);
    float GetBannerHeight();
}

/// <summary>The advertising ids of one platform.</summary>
public sealed class AdsPlatformConfig
{
    public string appID = "";
    public string interstitialID = "";
    public string bannerID = "";
    public string rewardID = "";
}

/// <summary>The advertising ids per platform: the Android set on Android, the other set everywhere else.</summary>
public sealed class AdsConfig
{
    public AdsPlatformConfig android = new();
    public AdsPlatformConfig ios = new();
}

/// <summary>An ad unit with its floor revenue per thousand impressions.</summary>
public sealed class EcpmAdConfig
{
    public string adUnitID = "";
    public double ecpm;
}
