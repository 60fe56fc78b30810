using TumbleDash.Game.Course;

namespace TumbleDash.Game.Tests.Support;

/// <summary>An obstacle that draws three values from the level's generator when initialised.</summary>
public sealed class DrawingObstacle : BaseObstacle
{
    public readonly List<int> Draws = new();

    public override void OnInit()
    {
        base.OnInit();
        Draws.Clear();
        for (int i = 0; i < 3; i++) Draws.Add(radSeed!.Next(0, 1000));
    }
}
