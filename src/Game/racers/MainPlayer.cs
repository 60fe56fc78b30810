namespace TumbleDash.Game.Racers;

/// <summary>The player's racer, steered by swipes.</summary>
public class MainPlayer : BasePlayer
{
}
