/*
 * Loads the stages and levels from the repository's content folder and checks them against what a
 * race relies on: start slots, finish, ground, water, coins, walkable paths and level references.
 * The stage tests clone a template and examine its objects, one of them after stepping a frame so
 * that ray casts and path searches can be answered. The last test goes the whole way: it fills
 * Pool with configurations, builds a scene with a hub and a SpawnController, raises GAME_SPAWN and
 * lets the racers settle. An edit to the content alone can therefore break these tests.
 */
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course;

/// <summary>The authored stages and levels, loaded from the repository's content folder and checked against the course rules.</summary>
public class CourseContentTests : CourseTestBase
{
    public static readonly TheoryData<string, float, float> Stages = new()
    {
        // stage, shortest and longest course (units from the start line to the finish)
        { "StrainghtCity", 180f, 360f },
        { "SimpleFloor", 180f, 360f },
        { "Beach", 180f, 360f },
        { "Prison", 180f, 360f },
        { "Audience", 180f, 360f },
        { "SlideFloor", 180f, 360f },
        { "BridgeNew", 180f, 360f },
        { "Wood1New", 180f, 360f },
        { "BeachNew", 180f, 360f },
    };

    public static readonly TheoryData<string> AllStages = new()
    {
        "StrainghtCity", "SimpleFloor", "Beach", "Prison", "Audience", "SlideFloor", "BridgeNew", "Wood1New", "BeachNew",
    };

    /// <summary>
    /// Reads the content folder anew at each call. Having no parameter, it stands beside the Load
    /// that takes a callback and builds a scene, used in the last test.
    /// </summary>
    private ContentRegistry Load() => ContentRegistry.Load(Repo.Content, typeof(StageManager).Assembly);

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_stage_holds_what_a_race_needs(string name, float minLength, float maxLength)
    {
        var registry = Load();
        var root = PrefabHelper.Clone(registry.GetTemplate("stages/" + name));
        var stage = root.GetComponent<StageManager>();
        Assert.NotNull(stage);
        Assert.Equal(name, registry.GetTemplate("stages/" + name).Name);
        Assert.True(stage!.StartSlotCount >= StageManager.MIN_START_SLOTS, $"{name}: {stage.StartSlotCount} start slots");
        Assert.NotNull(stage.targetPos);
        Assert.NotNull(stage.m_GroundComponent);
        Assert.NotEmpty(stage.listRevivePos);

        // Every slot stands over the floor; the player's two behind the start line. Computer racers may stand further
        // up, but short of where a level's obstacles begin and off the dash pads and trampolines (a racer put down
        // on one would be thrown before the race starts).
        var colliders = root.GetComponentsInChildren<Collider>(includeInactive: true);
        var launchers = colliders.OfType<BoxCollider>()
            .Where(c => c.IsTrigger && (c.GameObject.CompareTag(GamePlayTag.DASH) || c.GameObject.CompareTag(GamePlayTag.TRAMPOLINE))).ToList();
        // Over the trigger's footprint, with a racer's radius (0.3) to spare.
        static bool Over(BoxCollider box, Vector3 p)
        {
            // Measured in the box's own space, so a turned pad is tested along its own sides, with
            // height left out. A box 2 wide reaches to 1.3 on either side of its centre.
            var local = box.Transform.InverseTransformPoint(p) - box.Center;
            return MathF.Abs(local.X) < box.Size.X / 2 + 0.3f && MathF.Abs(local.Z) < box.Size.Z / 2 + 0.3f;
        }
        for (int i = 0; i < stage.StartSlotCount; i++)
        {
            var p = stage.startPos!.GetChild(i).Position;
            // The two main slots must lie at negative z, behind the start line; the others may go
            // up to 2 units short of MIN_OBSTACLE_Z.
            bool players = i is StageManager.MAIN_SLOT_A or StageManager.MAIN_SLOT_B;
            Assert.True(MathF.Abs(p.X) < 6f && p.Z < (players ? 0f : SpawnController.MIN_OBSTACLE_Z - 2f), $"{name}: slot {i} at {p}");
            foreach (var l in launchers)
                Assert.False(Over(l, p), $"{name}: slot {i} at {p} stands on {l.GameObject.Name}");
        }

        Collider? finish = colliders.FirstOrDefault(c => c.GameObject.CompareTag(GamePlayTag.FINISH));
        // This pattern fails on null as well as on a solid collider, which is why finish can be
        // used below without a further test.
        Assert.True(finish is { IsTrigger: true }, $"{name}: a finish trigger");
        // The start line lies at z = 0, so the finish's z is the length of the course.
        float length = finish!.Transform.Position.Z;
        Assert.InRange(length, minLength, maxLength);
        Assert.True(stage.targetPos!.Position.Z > length, $"{name}: the target lies beyond the finish line");
        foreach (var tag in new[] { GamePlayTag.DASH, GamePlayTag.TRAMPOLINE })
            Assert.Contains(colliders, c => c.GameObject.CompareTag(tag) && c.IsTrigger);
        // Unlike the pads, a slope is walked on, so it has to be solid and on the layer the ground
        // ray casts look at.
        Assert.Contains(colliders, c => c.GameObject.CompareTag(GamePlayTag.SLOPE) && !c.IsTrigger && c.GameObject.Layer == Layers.NameToLayer("Ground"));
        Assert.Contains(colliders, c => !c.IsTrigger && c.GameObject.Layer == Layers.NameToLayer("Ground"));

        // The coins are the stage's own course objects, pickups on the reward layer.
        var rewards = root.GetComponentsInChildren<BaseReward>(includeInactive: true);
        Assert.True(rewards.Length >= 20, $"{name}: {rewards.Length} coins");
        Assert.All(rewards, r =>
        {
            // A coin that sits in the hierarchy but is missing from this list would not count
            // among the stage's own components.
            Assert.Contains(r, stage.m_ListBaseComponent);
            Assert.Equal(GamePlayTag.COIN, r.Tag);
            Assert.Equal(Layers.NameToLayer("Reward"), r.GameObject.Layer);
            Assert.True(r.GetComponent<Collider>() is { IsTrigger: true });
        });
    }

    [Theory]
    [InlineData("Beach")]
    [InlineData("BridgeNew")]
    [InlineData("BeachNew")]
    public void Water_lies_along_the_course_and_is_drawn_by_the_water_shader_from_its_block(string name)
    {
        var root = PrefabHelper.Clone(Load().GetTemplate("stages/" + name));
        var water = root.GetComponentsInChildren<Collider>().Where(c => c.GameObject.CompareTag(GamePlayTag.Water)).ToList();
        Assert.NotEmpty(water);
        Assert.All(water, w =>
        {
            Assert.False(w.IsTrigger, "racers fall into water by collision");
            Assert.Equal(Layers.NameToLayer("Water"), w.GameObject.Layer);
        });
        var stage = root.GetComponent<StageManager>()!;
        var surfaces = root.GetComponentsInChildren<WaterComponent>(includeInactive: true);
        Assert.NotEmpty(surfaces);
        // Property blocks and colours are looked at after OnInit, as they stand once the stage is
        // in use.
        stage.OnInit();
        foreach (var surface in surfaces)
        {
            Assert.Contains(surface, stage.m_ListBaseComponent);
            Assert.NotEmpty(surface.waterRenderers);
            Assert.All(surface.waterRenderers, r =>
            {
                Assert.Equal(SurfaceShader.Water, r.SharedMaterial.Shader);
                // The same instance is asked for, not equal contents: the renderers have to draw
                // from the surface's own block, so that they do not part from it.
                Assert.Same(surface.PropertyBlock, r.PropertyBlock);
                Assert.Equal(surface.waterColor, r.GetColor(WaterComponent.WATER_COLOR, Color.Black));
            });
        }
    }

    [Theory]
    [MemberData(nameof(AllStages))]
    public void Every_start_slot_stands_on_the_ground_and_has_a_complete_path_to_the_finish(string name)
    {
        var root = PrefabHelper.Clone(Load().GetTemplate("stages/" + name));
        // The stage is put at the origin and one frame is stepped before the queries, so that
        // physics and navigation know its colliders and its baked surface.
        root.Transform.Position = Vector3.Zero;
        Rt.StepFrame(1f / 60f);
        var stage = root.GetComponent<StageManager>()!;
        Assert.NotNull(root.GetComponent<TumbleDash.Engine.Navigation.NavMeshSurface>()!.Bake);
        int ground = Layers.GetMask("Ground");
        var finish = root.GetComponentsInChildren<Collider>().First(c => c.GameObject.CompareTag(GamePlayTag.FINISH)).Transform.Position;
        var path = new TumbleDash.Engine.Navigation.NavMeshPath();
        for (int i = 0; i < stage.StartSlotCount; i++)
        {
            var slot = stage.startPos!.GetChild(i).Position;
            // The ray starts 0.5 above the slot and reaches 1 below it. A floor higher than the
            // slot is hit too, but then the difference below is negative and the range check
            // fails.
            Assert.True(Physics.Raycast(slot + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 1.5f, ground),
                $"{name}: slot {i} at {slot} has ground under it");
            Assert.InRange(slot.Y - hit.Point.Y, 0f, 0.5f);
            // The goal lies 2 units past the finish, so a path that stops at the line does not
            // pass; PathComplete rules out one that ends partway.
            Assert.True(TumbleDash.Engine.Navigation.NavMesh.CalculatePath(slot, finish + Vector3.UnitZ * 2f, TumbleDash.Engine.Navigation.NavMesh.AllAreas, path),
                $"{name}: slot {i} reaches the walkable area");
            Assert.Equal(TumbleDash.Engine.Navigation.NavMeshPathStatus.PathComplete, path.Status);
            Assert.True(path.Corners[^1].Z > finish.Z, $"{name}: the path from slot {i} ends past the finish line (at {path.Corners[^1]})");
        }
        // Every revive point is on walkable ground too.
        foreach (var r in stage.listRevivePos)
            Assert.True(Physics.Raycast(r.Position, -Vector3.UnitY, 1.5f, ground), $"{name}: revive point at {r.Position} over the ground");
    }

    [Fact]
    public void The_crowd_of_the_stadium_bobs_and_its_balloons_drift_as_parts_of_the_stage()
    {
        var root = PrefabHelper.Clone(Load().GetTemplate("stages/Audience"));
        var stage = root.GetComponent<StageManager>()!;
        var crowds = root.GetComponentsInChildren<AudienceComponent>();
        Assert.Equal(2, crowds.Length);
        var balloons = Assert.Single(root.GetComponentsInChildren<AirBalloonComponent>());
        stage.OnInit();
        Assert.All(crowds, c => { Assert.Contains(c, stage.m_ListBaseComponent); Assert.True(c.m_Count >= 150, $"{c.m_Count} fans"); });
        Assert.Contains(balloons, stage.m_ListBaseComponent);
        Assert.NotNull(balloons.m_Bound);
        Assert.False(balloons.m_Bound!.Enabled, "the flight volume is a box only, not in the physics world");
        var fan = crowds[0].listTransCrowd[0];
        float rest = fan.LocalPosition.Y;
        float highest = rest;
        // Two seconds of frames. The peak is kept because the fan may be on its way down again at
        // the last frame.
        for (int i = 0; i < 120; i++) { stage.OnUpdate(1f / 60f); foreach (var c in crowds) c.OnUpdate(1f / 60f); highest = MathF.Max(highest, fan.LocalPosition.Y); }
        Assert.True(highest > rest + 0.4f, "a fan stands up");
    }

    [Fact]
    public void The_stage_configuration_finds_every_stage_the_levels_name()
    {
        var config = Load().GetAsset<StageConfig>("StageConfig");
        // Called before the lookups by name; a stage not found gives null below, which fails the
        // comparison instead of throwing.
        config.OnInitData();
        foreach (var name in new[] { MapName.StrainghtCity, MapName.SimpleFloor, MapName.Beach, MapName.Prison, MapName.Audience,
                     MapName.SlideFloor, MapName.BridgeNew, MapName.Wood1New, MapName.BeachNew })
            Assert.Equal(name, config.GetStage(name)?.Name);
        Assert.NotNull(config.cloudDecoratePrefab);
        Assert.NotNull(config.skylinePrefab);
    }

    [Fact]
    public void The_authored_levels_pass_the_load_checks()
    {
        // Turned into text so that a failure prints file, line and field.
        Assert.Empty(CourseContentCheck.Check(Load()).Select(e => e.ToString()));
    }

    [Fact]
    public void Every_level_names_a_stage_and_places_nothing_in_the_first_stretch()
    {
        var registry = Load();
        var stageNames = new HashSet<string> { "StrainghtCity", "SimpleFloor", "Beach", "Prison", "Audience", "SlideFloor", "BridgeNew", "Wood1New", "BeachNew" };
        var game = registry.GetAsset<GameConfig>("GameConfig");
        var levels = new List<(string Path, LevelConfig Level)>();
        // Both lists are joined with their asset paths, which name the culprit in a failure. A
        // level found in both lists counts twice towards the two uses asked for below.
        foreach (var l in game.listLevelConfig.Concat(game.listNewLevel)) levels.Add((registry.AssetPathOf(l!)!, l!));
        // Every stage is played by at least two levels of the level lists.
        foreach (var stage in stageNames)
            Assert.True(levels.Count(l => SpawnController.GetStageKey(l.Level.stageName) == stage) >= 2, $"{stage} is used by two levels");
        foreach (var (path, level) in levels)
        {
            Assert.True(stageNames.Contains(SpawnController.GetStageKey(level.stageName)), $"{path}: stage \"{level.stageName}\"");
            Assert.NotEmpty(level.listStageItem);
            // Types that contain the KEY tag may lie anywhere; other items must keep clear of the
            // first stretch, where the start slots are.
            foreach (var item in level.listStageItem)
                Assert.True(item.type.Contains(GamePlayTag.KEY) || item.pos.Z >= SpawnController.MIN_OBSTACLE_Z, $"{path}: {item.type} at z {item.pos.Z}");
        }
    }

    [Theory]
    [InlineData(1, "SimpleFloor")]
    [InlineData(2, "StrainghtCity")]
    [InlineData(3, "Beach")]
    [InlineData(13, "Audience")]
    [InlineData(14, "SlideFloor")]
    [InlineData(15, "BridgeNew")]
    [InlineData(16, "Wood1New")]
    [InlineData(17, "BeachNew")]
    public void A_level_from_content_puts_fifteen_racers_on_their_feet_at_the_start(int level, string stage)
    {
        var registry = Load();
        // Built by hand instead of taken from content, so that the list holds just Level01 to
        // Level22 in order and a row's level number does not depend on the lists of the authored
        // GameConfig.
        var config = new GameConfig
        {
            mainPlayerPrefab = registry.GetTemplate("racers/MainPlayer"),
            aiPlayerPrefab = registry.GetTemplate("racers/AIPlayer"),
        };
        for (int i = 1; i <= 22; i++) config.listLevelConfig.Add(registry.GetAsset<LevelConfig>($"levels/Level{i:00}"));
        // The configurations and the level have to be in Pool before GAME_SPAWN is raised, since
        // the spawn takes them from there.
        Pool.Set(config);
        Pool.Set(registry.GetAsset<StageConfig>("StageConfig"));
        Pool.Set(registry.GetAsset<ShopConfig>("ShopConfig"));
        var secret = Pool.Get<PlayerSecret>();
        secret.level = secret.levelSpawn = level;
        Load(_ =>
        {
            var world = new GameObject("World");
            var group = world.AddComponent<GamePlayGroup>();
            group.stageBackground = new GameObject("Stages", world.Transform).Transform;
            group.stageDecoratesGroup = new GameObject("Decorations", world.Transform).Transform;
            group.stageObtacleGroup = new GameObject("Obstacles", world.Transform).Transform;
            group.playerParent = new GameObject("Racers", world.Transform).Transform;
            // The group with its parent transforms has to be stored before racers and obstacles
            // are spawned below them.
            Pool.Set(group);
            // Placed below the hub so that the hub locates it and passes GAME_SPAWN on to it.
            new GameObject("Spawn", Hub().Transform).AddComponent<SpawnController>();
        });
        // One frame lets the controllers start before the event is raised.
        Rt.StepFrame(1f / 60f);
        EventController.RaiseEvent(TumbleDash.Game.Core.EventList.GamePlay.GAME_SPAWN, default);
        var game = Pool.Get<TumbleDash.Game.Race.Game>();
        Assert.Equal(stage, game.stageManager!.Name);
        Assert.Equal(15, game.listBasePlayer.Count);

        // This is 1.5 s of game time, and the state must still be Prepare afterwards, so the
        // settling happens before the race begins.
        Rt.StepFrames(90, 1f / 60f); // the racers drop onto the start and settle
        Assert.Equal(GameState.Prepare, game.gameState);
        // Each racer has come down onto the floor (or a deck) right under its slot: nothing was in the way and
        // nothing it stood on threw it.
        var slots = Enumerable.Range(0, game.stageManager.StartSlotCount).Select(i => game.stageManager.startPos!.GetChild(i).Position).ToList();
        foreach (var racer in game.listBasePlayer)
        {
            var p = racer.trans.Position;
            // The slot is found by nearness in the ground plane, so the test does not rely on the
            // order in which racers were put down.
            var slot = slots.MinBy(s => Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(p.X, p.Z)));
            // Sideways a racer may be off by less than 0.1; its height must be 0.1 to 0.25 below
            // the slot's. A slot at 0.5 thus asks for a y between 0.25 and 0.4.
            Assert.True(Vector2.Distance(new Vector2(slot.X, slot.Z), new Vector2(p.X, p.Z)) < 0.1f && p.Y > slot.Y - 0.25f && p.Y < slot.Y - 0.1f,
                $"{stage}: a racer stands at {p}, its slot at {slot}");
            Assert.False(racer.isFall);
        }
        Assert.True(game.mainPlayer!.trans.Position.Z < 0f, "the player starts behind the start line");
        Assert.DoesNotContain(Logs.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
