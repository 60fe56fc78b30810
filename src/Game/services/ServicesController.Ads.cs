using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Services;

// The advert operations: interstitial pacing, rewarded adverts with their fallbacks, the banner and no-ads switches
// and the banner height. Every result arrives on the main thread (the ads services deliver through SafeInvoke).
public sealed partial class ServicesController
{
    public const string EVENT_SHOW_FULL_AD = "show_full_ad";
    public const string EVENT_INTER_50 = "inter_50";
    public const string EVENT_SHOW_REWARD_AD = "show_reward_ad";
    public const string EVENT_REWARD_15 = "reward_15";

    /// <summary>An interstitial is ready to show.</summary>
    public bool IsCanShowFullAds() => m_Ads != null && m_Ads.IsLoaded(AdsEnum.INTERSTITIAL);

    /// <summary>An interstitial is ready and at least <paramref name="timeCondition"/> seconds passed since the last one.</summary>
    public bool IsCanShowFullAdsWithTime(float timeCondition)
    {
        if (lastFullAdsTime < 0f) return IsCanShowFullAds();
        return GameTime.RealtimeSinceStartup - lastFullAdsTime >= timeCondition && IsCanShowFullAds();
    }

    /// <summary>
    /// Shows an interstitial when adverts are on and the last one was at least <paramref name="timeCondition"/> seconds
    /// ago (or none was shown in this run); otherwise continues at once through <paramref name="closeCallback"/>.
    /// </summary>
    public bool ShowFullAdsWithTime(float timeCondition, Action? closeCallback, Action? canShowCallback)
    {
        Init();
        if (!config.IsNoAds && !m_ServiceData.isNoAds)
        {
            if (lastFullAdsTime < 0f || GameTime.RealtimeSinceStartup - lastFullAdsTime >= timeCondition)
            {
                ShowFullAds(closeCallback, canShowCallback, null);
                return true;
            }
        }
        closeCallback?.Invoke();
        return false;
    }

    /// <summary>Shows an interstitial; <paramref name="closeCallback"/> runs in every case, after the outcome's own callback.</summary>
    public void ShowFullAds(Action? closeCallback, Action? canShowCallback, Action? cantShowCallback)
    {
        Init();
        if (!config.IsNoAds && !Application.IsEditor && !m_ServiceData.isNoAds && m_Ads != null)
        {
            m_Ads.Show(AdsEnum.INTERSTITIAL, r =>
            {
                if (r.isSuccess)
                {
                    PushAdsEvent(EVENT_SHOW_FULL_AD);
                    m_KochavaAnalytic?.PushEventFullAd();
                    lastFullAdsTime = GameTime.RealtimeSinceStartup;
                    if (m_EventCount.GetCount(EVENT_SHOW_FULL_AD) == 50) PushAdsEvent(EVENT_INTER_50);
                    canShowCallback?.Invoke();
                }
                else cantShowCallback?.Invoke();
                closeCallback?.Invoke();
            });
            return;
        }
        closeCallback?.Invoke();
    }

    /// <summary>
    /// Shows a rewarded advert: <paramref name="closeCallback"/> is the reward, run only when the advert was watched to
    /// the end; <paramref name="skipCallback"/> runs when no reward is given. With adverts switched off, inside the
    /// editor or when rewards need no advert, the reward is granted at once.
    /// </summary>
    public void ShowRewardAds(Action? closeCallback, Action? skipCallback, bool isResetInterCD)
    {
        Init();
        var data = Pool.Get<ServiceData>();
        if (Application.IsEditor || config.IsNoAds || data.isNoAdsReward)
        {
            closeCallback?.Invoke();
            return;
        }
        Log.Info("Show reward ads");
        if (m_Ads != null && m_Ads.IsLoaded(AdsEnum.REWARD))
        {
            m_Ads.Show(AdsEnum.REWARD, r =>
            {
                if (!r.isSuccess)
                {
                    skipCallback?.Invoke();
                    return;
                }
                if (isResetInterCD) lastFullAdsTime = GameTime.RealtimeSinceStartup;
                m_KochavaAnalytic?.PushEventRewardAd();
                PushAdsEvent(EVENT_SHOW_REWARD_AD);
                if (m_EventCount.GetCount(EVENT_SHOW_REWARD_AD) == 15) PushAdsEvent(EVENT_REWARD_15);
                if (!r.isSkip) closeCallback?.Invoke();
                else skipCallback?.Invoke();
            });
            return;
        }
        if (data.isInterFallbackForReward)
        {
            ShowFullAds(null, closeCallback, skipCallback);
            return;
        }
        skipCallback?.Invoke();
    }

    /// <summary>A rewarded advert is ready (inside the editor: never).</summary>
    public bool IsRewardLoaded()
    {
        if (Application.IsEditor) return m_IsRewardLoaded;
        Init();
        return m_Ads != null && m_Ads.IsLoaded(AdsEnum.REWARD);
    }

    public bool IsConfigNoAds()
    {
        Log.Info("config:" + config);
        return config.IsNoAds;
    }

    /// <summary>Switches the no-ads purchase on or off, saves it, and hides or shows the banner to match.</summary>
    public void ActiveNoAds(bool isActive)
    {
        Init();
        m_ServiceData.isNoAds = isActive;
        SaveData();
        SetActiveBanner(AdsEnum.BANNER_BOTTOM, !isActive);
    }

    /// <summary>Shows or hides the bottom banner; with no-ads bought it is never shown.</summary>
    public void SetActiveBanner(AdsEnum bannerType, bool isActive)
    {
        Init();
        if (m_ServiceData.isNoAds && isActive) return;
        if (m_Ads == null) return;
        if (isActive) m_Ads.Show(AdsEnum.BANNER_BOTTOM, null);
        else m_Ads.Hide(AdsEnum.BANNER_BOTTOM);
    }

    /// <summary>The room the bottom banner takes, in the canvas's units (the safe area's bottom inset included).</summary>
    public float GetBannerHeight(CanvasScaler canvasScaler)
    {
        Init();
        float s = canvasScaler.Transform.LocalScale.Y;
        if (s <= 0f) s = 1f;
        float h = m_Ads?.GetBannerHeight() ?? 0f;
        Log.Info("m_Ads.GetBannerHeight() : " + h);
        Log.Info(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The safe area's y counts from the screen's bottom edge here, as the banner sits there.
        var safe = Screen.SafeArea;
        float bottomInset = Screen.Height - safe.YMax;
        return bottomInset + h / s;
    }

    /// <summary>Puts <paramref name="ads"/> in place of the composed ads service (tests and tools).</summary>
    internal void UseAds(IAdsService ads)
    {
        Init();
        m_Ads = ads;
    }

    /// <summary>Sends an advert event with value 1 through the analytics entry point (which counts it).</summary>
    private void PushAdsEvent(string eventName) => PushEvent(eventName, 1f, null);
}
