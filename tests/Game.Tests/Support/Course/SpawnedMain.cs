using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

using Game = TumbleDash.Game.Race.Game;

/// <summary>The player's racer as the spawner sees it: its initialisation is written down instead of run.</summary>
public sealed class SpawnedMain : MainPlayer
{
    public int Inits;
    public override void OnInit() => Inits++;
    public override void OnResetAll() { }
}
