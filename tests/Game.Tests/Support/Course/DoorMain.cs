using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A player's racer that writes down its end of race instead of playing it.</summary>
public sealed class DoorMain : MainPlayer
{
    public int GameOvers;
    public override void OnInit() { }
    public override void OnResetAll() { }
    public override void OnGameOver(bool isWin, int danceType) => GameOvers++;
}
