using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Race;

// Code in other TumbleDash.Game.* namespaces finds this class as Race.Game (a bare "Game" there names the
// TumbleDash.Game namespace), or by a using directive placed after its own namespace declaration.

/// <summary>
/// The one shared record of the race in progress and of the game's tuning. Nobody constructs it explicitly: the
/// first <c>Pool.Get&lt;Game&gt;()</c> creates it with these defaults. It is never persisted.
/// </summary>
public sealed class Game
{
    public float timeDelayFullAds = 0f;
    public GameState gameState = GameState.Init;
    public Transform? mainTrans;
    public MainPlayer? mainPlayer;
    public List<BasePlayer> listBasePlayer = new();
    public StageManager? stageManager;
    public DoorManager? doorManager;
    public List<BaseComponent> listBaseComponent = new();
    public List<GameObject> listObjDecorate = new();
    public Random? rdSeed;
    public int coinCollect = 0;
    public int coinDefault = 50;
    public bool isNoAds = false;
    public float mainPlayerSpeedDefault = 4f;
    public float ratioDashSpeedDefault = 2f;
    public float dashTimeDefault = 3f;
    public float ratioRecoveryDefault = 1f;
    public float cameraAngleX1 = 26f;
    public float cameraDeltaPosY1 = 8f;
    public float cameraDeltaPosZ1 = 15f;
    public float cameraZoom = 60f;
    public float zoomSpeed = 45f;
    public float rotateCamSpeed = 3f;
    public float multiplierSwipe = 2f;
    public bool isDumbNavMeshAI = true;
    public bool isRespawn = false;
    public bool isColorBlink = false;
    public bool isDynamicEnemySpeed = false;
    /// <summary>Set by the developer menu's reset: the stored data was deleted and the quit-time saves stand down.</summary>
    public bool isDebugReset = false;
    public float minSpeedAI = 1.5f;
    public float maxSpeedAI = 7f;
    public float distanceLimit = 50f;
    public float timeBetweenVibration = 0.15f;
    public bool isCollectCoinEffect = false;
    public bool isDelayStartGame = false;
    public bool isCamAngleV2 = false;
    public bool isHaveNewMap2 = false;
    public bool isSpeedV2 = false;
    public bool isSpeedV1 = true;
    public bool isDisableShadow = true;
    public bool isRandomSkyColor = true;
    public bool isHaveSpeedUp = false;
    public bool isRandomGroundColor = false;
    public bool isHaveBracelet = false;
    public bool isHaveNewObs = false;
    public bool isHaveVibration = false;
    public bool isHaveEffectRunStart = false;
    public bool isRandomAllColor = false;
    public bool isHaveLeaderCrown = false;

    /// <summary>
    /// Tears down the level this record holds and reseeds: the generator from the player's level, the race's coins
    /// and player references cleared, every racer, course object, the stage and the decorations handed back.
    /// </summary>
    public void OnResetAll()
    {
        rdSeed = new Random(Pool.Get<PlayerSecret>().level);
        coinCollect = 0;
        mainTrans = null;
        mainPlayer = null;
        doorManager = null;

        for (int i = 0; i < listBasePlayer.Count; i++)
        {
            var racer = listBasePlayer[i];
            if (racer == null) continue;
            if (racer is IRacerTeardown t) t.OnPlayerDestroy();
            else ReturnToPool(racer);
        }
        listBasePlayer.Clear();

        for (int i = 0; i < listBaseComponent.Count; i++)
        {
            var component = listBaseComponent[i];
            if (component != null) component.OnDestroyObject();
        }
        listBaseComponent.Clear();

        stageManager?.OnDestroyObject();
        stageManager = null;

        for (int i = 0; i < listObjDecorate.Count; i++) PrefabHelper.Destroy(listObjDecorate[i]);
        listObjDecorate.Clear();
    }

    /// <summary>Replaces the level's generator by a new one seeded with <paramref name="level"/>.</summary>
    public void SetRandomSeed(int level) => rdSeed = new Random(level);

    /// <summary>The level's generator; one seeded with the player's level when no reset made one yet.</summary>
    public Random Seed() => rdSeed ??= new Random(Pool.Get<PlayerSecret>().level);

    private static void ReturnToPool(Component c)
    {
        if (c.IsRemoved) return;
        PrefabHelper.Destroy(c.GameObject);
    }
}
