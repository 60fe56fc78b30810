using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Analytics;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Forms the game's level events (each with the player's level) and forwards the user properties; everything goes
/// out through the services controller's entry point with value 1.
/// </summary>
public sealed class AnalyticsController : Behaviour, IController, IEventAwake, IRaceAnalytics
{
    public const string EVENT_WIN = "win";
    public const string EVENT_LOST = "lost";
    public const string EVENT_PLAY_LEVEL = "play_level";
    public const string EVENT_PLAY_LEVEL_FIRST_TIME = "play_level_first_time";
    public const string EVENT_REWARD_X3_MONEY = "show_reward_ad_x3_money";
    public const string EVENT_SKIP_LEVEL = "skip_level";
    /// <summary>The milestone event sent at levels 1-9, 10, 20, ..., 90, 100, 200, ...</summary>
    public const string EVENT_PLAY_LEVEL_MILESTONE = "play_level_{0}";

    private Game m_Game = null!;
    private PlayerSecret m_PlayerSecret = null!;
    private ServicesController? m_ServiceController;

    public void LocateController()
    {
        Controllers.Add(this);
        // The race flow knows analytics by what it reports, not by this class.
        Controllers.Add<IRaceAnalytics>(this);
    }

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_Game = Pool.Get<Game>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
        m_ServiceController = Controllers.Get<ServicesController>();
    }

    /// <summary>A new dictionary holding "level" = the player's level.</summary>
    public Dictionary<string, object> LevelParam => new() { ["level"] = m_PlayerSecret.level };

    public void SetUserProperty(string name, string property) => m_ServiceController?.SetUserProperty(name, property);

    public void PushEventWin(int time)
    {
        var p = LevelParam;
        p["time"] = time;
        p["gold"] = m_Game.coinCollect * 3 + 50;
        Push(EVENT_WIN, p);
    }

    public void PushEventLost()
    {
        var p = LevelParam;
        p["gold"] = m_Game.coinCollect * 3;
        Push(EVENT_LOST, p);
    }

    public void PushEventPlayLevel() => Push(EVENT_PLAY_LEVEL, LevelParam);

    public void PushEventPlayLevelFisrtTime() => Push(EVENT_PLAY_LEVEL_FIRST_TIME, LevelParam);

    public void PushEventRewardx3Money(bool isWin)
    {
        var p = LevelParam;
        p["win"] = isWin;
        Push(EVENT_REWARD_X3_MONEY, p);
    }

    public void PushEventSkipLevel() => Push(EVENT_SKIP_LEVEL, LevelParam);

    /// <summary>
    /// True when <paramref name="level"/> is a multiple of 10 to the power (its number of decimal digits - 1):
    /// 1 to 9, then 10, 20, ..., 90, 100, 200, ...
    /// </summary>
    public static bool IsMilestoneLevel(int level)
    {
        long l = Math.Abs((long)level);
        long m = 1;
        while (l / m >= 10) m *= 10;
        return l % m == 0;
    }

    private void Push(string eventName, Dictionary<string, object> param) => m_ServiceController?.PushEvent(eventName, 1f, param);
}
