/*
 * Runs the prison stage from content and checks its door rows, the passing of a door and the paths
 * round a shut one. The layout test reads the cloned stage without starting a race. The two
 * passing tests build a level through SpawnPrison, move the main racer by setting its body
 * position, and step physics so that trigger contacts are noticed. The path test bakes a
 * navigation surface on the stage and uses CrossingX to see where a path goes through the row.
 */
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>The prison stage from the repository's content: its door rows, and a real racer passing a door.</summary>
public class PrisonContentTests : CourseTestBase
{
    /// <summary>
    /// Reads the content anew at each call. The inherited Load that takes a callback stays
    /// reachable, since the arguments decide between them.
    /// </summary>
    private static ContentRegistry Load() => ContentRegistry.Load(Repo.Content, typeof(StageManager).Assembly);

    /// <summary>
    /// Doors sharing a wall number form a row. Rows are put in order of z and their numbers must
    /// then fall.
    /// </summary>
    [Fact]
    public void The_prison_holds_door_rows_numbered_below_10_and_decreasing_along_the_course()
    {
        var root = PrefabHelper.Clone(Load().GetTemplate("stages/" + MapName.Prison));
        var stage = root.GetComponent<StageManager>()!;
        // Assert.Single also hands back the element it found, so a stage with no door manager or
        // with two fails here.
        var doors = Assert.Single(stage.m_ListBaseComponent.OfType<DoorManager>());
        Assert.NotEmpty(doors.m_ListDoorComponent);

        // The average z stands for the row, so small differences between its doors do not matter
        // to the order.
        var rows = doors.m_ListDoorComponent.GroupBy(d => d.wall)
            .Select(g => (Wall: g.Key, Z: g.Average(d => d.Transform.Position.Z), Count: g.Count())).OrderBy(r => r.Z).ToList();
        Assert.True(rows.Count >= 2, $"{rows.Count} door rows");
        Assert.All(rows, r => Assert.InRange(r.Wall, 0, 9));
        // Rows 8, 5, 2 along z pass, while 8, 2, 5 fails at the last pair. Grouping already rules
        // out equal numbers.
        for (int i = 1; i < rows.Count; i++)
            Assert.True(rows[i].Wall < rows[i - 1].Wall, $"row {rows[i].Wall} at z {rows[i].Z} follows row {rows[i - 1].Wall}");

        foreach (var door in doors.m_ListDoorComponent)
        {
            Assert.NotNull(door.transRot);
            // The property pattern rejects a missing collider too, so null fails with the same
            // message as a wrong flag.
            Assert.True(door.colliderCheckPass is { IsTrigger: true } check && check.Tag == GamePlayTag.DOOR, $"{door.Name}: a \"Door\" trigger");
            Assert.True(door.colliderBlock is { IsTrigger: false }, $"{door.Name}: a solid blocker");
            Assert.NotNull(door.objExit);
            Assert.NotNull(door.objNoEntry);
        }

        // One wall per row, each with renderers to turn see-through and its marker just past it.
        Assert.Equal(rows.Count, doors.m_ListWallTrans.Count);
        // Walls and markers are matched by index, so both lists need one entry per row in the same
        // order.
        Assert.Equal(rows.Count, doors.m_ListWallPos.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.NotEmpty(doors.m_ListWallTrans[i].GameObject.GetComponentsInChildren<MeshRenderer>());
            float wallZ = doors.m_ListWallTrans[i].Position.Z, markerZ = doors.m_ListWallPos[i].Position.Z;
            Assert.InRange(markerZ - wallZ, 0f, 2f);
        }

        // A racer revived near a row is put back on the side of the row it fell on.
        foreach (var row in rows)
        {
            // The points lie only 0.1 from the row, so a revive position that ignored the row
            // could easily land across it.
            Assert.True(stage.GetRevivePos(new Vector3(0f, 0f, row.Z - 0.1f)).Z < row.Z, $"revived before row {row.Wall}");
            Assert.True(stage.GetRevivePos(new Vector3(0f, 0f, row.Z + 0.1f)).Z > row.Z, $"revived after row {row.Wall}");
        }
    }

    /// <summary>
    /// Puts the racer into the first door's check, then beyond it, and follows the event, the
    /// racer's row and the closing door.
    /// </summary>
    [Fact]
    public void A_real_racer_leaving_a_doors_pass_check_beyond_it_shuts_the_door_and_records_the_row()
    {
        var heard = new List<string>();
        var game = SpawnPrison(heard);
        var doors = game.doorManager!;
        var door = doors.m_ListDoorComponent[0];
        var racer = game.mainPlayer!;
        Vector3 at = door.colliderCheckPass!.Transform.Position;
        racer.rigidbody.Position = new Vector3(at.X, 0.05f, at.Z);
        // Setting the body position does not itself report contacts; the steps let physics
        // register the racer inside the trigger.
        Rt.StepFrames(3, 1f / 60f);
        Assert.False(door.isClosing, "standing in the doorway passes nothing");
        // Moving 2.5 further along +z takes the racer out on the far side, which is what counts as
        // passing.
        racer.rigidbody.Position = new Vector3(at.X, 0.05f, at.Z + 2.5f);
        Rt.StepFrames(3, 1f / 60f);

        Assert.Contains(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, heard);
        Assert.Equal(door.wall, racer.currentWall);
        Assert.True(door.isClosing || door.isClosed);
        // The skipped door is the one passed. The others in its row are included, so one passage
        // may shut a single door only.
        Assert.All(doors.m_ListDoorComponent.Skip(1), d => Assert.False(d.isClosing || d.isClosed, $"{d.Name} was not passed"));
        // With the three steps before, this makes 19 frames, about 0.32 seconds, by which the
        // closing turn has to be finished.
        Rt.StepFrames(16, 1f / 60f);
        Assert.True(door.isClosed);
        Assert.Equal(0f, door.transRot!.EulerAngles.Y, 2);
        Assert.DoesNotContain(Logs.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Leaving a trigger because it was switched off must not be taken for walking out of it.
    /// </summary>
    [Fact]
    public void A_pass_check_that_is_switched_off_around_a_racer_is_no_passage()
    {
        var heard = new List<string>();
        var game = SpawnPrison(heard);
        var door = game.doorManager!.m_ListDoorComponent[0];
        var racer = game.mainPlayer!;
        var check = (BoxCollider)door.colliderCheckPass!;
        // The racer is set a quarter of the trigger's world depth past its centre, while the edge
        // is at half. With size 2 and scale 1 that is 0.5 beyond the centre and 0.5 short of the
        // edge.
        Vector3 at = check.Transform.Position;
        // Inside the trigger, a little beyond the door: leaving it here would count as passing.
        racer.rigidbody.Position = new Vector3(at.X, 0.05f, at.Z + 0.25f * check.Size.Z * check.Transform.LossyScale.Z);
        Rt.StepFrames(3, 1f / 60f);

        // The stage is put away (a new level) while the racer stands in the doorway.
        game.stageManager!.GameObject.SetActive(false);
        // These steps give physics time to report the lost contact, so a wrongly raised pass event
        // would be in the list by now.
        Rt.StepFrames(3, 1f / 60f);

        Assert.DoesNotContain(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, heard);
        Assert.DoesNotContain(Logs.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>Builds a level on the prison stage from content with the real racers, and waits in Prepare.</summary>
    private Game SpawnPrison(List<string> heard)
    {
        // Configs go into the pool first, then the scene is loaded, then GAME_SPAWN builds the
        // level. The names of events reaching the hub's listener are added to the caller's list.
        var registry = Load();
        var config = new GameConfig
        {
            mainPlayerPrefab = registry.GetTemplate("racers/MainPlayer"),
            aiPlayerPrefab = registry.GetTemplate("racers/AIPlayer"),
            xRayMat = XRay,
        };
        // This is the one level in the config, and it selects the prison stage by name.
        config.listLevelConfig.Add(new LevelConfig { stageName = MapName.Prison });
        Pool.Set(config);
        Pool.Set(registry.GetAsset<StageConfig>("StageConfig"));
        Pool.Set(registry.GetAsset<ShopConfig>("ShopConfig"));
        Load(_ =>
        {
            var world = new GameObject("World");
            var group = world.AddComponent<GamePlayGroup>();
            group.stageBackground = new GameObject("Stages", world.Transform).Transform;
            group.stageDecoratesGroup = new GameObject("Decorations", world.Transform).Transform;
            group.stageObtacleGroup = new GameObject("Obstacles", world.Transform).Transform;
            group.playerParent = new GameObject("Racers", world.Transform).Transform;
            // The group and its parents are ready in the pool before the spawn and stage
            // controllers are created.
            Pool.Set(group);
            var hub = Hub();
            new GameObject("Spawn", hub.Transform).AddComponent<SpawnController>();
            new GameObject("Stage", hub.Transform).AddComponent<StageController>();
            Child(hub, "Ear").OnEvent = (n, _) => heard.Add(n);
        });
        Rt.StepFrame(1f / 60f);
        EventController.RaiseEvent(EventList.GamePlay.GAME_SPAWN, default);
        // No frame runs between the event and these reads, so the stage must have been built
        // inside the raise itself.
        var game = Pool.Get<Game>();
        Assert.Equal(MapName.Prison, game.stageManager!.Name);
        var doors = game.doorManager!;
        Assert.NotNull(doors);
        Rt.StepFrames(30, 1f / 60f);
        Assert.Equal(GameState.Prepare, game.gameState);
        // Checked after half a second of waiting, because both passing tests depend on a trigger
        // that is already enabled.
        Assert.All(doors.m_ListDoorComponent, d => Assert.True(d.colliderCheckPass!.Enabled, $"{d.Name}: its pass check is live while the level waits"));
        return game;
    }

    /// <summary>Where the path crosses <paramref name="z"/>, in x.</summary>
    private static float CrossingX(NavMeshPath path, float z)
    {
        // Walks the corners in pairs and interpolates on the first segment that meets z. From (0,
        // -8) to (4, 8) with z 4, t is 12 / 16 = 0.75 and the result is x 3.
        var c = path.Corners;
        for (int i = 1; i < c.Length; i++)
        {
            // A positive product means both ends lie on the same side. Zero means an end lies
            // exactly on z and counts as a crossing.
            if ((c[i - 1].Z - z) * (c[i].Z - z) > 0f) continue;
            // A segment running along the row has almost no z extent; t 0 takes its start and
            // avoids dividing by nearly zero.
            float t = MathF.Abs(c[i].Z - c[i - 1].Z) < 1e-4f ? 0f : (z - c[i - 1].Z) / (c[i].Z - c[i - 1].Z);
            return c[i - 1].X + (c[i].X - c[i - 1].X) * t;
        }
        // Failing here keeps a missing crossing from being mistaken for an x value.
        throw new Xunit.Sdk.XunitException($"the path does not cross z {z}");
    }

    /// <summary>
    /// Computes the same route twice, before and after the middle door of row 5 is shut, and
    /// compares where it crosses.
    /// </summary>
    [Fact]
    public void A_shut_door_is_cut_out_of_the_walkable_area_and_paths_take_a_door_still_open()
    {
        Layers.Define(8, "Ground");
        Layers.Define(9, "Reward");
        Layers.Define(10, "Obstacle");
        Pool.Set(new GameConfig { xRayMat = XRay });
        var root = PrefabHelper.Clone(Load().GetTemplate("stages/" + MapName.Prison));
        var stage = root.GetComponent<StageManager>()!;
        // The stage is handed to the pooled game before OnInit, and the door manager is read back
        // from that game afterwards.
        Pool.Get<Game>().stageManager = stage;
        stage.OnInit();
        root.AddComponent<NavMeshSurface>();
        Rt.StepFrames(2, 1f / 60f);

        var doors = Pool.Get<Game>().doorManager!;
        // Single demands exactly one door of row 5 at x 0, so a changed layout stops the test here
        // instead of testing another door.
        var middle = doors.m_ListDoorComponent.Single(d => d.wall == 5 && MathF.Abs(d.Transform.Position.X) < 0.01f);
        float wallZ = middle.Transform.Position.Z;
        var from = new Vector3(0f, 0f, wallZ - 8f);
        var to = new Vector3(0f, 0f, wallZ + 8f);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.InRange(CrossingX(path, wallZ), -0.9f, 0.9f); // straight through the open middle door

        middle.SetClose(true);
        // The shut door has to reach the navigation mesh before the path is asked for again.
        Rt.StepFrames(2, 1f / 60f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        float x = CrossingX(path, wallZ);
        // The absolute value accepts the neighbour on either side, so x -2 and x 2 both pass,
        // while 0.5 would still be the shut door.
        Assert.True(MathF.Abs(x) is > 1.4f and < 3.2f, $"the path crosses the row at x {x}, not through a neighbouring door");
    }
}
