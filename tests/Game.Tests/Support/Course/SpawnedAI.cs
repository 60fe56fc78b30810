/*
 * Counts a computer racer's initialisations without running its real set-up or reset.
 */
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

public sealed class SpawnedAI : AIPlayer
{
    public int Inits;
    public override void OnInit() => Inits++;
    public override void OnResetAll() { }
}
