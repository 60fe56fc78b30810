/*
 * Answers the ads calls from tables a test fills and keeps loads, shows and hides in Calls, in the
 * order they came. Load reports DONE but leaves the Loaded table alone, so a format counts as
 * loaded only when the test says so.
 */
using TumbleDash.Game.Ads;

namespace TumbleDash.Game.Tests.Support;

/// <summary>An ads service whose answers a test sets: loaded or not per format, and the outcome of each show.</summary>
public sealed class ScriptedAds : IAdsService
{
    public readonly Dictionary<AdsEnum, bool> Loaded = new();
    public readonly Dictionary<AdsEnum, AdsEventArgs> ShowResult = new();
    public readonly List<string> Calls = new();
    public float BannerHeight = 150f;

    public string GetInfo(AdsEnum adsType) => "scripted";
    public bool IsAcceptGDPR() => true;
    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback) { Calls.Add("load " + adsType); AdsStateData.SafeInvoke(loadCallback, AdsEventArgs.DONE); }
    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback)
    {
        Calls.Add("show " + adsType);
        // A format with no entry in ShowResult ends as DONE_NO_SKIP, so a test sets an entry only
        // for another outcome.
        AdsStateData.SafeInvoke(showCallback, ShowResult.TryGetValue(adsType, out var r) ? r : AdsEventArgs.DONE_NO_SKIP);
    }
    public void SetOnClick(AdsEnum adsType, Action? clickCallback) { }
    /// <summary>
    /// A format missing from the table counts as not loaded.
    /// </summary>
    public bool IsLoaded(AdsEnum adsType) => Loaded.TryGetValue(adsType, out var l) && l;
    public void Hide(AdsEnum adsType) => Calls.Add("hide " + adsType);
    public double GetEcpm(AdsEnum adsType) => 0;
    public float GetBannerHeight() => BannerHeight;
}
