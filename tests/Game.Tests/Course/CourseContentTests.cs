using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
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
    };

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TumbleDash.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }

    private static readonly Lazy<string> s_Root = new(ContentRoot);

    private ContentRegistry Load() => ContentRegistry.Load(s_Root.Value, typeof(StageManager).Assembly);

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

        // Every slot stands behind the start line, over the floor.
        for (int i = 0; i < stage.StartSlotCount; i++)
        {
            var p = stage.startPos!.GetChild(i).Position;
            Assert.True(p.Z < 0f && MathF.Abs(p.X) < 6f, $"{name}: slot {i} at {p}");
        }

        var colliders = root.GetComponentsInChildren<Collider>(includeInactive: true);
        Collider? finish = colliders.FirstOrDefault(c => c.GameObject.CompareTag(GamePlayTag.FINISH));
        Assert.True(finish is { IsTrigger: true }, $"{name}: a finish trigger");
        float length = finish!.Transform.Position.Z;
        Assert.InRange(length, minLength, maxLength);
        Assert.True(stage.targetPos!.Position.Z > length, $"{name}: the target lies beyond the finish line");
        foreach (var tag in new[] { GamePlayTag.DASH, GamePlayTag.TRAMPOLINE })
            Assert.Contains(colliders, c => c.GameObject.CompareTag(tag) && c.IsTrigger);
        Assert.Contains(colliders, c => c.GameObject.CompareTag(GamePlayTag.SLOPE) && !c.IsTrigger && c.GameObject.Layer == Layers.NameToLayer("Ground"));
        Assert.Contains(colliders, c => !c.IsTrigger && c.GameObject.Layer == Layers.NameToLayer("Ground"));

        // The coins are the stage's own course objects, pickups on the reward layer.
        var rewards = root.GetComponentsInChildren<BaseReward>(includeInactive: true);
        Assert.True(rewards.Length >= 20, $"{name}: {rewards.Length} coins");
        Assert.All(rewards, r =>
        {
            Assert.Contains(r, stage.m_ListBaseComponent);
            Assert.Equal(GamePlayTag.COIN, r.Tag);
            Assert.Equal(Layers.NameToLayer("Reward"), r.GameObject.Layer);
            Assert.True(r.GetComponent<Collider>() is { IsTrigger: true });
        });
    }

    [Fact]
    public void The_beach_has_water_along_the_course()
    {
        var root = PrefabHelper.Clone(Load().GetTemplate("stages/Beach"));
        var water = root.GetComponentsInChildren<Collider>().Where(c => c.GameObject.CompareTag(GamePlayTag.Water)).ToList();
        Assert.NotEmpty(water);
        Assert.All(water, w => Assert.False(w.IsTrigger, "racers fall into water by collision"));
    }

    [Fact]
    public void The_stage_configuration_finds_every_stage_the_levels_name()
    {
        var config = Load().GetAsset<StageConfig>("StageConfig");
        config.OnInitData();
        foreach (var name in new[] { MapName.StrainghtCity, MapName.SimpleFloor, MapName.Beach, MapName.Prison })
            Assert.Equal(name, config.GetStage(name)?.Name);
        Assert.NotNull(config.cloudDecoratePrefab);
        Assert.NotNull(config.skylinePrefab);
    }

    [Fact]
    public void The_authored_levels_pass_the_load_checks()
    {
        Assert.Empty(CourseContentCheck.Check(Load()).Select(e => e.ToString()));
    }

    [Fact]
    public void Every_level_names_a_stage_and_places_nothing_in_the_first_stretch()
    {
        var registry = Load();
        var stageNames = new HashSet<string> { "StrainghtCity", "SimpleFloor", "Beach", "Prison" };
        var levels = new List<(string Path, LevelConfig Level)>();
        for (int i = 1; i <= 12; i++) levels.Add(($"levels/Level{i:00}", registry.GetAsset<LevelConfig>($"levels/Level{i:00}")));
        for (int i = 1; i <= 11; i++) levels.Add(($"levels/NewLevel{i:00}", registry.GetAsset<LevelConfig>($"levels/NewLevel{i:00}")));
        foreach (var (path, level) in levels)
        {
            Assert.True(stageNames.Contains(SpawnController.GetStageKey(level.stageName)), $"{path}: stage \"{level.stageName}\"");
            Assert.NotEmpty(level.listStageItem);
            foreach (var item in level.listStageItem)
                Assert.True(item.type.Contains(GamePlayTag.KEY) || item.pos.Z >= SpawnController.MIN_OBSTACLE_Z, $"{path}: {item.type} at z {item.pos.Z}");
        }
    }

    [Theory]
    [InlineData(1, "SimpleFloor")]
    [InlineData(2, "StrainghtCity")]
    [InlineData(3, "Beach")]
    public void A_level_from_content_puts_fifteen_racers_on_their_feet_at_the_start(int level, string stage)
    {
        var registry = Load();
        var config = new GameConfig
        {
            mainPlayerPrefab = registry.GetTemplate("racers/MainPlayer"),
            aiPlayerPrefab = registry.GetTemplate("racers/AIPlayer"),
        };
        for (int i = 1; i <= 12; i++) config.listLevelConfig.Add(registry.GetAsset<LevelConfig>($"levels/Level{i:00}"));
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
            Pool.Set(group);
            new GameObject("Spawn", Hub().Transform).AddComponent<SpawnController>();
        });
        Rt.StepFrame(1f / 60f);
        EventController.RaiseEvent(TumbleDash.Game.Core.EventList.GamePlay.GAME_SPAWN, default);
        var game = Pool.Get<TumbleDash.Game.Race.Game>();
        Assert.Equal(stage, game.stageManager!.Name);
        Assert.Equal(15, game.listBasePlayer.Count);

        Rt.StepFrames(90, 1f / 60f); // the racers drop onto the start and settle
        Assert.Equal(GameState.Prepare, game.gameState);
        foreach (var racer in game.listBasePlayer)
        {
            var p = racer.trans.Position;
            Assert.True(p.Y > -0.05f && p.Y < 0.08f && MathF.Abs(p.X) < 6f && p.Z < 0f, $"{stage}: a racer stands at {p}");
            Assert.False(racer.isFall);
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
