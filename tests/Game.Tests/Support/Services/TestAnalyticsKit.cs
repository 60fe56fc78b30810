/*
 * Answers a dependency check inside the call when AtOnce is set, and otherwise parks the callback
 * in Pending for the test to invoke; logged events and user properties collect in lists that the
 * test reads back.
 */
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>An analytics kit whose dependency check answers at once or when the test says.</summary>
public sealed class TestAnalyticsKit : IAnalyticsKit
{
    public DependencyStatus? AtOnce;
    public Action<DependencyStatus>? Pending;
    public int Checks;

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onStatus)
    {
        Checks++;
        // A second check with no answer yet replaces the parked callback, so Pending reaches only
        // the latest caller.
        if (AtOnce is { } status) onStatus(status);
        else Pending = onStatus;
    }

    public readonly List<(string Name, KitParameter[] Params)> Events = new();
    public readonly List<(string Name, string Value)> Properties = new();

    public void LogEvent(string name, KitParameter[] parameters) => Events.Add((name, parameters));

    public void SetUserProperty(string name, string property) => Properties.Add((name, property));

    public IRemoteConfigKit RemoteConfig { get; set; } = AbsentRemoteConfigKit.Instance;
}
