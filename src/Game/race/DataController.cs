using Newtonsoft.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Race;

/// <summary>
/// Loads the player's progress record from the encrypted store when the controllers wake, publishes it and the
/// configuration assets in the <see cref="Pool"/>, and writes the record back when the application pauses or quits
/// (and, through the game controller, when a level's payout has been credited).
/// It must be woken before every controller that reads the record or a configuration asset.
/// </summary>
public sealed class DataController : Behaviour, IController, IEventListener, IEventAwake, IEventStart,
    IEventPauseApp, IEventQuitApp
{
    public const string PLAYER_DATA_KEY = "PlayerData";

    /// <summary>A level to play from, given on the command line: the loaded record's level is set to it.</summary>
    public static int? StartLevel { get => s_StartLevel.Value; set => s_StartLevel.Value = value; }

    private static readonly RunLocal<int?> s_StartLevel = new();

    // Scene settings: the configuration assets this controller publishes.
    public GameConfig? m_GameConfig;
    public StageConfig? m_StageConfig;
    public ShopConfig? m_ShopConfig;
    public ColorConfig? m_ColorConfig;

    private Game m_GameData = null!;
    private PlayerSecret m_PlayerSecret = null!;
    private ServicesController m_ServicesController = null!;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_ServicesController = Controllers.Get<ServicesController>()
            ?? throw new InvalidOperationException("DataController needs a ServicesController in the scene: the progress record lives in its encrypted store.");
        Pool.Set(m_GameConfig!);
        Pool.Set(m_StageConfig!);
        Pool.Set(m_ShopConfig!);
        Pool.Set(m_ColorConfig!);
        m_GameData = Pool.Get<Game>();
        LoadData();
    }

    public void BehaviourStart()
    {
        EventController.RaiseEvent(EventList.NONE, EventParam.Empty);
        Log.Info("emptyConfig : " + m_GameConfig?.emptyConfig?.configData);
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.NONE) Log.Info("event none");
    }

    public void BehaviourPauseApp(bool isPause)
    {
        if (isPause) SaveData();
    }

    public void BehaviourQuitApp() => SaveData();

    /// <summary>Reads the record (a blank one when nothing usable is stored), repairs it and publishes it.</summary>
    public void LoadData()
    {
        IDataService store = m_ServicesController.DataSecure();
        var blank = Pool.Get<PlayerSecret>();
        PlayerSecret record;
        try
        {
            record = store.GetObject(PLAYER_DATA_KEY, blank);
        }
        catch (JsonException ex)
        {
            // Text that does not decode counts as nothing stored: the player starts from a first-launch record.
            Log.Warning("PlayerData does not decode (" + ex.Message + "); starting from a new record.");
            record = blank;
        }
        record.AfterInit();
        // The stored text is outside input: indices and counts that would break a race are put right here.
        var fixes = record.Repair(m_ShopConfig);
        if (fixes.Count > 0) Log.Warning("PlayerData repaired: " + string.Join("; ", fixes));
        if (StartLevel is int start) record.level = record.levelSpawn = start;
        Pool.Set(record);
        m_PlayerSecret = record;
        record.lastVersion = Application.Version;
        Log.Info("Application.version " + Application.Version);
    }

    /// <summary>Writes the record held in the <see cref="Pool"/> to the encrypted store and commits the store.</summary>
    public void SaveData()
    {
        // After the developer menu deleted every stored value, saving would write the old record back.
        if (Pool.Get<Game>().isDebugReset) return;
        IDataService store = m_ServicesController.DataSecure();
        store.SetObject(PLAYER_DATA_KEY, Pool.Get<PlayerSecret>());
        store.Save();
    }

    /// <summary>The record loaded at wake-up.</summary>
    internal PlayerSecret PlayerSecretRecord => m_PlayerSecret;
    internal Game GameRecord => m_GameData;
}
