namespace TumbleDash.Game.Course;

/// <summary>One stage of a level: its slots, target, revive points and course objects.</summary>
public class StageManager : BaseComponent
{
}
