namespace TumbleDash.Game.Tests.Support;

/// <summary>What a test racer was asked to do, in order.</summary>
public sealed class RacerLog
{
    public readonly List<string> Calls = new();
}
