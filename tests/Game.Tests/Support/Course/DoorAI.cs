/*
 * Replaces a computer racer's set-up, reset and end of race, so that only the end leaves a trace.
 */
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

public sealed class DoorAI : AIPlayer
{
    public int GameOvers;
    /// <summary>
    /// Starts true, so it tells nothing until GameOvers is above zero.
    /// </summary>
    public bool LastWin = true;
    public override void OnInit() { }
    public override void OnResetAll() { }
    public override void OnGameOver(bool isWin, int danceType)
    {
        GameOvers++;
        LastWin = isWin;
    }
}
