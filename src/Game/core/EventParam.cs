namespace TumbleDash.Game.Core;

/// <summary>
/// Payload of every game event: the raiser and up to five values. Numbers, booleans and enumeration values
/// travel boxed; a handler reads each by the type the event fixes.
/// </summary>
public readonly struct EventParam
{
    public readonly object? sender;
    public readonly object? p0;
    public readonly object? p1;
    public readonly object? p2;
    public readonly object? p3;
    public readonly object? p4;

    public EventParam(object? sender = null, object? p0 = null, object? p1 = null, object? p2 = null, object? p3 = null, object? p4 = null)
    {
        this.sender = sender;
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        this.p3 = p3;
        this.p4 = p4;
    }

    public static readonly EventParam Empty = default;

    public override string ToString() => $"EventParam(sender={sender}, p0={p0}, p1={p1}, p2={p2}, p3={p3}, p4={p4})";
}
