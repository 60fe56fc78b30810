using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Services;

/// <summary>The kinds of parameter the analytics kit takes.</summary>
public enum KitParameterKind
{
    Integer,
    Double,
    String,
}

/// <summary>One parameter of an analytics kit event: a name and an integer, floating-point or text value.</summary>
public readonly struct KitParameter
{
    /// <summary>The kit's standard parameter that carries an event's value.</summary>
    public const string VALUE = "value";

    public readonly string Name;
    public readonly KitParameterKind Kind;
    public readonly long IntegerValue;
    public readonly double DoubleValue;
    public readonly string? StringValue;

    private KitParameter(string name, KitParameterKind kind, long l, double d, string? s)
    {
        Name = name;
        Kind = kind;
        IntegerValue = l;
        DoubleValue = d;
        StringValue = s;
    }

    public static KitParameter Integer(string name, long value) => new(name, KitParameterKind.Integer, value, 0, null);
    public static KitParameter Double(string name, double value) => new(name, KitParameterKind.Double, 0, value, null);
    public static KitParameter String(string name, string value) => new(name, KitParameterKind.String, 0, 0, value);

    public override string ToString() => Kind switch
    {
        KitParameterKind.Integer => Name + "=" + IntegerValue,
        KitParameterKind.Double => Name + "=" + DoubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Name + "=\"" + StringValue + "\"",
    };
}

/// <summary>Log levels of the attribution kit.</summary>
public enum AttributionLogLevel
{
    None,
    Error,
    Warn,
    Info,
    Debug,
    Trace,
}

/// <summary>Standard events of the attribution kit.</summary>
public enum AttributionStandardEvent
{
    AdView,
    Achievement,
    Purchase,
}

/// <summary>What the game needs of the attribution kit: configure, start, standard events.</summary>
public interface IAttributionKit
{
    void SetAppId(string appId);
    void SetLogLevel(AttributionLogLevel level);
    void SetRetrieveAttribution(bool retrieve);

    /// <summary>Starts the kit; it reports itself initialised some time later (from its own thread).</summary>
    void Start();

    bool IsInitialized { get; }

    /// <summary>Sends a standard event; a purchase carries the pack's name and price.</summary>
    void SendStandardEvent(AttributionStandardEvent type, string? name = null, double? price = null);
}

/// <summary>Outcome of the latest remote-configuration fetch.</summary>
public enum RemoteFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>Why the latest fetch failed.</summary>
public enum RemoteFetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>What the game needs of the remote-configuration service: fetch, its status, activate, the values.</summary>
public interface IRemoteConfigKit
{
    /// <summary>
    /// Fetches the values from the server unless the last fetch is younger than <paramref name="cacheExpiration"/>;
    /// <paramref name="onComplete"/> runs on any thread once the request finished, whatever its outcome.
    /// </summary>
    void FetchAsync(TimeSpan cacheExpiration, Action onComplete);

    RemoteFetchStatus LastFetchStatus { get; }
    RemoteFetchFailureReason LastFetchFailureReason { get; }

    /// <summary>Until when fetching is throttled (universal time), after a throttled fetch.</summary>
    DateTime ThrottledEndTime { get; }

    /// <summary>When the latest successful fetch happened (universal time).</summary>
    DateTime FetchTime { get; }

    /// <summary>Makes the fetched values the active ones; false when there was nothing new.</summary>
    bool Activate();

    /// <summary>The keys of the active values.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>The text of the active value under <paramref name="key"/>; empty when there is none.</summary>
    string GetValue(string key);
}

/// <summary>No attribution kit in the build: it never becomes initialised and sends nothing.</summary>
public sealed class AbsentAttributionKit : IAttributionKit
{
    public static readonly AbsentAttributionKit Instance = new();

    public void SetAppId(string appId) { }
    public void SetLogLevel(AttributionLogLevel level) { }
    public void SetRetrieveAttribution(bool retrieve) { }
    public void Start() => Log.Warning("Services: no attribution kit is installed in this build; its events are not sent.");
    public bool IsInitialized => false;
    public void SendStandardEvent(AttributionStandardEvent type, string? name = null, double? price = null) { }
}

/// <summary>No remote configuration service: every fetch fails with an error.</summary>
public sealed class AbsentRemoteConfigKit : IRemoteConfigKit
{
    public static readonly AbsentRemoteConfigKit Instance = new();

    public void FetchAsync(TimeSpan cacheExpiration, Action onComplete) => onComplete();
    public RemoteFetchStatus LastFetchStatus => RemoteFetchStatus.Failure;
    public RemoteFetchFailureReason LastFetchFailureReason => RemoteFetchFailureReason.Error;
    public DateTime ThrottledEndTime => DateTime.MinValue;
    public DateTime FetchTime => DateTime.MinValue;
    public bool Activate() => false;
    public IReadOnlyList<string> Keys => [];
    public string GetValue(string key) => "";
}
