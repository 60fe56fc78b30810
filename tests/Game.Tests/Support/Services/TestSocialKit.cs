/*
 * Completes Init inside the call or parks its callback until Finish supplies the outcome, and
 * records activations and events for the test to read.
 */
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A social kit whose start-up the test finishes, at once or later and from any thread.</summary>
public sealed class TestSocialKit : ISocialKit
{
    public volatile bool Initialized;
    public bool CompleteAtOnce;
    public bool SucceedAtOnce;
    public Action? Pending;
    public int InitCalls, Activations;

    public bool IsInitialized => Initialized;

    public void Init(Action onInitComplete)
    {
        InitCalls++;
        if (!CompleteAtOnce)
        {
            Pending = onInitComplete;
            return;
        }
        // Set before the callback runs, because the callback may read IsInitialized.
        Initialized = SucceedAtOnce;
        onInitComplete();
    }

    public void Finish(bool ok)
    {
        Initialized = ok;
        // Needs a parked callback. Pending is cleared first, so an Init made from inside the
        // callback can park a new one.
        var done = Pending!;
        Pending = null;
        done();
    }

    public void ActivateApp() => Activations++;

    public readonly List<(string Name, float? Value, Dictionary<string, object>? Param)> Events = new();

    /// <summary>
    /// The dictionary is copied, so a caller that reuses or clears its own afterwards does not
    /// change the record.
    /// </summary>
    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object>? parameters) =>
        Events.Add((logEvent, valueToSum, parameters == null ? null : new Dictionary<string, object>(parameters)));
}
