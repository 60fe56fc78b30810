using System.Collections;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Ads;

/// <summary>
/// Keeps the banner up and the full-screen adverts loaded once the ads service is ready, and sits in the payout chain
/// after a race: an interstitial when one is due (from level 3 on, paced by the race record's interval), then the
/// coin effect, exactly once per restart.
/// </summary>
public class AdsController : Behaviour, IController, IEventListener, IEventBehaviour, IEventAwake, IEventStart
{
    /// <summary>The first level at which an interstitial may show between races.</summary>
    public const int MIN_LEVEL_FULL_ADS = 3;

    private UIController? m_UIController;
    private ServicesController? m_Service;
    private Race.Game m_Game = null!;
    private PlayerSecret m_PlayerSecret = null!;
    private bool m_IsLoading;
    private readonly WaitForSecondsRealtime m_OneSecond = new(1f);

    public virtual void LocateController() => Controllers.Add(this);

    public virtual bool IsActive() => GameObject.ActiveSelf;

    public virtual void BehaviourAwake()
    {
        m_Service = Controllers.Get<ServicesController>();
        m_UIController = Controllers.Get<UIController>();
        m_Game = Pool.Get<Race.Game>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
    }

    public virtual void BehaviourStart() { }

    public virtual void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.GAME_RESTART_ADS:
                OnRestartAds((int)param.p0!, (int)param.p1!);
                break;
            case EventList.Service.INIT_AD_DONE:
                OnAdsReady();
                break;
        }
    }

    private void OnRestartAds(int coinAdd, int coinEnd)
    {
        if (m_Game.isNoAds || m_PlayerSecret.level < MIN_LEVEL_FULL_ADS || m_Service == null)
        {
            m_UIController?.EffectCoinGameOver(coinAdd, coinEnd);
            return;
        }
        m_Service.ShowFullAdsWithTime(m_Game.timeDelayFullAds, () => m_UIController?.EffectCoinGameOver(coinAdd, coinEnd), null);
    }

    private void OnAdsReady()
    {
        var ads = m_Service?.Ads();
        if (ads == null) return;
        ads.Load(AdsEnum.BANNER_BOTTOM, null);
        ads.Show(AdsEnum.BANNER_BOTTOM, null);
        if (m_IsLoading) return; // a second readiness report keeps the one loading loop
        m_IsLoading = true;
        StartCoroutine(IE_LoadAd());
    }

    /// <summary>Asks for an interstitial and a rewarded advert every second of real time (the service ignores a request while one is loading or ready).</summary>
    public IEnumerator IE_LoadAd()
    {
        while (true)
        {
            var ads = m_Service?.Ads();
            ads?.Load(AdsEnum.INTERSTITIAL, null);
            ads?.Load(AdsEnum.REWARD, null);
            yield return m_OneSecond;
        }
    }
}
