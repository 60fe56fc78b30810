using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Support;

using Game = TumbleDash.Game.Race.Game;

public sealed class DoorAI : AIPlayer
{
    public int GameOvers;
    public bool LastWin = true;
    public override void OnInit() { }
    public override void OnResetAll() { }
    public override void OnGameOver(bool isWin, int danceType)
    {
        GameOvers++;
        LastWin = isWin;
    }
}
