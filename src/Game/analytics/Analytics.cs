using Newtonsoft.Json;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Analytics;

/// <summary>An analytics back end.</summary>
public interface IAnalyticEvent
{
    void Init();
    void PushCachedEvents();
    void PushEvent(string eventName, float value, Dictionary<string, object>? param);
    void SetUserProperty(string name, string property);
}

/// <summary>An event as sent through the entry point: name, value (1 when not set) and parameters.</summary>
public sealed class AnalyticEventData
{
    public string eventName;
    public float value;
    public Dictionary<string, object>? param;

    public AnalyticEventData(string eventName, float value = 1f, Dictionary<string, object>? param = null)
    {
        this.eventName = eventName;
        this.value = value;
        this.param = param;
    }
}

/// <summary>Base of typed events: a name, a value and a fresh parameter dictionary per send.</summary>
public class AnalyticEvent
{
    public virtual string Name => "EVENT";

    public virtual float GetValue() => 1f;

    public virtual Dictionary<string, object> GetParams() => new();
}

/// <summary>The analytics placeholder: writes every event and user property to the log.</summary>
public sealed class AnalyticEventMock : IAnalyticEvent
{
    public void Init() { }

    public void PushCachedEvents() { }

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param) =>
        Log.Info("AnalyticMockEvent " + eventName + ": " + JsonConvert.SerializeObject(param));

    public void SetUserProperty(string name, string property) =>
        Log.Info("AnalyticMock SetUserProperty: " + name + "; " + property);
}

/// <summary>One A/B test: its groups, their weights and how the outcome is fixed.</summary>
public sealed class ABTestConfig
{
    public string KeyName = "";
    public bool IsActive;
    public bool IsOnlyNewInstall;
    public bool IsOverride;
    public string[] ListEventsAB = [];
    public int[] ListRandomRatio = [];
    public int DefaultValue;
    public bool IsForceValue;
    public int ForceValue;
}

/// <summary>
/// One remote configuration key with its per-platform remote names and its test value, and the kind of value the
/// game reads from it ("int", "float", "bool" or, empty or "text", any text): a fetched value that is not of that
/// kind is not kept in the device cache.
/// </summary>
public sealed class RemoteConfigData
{
    public static readonly string[] KINDS = ["", "text", "int", "float", "bool"];

    public string keyName = "";
    public string remoteKeyAndroid = "";
    public string remoteKeyIOS = "";
    public string testValue = "";
    public string kind = "";

    /// <summary>Whether <paramref name="text"/> reads as a value of this key's kind.</summary>
    public bool Accepts(string text) => kind switch
    {
        "int" => FirebaseRemoteConfigModule.TryInt(text, out _),
        "float" => FirebaseRemoteConfigModule.TryFloat(text, out _),
        "bool" => FirebaseRemoteConfigModule.TryBool(text, out _),
        _ => true,
    };

    public string KindDescription => kind switch
    {
        "int" => "a whole number",
        "float" => "a number",
        "bool" => "true or false",
        _ => "a text",
    };
}

/// <summary>Weighted A/B group assignment, stored for good.</summary>
public interface IAnalyticABTestService
{
    void SetUpTest(ABTestConfig config, int versionCode, bool isNewInstall, Action<string> actionLog);
    bool IsActive(string keyNameAB);
    bool HasValue(string keyNameAB);
    int GetValue(string keyNameAB, int defaultValue);
    ABTestConfig? GetConfig(string keyNameAB);
}
