using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Course.Obstacles;

/// <summary>Looks up the parts an obstacle's template must carry, with a message that names the template when one is missing.</summary>
internal static class ObstacleParts
{
    public static Transform Child0(BaseObstacle obstacle)
    {
        var t = obstacle.Transform;
        if (t.ChildCount == 0)
            throw new InvalidOperationException($"obstacle \"{t.GetPath()}\" ({obstacle.GetType().Name}) needs a child to move: a template error");
        return t.GetChild(0);
    }

    public static T Require<T>(BaseObstacle obstacle, T? part, string field) where T : class =>
        part ?? throw new InvalidOperationException($"obstacle \"{obstacle.Transform.GetPath()}\" ({obstacle.GetType().Name}) has no {field}: a template error");

    /// <summary>−1 when the draw is 1, else +1.</summary>
    public static int Sign(Random rnd) => rnd.Next(0, 2) == 1 ? -1 : 1;
}
