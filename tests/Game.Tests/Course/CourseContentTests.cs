using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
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
    public void Every_level_names_a_stage_and_places_nothing_in_the_first_stretch()
    {
        var registry = Load();
        var stageNames = new HashSet<string> { "StrainghtCity", "SimpleFloor", "Beach" };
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
}
