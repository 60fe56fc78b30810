namespace TumbleDash.Game.Racers;

/// <summary>A computer racer.</summary>
public class AIPlayer : BasePlayer
{
}
