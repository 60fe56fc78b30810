/*
 * Checks how a level entry is turned into a stage, decorations, obstacles and racers. The
 * constructor puts the configs into the Pool, a test describes its level with Level, and Spawn
 * then loads the scene, steps one frame and raises GAME_SPAWN. The order matters, because the
 * level has to be in m_Config before the event asks for it. Results are read back from the pooled
 * Game, and the events that were raised from m_Heard, which the listener fills.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>The level builder in a small scene: a hub with the spawner and a listener, code-made stages, racers and obstacles.</summary>
public class SpawnControllerTests : CourseTestBase
{
    /// <summary>
    /// The counts size both the shop lists and the skin parts, so one index means the same head or
    /// body on either side. The worn indexes have to stay within 0 to 7, and they differ so that a
    /// mix-up of head and body would show.
    /// </summary>
    private const int HEADS = 8, BODIES = 8, WORN_HEAD = 2, WORN_BODY = 5;

    private readonly GameConfig m_Config = new();
    private readonly StageConfig m_Stages = new();
    /// <summary>
    /// The state and frame are taken while the event is being delivered, because both may have
    /// moved on by the time a test looks.
    /// </summary>
    private readonly List<(string Name, GameState State, int Frame)> m_Heard = new();
    private GamePlayGroup m_Group = null!;
    private SpawnController m_Spawner = null!;

    /// <summary>
    /// No PlayerSkin is attached here, so the loops that read skins start at racer 1.
    /// </summary>
    private static readonly CodePrefab s_Main = new("Main", p =>
    {
        var go = new GameObject("Main", p);
        var racer = go.AddComponent<SpawnedMain>();
        racer.obj = go;
        racer.playerTrans = new GameObject("Body", go.Transform).Transform;
        return go;
    });

    /// <summary>
    /// Builds one child object per head index, plus a single body mesh whose material tells the
    /// body worn.
    /// </summary>
    private static readonly CodePrefab s_AI = new("AI", p =>
    {
        var go = new GameObject("AI", p);
        var racer = go.AddComponent<SpawnedAI>();
        racer.obj = go;
        var skin = go.AddComponent<PlayerSkin>();
        for (int i = 0; i < HEADS; i++) skin.m_ListHeadSkinObj.Add(new GameObject("Head" + i, go.Transform));
        skin.m_Mesh = [new GameObject("BodyMesh", go.Transform).AddComponent<MeshRenderer>()];
        racer.m_PlayerSkin = skin;
        return go;
    });

    /// <summary>
    /// The same array goes into the shop config, which lets BodyOf turn a racer's material back
    /// into its index.
    /// </summary>
    private static readonly Material[] s_BodyMats = Enumerable.Range(0, BODIES).Select(i => new Material("Body" + i, Color.White)).ToArray();

    /// <summary>
    /// Gives the index of the first active head, or -1 when none is active.
    /// </summary>
    private static int HeadOf(BasePlayer racer) =>
        racer.m_PlayerSkin!.m_ListHeadSkinObj.FindIndex(h => h!.ActiveSelf);

    private static int BodyOf(BasePlayer racer) => Array.IndexOf(s_BodyMats, racer.m_PlayerSkin!.skinMat);

    private static readonly CodePrefab s_Cloud = new("Cloud", p => { var go = new GameObject("Cloud", p); go.AddComponent<CountingPart>(); return go; });
    private static readonly CodePrefab s_Skyline = new("Skyline", p => new GameObject("Skyline", p));

    /// <summary>
    /// Runs before each test, ahead of any scene, so the spawner finds its configs in the Pool.
    /// Both level numbers are 1, which matches the single entry a test adds through Level.
    /// </summary>
    public SpawnControllerTests()
    {
        m_Config.mainPlayerPrefab = s_Main;
        m_Config.aiPlayerPrefab = s_AI;
        foreach (var name in new[] { "SimpleFloor", "StrainghtCity", "Beach" }) m_Stages.listStage.Add(StagePrefab(name));
        m_Stages.listObstaclePrefab.Add(ObstaclePrefab<DrawingObstacle>("Bars", false, 0f));
        m_Stages.cloudDecoratePrefab = s_Cloud;
        m_Stages.skylinePrefab = s_Skyline;
        var shop = new ShopConfig();
        for (int i = 0; i < HEADS; i++) shop.listItemSkinHeadConfig.Add(new ItemShopCofig());
        for (int i = 0; i < BODIES; i++) shop.listItemSkinBodyConfig.Add(new ItemShopCofig());
        shop.listSkinbodyMat.AddRange(s_BodyMats);
        Pool.Set(m_Config);
        Pool.Set(m_Stages);
        Pool.Set(shop);
        var secret = Pool.Get<PlayerSecret>();
        secret.level = secret.levelSpawn = 1;
        secret.usingSkinHead = WORN_HEAD;
        secret.usingSkinBody = WORN_BODY;
    }

    private void Level(string stageName, params StageItem[] items) =>
        m_Config.listLevelConfig.Add(new LevelConfig { stageName = stageName, listStageItem = items.ToList() });

    /// <summary>
    /// The quarter turn and the uneven scale are there so that a placement which drops or swaps
    /// rotation or scale is noticed.
    /// </summary>
    private static StageItem Item(string type, float z, float x = 0f) =>
        new() { type = type, pos = new Vector3(x, 0f, z), rot = new Vector3(0f, 90f, 0f), scale = new Vector3(2f, 1f, 1f) };

    /// <summary>Loads the scene (the hub wakes the spawner) and asks for the level.</summary>
    private Game Spawn()
    {
        // The group and its parent transforms go into the Pool before the spawner is created, so
        // they are there whenever it first looks for them.
        Load(_ =>
        {
            var world = new GameObject("World");
            m_Group = world.AddComponent<GamePlayGroup>();
            m_Group.stageBackground = new GameObject("Stages", world.Transform).Transform;
            m_Group.stageDecoratesGroup = new GameObject("Decorations", world.Transform).Transform;
            m_Group.stageObtacleGroup = new GameObject("Obstacles", world.Transform).Transform;
            m_Group.playerParent = new GameObject("Racers", world.Transform).Transform;
            Pool.Set(m_Group);
            var hub = Hub();
            m_Spawner = new GameObject("Spawn", hub.Transform).AddComponent<SpawnController>();
            // The listener sits under the same hub as the spawner and reads gameState inside the
            // callback, which is how a test can tell what state the race was in at that moment.
            var ear = Child(hub, "Ear");
            ear.OnEvent = (name, _) => m_Heard.Add((name, Pool.Get<Game>().gameState, GameTime.FrameCount));
        });
        Rt.StepFrame(1f / 60f); // the hub's start
        // The frame count is compared around the event to show that no frame passes in between:
        // what a test sees right after Spawn was built during the event itself.
        int frame = GameTime.FrameCount;
        EventController.RaiseEvent(EventList.GamePlay.GAME_SPAWN, EventParam.Empty);
        Assert.Equal(frame, GameTime.FrameCount);
        return Pool.Get<Game>();
    }

    [Fact]
    public void A_level_is_built_at_once_and_announced_one_frame_later()
    {
        Level("Beach");
        var game = Spawn();
        int spawnFrame = GameTime.FrameCount;

        var stage = game.stageManager!;
        Assert.Equal("Beach", stage.Name);
        Assert.Same(m_Group.stageBackground, stage.Transform.Parent);
        Assert.Equal(Vector3.Zero, stage.Transform.Position);
        Assert.Equal(15, game.listBasePlayer.Count);

        var main = Assert.IsType<SpawnedMain>(game.listBasePlayer[0]);
        Assert.Same(main, game.mainPlayer);
        Assert.Same(main.playerTrans, game.mainTrans);
        Assert.True(main.isMainPlayer);
        Assert.True(main.Transform.Position.X is 13f or 14f, $"the player stands on slot 13 or 14, not at {main.Transform.Position}");
        Assert.Equal((6f, 12f, 3f, 1f), (main.speedDefaut, main.dashSpeed, main.dashTime, main.recoveryRatio));

        // Gathers the x position of each racer. A set drops duplicates, so 15 entries for 15
        // racers proves that no two share a slot.
        var slots = new HashSet<float> { main.Transform.Position.X };
        for (int i = 1; i < 15; i++)
        {
            var ai = Assert.IsType<SpawnedAI>(game.listBasePlayer[i]);
            Assert.False(ai.isMainPlayer);
            Assert.Equal(ai.GameObject.InstanceId, ai.id);
            // The speed is drawn from a range, so the dash speed is checked against the drawn
            // value: a racer with speed 2.5 must dash at 5.
            Assert.InRange(ai.speedDefaut, 2f, 3.75f);
            Assert.Equal(ai.speedDefaut * 2f, ai.dashSpeed, 4);
            Assert.Equal(200f, ai.posZTarget);
            Assert.Same(m_Group.playerParent, ai.Transform.Parent);
            Assert.Equal(1, ai.Inits);
            slots.Add(ai.Transform.Position.X);
        }
        Assert.Equal(15, slots.Count);
        Assert.Equal(main.GameObject.InstanceId, main.id);
        Assert.Equal(1, main.Inits);

        // Asserted before the step, so an announcement made during the build itself would fail
        // here.
        Assert.DoesNotContain(m_Heard, h => h.Name == EventList.GamePlay.GAME_INIT_DONE);
        Rt.StepFrame(1f / 60f);
        var done = Assert.Single(m_Heard, h => h.Name == EventList.GamePlay.GAME_INIT_DONE);
        Assert.Equal(spawnFrame + 1, done.Frame);
        Assert.NotEqual(GameState.Prepare, done.State); // listeners hear it before the race waits for the start
        Assert.Equal(GameState.Prepare, game.gameState);
    }

    [Fact]
    public void Computer_racers_never_wear_the_players_head_or_body()
    {
        Level("SimpleFloor");
        var heads = new HashSet<int>();
        var bodies = new HashSet<int>();
        // Draws are random, so one run proves little. With 14 computer racers a level, four runs
        // give 56 draws; if the worn index were one of eight equally likely choices, it would stay
        // unseen in only about 0.06 % of cases.
        for (int run = 0; run < 4; run++)
        {
            var game = Spawn();
            for (int i = 1; i < game.listBasePlayer.Count; i++)
            {
                heads.Add(HeadOf(game.listBasePlayer[i]));
                bodies.Add(BodyOf(game.listBasePlayer[i]));
            }
            game.OnResetAll();
        }
        Assert.DoesNotContain(WORN_HEAD, heads);
        Assert.DoesNotContain(WORN_BODY, bodies);
        Assert.True(heads.Count > 3 && bodies.Count > 3, "the others are drawn at random and may repeat");
    }

    /// <summary>
    /// Of these rows, just the exact text SimpleFloor gives the larger cloud and no skyline. With
    /// spaces around it the same stage is found, yet the decorations are those of the other stages.
    /// StraightCityNew shows that a configured name can map to a stage listed under a different
    /// one.
    /// </summary>
    [Theory]
    [InlineData("SimpleFloor", "SimpleFloor", 0.9f, false)]
    [InlineData("  SimpleFloor ", "SimpleFloor", 0.65f, true)] // found by the trimmed name, decorated by the name as written
    [InlineData("StraightCityNew", "StrainghtCity", 0.65f, true)]
    [InlineData("Beach", "Beach", 0.65f, true)]
    public void The_stage_and_its_decorations_follow_the_configured_name(string stageName, string stage, float cloudScale, bool skyline)
    {
        Level(stageName);
        var game = Spawn();
        Assert.Equal(stage, game.stageManager!.Name);
        // Single throws unless exactly one cloud is registered, so a missing or doubled cloud
        // fails here.
        var cloud = game.listBaseComponent.OfType<CountingPart>().Single(c => c.Name == "Cloud");
        Assert.Equal(new Vector3(cloudScale), cloud.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 6.8f, 125f), cloud.Transform.LocalPosition);
        Assert.Equal(1, cloud.Inits);
        // The skyline is looked up in listObjDecorate, while the cloud, which carries a component,
        // was found in listBaseComponent.
        Assert.Equal(skyline ? 1 : 0, game.listObjDecorate.Count);
        if (skyline) Assert.Equal(new Vector3(0f, -0.5f, 125f), game.listObjDecorate[0].Transform.LocalPosition);
    }

    [Fact]
    public void Obstacles_are_placed_from_z_62_on_and_keys_and_unknown_kinds_are_left_out()
    {
        // The items probe each rule: 61.9 lies just short of the limit and 62 exactly on it,
        // GoldKeyBars and Key are keys, and Spinner has no prefab in the config. The last Bars at
        // 120 shows that placing goes on after a skipped item. Expected are therefore 62 and 120,
        // in list order.
        Level("SimpleFloor", Item("Bars", 61.9f), Item("Bars", 62f, x: 2f), Item("GoldKeyBars", 90f), Item("Key", 100f),
              Item("Spinner", 110f), Item("Bars", 120f));
        var game = Spawn();
        var placed = game.listBaseComponent.OfType<DrawingObstacle>().ToList();
        Assert.Equal(new[] { 62f, 120f }, placed.Select(o => o.Transform.LocalPosition.Z));
        var first = placed[0];
        Assert.Same(m_Group.stageObtacleGroup, first.Transform.Parent);
        Assert.Equal(new Vector3(2f, 0f, 62f), first.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 1f, 1f), first.Transform.LocalScale);
        Assert.Equal(90f, first.Transform.LocalEulerAngles.Y, 3);
        Assert.All(placed, o => Assert.Equal(3, o.Draws.Count));
        // An unknown kind must leave a trace in the log, but as something milder than an error,
        // which the next check makes sure of.
        Assert.Contains(Logs.Entries, e => e.Message.Contains("\"Spinner\"") && e.Message.Contains("skipped"));
        Assert.DoesNotContain(Logs.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_level_on_a_missing_stage_is_reported_and_builds_nothing()
    {
        // The constructor lists three stages and Prison is not among them, so the lookup has to
        // fail.
        Level("Prison");
        var game = Spawn();
        // The announcement normally comes one frame after the build, so its absence means
        // something only once that frame has passed.
        Rt.StepFrame(1f / 60f);
        Assert.Null(game.stageManager);
        Assert.Empty(game.listBasePlayer);
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"Prison\""));
        Assert.DoesNotContain(m_Heard, h => h.Name == EventList.GamePlay.GAME_INIT_DONE);
    }
}
