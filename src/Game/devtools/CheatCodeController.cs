using System.Globalization;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.DevTools;

/// <summary>
/// Registers the game's own entries in the developer menu when the controllers start: reset the player's data,
/// switch the adverts between races off, jump to a level, restart, add coins, switch the computer racers' dynamic
/// speed. An input that does not parse fails its entry and changes nothing.
/// </summary>
public sealed class CheatCodeController : Behaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public const string RESET_TEXT = "RESET Player Data!!!!!";

    private Race.Game m_Game = null!;
    private PlayerSecret m_PlayerSecret = null!;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.NONE) Log.Info("event none");
    }

    public void BehaviourAwake()
    {
        m_Game = Pool.Get<Race.Game>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
    }

    public void BehaviourStart()
    {
        var menu = ModuleController.cheatCode;
        if (menu == null)
        {
            Log.Warning("developer menu: no menu in the scene; the game's entries are not registered");
            return;
        }
        Register(menu);
    }

    /// <summary>Adds the game's entries to <paramref name="menu"/>, in their order.</summary>
    public void Register(CheatCode menu)
    {
        menu.AddCheatCodeButton(RESET_TEXT, _ => ResetPlayerData());
        menu.AddCheatCodeButton("Toggle No Ads", p =>
        {
            m_Game.isNoAds = !m_Game.isNoAds;
            p.buttonText = string.Format(CultureInfo.InvariantCulture, "Random No Ads: {0}", m_Game.isNoAds);
        });
        menu.AddCheatCodeButtonWithInput("Set Level", p => SetLevel(ParseInt(p)), new CheatCode.InputParam(string.Empty, m_PlayerSecret.level));
        menu.AddCheatCodeButtonWithInput("Restart", _ => Restart());
        menu.AddCheatCodeButtonWithInput("Add Coin", p =>
            EventController.RaiseEvent(EventList.GamePlay.GAME_ADD_COIN, new EventParam(this, ParseInt(p))), new CheatCode.InputParam(string.Empty, 50));
        menu.AddCheatCodeButton("Toggle Dynamic Enemy Speed", p =>
        {
            m_Game.isDynamicEnemySpeed = !m_Game.isDynamicEnemySpeed;
            p.buttonText = string.Format(CultureInfo.InvariantCulture, "Toggle Dynamic: {0}", m_Game.isDynamicEnemySpeed);
        });
    }

    private static int ParseInt(CheatCode.CheatCodeParam p) =>
        int.Parse(p.inputParams[0].Text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Deletes every stored preference (both stores, the consent record) and quits. The flag it sets makes the
    /// quit-time saves of the progress record and of the services' record stand down, so the next start is a
    /// first launch.
    /// </summary>
    public void ResetPlayerData()
    {
        m_Game.isDebugReset = true;
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Log.Warning("developer menu: every stored preference was deleted; quitting");
        Application.Quit();
    }

    /// <summary>Jumps to <paramref name="level"/> (past the authored levels, the seeded pick of the level-up rule)
    /// and restarts without coins; the change is saved with the record on the next pause or quit.</summary>
    public void SetLevel(int level)
    {
        if (level < 1) throw new ArgumentException($"level {level} does not exist (levels start at 1)");
        m_PlayerSecret.level = level;
        m_PlayerSecret.levelSpawn = level;
        int authored = Pool.Get<GameConfig>().listLevelConfig.Count;
        if (level > authored)
        {
            m_Game.SetRandomSeed(level);
            m_PlayerSecret.levelSpawn = m_Game.Seed().Next(0, authored + 1);
        }
        Restart();
    }

    public void Restart() => EventController.RaiseEvent(EventList.GamePlay.GAME_RESTART_ADS, new EventParam(this, 0, 0));
}
