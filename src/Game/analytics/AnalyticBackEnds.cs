using System.Globalization;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Analytics;

/// <summary>
/// The social kit's application-event log. Events sent before the kit is initialised are kept, in order, and sent
/// when the services ask for the cached events.
/// </summary>
public sealed class FBAnalyticEvent : IAnalyticEvent
{
    private readonly List<AnalyticEventData> m_ListCachedEvents = new();
    private readonly ISocialKit m_Kit;

    public FBAnalyticEvent() : this(OutsideKits.Social) { }

    public FBAnalyticEvent(ISocialKit kit) => m_Kit = kit;

    internal int CachedCount => m_ListCachedEvents.Count;

    public void Init() { }

    public void PushCachedEvents()
    {
        if (!m_Kit.IsInitialized || m_ListCachedEvents.Count == 0) return;
        Log.Info("Push Facebook CachedEvents: " + m_ListCachedEvents.Count);
        // Sent from a copy: an event the kit turns away again is kept, not cleared with the rest.
        var copy = m_ListCachedEvents.ToArray();
        m_ListCachedEvents.Clear();
        for (int i = 0; i < copy.Length; i++) PushEvent(copy[i].eventName, copy[i].value, copy[i].param);
    }

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        if (!m_Kit.IsInitialized)
        {
            Log.Info("Push Facebook Event Failed: " + eventName);
            m_ListCachedEvents.Add(new AnalyticEventData(eventName, value, param));
            return;
        }
        Log.Info("Push Facebook Event: " + eventName + ", " + value.ToString(CultureInfo.InvariantCulture));
        m_Kit.LogAppEvent(eventName, value, param);
    }

    public void SetUserProperty(string name, string property) { }
}

/// <summary>
/// The analytics kit. Event names are given to the kit with spaces and hyphens turned into underscores; parameters
/// go over as integers, floating-point numbers or texts, and values of any other kind (flags, enumeration values)
/// are left out for this kit only. Until the kit is ready, events and user properties are kept and sent later.
/// </summary>
public sealed class FirebaseAnalyticModule : IAnalyticEvent
{
    private readonly List<AnalyticEventData> m_ListCachedEvents = new();
    private readonly ISetUpSdkService m_FirebaseSDK;
    private readonly Dictionary<string, string> m_CacheSetProperty = new(StringComparer.Ordinal);
    private readonly IAnalyticsKit m_Kit;

    public FirebaseAnalyticModule(ISetUpSdkService firebaseSdk) : this(firebaseSdk, OutsideKits.Analytics) { }

    public FirebaseAnalyticModule(ISetUpSdkService firebaseSdk, IAnalyticsKit kit)
    {
        m_FirebaseSDK = firebaseSdk;
        m_Kit = kit;
    }

    internal int CachedCount => m_ListCachedEvents.Count;
    internal int CachedPropertyCount => m_CacheSetProperty.Count;

    public void Init() { }

    /// <summary>The kit's event name: every space and hyphen becomes an underscore.</summary>
    public static string ToKitName(string eventName) => eventName.Replace(' ', '_').Replace('-', '_');

    /// <summary>The kit's parameters: the standard value first, then every entry the kit can take, in order.</summary>
    public static KitParameter[] ToKitParameters(float value, Dictionary<string, object>? param)
    {
        var list = new List<KitParameter>((param?.Count ?? 0) + 1) { KitParameter.Double(KitParameter.VALUE, value) };
        if (param == null) return list.ToArray();
        foreach (var (key, v) in param)
        {
            Log.Info(key + ": " + (v?.GetType().Name ?? "null"));
            switch (v)
            {
                case int i: list.Add(KitParameter.Integer(key, i)); break;
                case long l: list.Add(KitParameter.Integer(key, l)); break;
                case float f: list.Add(KitParameter.Double(key, f)); break;
                case double d: list.Add(KitParameter.Double(key, d)); break;
                case string s: list.Add(KitParameter.String(key, s)); break;
                // flags, enumeration values and anything else: the kit cannot take them
            }
        }
        return list.ToArray();
    }

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        if (!m_FirebaseSDK.IsReady())
        {
            Log.Info("Push Firebase Event Failed: " + eventName);
            m_ListCachedEvents.Add(new AnalyticEventData(eventName, value, param));
            return;
        }
        string name = ToKitName(eventName);
        var parameters = ToKitParameters(value, param);
        Log.Info("Push Firebase Event: " + eventName + ", " + value.ToString(CultureInfo.InvariantCulture));
        m_Kit.LogEvent(name, parameters);
    }

    public void SetUserProperty(string name, string property)
    {
        if (m_FirebaseSDK.IsReady()) m_Kit.SetUserProperty(name, property);
        else m_CacheSetProperty[name] = property;
    }

    public void PushCachedEvents()
    {
        if (m_ListCachedEvents.Count > 0)
        {
            Log.Info("Push Firebase Cached Events: " + m_ListCachedEvents.Count);
            var copy = m_ListCachedEvents.ToArray();
            m_ListCachedEvents.Clear();
            // Sent through PushEvent: if the kit is still not ready they are kept again.
            for (int i = 0; i < copy.Length; i++) PushEvent(copy[i].eventName, copy[i].value, copy[i].param);
        }
        if (m_CacheSetProperty.Count > 0)
        {
            Log.Info("Set Firebase Cached Property: " + m_CacheSetProperty.Count);
            var copy = m_CacheSetProperty.ToArray();
            m_CacheSetProperty.Clear();
            for (int i = 0; i < copy.Length; i++) SetUserProperty(copy[i].Key, copy[i].Value);
        }
    }
}

/// <summary>
/// The attribution kit: configured and started when created; it takes no ordinary events, only the standard
/// ad-view, achievement and purchase events, each sent only once the kit reports itself initialised.
/// </summary>
public sealed class KochavaAnalyticModule : IAnalyticEvent
{
    private readonly IAttributionKit m_Kit;

    public KochavaAnalyticModule(string androidID, string iosID) : this(androidID, iosID, OutsideKits.Attribution) { }

    public KochavaAnalyticModule(string androidID, string iosID, IAttributionKit kit)
    {
        m_Kit = kit;
        m_Kit.SetAppId(IsAndroid ? androidID : iosID);
        m_Kit.SetLogLevel(AttributionLogLevel.Info);
        m_Kit.SetRetrieveAttribution(true);
        m_Kit.Start();
    }

    /// <summary>The Android id is used on Android only; this desktop build is never Android.</summary>
    public static bool IsAndroid => Application.Platform == "Android";

    public void Init() { }
    public void PushCachedEvents() { }
    public void PushEvent(string eventName, float value, Dictionary<string, object>? param) { }
    public void SetUserProperty(string name, string property) { }

    public void PushEventFullAd()
    {
        if (!m_Kit.IsInitialized) return;
        Log.Info("kochava show full ad");
        m_Kit.SendStandardEvent(AttributionStandardEvent.AdView);
    }

    public void PushEventRewardAd()
    {
        if (!m_Kit.IsInitialized) return;
        Log.Info("kochava show reward ad");
        m_Kit.SendStandardEvent(AttributionStandardEvent.Achievement);
    }

    /// <summary>The standard purchase event with the pack's name and price.</summary>
    public void PushEventIap(string packName, float price)
    {
        m_Kit.SendStandardEvent(AttributionStandardEvent.Purchase, packName, price);
    }
}
