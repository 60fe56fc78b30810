using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

/// <summary>The player's racer as the spawner sees it: its initialisation is written down instead of run.</summary>
public sealed class SpawnedMain : MainPlayer
{
    public int Inits;
    public override void OnInit() => Inits++;
    public override void OnResetAll() { }
}
