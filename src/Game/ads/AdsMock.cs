/*
 * Answers advert requests from one flag fixed at construction, passing outcomes through
 * AdsStateData.SafeInvoke so callbacks run on the main thread and null ones are skipped.
 */
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Ads;

/// <summary>The advertising placeholder: answers every load with one fixed outcome and every show as watched.</summary>
public sealed class AdsMock : IAdsService
{
    private readonly bool m_IsTestLoaded;

    public AdsMock(bool isTestLoaded) => m_IsTestLoaded = isTestLoaded;

    public string GetInfo(AdsEnum adsType) => "AdsMock";
    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback) =>
        AdsStateData.SafeInvoke(loadCallback, m_IsTestLoaded ? AdsEventArgs.DONE : AdsEventArgs.FAIL);

    /// <summary>
    /// Ignores the load flag: even when loads report failure, this succeeds with isSkip false, so
    /// the reward counts as earned.
    /// </summary>
    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback) =>
        AdsStateData.SafeInvoke(showCallback, AdsEventArgs.DONE_NO_SKIP);

    public void SetOnClick(AdsEnum adsType, Action? clickCallback) { }
    public bool IsLoaded(AdsEnum adsType) => m_IsTestLoaded;
    public void Hide(AdsEnum adsType) { }
    public double GetEcpm(AdsEnum adsType) => 0;
    /// <summary>
    /// Scales linearly with screen density: 160 dpi gives 50, 320 dpi gives 100.
    /// </summary>
    public float GetBannerHeight() => Screen.Dpi / 160f * 50f;

    public override string ToString() => $"AdsMock(loaded={m_IsTestLoaded})";
}
