using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

/// <summary>
/// The game scene in small, built in code by <see cref="RaceScene"/> (the hub with the services, the progress record,
/// the game controller, a stand-in level builder, the camera rig and the screens) with the pause controller added,
/// over a fresh preference store in a temporary directory and with a scripted pointer as the input.
/// </summary>
public abstract class RaceTestBase : HubTestBase
{
    private readonly TempPrefs m_Prefs;
    /// <summary>The data directory of the preference store.</summary>
    protected string DataDir => m_Prefs.Dir;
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
        m_Prefs = new TempPrefs("td-race-");
        Input.Source = Pointer;
        Input.Reset();
        for (int i = 0; i < 12; i++) Config.listLevelConfig.Add(new LevelConfig { stageName = "SimpleFloor" });
    }

    public override void Dispose()
    {
        Input.Source = m_OldSource;
        Input.Reset();
        m_Prefs.Dispose();
        base.Dispose();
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
        Load(_ =>
        {
            var scene = Take(RaceScene.Build(Config));
            PauseCtl = scene.Add<PauseController>("Pause");
            extra?.Invoke(scene.Hub);
        }, "race");
    }

    /// <summary>Keeps the parts of a freshly built scene that the tests reach for.</summary>
    protected RaceScene Take(RaceScene scene)
    {
        Cam = scene.Camera;
        Rig = scene.Rig;
        Data = scene.Data;
        GameCtl = scene.Game;
        Spawner = scene.Spawner;
        CameraCtl = scene.CameraCtl;
        UI = scene.UI;
        return scene;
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
