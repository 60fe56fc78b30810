using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.UI;

/// <summary>
/// The screen controller: resets the start screen for every level, starts the race from the start button, shows
/// the purse and refreshes the shop, and links each racer to its avatar slot of the progress bar.
/// </summary>
public sealed class UIController : Behaviour, IController, IEventListener, IEventAwake, IEventUpdate
{
    private PlayerSecret m_PlayerSecret = null!;
    private Race.Game m_Game = null!;
    private UIGroup m_UIGroup = null!;
    private GameController? m_GameController;

    private bool m_IsTapToStartActive;
    private BasePlayer? m_AvatarMain;
    private BasePlayer?[] m_AvatarPlayers = [];

    /// <summary>The HUD coin text.</summary>
    public string CoinText { get; private set; } = "0";

    /// <summary>True while the start screen waits for the start press.</summary>
    public bool IsTapToStartActive => m_IsTapToStartActive;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_Game = Pool.Get<Race.Game>();
        m_UIGroup = Pool.Get<UIGroup>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
        m_GameController = Controllers.Get<GameController>();
        m_AvatarPlayers = new BasePlayer?[Math.Max(0, m_UIGroup.avatarSlotCount)];
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.GAME_INIT) OnReset();
    }

    public void BehaviourUpdate(float deltaTime)
    {
        // Until the widget layer exists, the start button is the whole start screen: a press anywhere on it is
        // the start button's pointer-down. A press a widget took for itself does not count. The press counts only
        // once the level is ready (Prepare): a start in the frame the level is being built would be undone when
        // the builder sets Prepare a frame later, leaving the racers started in a race that is not running.
        if (m_IsTapToStartActive && m_Game.gameState == GameState.Prepare && Input.PointerDown && !Input.PointerCapturedByUI)
            OnButtonStartDown();
    }

    /// <summary>Every level: the start screen is shown again with the current purse.</summary>
    public void OnReset()
    {
        OnActiveGamePlayUI(true);
        OnUpdateCoin();
    }

    /// <summary>The start button's pointer-down: the start screen hides and the race starts.</summary>
    public void OnButtonStartDown()
    {
        OnActiveGamePlayUI(false);
        // The intro before the start (behind isDelayStartGame) belongs to the HUD, which is not built yet; the
        // flag stays off in this game, so the race starts at once.
        EventController.RaiseEvent(EventList.GamePlay.GAME_START, EventParam.Empty);
    }

    public void OnActiveGamePlayUI(bool isActive) => m_IsTapToStartActive = isActive;

    /// <summary>Shows the purse in the HUD coin text.</summary>
    public void OnUpdateCoin() => CoinText = StringHelper.GetNumber(m_PlayerSecret.coin);

    /// <summary>Lets the shop panel show the current coins, purchases and skins in use.</summary>
    public void OnUpdateDataShop() => m_UIGroup.shopManager?.OnUpdateValueItemShop(m_PlayerSecret);

    /// <summary>Links the player's racer to the main avatar, any other racer to avatar slot <paramref name="index"/>.</summary>
    public void AddPlayer(BasePlayer player, int index)
    {
        if (player is IRaceRacer r && r.IsMainPlayer)
        {
            m_AvatarMain = player;
            return;
        }
        if ((uint)index >= (uint)m_AvatarPlayers.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the progress bar has {m_AvatarPlayers.Length} avatar slots");
        m_AvatarPlayers[index] = player;
    }

    internal BasePlayer? AvatarMain => m_AvatarMain;
    internal BasePlayer? AvatarAt(int index) => m_AvatarPlayers[index];
}
