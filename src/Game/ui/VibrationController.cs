using System.Collections;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.UI;

/// <summary>
/// Turns game events into short vibrations: a tick for each coin or key, a tap when the player's racer passes a door,
/// a double pulse for a win, and a double pulse scaled by the impact when the player's racer is knocked down. Nothing
/// vibrates unless the race has haptics (<see cref="Race.Game.isHaveVibration"/>) and the player has them switched on
/// (<see cref="PlayerSecret.isVibration"/>). It only listens; nothing calls it.
/// </summary>
public sealed class VibrationController : Behaviour, IController, IEventAwake, IEventListener
{
    public const int REWARD_MS = 25;
    public const int PASS_DOOR_MS = 40;
    public const int WIN_FIRST_MS = 80, WIN_SECOND_MS = 100;
    /// <summary>Milliseconds of the first fall pulse per unit of impact; the second is 1.25 times the first.</summary>
    public const int FALL_MS_PER_IMPACT = 200;
    public const float FALL_SECOND_RATIO = 1.25f;

    private Race.Game m_Game = null!;
    private PlayerSecret m_PlayerSecret = null!;
    // The double pulses are routine objects kept for reuse: a knock-down in a race starts one without allocating.
    private readonly RoutinePool<DoublePulse> m_Pulses = new(2);

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_Game = Pool.Get<Race.Game>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.GAME_COLLECT_COIN:
            case EventList.GamePlay.GAME_ADD_KEY:
                OnVibrateReward();
                break;
            case EventList.GamePlay.GAME_PLAYER_PASS_DOOR:
                if (param.sender is IRaceRacer racer) { if (racer.IsMainPlayer) OnVibratePassDoor(); }
                else BadParameter(gameEvent, "a racer as sender", param.sender);
                break;
            case EventList.GamePlay.GAME_OVER:
                if (param.p0 is bool isWin) { if (isWin) StartCoroutine(OnVibrateWin()); }
                else BadParameter(gameEvent, "p0 bool", param.p0);
                break;
            case EventList.GamePlay.GAME_MAIN_PLAYER_FALL:
                if (param.p0 is float damge) StartCoroutine(OnVibrateFallPlayer(damge));
                else BadParameter(gameEvent, "p0 float impact", param.p0);
                break;
        }
    }

    /// <summary>True when the race has haptics and the player has them on.</summary>
    public bool IsVibrationOn() => m_Game.isHaveVibration && m_PlayerSecret.isVibration;

    public void OnVibrateReward()
    {
        if (IsVibrationOn()) Vibration.Vibrate(REWARD_MS);
    }

    public void OnVibratePassDoor()
    {
        if (IsVibrationOn()) Vibration.Vibrate(PASS_DOOR_MS);
    }

    /// <summary>80 ms, the pause of game time, 100 ms. The switches are read once, before the first pulse.</summary>
    public IEnumerator OnVibrateWin() => m_Pulses.Rent().Set(this, win: true, 0f);

    /// <summary>
    /// A pulse of 200 ms per unit of impact, a pause of game time as long as the pause plus that pulse, then a pulse
    /// 1.25 times as long (both truncated to whole milliseconds). The switches are read once, before the first pulse.
    /// </summary>
    public IEnumerator OnVibrateFallPlayer(float damge) => m_Pulses.Rent().Set(this, win: false, damge);

    /// <summary>
    /// One double pulse: the first pulse when it is first stepped (if vibration is on then), a wait of game time,
    /// the second pulse.
    /// </summary>
    private sealed class DoublePulse : PooledRoutine
    {
        private readonly WaitForSeconds m_Pause = new(0f);
        private VibrationController? m_Owner;
        private bool m_Win;
        private float m_Impact;
        private int m_Second = -1; // the second pulse's length once the first has run

        public DoublePulse Set(VibrationController owner, bool win, float impact)
        {
            m_Owner = owner;
            m_Win = win;
            m_Impact = impact;
            m_Second = -1;
            return this;
        }

        public override bool MoveNext()
        {
            var owner = m_Owner;
            if (owner == null) return false;
            if (m_Second >= 0)
            {
                Vibration.Vibrate(m_Second);
                m_Owner = null;
                return false;
            }
            if (!owner.IsVibrationOn()) { m_Owner = null; return false; }
            int first;
            if (m_Win)
            {
                first = WIN_FIRST_MS;
                m_Second = WIN_SECOND_MS;
                m_Pause.Seconds = owner.m_Game.timeBetweenVibration;
            }
            else
            {
                (first, m_Second) = FallPulses(m_Impact);
                m_Pause.Seconds = owner.m_Game.timeBetweenVibration + first / 1000f;
            }
            Vibration.Vibrate(first);
            Current = m_Pause;
            return true;
        }

        protected override void Clear() => m_Owner = null;
    }

    /// <summary>The two pulse lengths of a knock-down of impact <paramref name="damge"/>, in milliseconds.</summary>
    public static (int First, int Second) FallPulses(float damge)
    {
        int t1 = (int)(damge * FALL_MS_PER_IMPACT);
        int t2 = (int)(t1 * FALL_SECOND_RATIO);
        return (t1, t2);
    }

    private static void BadParameter(string gameEvent, string expected, object? got) =>
        Log.Error($"Vibration: \"{gameEvent}\" expects {expected}, got {(got == null ? "null" : got.GetType().Name)}; no vibration.");
}
