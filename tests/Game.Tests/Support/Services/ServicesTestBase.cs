using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Core;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// A hub scene test with the services' stores over a fresh data directory, no thread bound to the dispatcher, the
/// outside kits absent and fixed secrets for the encrypted store.
/// </summary>
public abstract class ServicesTestBase : HubTestBase
{
    private readonly TempPrefs m_Prefs;
    /// <summary>The data directory of the preference store.</summary>
    protected string Dir => m_Prefs.Dir;

    protected ServicesTestBase()
    {
        m_Prefs = new TempPrefs("tumbledash-services-");
        AppSettings.Use(SettingsStore.FromJson("{}"));
        SecurityPlayerPrefs.UseSecrets("test key pass", "test cipher pass", Convert.FromHexString("00112233445566778899"));
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Prefs.Dispose();
    }

    protected string PrefsFile => Path.Combine(Dir, PrefsStore.FileName);

    /// <summary>Forgets everything in memory and reads the data directory again, as the next run of the game would;
    /// the next <see cref="LoadServices"/> replaces the old scene.</summary>
    protected void Restart()
    {
        PlayerPrefs.Save();
        Controllers.Clear();
        Pool.Clear();
        EventController.ResetStatics();
        MainThreadDispatcher.Reset();
        PlayerPrefs.Use(PrefsStore.Open(Dir));
    }

    /// <summary>
    /// Loads a hub with the services controller first and a recording listener after it; events the listener hears
    /// go to <see cref="HubTestBase.Calls"/> as "later:NAME", with their payloads in <paramref name="heard"/>.
    /// </summary>
    protected ServicesController LoadServices(out Probe later, List<(string Name, EventParam Param)>? heard = null, ServicesConfig? config = null)
    {
        ServicesController svc = null!;
        Probe probe = null!;
        Load(_ =>
        {
            var hub = Hub();
            svc = new GameObject("ServicesController", hub.Transform).AddComponent<ServicesController>();
            svc.config = config ?? new ServicesConfig();
            probe = Child(hub, "later");
            if (heard != null) probe.OnEvent = (n, p) => heard.Add((n, p));
        });
        later = probe;
        return svc;
    }

    protected List<string> Heard(string prefix = "later:Service.") => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
