using System.Collections;
using System.Numerics;
using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Services;
using TumbleDash.Game.Shop;

namespace TumbleDash.Game.UI;

/// <summary>
/// The one controller of the interface: switches the screens with the race (start screen, race HUD, result screen),
/// binds the fixed buttons, computes the coins a race pays and starts the payout chain (optional interstitial, coin
/// effect, credit, restart). It follows the race only through the hub's events and the race record.
/// </summary>
public sealed class UIController : Behaviour, IController, IEventListener, IEventAwake, IEventUpdate
{
    public const string EVENT_POPUP_RATING_SHOW = "popup_rating_show";
    /// <summary>Seconds between the coins landing and the restart.</summary>
    public const float RESTART_DELAY = 0.1f;
    /// <summary>How far below its open position the closed shop panel rests, and the slide's length in seconds.</summary>
    public const float SHOP_SLIDE = 1000f, SHOP_SLIDE_TIME = 0.5f;
    public static readonly int[] RATING_LEVELS = [15, 30, 60];

    private PlayerSecret m_PlayerSecret = null!;
    private GamePlayUI m_GamePlayUI = null!;
    private UIGameOver m_UIGameOver = null!;
    private UIProgressBar m_UIProgressBar = null!;
    private UIGroup m_UIGroup = null!;
    private Race.Game m_Game = null!;
    private ServicesController? m_ServiceController;
    private AnalyticsController? m_Analytics;
    private GameController? m_GameController;

    private Tween? m_TweenTut;
    private bool m_IsShowTut;
    private Tween? m_TweenShop;
    private Vector2 m_PosShopDefault;
    private Vector2 m_PosShopMin = new(0f, -SHOP_SLIDE);
    private ShopManager? m_ShopManager;
    private CameraController? m_CameraController;
    private Action m_OnShopClosed = null!, m_HideShop = null!;

    // Bound once so the buttons and the ad callbacks allocate nothing per press.
    private Action m_OnRewardX3 = null!, m_OnRewardSkip = null!, m_RaiseStart = null!;

    /// <summary>The HUD coin text.</summary>
    public string CoinText => m_GamePlayUI.txtCoin.Value;

    /// <summary>True while the start screen waits for the start press.</summary>
    public bool IsTapToStartActive => m_GamePlayUI.tranTaptoStart.GameObject.ActiveSelf;

    public GamePlayUI GamePlayUI => m_GamePlayUI;
    public UIGameOver UIGameOver => m_UIGameOver;
    public UIProgressBar UIProgressBar => m_UIProgressBar;
    public UIGroup Group => m_UIGroup;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_Game = Pool.Get<Race.Game>();
        m_UIGroup = Pool.Get<UIGroup>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
        m_ServiceController = Controllers.Get<ServicesController>();
        m_Analytics = Controllers.Get<AnalyticsController>();
        m_GameController = Controllers.Get<GameController>();
        m_UIGroup.EnsureScreens();
        m_GamePlayUI = m_UIGroup.gamePlayUI!;
        m_UIGameOver = m_UIGroup.uiGameOver!;
        m_UIProgressBar = m_UIGroup.uiProgressBar!;
        m_ShopManager = m_UIGroup.shopManager;
        m_CameraController = Controllers.Get<CameraController>();
        m_OnShopClosed = OnShopCameraBack;
        m_HideShop = HideShopPanel;
        m_GamePlayUI.isHaveVibration = () => m_Game.isHaveVibration;
        m_OnRewardX3 = OnRewardX3;
        m_OnRewardSkip = OnRewardSkip;
        m_RaiseStart = RaiseStart;

        OnInitUI();
        OnInitEventButton();
        StartCoroutine(IEUpdateWhiteBannerSize());
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.GAME_INIT:
                OnReset();
                break;
            case EventList.GamePlay.GAME_OVER_UI:
                GameOver((bool)param.p0!);
                break;
            case EventList.GamePlay.GAME_OVER:
                ActiveTut(false);
                break;
        }
    }

    public void BehaviourUpdate(float deltaTime)
    {
        if (m_Game.gameState == GameState.Playing) m_UIProgressBar.OnUpdatePos();
        else if (IsTapToStartActive) PlacePrompt();
        if (!GameTime.IsPaused) OnKeys();
    }

    // The start prompt sits under the racers wherever the camera shows them; the player's marker wears its colour.
    private void PlacePrompt()
    {
        var cam = Camera.Main;
        var canvas = m_UIGroup.canvas;
        if (cam == null || canvas == null) return;
        float bottom = 0f;
        var racers = m_Game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++)
        {
            var p = cam.WorldToScreenPoint(racers[i].Transform.Position);
            if (p.Z > 0f && p.Y > bottom && p.Y < Screen.Height) bottom = p.Y;
        }
        if (bottom > 0f) m_GamePlayUI.PlaceTapToStart(bottom, canvas.ScaleFactor);
        if (m_Game.mainPlayer != null) m_UIProgressBar.TintAvatar(m_UIProgressBar.rectAvaterMain, m_Game.mainPlayer);
    }

    /// <summary>
    /// The keyboard on the screens: Enter or Space starts the race from the start screen (Space held then runs, as
    /// the held finger does) and presses the result panel's main button (CLAIM x3 on a win, SKIP LEVEL on a loss);
    /// N presses the other one (No, thanks / RETRY). A button the panel has not shown yet takes no key.
    /// </summary>
    private void OnKeys()
    {
        if (Input.GetGameKeyDown(Key.M)) AudioSystem.ToggleMute();
        bool main = Input.GetGameKeyDown(Key.Enter) || Input.GetGameKeyDown(Key.Space);
        var rating = m_UIGroup.uiRating;
        if (rating != null && rating.GameObject.ActiveSelf) return;
        if (main && IsTapToStartActive && m_Game.gameState == GameState.Prepare)
        {
            OnButtonStartDown();
            return;
        }
        if (!m_UIGameOver.GameObject.ActiveSelf) return;
        bool win = m_UIGameOver.winPanelObj.ActiveSelf;
        if (main) PressKeyButton(win ? m_UIGameOver.buttonX3 : m_UIGameOver.buttonSkip);
        else if (Input.GetGameKeyDown(Key.N)) PressKeyButton(win ? m_UIGameOver.buttonNothanks : m_UIGameOver.buttonRetry);
    }

    private static void PressKeyButton(Button button)
    {
        if (button.GameObject.ActiveInHierarchy && button.IsInteractable) button.OnClick.Invoke();
    }

    private void OnInitUI()
    {
        m_UIProgressBar.OnInit();
        m_GamePlayUI.Init();
        var rating = m_UIGroup.uiRating;
        if (rating != null)
        {
            rating.pushEvent = PushEvent;
            rating.OnInit();
            rating.GameObject.SetActive(false);
        }
        m_GamePlayUI.GameObject.SetActive(true);
    }

    private void OnInitEventButton()
    {
        m_GamePlayUI.buttonStart.OnPointerDown.AddListener(OnButtonStartDown);
        m_GamePlayUI.buttonVabrate.OnClick.AddListener(() =>
        {
            m_PlayerSecret.isVibration = !m_PlayerSecret.isVibration;
            m_GamePlayUI.SetButtonVibrate(m_PlayerSecret.isVibration);
        });
        m_GamePlayUI.buttonSpeedUp.OnClick.AddListener(() => ShowRewardAds(() =>
        {
            m_Game.mainPlayer?.SpeedUp();
            m_GamePlayUI.buttonSpeedUp.GameObject.SetActive(false);
        }));
        m_GamePlayUI.buttonShop.OnClick.AddListener(() =>
        {
            OnUpdateDataShop();
            ActiveShop(true);
        });
        if (m_ShopManager != null)
        {
            var shop = m_ShopManager;
            shop.buttonCloseShop.OnClick.AddListener(() => ActiveShop(false));
            shop.buttonHeadPanel.OnClick.AddListener(() => shop.OnSelectedTab(ShopManager.TAB_HEAD));
            shop.buttonBodyPanel.OnClick.AddListener(() => shop.OnSelectedTab(ShopManager.TAB_BODY));
            shop.buttonAnimPanel.OnClick.AddListener(() => shop.OnSelectedTab(ShopManager.TAB_ANIM));
            shop.buttonBraceletPanel.OnClick.AddListener(() => shop.OnSelectedTab(ShopManager.TAB_BRACELET));
        }
        m_UIGameOver.buttonNothanks.OnClick.AddListener(() => Payout(WinReward()));
        m_UIGameOver.buttonX3.OnClick.AddListener(() => ShowRewardAds(m_OnRewardX3));
        m_UIGameOver.buttonRetry.OnClick.AddListener(() => Payout(LoseReward()));
        m_UIGameOver.buttonSkip.OnClick.AddListener(() => ShowRewardAds(m_OnRewardSkip));
    }

    // ---- Rewards ----

    /// <summary>What a win pays without an advert: the fixed bonus plus 10 per coin collected.</summary>
    public int WinReward() => m_Game.coinDefault + 10 * m_Game.coinCollect;

    /// <summary>What a loss pays: 10 per coin collected.</summary>
    public int LoseReward() => 10 * m_Game.coinCollect;

    // A reward that arrives after the player already left the result screen (the advert's report came late) pays
    // nothing more: the screen's payout has been made once.
    private bool IsResultShown => m_UIGameOver.GameObject.ActiveSelf;

    private void OnRewardX3()
    {
        if (!IsResultShown) return;
        m_Analytics?.PushEventRewardx3Money(true);
        Payout(3 * WinReward());
    }

    private void OnRewardSkip()
    {
        if (!IsResultShown) return;
        m_Analytics?.PushEventSkipLevel();
        m_GameController?.OnLevelUp();
        Payout(LoseReward());
    }

    /// <summary>A rewarded advert whose reward is <paramref name="onReward"/>; no reward leaves the screen as it is.</summary>
    private void ShowRewardAds(Action onReward)
    {
        if (m_ServiceController != null) m_ServiceController.ShowRewardAds(onReward, null, true);
        else onReward();
    }

    /// <summary>Leaves the result screen paying <paramref name="coinAdd"/>: the total is read now, the coins are credited after the effect.</summary>
    public void Payout(int coinAdd)
    {
        m_UIGameOver.GameObject.SetActive(false);
        m_UIGroup.shadowObj?.SetActive(false);
        int coinEnd = PlayerSecret.SaturatingAdd(m_PlayerSecret.coin, coinAdd);
        OnRestart(coinAdd, coinEnd);
    }

    public void OnRestart(int coinAdd, int coinEnd) =>
        EventController.RaiseEvent(EventList.GamePlay.GAME_RESTART_ADS, new EventParam(this, coinAdd, coinEnd));

    /// <summary>The coins fly to the counter; when they have landed they are credited and the race restarts 0.1 s later.</summary>
    public void EffectCoinGameOver(int coinAdd, int coinEnd)
    {
        var effect = m_UIGroup.effectCoinClaim;
        Vector3 icon = m_GamePlayUI.coinIcon.Position;
        Action done = () =>
        {
            EventController.RaiseEvent(EventList.GamePlay.GAME_ADD_COIN, new EventParam(this, coinAdd));
            EventController.RaiseEventDelay(RESTART_DELAY, EventList.GamePlay.GAME_RESTART, new EventParam());
        };
        if (effect != null) effect.SpawnEffect(m_GamePlayUI.txtCoin, new Vector2(icon.X, icon.Y), coinAdd, coinEnd, done);
        else done();
    }

    // ---- Screens ----

    /// <summary>Every level: the start screen with the purse, the level numbers and the empty bar; the rating offer when due.</summary>
    public void OnReset()
    {
        m_UIGroup.shadowObj?.SetActive(false);
        m_UIProgressBar.GameObject.SetActive(true);
        ActiveShop(false);
        m_UIGameOver.GameObject.SetActive(false);
        OnActiveGamePlayUI(true);
        OnUpdateCoin();
        m_UIProgressBar.txtCurrentLevel.Value = StringHelper.GetNumber(m_PlayerSecret.level);
        m_UIProgressBar.txtNextLevel.Value = StringHelper.GetNumber(PlayerSecret.SaturatingAdd(m_PlayerSecret.level, 1)); // a record at the level limit stays there
        m_UIProgressBar.imgvaluePregress.FillAmount = 0f;
        m_UIProgressBar.OnResetAll();
        m_IsShowTut = true;
        ActiveTut(false);
        if (IsRatingOffered(m_PlayerSecret))
        {
            m_PlayerSecret.levelShowRate!.Add(m_PlayerSecret.level);
            m_UIGroup.uiRating?.GameObject.SetActive(true);
            PushEvent(EVENT_POPUP_RATING_SHOW);
        }
        m_GamePlayUI.SetButtonVibrate(m_PlayerSecret.isVibration);
    }

    /// <summary>The rating popup is offered at levels 15, 30 and 60, once per level, until the player answered it.</summary>
    public static bool IsRatingOffered(PlayerSecret p)
    {
        if (p.haveAlreadyRate) return false;
        if (Array.IndexOf(RATING_LEVELS, p.level) < 0) return false;
        p.levelShowRate ??= new List<int>();
        return !p.levelShowRate.Contains(p.level);
    }

    /// <summary>The result screen: dimming layer, the win or lose panel with the plain reward, no progress bar.</summary>
    public void GameOver(bool isWin)
    {
        m_UIGroup.shadowObj?.SetActive(true);
        ActiveShop(false);
        m_UIGameOver.ShowGameOver(isWin);
        AudioSystem.Play(isWin ? AudioSystem.WIN : AudioSystem.LOSE);
        m_UIProgressBar.GameObject.SetActive(false);
        m_UIGameOver.txtCoin.Value = StringHelper.GetNumber(isWin ? WinReward() : LoseReward());
    }

    /// <summary>The start button's pointer-down: the start screen hides and the race starts (after the ready/go animation when enabled).</summary>
    public void OnButtonStartDown()
    {
        if (m_Game.gameState != GameState.Prepare) return; // the level is not ready yet
        OnActiveGamePlayUI(false);
        // The start button reacts on pointer-down so that the same touch, held, runs the race: the press is handed
        // over to the game. Presses on every other button stay with the interface.
        Input.PointerCapturedByUI = false;
        if (m_Game.isDelayStartGame) m_GamePlayUI.DoStartGame(m_RaiseStart);
        else RaiseStart();
    }

    private void RaiseStart() => EventController.RaiseEvent(EventList.GamePlay.GAME_START, new EventParam());

    public void OnActiveGamePlayUI(bool isActive)
    {
        m_GamePlayUI.SetTapToStartActive(isActive);
        m_GamePlayUI.SetButonActive(isActive);
        // The shop button appears with a shop to open.
        if (m_ShopManager == null) m_GamePlayUI.buttonShop.GameObject.SetActive(false);
    }

    /// <summary>
    /// Opens the shop (the start screen's prompt and buttons hide, the camera moves to its shop view, the panel slides
    /// up with an overshoot) or closes it (the panel slides down and hides; the camera returns and then the start
    /// screen comes back). A slide still running is stopped first.
    /// </summary>
    public void ActiveShop(bool isActive)
    {
        m_TweenShop?.Kill();
        m_TweenShop = null;
        var shop = m_ShopManager;
        if (shop == null) return;
        var panel = shop.transShop;
        if (isActive)
        {
            OnActiveGamePlayUI(false);
            m_CameraController?.OpenShop();
            panel.GameObject.SetActive(true);
            panel.AnchoredPosition = m_PosShopMin;
            m_TweenShop = panel.TweenAnchorPosY(m_PosShopDefault.Y, SHOP_SLIDE_TIME).SetEase(Ease.OutBack);
            m_GamePlayUI.SetButonActive(false);
            IsShopOpen = true;
            return;
        }
        if (!IsShopOpen)
        {
            // Closed already (every new level closes it): nothing slides, the panel stays hidden.
            panel.GameObject.SetActive(false);
            return;
        }
        IsShopOpen = false;
        if (m_CameraController != null) m_CameraController.CloseShop(m_OnShopClosed);
        else OnShopCameraBack();
        panel.AnchoredPosition = m_PosShopDefault;
        m_TweenShop = panel.TweenAnchorPosY(m_PosShopMin.Y, SHOP_SLIDE_TIME).SetEase(Ease.OutBack).OnComplete(m_HideShop);
    }

    /// <summary>Where the shop panel stands when open (on the banner).</summary>
    internal Vector2 ShopOpenPosition => m_PosShopDefault;

    /// <summary>True from the shop's opening until its closing starts.</summary>
    public bool IsShopOpen { get; private set; }

    private void OnShopCameraBack()
    {
        m_GamePlayUI.SetButonActive(true);
        OnActiveGamePlayUI(true);
    }

    private void HideShopPanel()
    {
        m_TweenShop = null;
        m_ShopManager?.transShop.GameObject.SetActive(false);
    }

    /// <summary>Shows or hides the hand hint; shown, it sweeps sideways forever.</summary>
    public void ActiveTut(bool isShow)
    {
        if (isShow == m_IsShowTut) return;
        m_TweenTut?.Kill();
        m_TweenTut = null;
        m_IsShowTut = isShow;
        var hand = m_GamePlayUI.handRectTut;
        hand.AnchoredPosition = new Vector2(-268f, 30f);
        hand.GameObject.SetActive(isShow);
        if (isShow) m_TweenTut = hand.TweenAnchorPosX(268f, 1.5f).SetLoops(-1, LoopType.Yoyo);
    }

    private IEnumerator IEUpdateWhiteBannerSize()
    {
        yield return null;
        var bar = m_UIGroup.bottomBannerWhiteBar;
        var ios = m_UIGroup.bottomBannerWhiteBarIOS;
        var scaler = m_UIGroup.canvasScaler;
        float h = scaler != null && m_ServiceController != null ? m_ServiceController.GetBannerHeight(scaler) : 0f;
        if (bar != null && ios != null)
        {
            float w = bar.Size.X;
            bar.SizeDelta = new Vector2(w, h);
            ios.SizeDelta = new Vector2(w, h);
            bar.GameObject.SetActive(false);
        }
        // The shop panel sits on the banner when open and rests off screen below when closed.
        m_PosShopDefault = new Vector2(0f, h);
        m_PosShopMin = new Vector2(0f, h - SHOP_SLIDE);
        if (m_ShopManager != null) m_ShopManager.transShop.AnchoredPosition = m_PosShopDefault;
    }

    /// <summary>Shows the purse in the HUD coin text.</summary>
    public void OnUpdateCoin() => m_GamePlayUI.txtCoin.Value = StringHelper.GetNumber(m_PlayerSecret.coin);

    /// <summary>Lets the shop panel show the current coins, purchases and skins in use.</summary>
    public void OnUpdateDataShop() => m_ShopManager?.OnUpdateValueItemShop(m_PlayerSecret);

    /// <summary>Links the player's racer to the main avatar, any other racer to avatar <paramref name="index"/>.</summary>
    public void AddPlayer(BasePlayer player, int index)
    {
        if (player is IRaceRacer r && r.IsMainPlayer)
        {
            m_UIProgressBar.Link(player, m_UIProgressBar.rectAvaterMain);
            m_UIProgressBar.TintAvatar(m_UIProgressBar.rectAvaterMain, player);
            return;
        }
        var list = m_UIProgressBar.listAvatarRect;
        if ((uint)index >= (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the progress bar has {list.Count} avatar slots");
        m_UIProgressBar.Link(player, list[index]);
    }

    internal BasePlayer? AvatarMain => m_UIProgressBar.RacerOf(m_UIProgressBar.rectAvaterMain);
    internal BasePlayer? AvatarAt(int index) => m_UIProgressBar.RacerOf(m_UIProgressBar.listAvatarRect[index]);

    // ---- Analytics ----

    private void PushEvent(string eventName) => m_ServiceController?.PushEvent(eventName, 1f, null);
}
