using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A hub with the services controller over a fresh store, its ads replaced by a scripted service.</summary>
public abstract class AdsTestBase : HubTestBase
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "td-ads-" + Guid.NewGuid().ToString("N"));
    protected ServicesController Svc = null!;
    protected readonly ScriptedAds Ads = new();

    protected AdsTestBase()
    {
        Directory.CreateDirectory(DataDir);
        PlayerPrefs.Use(PrefsStore.CreateEmpty(DataDir));
    }

    public override void Dispose()
    {
        PlayerPrefs.Use(null);
        base.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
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
