using TumbleDash.Game.Analytics;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A back end that keeps every call, with a copy of the parameters as they were when it received them.</summary>
public sealed class RecordingBackEnd : IAnalyticEvent
{
    public readonly List<(string Name, float Value, Dictionary<string, object> Param)> Events = new();
    public readonly List<(string Name, string Value)> Properties = new();
    public int Inits, CachedPushes;

    public void Init() => Inits++;
    public void PushCachedEvents() => CachedPushes++;
    public void PushEvent(string eventName, float value, Dictionary<string, object>? param) =>
        Events.Add((eventName, value, new Dictionary<string, object>(param!)));
    public void SetUserProperty(string name, string property) => Properties.Add((name, property));
}
