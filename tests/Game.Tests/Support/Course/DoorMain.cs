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

/// <summary>A player's racer that writes down its end of race instead of playing it.</summary>
public sealed class DoorMain : MainPlayer
{
    public int GameOvers;
    public override void OnInit() { }
    public override void OnResetAll() { }
    public override void OnGameOver(bool isWin, int danceType) => GameOvers++;
}
