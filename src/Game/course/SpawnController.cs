using System.Collections;
using System.Globalization;
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Builds a level when the game controller asks for it: the stage named by the level's configuration, the
/// cloud and skyline decorations, the configured obstacles, the player's racer and one computer racer on every
/// other start slot. One frame later it announces the level and the race waits for the start tap.
/// </summary>
public class SpawnController : Behaviour, IController, IEventListener, IEventAwake
{
    /// <summary>Obstacles are placed only from this z on: the first stretch of every course stays free.</summary>
    public const float MIN_OBSTACLE_Z = 62f;

    /// <summary>The stage that "StraightCityNew" is built on.</summary>
    public const string STRAIGHT_CITY_NEW_STAGE = MapName.StrainghtCity;

    public static readonly string[] arrMapNotHaveSkyline = [MapName.Prison, MapName.SimpleFloor, MapName.SlideFloor];

    public static readonly Vector3 CLOUD_LOCAL_POS = new(0f, 6.8f, 125f);
    public static readonly Vector3 SKYLINE_LOCAL_POS = new(0f, -0.5f, 125f);

    public GameConfig? m_GameConfig;
    public StageConfig? m_StageConfig;
    public Game? m_Game;
    public PlayerSecret? m_PlayerSecret;
    public GamePlayGroup? m_GamePlayGroup;
    public ShopConfig? m_ShopConfig;
    private AnalyticsController? m_Analytics;
    private ServicesController? m_ServiceController;

    public readonly List<int> m_ListSkinHeadUsed = new();
    public readonly List<int> m_ListSkinBodyUsed = new();
    public StageItem? tempItem;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_GameConfig = Pool.Get<GameConfig>();
        m_StageConfig = Pool.Get<StageConfig>();
        m_Game = Pool.Get<Game>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
        m_GamePlayGroup = Pool.Get<GamePlayGroup>();
        m_ShopConfig = Pool.Get<ShopConfig>();
        m_Analytics = Controllers.Get<AnalyticsController>();
        m_ServiceController = Controllers.Get<ServicesController>();

        foreach (var stage in m_StageConfig.listStage) PrefabHelper.SetUpPrefab(stage);
        foreach (var obstacle in m_StageConfig.listObstaclePrefab) PrefabHelper.SetUpPrefab(obstacle);
        PrefabHelper.SetUpPrefab(m_GameConfig.mainPlayerPrefab);
        PrefabHelper.SetUpPrefab(m_GameConfig.aiPlayerPrefab);
        PrefabHelper.SetUpPrefab(m_StageConfig.cloudDecoratePrefab);
        PrefabHelper.SetUpPrefab(m_StageConfig.skylinePrefab);
        m_StageConfig.OnInitData();

        // The first level's stage is made now and its walkable area baked in the background, so its racers find it
        // ready at the start; the other stages, the obstacle kinds and the racers follow a few a frame.
        if (m_StageConfig.GetStage(GetStageKey(GetLevelConfig(m_PlayerSecret.levelSpawn).stageName)) is { } first) WarmUpStage(first);
        StartCoroutine(WarmUp());
    }

    /// <summary>Frames of the warm-up: what later levels take is made ahead, one template a frame, so no level is
    /// the first to make a stage, an obstacle kind or the racers, and every stage is baked before a level needs it.</summary>
    public const int WARM_UP_RACERS_PER_FRAME = 3;

    private System.Collections.IEnumerator WarmUp()
    {
        yield return null;
        var stages = m_StageConfig!.listStage;
        for (int i = 0; i < stages.Count; i++)
        {
            if (stages[i] is not { } stage || WarmUpStage(stage)) yield return null;
        }
        var obstacles = m_StageConfig.listObstaclePrefab;
        for (int i = 0; i < obstacles.Count; i++)
        {
            if (obstacles[i] is { } o && EngineRuntime.Require().Pools.Get(o) is { CountAll: 0 })
            {
                PrefabHelper.SetUpPrefab(o, 1);
                yield return null;
            }
        }
        if (m_GameConfig!.mainPlayerPrefab is { } main && EngineRuntime.Require().Pools.Get(main) is { CountAll: 0 }) PrefabHelper.SetUpPrefab(main, 1);
        if (m_GameConfig.aiPlayerPrefab is { } ai)
        {
            for (int n = 0; n < StageManager.MIN_START_SLOTS - 1; n += WARM_UP_RACERS_PER_FRAME)
            {
                var pool = EngineRuntime.Require().Pools.Create(ai);
                if (pool.CountAll >= StageManager.MIN_START_SLOTS - 1) break;
                PrefabHelper.SetUpPrefab(ai, Math.Min(pool.CountFree + WARM_UP_RACERS_PER_FRAME, StageManager.MIN_START_SLOTS - 1 - (pool.CountAll - pool.CountFree)));
                yield return null;
            }
        }
    }

    /// <summary>Makes a stage's first instance (kept in its pool) and bakes its walkable area in the background;
    /// false when the stage had an instance already.</summary>
    private static bool WarmUpStage(Engine.Core.Prefab stage)
    {
        var pool = EngineRuntime.Require().Pools.Create(stage);
        if (pool.CountAll > 0) return false;
        PrefabHelper.SetUpPrefab(stage, 1);
        TumbleDash.Engine.Navigation.NavMesh.BakeInBackground(stage);
        return true;
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.GAME_SPAWN) StartCoroutine(OnSpawnLevel(m_PlayerSecret!.levelSpawn));
    }

    /// <summary>Builds the level at once; one frame later raises "GamePlay.GAME_INIT_DONE" and sets the race to Prepare.</summary>
    public IEnumerator OnSpawnLevel(int level)
    {
        m_ListSkinBodyUsed.Clear();
        m_ListSkinHeadUsed.Clear();
        PushPlayLevelAnalytics();

        var levelConfig = GetLevelConfig(level);
        if (!OnSpawnStage(levelConfig)) yield break;
        OnSpawnMainPlayer();
        SpawnAIPlayer();
        yield return null;

        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        m_Game!.gameState = GameState.Prepare;
    }

    /// <summary>
    /// The analytics of a level spawn, in order: the milestone "play_level_{0}" when the player's level is one,
    /// then "play_level" and "play_level_first_time".
    /// </summary>
    public void PushPlayLevelAnalytics()
    {
        int level = m_PlayerSecret!.level;
        if (m_ServiceController != null && AnalyticsController.IsMilestoneLevel(level))
            m_ServiceController.PushEvent(string.Format(CultureInfo.InvariantCulture, AnalyticsController.EVENT_PLAY_LEVEL_MILESTONE, level), 1f, null);
        m_Analytics?.PushEventPlayLevel();
        m_Analytics?.PushEventPlayLevelFisrtTime();
    }

    /// <summary>The configuration for <paramref name="level"/> (1-based, clamped to the list) from the list in use.</summary>
    public LevelConfig GetLevelConfig(int level) => m_GameConfig!.ChooseLevel(level, m_Game!.isHaveNewObs);

    /// <summary>The stage key a configured name is looked up by: trimmed, with "StraightCityNew" built on "StrainghtCity".</summary>
    public static string GetStageKey(string stageName)
    {
        string key = stageName.Trim();
        return key == MapName.StraightCityNew ? STRAIGHT_CITY_NEW_STAGE : key;
    }

    /// <summary>Builds the stage, its decorations and the level's obstacles; false (with an error) when the stage cannot be built.</summary>
    public bool OnSpawnStage(LevelConfig levelConfig)
    {
        string key = GetStageKey(levelConfig.stageName);
        var stagePrefab = m_StageConfig!.GetStage(key);
        if (stagePrefab == null)
        {
            Log.Error($"no stage template named \"{key}\" (level stage name \"{levelConfig.stageName}\"): the level cannot be built");
            return false;
        }
        var stageObj = PrefabHelper.Clone(stagePrefab, m_GamePlayGroup!.stageBackground);
        stageObj.Transform.Position = Vector3.Zero;
        var stage = stageObj.GetComponent<StageManager>();
        if (stage == null)
        {
            Log.Error($"stage template \"{key}\" has no StageManager on its root: the level cannot be built");
            PrefabHelper.Destroy(stageObj);
            return false;
        }
        m_Game!.stageManager = stage;
        stage.OnInit();

        // The scale and skyline rules compare the name as written, untrimmed.
        float decorateScale = levelConfig.stageName == MapName.SimpleFloor ? 0.9f : 0.65f;
        if (m_StageConfig.cloudDecoratePrefab != null)
        {
            var cloud = PrefabHelper.Clone(m_StageConfig.cloudDecoratePrefab, m_GamePlayGroup.stageDecoratesGroup);
            cloud.Transform.LocalPosition = CLOUD_LOCAL_POS;
            cloud.Transform.LocalScale = new Vector3(decorateScale);
            var cloudComponent = cloud.GetComponent<BaseComponent>();
            if (cloudComponent != null)
            {
                m_Game.listBaseComponent.Add(cloudComponent);
                cloudComponent.OnInit();
            }
            // A cloud without a course object on its root still goes back to its pool with the level: the
            // reset returns the decorations, so nothing a level takes outlives it.
            else m_Game.listObjDecorate.Add(cloud);
        }
        if (Array.IndexOf(arrMapNotHaveSkyline, levelConfig.stageName) < 0 && m_StageConfig.skylinePrefab != null)
        {
            var skyline = PrefabHelper.Clone(m_StageConfig.skylinePrefab, m_GamePlayGroup.stageDecoratesGroup);
            skyline.Transform.LocalPosition = SKYLINE_LOCAL_POS;
            m_Game.listObjDecorate.Add(skyline);
        }
        SpawnObstacle(levelConfig);
        return true;
    }

    /// <summary>True when a level item is placed: not a key, not before z 62 (keys are never placed).</summary>
    public static bool IsPlaceable(StageItem item) =>
        !item.type.Contains(GamePlayTag.KEY, StringComparison.Ordinal) && item.pos.Z >= MIN_OBSTACLE_Z;

    public void SpawnObstacle(LevelConfig levelConfig)
    {
        for (int i = 0; i < levelConfig.listStageItem.Count; i++)
        {
            tempItem = levelConfig.listStageItem[i];
            if (!IsPlaceable(tempItem)) continue;
            var prefab = m_StageConfig!.GetObstacle(tempItem.type);
            if (prefab == null)
            {
                // An item whose kind has no template is left out; the level still plays.
                Log.Info($"level item {i} \"{tempItem.type}\" has no obstacle template and is skipped");
                continue;
            }
            var obj = PrefabHelper.Clone(prefab, m_GamePlayGroup!.stageObtacleGroup);
            obj.Transform.LocalPosition = tempItem.pos;
            obj.Transform.LocalScale = tempItem.scale;
            obj.Transform.LocalEulerAngles = tempItem.rot;
            var component = obj.GetComponent<BaseComponent>();
            if (component == null)
            {
                Log.Warning($"obstacle template \"{tempItem.type}\" has no course component on its root");
                continue;
            }
            component.OnInit();
            m_Game!.listBaseComponent.Add(component);
        }
    }

    public void OnSpawnMainPlayer()
    {
        var stage = m_Game!.stageManager!;
        Vector3 pos = stage.GetMainPlayerStartPos();
        var obj = SpawnPlayer(m_GameConfig!.mainPlayerPrefab!, pos);
        var player = obj.GetComponent<MainPlayer>()
            ?? throw new InvalidOperationException($"player template \"{m_GameConfig.mainPlayerPrefab!.Name}\" has no MainPlayer");
        m_Game.mainPlayer = player;
        obj.Transform.SetParent(m_GamePlayGroup!.playerParent, true);
        player.id = obj.InstanceId;
        player.isMainPlayer = true;

        float s = GetMainPlayerSpeed(m_Game);
        player.OnUpdateTalent(s, s * m_Game.ratioDashSpeedDefault, m_Game.dashTimeDefault, m_Game.ratioRecoveryDefault);
        player.posZTarget = stage.targetPos!.Position.Z;
        m_Game.mainTrans = player.playerTrans;

        var secret = m_PlayerSecret!;
        player.SetSkin(SkinType.Head, secret.usingSkinHead);
        player.SetSkin(SkinType.Body, secret.usingSkinBody);
        player.braceletType = secret.usingSkinBracelet;
        m_ListSkinHeadUsed.Add(secret.usingSkinHead);
        m_ListSkinBodyUsed.Add(secret.usingSkinBody);

        m_Game.listBasePlayer.Add(player);
        AddPlayerToUI(player, 0);
        player.OnInit();
    }

    /// <summary>The player's base speed: the default, x 1.5 with the first speed rule, else x 2 with the second.</summary>
    public static float GetMainPlayerSpeed(Game game)
    {
        float s = game.mainPlayerSpeedDefault;
        if (game.isSpeedV1) s *= 1.5f;
        else if (game.isSpeedV2) s *= 2f;
        return s;
    }

    public void SpawnAIPlayer()
    {
        var stage = m_Game!.stageManager!;
        int count = stage.StartSlotCount - 1;
        int heads = m_ShopConfig!.listItemSkinHeadConfig.Count;
        int bodies = m_ShopConfig.listItemSkinBodyConfig.Count;
        for (int i = 0; i < count; i++)
        {
            Vector3 pos = stage.GetStartPos();
            var obj = SpawnPlayer(m_GameConfig!.aiPlayerPrefab!, pos);
            var ai = obj.GetComponent<AIPlayer>()
                ?? throw new InvalidOperationException($"computer racer template \"{m_GameConfig.aiPlayerPrefab!.Name}\" has no AIPlayer");
            ai.id = obj.InstanceId;
            obj.Transform.SetParent(m_GamePlayGroup!.playerParent, true);
            ai.isMainPlayer = false;

            float s = EngineRandom.Range(2f, 3.75f);
            ai.OnUpdateTalent(s, s * m_Game.ratioDashSpeedDefault, m_Game.dashTimeDefault, m_Game.ratioRecoveryDefault);
            ai.posZTarget = stage.targetPos!.Position.Z;

            // Computer racers never wear the player's head or body, but may share skins with each other.
            if (heads > 0) ai.SetSkin(SkinType.Head, MathHelper.GetRandomIndexByList(m_ListSkinHeadUsed, heads));
            if (bodies > 0) ai.SetSkin(SkinType.Body, MathHelper.GetRandomIndexByList(m_ListSkinBodyUsed, bodies));

            AddPlayerToUI(ai, i);
            m_Game.listBasePlayer.Add(ai);
            ai.OnInit();
        }
    }

    /// <summary>An instance of a racer template at <paramref name="pos"/>.</summary>
    public GameObject SpawnPlayer(Engine.Core.Prefab prefab, Vector3 pos)
    {
        var obj = PrefabHelper.Clone(prefab);
        obj.Transform.Position = pos;
        return obj;
    }

    private static void AddPlayerToUI(BasePlayer player, int index) => Controllers.Get<UIController>()?.AddPlayer(player, index);
}
