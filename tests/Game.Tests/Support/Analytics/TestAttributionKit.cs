/*
 * Keeps what it is told in public fields for a test to read: each setter overwrites the value
 * before it, while Starts counts up and Sent grows in call order.
 */
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>An attribution kit that is initialised when the test says and keeps what it was sent.</summary>
public sealed class TestAttributionKit : IAttributionKit
{
    public string AppId = "";
    public AttributionLogLevel Level;
    public bool Retrieve;
    public int Starts;
    /// <summary>
    /// Start leaves this alone, so the kit reads as uninitialised until the test sets it; events
    /// are recorded in either state.
    /// </summary>
    public bool Initialized;
    public readonly List<(AttributionStandardEvent Type, string? Name, double? Price)> Sent = new();

    public void SetAppId(string appId) => AppId = appId;
    public void SetLogLevel(AttributionLogLevel level) => Level = level;
    public void SetRetrieveAttribution(bool retrieve) => Retrieve = retrieve;
    public void Start() => Starts++;
    public bool IsInitialized => Initialized;
    public void SendStandardEvent(AttributionStandardEvent type, string? name = null, double? price = null) => Sent.Add((type, name, price));
}
