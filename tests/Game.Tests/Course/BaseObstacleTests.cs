/*
 * Checks what an obstacle does with its random draws, its part materials and its navigation
 * blockers. Tests build a prefab with ObstaclePrefab and pass it to Take, which clones it and runs
 * OnInit, so every obstacle is initialised before it is examined. Draws depend on the pooled level
 * and game records, which PlayLevel rebuilds for each run.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

public class BaseObstacleTests : CourseTestBase
{
    public BaseObstacleTests() => Pool.Get<GameConfig>().xRayMat = XRay;

    private static DrawingObstacle Take(Prefab prefab)
    {
        var obs = PrefabHelper.Clone(prefab).GetComponent<DrawingObstacle>()!;
        obs.OnInit();
        return obs;
    }

    private static MeshRenderer[] Parts(BaseObstacle obs) => obs.GameObject.GetComponentsInChildren<MeshRenderer>();

    /// <summary>One level's worth of draws: a fresh record reset at <paramref name="level"/>, three obstacles initialised in order.</summary>
    private static List<int> PlayLevel(int level)
    {
        // Clearing the pool makes the next Get calls create new records, so nothing carries over
        // from an earlier run. The level is written before OnResetAll so that the reset happens
        // with that level in place.
        Pool.Clear();
        Pool.Get<PlayerSecret>().level = level;
        Pool.Get<Game>().OnResetAll();
        var draws = new List<int>();
        for (int i = 0; i < 3; i++)
            draws.AddRange(Take(ObstaclePrefab<DrawingObstacle>("Obs" + level + "_" + i, false, 0f)).Draws);
        return draws;
    }

    [Fact]
    public void Two_independent_runs_of_a_level_draw_the_same_values()
    {
        var first = PlayLevel(5);
        var second = PlayLevel(5);
        Assert.Equal(first, second);
        Assert.NotEqual(first, PlayLevel(6));
        // Obstacles that each restarted the sequence would repeat one another, leaving only one
        // obstacle's worth of distinct values in the combined list.
        Assert.True(first.Distinct().Count() > 3, "obstacles share one generator and continue its sequence");
    }

    [Fact]
    public void Parts_the_racer_has_passed_turn_see_through_and_stay_so_until_the_next_level()
    {
        var prefab = ObstaclePrefab<DrawingObstacle>("Bars", true, 5f, 10f);
        var obs = Take(prefab);
        var parts = Parts(obs);
        var own = parts.Select(p => p.SharedMaterial).ToArray();

        obs.CheckXRay(5f);
        Assert.Equal(own, parts.Select(p => p.SharedMaterial));   // level with a part: no swap

        // The parts stand at 5 and 10, so 5.01 is past the first only.
        obs.CheckXRay(5.01f);
        Assert.Same(XRay, parts[0].SharedMaterial);
        Assert.Same(own[1], parts[1].SharedMaterial);

        obs.CheckXRay(0f);                                        // the racer fell back: the swap stays
        Assert.Same(XRay, parts[0].SharedMaterial);
        obs.CheckXRay(20f);
        Assert.All(parts, p => Assert.Same(XRay, p.SharedMaterial));

        obs.OnDestroyObject();
        Assert.False(obs.GameObject.ActiveSelf);
        var again = Take(prefab);                                 // the next level reuses the pooled object
        Assert.Same(obs, again);
        // The renderers captured earlier are still the right ones to inspect because the pool
        // handed back the same object.
        Assert.Equal(own, parts.Select(p => p.SharedMaterial));
    }

    [Fact]
    public void An_obstacle_outside_the_swap_never_changes_its_materials()
    {
        var obs = Take(ObstaclePrefab<DrawingObstacle>("Plain", false, 1f, 2f));
        var own = Parts(obs).Select(p => p.SharedMaterial).ToArray();
        obs.CheckXRay(100f);
        Assert.Equal(own, Parts(obs).Select(p => p.SharedMaterial));
    }

    [Fact]
    public void Navigation_blockers_are_switched_at_random_at_every_initialisation()
    {
        var obs = Take(ObstaclePrefab<DrawingObstacle>("Blocked", false, 0f));
        // The blockers join after Take has run OnInit, so only the fifty calls below switch them.
        for (int i = 0; i < 8; i++) obs.m_listNavMeshObs.Add(new GameObject("Blocker" + i, obs.Transform).AddComponent<CountingPart>());
        int on = 0, inits = 50;
        for (int i = 0; i < inits; i++)
        {
            obs.OnInit();
            on += obs.m_listNavMeshObs.Count(b => b.Enabled);
        }
        // Eight blockers over 50 rounds give 400 results, and 100 to 300 may be on. If each were
        // on half the time, the count would centre on 200 with a standard deviation of 10, so
        // chance alone would practically never leave the range.
        Assert.InRange(on, inits * 8 / 4, inits * 8 * 3 / 4);
    }
}
