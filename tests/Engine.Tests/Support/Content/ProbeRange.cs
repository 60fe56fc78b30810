namespace TumbleDash.Engine.Tests.Support;

/// <summary>A range as the effects write it: made from [min, max] by its constructor, or from one number.</summary>
public readonly record struct ProbeRange(float Min, float Max)
{
    public static implicit operator ProbeRange(float constant) => new(constant, constant);
}
