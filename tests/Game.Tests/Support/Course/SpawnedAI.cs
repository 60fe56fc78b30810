using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

using Game = TumbleDash.Game.Race.Game;

public sealed class SpawnedAI : AIPlayer
{
    public int Inits;
    public override void OnInit() => Inits++;
    public override void OnResetAll() { }
}
