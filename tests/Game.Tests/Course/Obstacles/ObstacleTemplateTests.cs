/*
 * Checks the obstacle prefabs in StageConfig against the levels that name them, their own
 * structure and their effect on racers. The first test compares names across levels, the config
 * list and the template paths. The next two clone each listed template, look at its colliders and
 * blockers, and step it under physics or over a baked floor. The last one places single templates
 * by name next to a scripted racer and waits for a fall. NearestPart settles which moving part a
 * collider belongs to. Each clone must get OnInit before it is updated or its blockers are
 * toggled.
 */
using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Course;
using TumbleDash.Game.Course.Obstacles;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course.Obstacles;

/// <summary>The authored obstacle templates: found by the names the levels use, built so that racers fall over them.</summary>
public class ObstacleTemplateTests : ObstacleTestBase
{
    /// <summary>
    /// The config list may have empty slots, which are skipped here; the trailing "!" only quiets
    /// the nullability check after the filter.
    /// </summary>
    private static IEnumerable<Prefab> ObstacleTemplates(ContentRegistry content)
    {
        var config = content.GetAsset<StageConfig>("StageConfig");
        return config.listObstaclePrefab.Where(p => p != null)!;
    }

    /// <summary>
    /// Goes both ways: from level items to templates by lookup, then between the config list and
    /// the template paths by set equality.
    /// </summary>
    [Fact]
    public void Every_obstacle_a_level_names_has_a_template_and_every_template_is_listed()
    {
        var content = LoadContent();
        var config = content.GetAsset<StageConfig>("StageConfig");
        config.OnInitData();
        // Items whose type contains "Key" are left out of the obstacle lookup. Distinct keeps a
        // type used by several levels from being checked again.
        var named = content.AssetsOfType<LevelConfig>().SelectMany(l => l.listStageItem).Select(i => i.type)
            .Where(t => !t.Contains("Key")).Distinct().ToList();
        // Assert.All passes on an empty list, so this lower bound keeps the next check from
        // succeeding with nothing to look at.
        Assert.True(named.Count >= 12, $"the levels name {named.Count} obstacle templates");
        Assert.All(named, t => Assert.True(config.GetObstacle(t) != null, $"no obstacle template named \"{t}\""));

        var listed = ObstacleTemplates(content).Select(p => p.Name).ToHashSet();
        // The range drops the folder prefix, so "obstacles/Hammer" becomes "Hammer" and can be
        // compared with a prefab name. Set equality then fails on an unlisted template as well as
        // on a listed one without a path.
        var files = content.TemplatePaths.Where(p => p.StartsWith("obstacles/")).Select(p => p["obstacles/".Length..]).ToHashSet();
        Assert.Equal(files, listed);
    }

    /// <summary>
    /// Takes each template through one full life: clone, OnInit, structural checks, 300 updates,
    /// then OnDestroyObject. The name goes into the messages because one loop covers the whole
    /// list.
    /// </summary>
    [Fact]
    public void Every_template_moves_solid_parts_on_the_obstacle_layer_blocks_its_way_and_hides_nothing_it_passes()
    {
        var content = LoadContent();
        int obstacleLayer = Layers.NameToLayer("Obstacle");
        foreach (var prefab in ObstacleTemplates(content))
        {
            string name = prefab.Name;
            StartLevel(3);
            var root = PrefabHelper.Clone(prefab);
            // Placed at z 100 so that the x-ray sweep further down, which starts at z 90, passes
            // it.
            root.Transform.LocalPosition = new Vector3(0f, 0f, 100f);
            var obstacle = root.GetComponent<BaseObstacle>();
            Assert.True(obstacle != null, $"{name}: no obstacle component on its root");
            obstacle!.OnInit();

            // Every moving part is a body (the fire trap's flame block switches instead) whose solid colliders sit on
            // the obstacle layer, so ragdolls react to them.
            var parts = root.GetComponentsInChildren<Rigidbody>(includeInactive: true).Select(b => b.GameObject).ToList();
            if (obstacle is ObstacleFireTrap fire) parts.Add(fire.m_Collider!);
            Assert.True(parts.Count > 0, $"{name}: no moving part");
            foreach (var part in parts)
            {
                // A collider counts for the closest moving part above it. One under a nested body
                // is therefore credited to that body and not to the outer one, and a trigger does
                // not count as solid.
                var colliders = part.GetComponentsInChildren<Collider>(includeInactive: true)
                    .Where(c => NearestPart(c, parts) == part && !c.IsTrigger).ToList();
                Assert.True(colliders.Count > 0, $"{name}: the moving part \"{part.Transform.GetPath()}\" has no collider");
                Assert.All(colliders, c => Assert.True(c.GameObject.Layer == obstacleLayer,
                    $"{name}: collider \"{c.Transform.GetPath()}\" of a moving part is not on the obstacle layer"));
            }

            // Standing solid parts (frames, housings) are left out of the stage's baked floor: each carries a
            // blocker of its own so computer racers route round it.
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
                if (!c.IsTrigger && NearestPart(c, parts) == null)
                    Assert.True(c.GameObject.GetComponent<NavMeshObstacle>() != null, $"{name}: the standing part \"{c.Transform.GetPath()}\" blocks no path");

            // Navigation blockers exist where a part blocks the way (a cannon ball crosses the whole course and blocks
            // no stretch of it); the random switch works on them.
            var blockers = root.GetComponentsInChildren<NavMeshObstacle>(includeInactive: true);
            if (obstacle is not ObstacleGroupCannon) Assert.True(blockers.Length > 0, $"{name}: no navigation blocker");
            Assert.All(obstacle.m_listNavMeshObs, b => Assert.IsType<NavMeshObstacle>(b));

            // Parts taller than a racer can hide the racer from the camera behind: those obstacles take part in the x-ray swap.
            float top = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Max(r => r.Transform.Position.Y + 0.5f * MathF.Abs(r.Transform.LossyScale.Y));
            // The top adds half the world scale to the renderer's height, which fits a mesh one
            // unit high, centred and upright. A part at y 2 with scale 1.2 reaches 2.6 and needs
            // the x-ray; at scale 0.8 it reaches 2.4 and does not.
            if (top > 2.5f) Assert.True(obstacle.m_IsCheckXray, $"{name}: parts up to {top:0.0} m high, but no x-ray");

            // A few seconds of play under physics without a fault; then back to the pool.
            for (int frame = 0; frame < 300; frame++)
            {
                obstacle.OnUpdate(1f / 60f);
                // The z passed in runs from 90 to 119.9 and reaches the obstacle's own 100 at
                // frame 100, so both sides of the swap are exercised.
                obstacle.CheckXRay(90f + frame * 0.1f);
                Rt.StepFrame(1f / 60f);
            }
            // The obstacle's own teardown has to leave the root inactive, not merely stop its
            // updates.
            obstacle.OnDestroyObject();
            Assert.False(root.ActiveSelf);
        }
    }

    /// <summary>
    /// Bakes one floor and tries the blockers of each template on it one at a time, sampling the
    /// same spot with the blocker off and then on.
    /// </summary>
    [Fact]
    public void Every_navigation_blocker_cuts_the_floor_under_it_while_on_and_frees_it_when_off()
    {
        var content = LoadContent();
        var stage = new GameObject("Stage");
        var floor = new GameObject("Floor", stage.Transform) { Layer = Layers.NameToLayer("Ground") };
        // Centre at y -0.5 and height 1 put the walkable top at y 0; the floor spans x -6 to 6 and
        // z 80 to 120 around the obstacles at z 100.
        floor.Transform.Position = new Vector3(0f, -0.5f, 100f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 40f);
        stage.AddComponent<NavMeshSurface>().BakeKey = "ObstacleFloor";
        foreach (var prefab in ObstacleTemplates(content))
        {
            StartLevel(1);
            var root = PrefabHelper.Clone(prefab);
            root.Transform.LocalPosition = new Vector3(0f, 0f, 100f);
            var obstacle = root.GetComponent<BaseObstacle>()!;
            obstacle.OnInit();
            var blockers = root.GetComponentsInChildren<NavMeshObstacle>(includeInactive: true);
            // All blockers go off first. Otherwise a neighbour overlapping the tested spot would
            // keep it cut, and the "off" check would fail for the wrong blocker.
            foreach (var b in blockers) b.Enabled = false;
            Rt.StepFrames(2, 0.02f);
            foreach (var b in blockers)
            {
                // The blocker's centre is taken to world space and dropped to y 0, the floor's
                // top, because the sample reaches only 0.3 and a high blocker would miss the floor
                // altogether.
                var spot = b.Transform.TransformPoint(b.Center);
                var onFloor = new Vector3(spot.X, 0f, spot.Z);
                // The floor ends at x 6, so 5.5 keeps the sample radius of 0.3 clear of the edge.
                if (MathF.Abs(onFloor.X) > 5.5f) continue; // beside the course
                Assert.True(NavMesh.SamplePosition(onFloor, out _, 0.3f, NavMesh.AllAreas), $"{prefab.Name}: {b.Transform.GetPath()} off, the floor is walkable");
                b.Enabled = true;
                // The navigation mesh gets two steps to take in the change before it is sampled
                // again.
                Rt.StepFrames(2, 0.02f);
                Assert.False(NavMesh.SamplePosition(onFloor, out _, 0.3f, NavMesh.AllAreas), $"{prefab.Name}: {b.Transform.GetPath()} on, the floor under it is cut out");
                b.Enabled = false;
                Rt.StepFrames(2, 0.02f);
            }
            // The obstacle is put away and one step run before the next template is cloned at the
            // same place.
            obstacle.OnDestroyObject();
            Rt.StepFrames(1, 0.02f);
        }
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and returns the first object listed in
    /// parts. With a listed arm under a listed base, a collider on the arm gives the arm. Null
    /// means no moving part is above it, so the collider stands still.
    /// </summary>
    private static GameObject? NearestPart(Collider c, List<GameObject> parts)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (parts.Contains(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// In the one running row the racer starts at z -3 and is driven at 3 units a second, so it
    /// needs about 50 frames of 0.02 s to reach the obstacle's origin unless it falls sooner.
    /// </summary>
    public static readonly TheoryData<string, float, float, bool> Knocks = new()
    {
        // template, where the racer stands (x, z in the obstacle's frame), runs along +z
        { "RotatingBar", 3.5f, -1f, false },
        { "RotatingPillars", 0f, 3.9f, false },
        { "GroupRotatingBars", 1.2f, 0f, false },
        { "DoubleRotatingBar", 3f, 2f, false },
        { "CenterRotatingDisc", 3f, 0f, false },
        { "Hammer", 2f, 0f, false },
        { "ShakeBlades", 1.5f, 0f, false },
        { "Pusher", 1.4f, 0f, false },
        { "FireTrap", 0f, -3f, true },
        { "CannonGroup", -1f, -4f, false },
    };

    /// <summary>
    /// Each row of Knocks gets its own floor, racer and obstacle, with the obstacle at the frame in
    /// which x and z are given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Knocks))]
    public void A_racer_in_the_way_is_knocked_into_its_ragdoll(string type, float x, float z, bool runs)
    {
        var content = LoadContent();
        // A layer number becomes a one-bit mask, so layer 10 would give 1024.
        int obstacleMask = 1 << Layers.NameToLayer("Obstacle");
        var floor = new GameObject("Floor") { Layer = Layers.NameToLayer("Ground") };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var racer = Racer(content, new Vector3(x, 0.01f, z), obstacleMask);
        Rt.StepFrames(20, 0.02f); // settle on the floor

        StartLevel(6);
        var obstacle = Place<BaseObstacle>(content, type);
        // Stops at the first fall; the limit of 300 frames is 6 seconds of simulated time.
        for (int frame = 0; frame < 300 && racer.Falls == 0; frame++)
        {
            // Only x and z are driven. Keeping the current Y velocity lets gravity act, and a
            // racer already down is left to its ragdoll.
            if (runs && !racer.IsDown) racer.rigidbody.Velocity = new Vector3(0f, racer.rigidbody.Velocity.Y, 3f);
            obstacle.OnUpdate(0.02f);
            Rt.StepFrame(0.02f);
        }
        Assert.True(racer.Falls > 0, $"{type}: the racer at ({x}, {z}) was never knocked over");
    }

    /// <summary>The game's racer (its content template) with the racer's rules, standing still until it is hit.</summary>
    private static ScriptedRacer Racer(ContentRegistry content, Vector3 feet, int obstacleMask) =>
        ScriptedRacer.Spawn<ScriptedRacer>(content.GetTemplate(ScriptedRacer.TEMPLATE), "Racer", feet, 11, obstacleMask, 1 << Layers.NameToLayer("Ground"));
}
