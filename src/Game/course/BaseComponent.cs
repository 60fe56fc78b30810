using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Course;

/// <summary>Anything placed on a course that the race initialises, updates and clears away.</summary>
public abstract class BaseComponent : Behaviour
{
}
