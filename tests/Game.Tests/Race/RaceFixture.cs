using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Services;
using TumbleDash.Game.Tests.Core;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

/// <summary>What a test racer was asked to do, in order.</summary>
public sealed class RacerLog
{
    public readonly List<string> Calls = new();
}

/// <summary>The player's racer as the race flow sees it, writing down every call.</summary>
public sealed class TestMainRacer : MainPlayer, IRaceRacer, IMainRacerInput, IRacerTeardown
{
    public RacerLog Log = new();
    public float distance;
    public bool fallen;
    public new bool IsMainPlayer => true;
    public new int Id => GameObject.InstanceId;
    public new float DistancePercent => distance;
    public new bool IsFall => fallen;
    public new bool IsClickDown { get; set; }
    public new Vector3 TargetPos { get; set; }
    public override void OnStart(Vector3 targetPos) => Log.Calls.Add($"start {targetPos.Z}");
    public override void OnUpdate(float deltaTime) { }
    public override void OnFixedUpdate(float deltaTime) { }
    public override void OnGameOver(bool isWin, int danceType) => Log.Calls.Add($"over {isWin} {danceType}");
    public new void SetSkin(SkinType skinType, int skinIndex) => Log.Calls.Add($"skin {skinType} {skinIndex}");
    public new void SetActiveCrown(bool active) => Log.Calls.Add($"crown {active}");
    public new void OnUpRotateCrown() { }
    public override void OnPlayerDestroy() { Log.Calls.Add("destroy"); TumbleDash.Game.Util.PrefabHelper.Destroy(GameObject); }
}

/// <summary>A computer racer as the race flow sees it.</summary>
public sealed class TestAIRacer : AIPlayer, IRaceRacer, IRacerTeardown
{
    public RacerLog Log = new();
    public float distance;
    public new bool IsMainPlayer => false;
    public new int Id => GameObject.InstanceId;
    public new float DistancePercent => distance;
    public new bool IsFall => false;
    public override void OnStart(Vector3 targetPos) => Log.Calls.Add($"start {targetPos.Z}");
    public override void OnUpdate(float deltaTime) { }
    public override void OnFixedUpdate(float deltaTime) { }
    public override void OnGameOver(bool isWin, int danceType) => Log.Calls.Add($"over {isWin} {danceType}");
    public new void SetSkin(SkinType skinType, int skinIndex) { }
    public new void SetActiveCrown(bool active) => Log.Calls.Add($"crown {active}");
    public new void OnUpRotateCrown() { }
    public override void OnPlayerDestroy() { Log.Calls.Add("destroy"); TumbleDash.Game.Util.PrefabHelper.Destroy(GameObject); }
}

/// <summary>A bare stage: its target marker at z 200, counting its tear-downs.</summary>
public sealed class TestStage : TumbleDash.Game.Course.StageManager
{
    public int destroyed;
    public override void OnDestroyObject() { destroyed++; base.OnDestroyObject(); }
}

/// <summary>
/// Stands in for the level builder: on "GamePlay.GAME_SPAWN" it puts a stage, the player's racer and
/// <see cref="AiCount"/> computer racers into the race record at once, and one frame later announces the level
/// and sets the race to Prepare, as the real builder does.
/// </summary>
public sealed class FakeSpawnController : Behaviour, IController, IEventListener
{
    public int AiCount = 3;
    public int Spawns;
    public List<int> SpawnedLevels = new();
    // Room for every event of a test, so recording them allocates nothing during a measured run.
    public readonly List<string> Events = new(4096);
    public readonly List<(string Name, EventParam Param, int Frame)> Received = new(4096);
    public static readonly CodePrefab MainPrefab = new("TestMain", p =>
    {
        var go = new GameObject("TestMain", p);
        new GameObject("Body", go.Transform);
        go.AddComponent<TestMainRacer>();
        return go;
    });
    public static readonly CodePrefab AiPrefab = new("TestAI", p => { var go = new GameObject("TestAI", p); go.AddComponent<TestAIRacer>(); return go; });
    public static readonly CodePrefab StagePrefab = new("TestStage", p =>
    {
        var go = new GameObject("TestStage", p);
        var target = new GameObject("Target", go.Transform);
        target.Transform.LocalPosition = new Vector3(0, 0, 200);
        go.AddComponent<TestStage>().targetPos = target.Transform;
        return go;
    });

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        Events.Add(gameEvent);
        Received.Add((gameEvent, param, GameTime.FrameCount));
        if (gameEvent != EventList.GamePlay.GAME_SPAWN) return;
        Spawns++;
        SpawnedLevels.Add(Pool.Get<PlayerSecret>().levelSpawn);
        var game = Pool.Get<Game>();
        var ui = Controllers.Get<UIController>();
        game.stageManager = TumbleDash.Game.Util.PrefabHelper.Clone<TestStage>(StagePrefab);
        var main = TumbleDash.Game.Util.PrefabHelper.Clone<TestMainRacer>(MainPrefab)!;
        main.Log = new RacerLog();
        main.Transform.Position = new Vector3(1, 0, 2);
        game.mainPlayer = main;
        game.mainTrans = main.Transform.GetChild(0);
        game.listBasePlayer.Add(main);
        ui?.AddPlayer(main, 0);
        for (int i = 0; i < AiCount; i++)
        {
            var ai = TumbleDash.Game.Util.PrefabHelper.Clone<TestAIRacer>(AiPrefab)!;
            ai.Log = new RacerLog();
            ui?.AddPlayer(ai, i);
            game.listBasePlayer.Add(ai);
        }
        StartCoroutine(InitDone());
    }

    private System.Collections.IEnumerator InitDone()
    {
        yield return null;
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        Pool.Get<Game>().gameState = GameState.Prepare;
    }
}

/// <summary>A pointer and keyboard a test moves and presses.</summary>
public sealed class ScriptedPointer : IInputSource
{
    public Vector2 Position;
    public bool Held;
    /// <summary>Keys held until released by the test.</summary>
    public readonly HashSet<Key> KeysHeld = new();
    private readonly List<Key> m_KeysOnce = new();
    private int m_Presses, m_Releases;
    private string? m_Text;

    /// <summary>A key pressed and released before the next frame.</summary>
    public void Tap(Key key) => m_KeysOnce.Add(key);

    /// <summary>A click whose press and release both come before the next frame.</summary>
    public void QuickClick(Vector2 at)
    {
        Position = at;
        m_Presses++;
        m_Releases++;
    }

    /// <summary>Text typed before the next frame.</summary>
    public void Type(string text) => m_Text = text;

    public void Poll(ref InputFrame frame)
    {
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
        frame.PointerPresses = m_Presses;
        frame.PointerReleases = m_Releases;
        foreach (var k in KeysHeld) { frame.Held.Add(k); }
        foreach (var k in m_KeysOnce) frame.Press(k);
        frame.Text = m_Text;
        m_KeysOnce.Clear();
        m_Presses = m_Releases = 0;
        m_Text = null;
    }

    /// <summary>Holds a key down: it counts as pressed in the next frame and held until <see cref="Release"/>.</summary>
    public void Hold(Key key)
    {
        if (KeysHeld.Add(key)) m_KeysOnce.Add(key);
    }

    public void Release(Key key) => KeysHeld.Remove(key);
}

/// <summary>Analytics that writes down what the race reports.</summary>
public sealed class RecordingAnalytics : IRaceAnalytics
{
    // Room for every event of a test, so recording them allocates nothing during a measured run.
    public readonly List<string> Events = new(4096);
    public void SetUserProperty(string name, string property) => Events.Add(name + "=" + property);
    public void PushEventLost() => Events.Add("lost");
    public void PushEventWin(int time) => Events.Add("win");
}

/// <summary>
/// The game scene in small, built in code: the hub with the services, the progress record, the game controller, a
/// stand-in level builder, the camera rig and the screens, over a fresh preference store in a temporary directory.
/// </summary>
public abstract class RaceTestBase : HubTestBase
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "td-race-" + Guid.NewGuid().ToString("N"));
    protected readonly ScriptedPointer Pointer = new();
    protected readonly RecordingAnalytics Analytics = new();
    protected GameConfig Config = new();
    protected GameController GameCtl = null!;
    protected FakeSpawnController Spawner = null!;
    protected CameraController CameraCtl = null!;
    protected UIController UI = null!;
    protected PauseController PauseCtl = null!;
    protected DataController Data = null!;
    protected Camera Cam = null!;
    protected Transform Rig = null!;
    private readonly IInputSource? m_OldSource = Input.Source;

    protected RaceTestBase()
    {
        Directory.CreateDirectory(DataDir);
        PlayerPrefs.Use(PrefsStore.CreateEmpty(DataDir));
        Input.Source = Pointer;
        Input.Reset();
        for (int i = 0; i < 12; i++) Config.listLevelConfig.Add(new LevelConfig { stageName = "SimpleFloor" });
    }

    public override void Dispose()
    {
        Input.Source = m_OldSource;
        Input.Reset();
        PlayerPrefs.Use(null);
        base.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>Loads the scene; the hub locates, wakes and (on the first frame) starts every controller.</summary>
    protected void LoadRace(Action<PlayerSecret>? stored = null, Action<GameObject>? extra = null)
    {
        if (stored != null)
        {
            var record = new PlayerSecret { level = 1, levelSpawn = 1 };
            stored(record);
            new TumbleDash.Game.Persistence.SecurePlayerPrefsUtilModule(new TumbleDash.Game.Persistence.JsonDotNetModule())
                .SetObject(DataController.PLAYER_DATA_KEY, record);
        }
        Controllers.Add<IRaceAnalytics>(Analytics);
        Load(scene =>
        {
            var groups = new GameObject("Groups");
            var gp = groups.AddComponent<GamePlayGroup>();
            var rig = new GameObject("CameraRig", groups.Transform);
            var camObj = new GameObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
            gp.cameraTrans = rig.Transform;
            gp.mainCamera = camObj.AddComponent<Camera>();
            groups.AddComponent<UIGroup>();
            Cam = gp.mainCamera;
            Rig = rig.Transform;

            var hubGo = Hub(out var hub);
            hub.m_SceneRootObj = groups;
            new GameObject("Services", hubGo.Transform).AddComponent<ServicesController>();
            Data = new GameObject("Data", hubGo.Transform).AddComponent<DataController>();
            Data.m_GameConfig = Config;
            Data.m_StageConfig = new StageConfig();
            Data.m_ShopConfig = new ShopConfig();
            for (int i = 0; i < 4; i++) Data.m_ShopConfig.listItemAnimVictoryConfig.Add(new ItemShopCofig());
            Data.m_ColorConfig = new ColorConfig();
            GameCtl = new GameObject("Game", hubGo.Transform).AddComponent<GameController>();
            Spawner = new GameObject("Spawn", hubGo.Transform).AddComponent<FakeSpawnController>();
            CameraCtl = new GameObject("Camera", hubGo.Transform).AddComponent<CameraController>();
            UI = new GameObject("UI", hubGo.Transform).AddComponent<UIController>();
            PauseCtl = new GameObject("Pause", hubGo.Transform).AddComponent<PauseController>();
            extra?.Invoke(hubGo);
        }, "race");
    }

    protected Game GameRecord => Pool.Get<Game>();
    protected PlayerSecret Player => Pool.Get<PlayerSecret>();
    protected TestMainRacer MainRacer => (TestMainRacer)GameRecord.mainPlayer!;
    protected List<TestAIRacer> AiRacers => GameRecord.listBasePlayer.OfType<TestAIRacer>().ToList();

    protected void Frame() => Rt.StepFrame(1f / 60f);

    protected void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Loads the race and runs it to the start screen of the first level (Prepare).</summary>
    protected void LoadToPrepare(Action<PlayerSecret>? stored = null)
    {
        LoadRace(stored);
        Frame(); // start: GAME_INIT, spawn
        Frame(); // one frame later: GAME_INIT_DONE, Prepare
        Assert.Equal(GameState.Prepare, GameRecord.gameState);
    }

    /// <summary>A press on the start screen.</summary>
    protected void PressStart()
    {
        Pointer.Held = true;
        Frame();
        Pointer.Held = false;
        Frame();
    }

    protected static void Raise(string name, EventParam p) => EventController.RaiseEvent(name, p);
}
