using TumbleDash.Engine.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A hub with the services controller over a fresh store, its ads replaced by a scripted service.</summary>
public abstract class AdsTestBase : HubTestBase
{
    private readonly TempPrefs m_Prefs;
    /// <summary>The data directory of the preference store.</summary>
    protected string DataDir => m_Prefs.Dir;
    protected ServicesController Svc = null!;
    protected readonly ScriptedAds Ads = new();

    protected AdsTestBase()
    {
        m_Prefs = new TempPrefs("td-ads-");
    }

    public override void Dispose()
    {
        m_Prefs.Dispose();
        base.Dispose();
    }

    protected void LoadServices(RunMode mode, ServicesConfig? config = null)
    {
        Application.Mode = mode;
        Load(_ =>
        {
            var hub = Hub();
            var go = new GameObject("Services", hub.Transform);
            Svc = go.AddComponent<ServicesController>();
            if (config != null) Svc.config = config;
        });
        Svc.UseAds(Ads);
        Rt.StepFrame(0.02f);
    }

    protected int Count(string eventName) => Svc.EventCount().GetCount(eventName);
}
