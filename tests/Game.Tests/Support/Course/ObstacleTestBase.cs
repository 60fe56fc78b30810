using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Support;

using Game = TumbleDash.Game.Race.Game;

/// <summary>The authored obstacle templates, taken from a fresh load of the repository's content and driven frame by frame.</summary>
public abstract class ObstacleTestBase : CourseTestBase
{
    /// <summary>A fresh load: its templates are new objects with pools of their own, so two loads share no instance.</summary>
    protected static ContentRegistry LoadContent() => ContentRegistry.Load(Repo.Content, typeof(StageManager).Assembly);

    /// <summary>Starts a level as the race reset does: a race record whose generator is seeded with the level number.</summary>
    protected static void StartLevel(int level)
    {
        Pool.Get<PlayerSecret>().level = level;
        Pool.Get<Game>().OnResetAll();
    }

    /// <summary>Takes the obstacle template <paramref name="type"/> from its pool, places it as the spawner does and initialises it.</summary>
    protected static T Place<T>(ContentRegistry content, string type, Vector3 pos = default) where T : BaseObstacle
    {
        var obj = PrefabHelper.Clone(content.GetTemplate("obstacles/" + type));
        obj.Transform.LocalPosition = pos;
        var obstacle = obj.GetComponent<T>() ?? throw new InvalidOperationException($"{type} carries no {typeof(T).Name}");
        obstacle.OnInit();
        return obstacle;
    }

    protected static void Run(BaseObstacle obstacle, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) obstacle.OnUpdate(dt);
    }

    /// <summary>The first level number whose generator's first draw from [0, 2) is <paramref name="value"/>.</summary>
    protected static int LevelWhoseFirstCoinIs(int value)
    {
        for (int level = 1; ; level++)
            if (new Random(level).Next(0, 2) == value) return level;
    }

    protected static float ZAngle(Transform t) => NormalisedAngle(t.LocalEulerAngles.Z);

    /// <summary>An angle in (−180, 180].</summary>
    protected static float NormalisedAngle(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }
}
