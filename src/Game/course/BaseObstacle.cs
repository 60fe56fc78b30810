namespace TumbleDash.Game.Course;

/// <summary>The base of every moving hazard on a course.</summary>
public abstract class BaseObstacle : BaseComponent
{
}
