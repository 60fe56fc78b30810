using TumbleDash.Engine.Core;
using TumbleDash.Game.Analytics;

namespace TumbleDash.Game.Services;

// The analytics operations: the one entry point every event of the game goes through, the user properties and
// the back ends' caches.
public sealed partial class ServicesController
{
    private KochavaAnalyticModule? m_KochavaAnalytic;

    // The logging placeholder alone inside the editor and under the test switches; otherwise the social kit's
    // event log, the analytics kit and the attribution kit, in this order.
    private void ComposeAnalytics()
    {
        m_ListAnalytics.Clear();
        m_KochavaAnalytic = null;
        if (config.IapTestFree || config.IsTestNoAnalytic || Application.IsEditor)
        {
            m_ListAnalytics.Add(new AnalyticEventMock());
            return;
        }
        m_ListAnalytics.Add(new FBAnalyticEvent());
        m_ListAnalytics.Add(new FirebaseAnalyticModule(m_SetUpFirebase!));
        m_KochavaAnalytic = new KochavaAnalyticModule(config.kochavaConfig.androidID, config.kochavaConfig.iosID);
        m_ListAnalytics.Add(m_KochavaAnalytic);
    }

    /// <summary>The attribution kit's standard purchase event for <paramref name="packName"/> at <paramref name="price"/>.</summary>
    public void PushEventIapKochava(string packName, float price) => m_KochavaAnalytic?.PushEventIap(packName, price);

    /// <summary>
    /// Sends an event to every analytics back end in list order, after adding "count" (how many times this event
    /// name has been sent on this installation, this one included), "Dx" (distinct dates played) and "Dy" (days since
    /// the first run). A given dictionary is extended in place; the counter counts the call, not the delivery.
    /// </summary>
    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        Init();
        param ??= new Dictionary<string, object>();
        param["count"] = m_EventCount.IncreaseCount(eventName);
        param["Dx"] = m_Retention.GetCountDate();
        param["Dy"] = m_Retention.GetCountDay();
        for (int i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].PushEvent(eventName, value, param);
    }

    /// <summary>Sends a typed event with its own name, value and parameters.</summary>
    public void PushEvent(AnalyticEvent evt) => PushEvent(evt.Name, evt.GetValue(), evt.GetParams());

    /// <summary>Sets a user property on every analytics back end in list order.</summary>
    public void SetUserProperty(string name, string property)
    {
        for (int i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].SetUserProperty(name, property);
    }

    /// <summary>Every analytics back end sends what it kept while its kit was not ready.</summary>
    public void PushCachedEvents()
    {
        for (int i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].PushCachedEvents();
    }

    public const string USER_PROPERTY_AB_VERSION = "AB_Version";

    /// <summary>
    /// Registers an A/B test and, when the player is assigned a group now, logs it, sends the event named after the
    /// test with "version" = the group's event name and sets the user property "AB_Version" to it.
    /// </summary>
    public void SetUpAbTest(ABTestConfig abTest, int versionCode)
    {
        Init();
        m_ABTest?.SetUpTest(abTest, versionCode, m_IsNewInstall, s =>
        {
            Log.Info("AB Test event:" + s);
            PushEvent(abTest.KeyName, 1f, new Dictionary<string, object> { ["version"] = s });
            SetUserProperty(USER_PROPERTY_AB_VERSION, s);
        });
    }

    /// <summary>Puts <paramref name="backEnds"/> in place of the composed analytics back ends (tests and tools).</summary>
    internal void UseAnalytics(params IAnalyticEvent[] backEnds)
    {
        Init();
        m_ListAnalytics.Clear();
        m_ListAnalytics.AddRange(backEnds);
    }
}
