using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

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
