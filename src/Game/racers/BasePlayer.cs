using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Racers;

/// <summary>The racer base shared by the player's racer and the computer racers.</summary>
public abstract class BasePlayer : Behaviour
{
}
