using System.Collections;
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Race;

/// <summary>
/// Runs the life of a race: starts the first level, resets and rebuilds on every restart, starts the race on the
/// start tap, turns the finger's sideways travel into the steering target, drives the racers' frame and physics
/// updates, keeps the leader crown, decides the outcome at game over, pays coins into the purse and applies skins.
/// </summary>
public sealed class GameController : Behaviour, IController, IEventListener, IEventAwake, IEventStart,
    IEventUpdate, IEventFixedUpdate
{
    public const string REMOTE_TIME_DELAY_FULL_ADS = "TimeDeleyFullAds";
    private static readonly object s_True = true, s_False = false;
    public const float START_ANGLE = -90f;
    public const float MIN_ANGLE = -135f;
    public const float MAX_ANGLE = -45f;
    /// <summary>Degrees of heading per pixel of sideways travel, after the device gain.</summary>
    public const float ANGLE_PER_PIXEL = 0.1f;
    public const float TARGET_RADIUS = 5f;
    /// <summary>Degrees of heading per second while a steering key is held.</summary>
    public const float KEY_TURN_RATE = 100f;
    /// <summary>How many racers from the head of the list compete for the crown.</summary>
    public const int CROWN_CANDIDATES = 4;

    private Game m_Game = null!;
    private PlayerSecret m_PlayerSecret = null!;
    private UIController? m_UIController;
    private GameConfig m_GameConfig = null!;
    private IRaceAnalytics? m_Analytis;
    private ServicesController? m_ServiceController;
    private DataController? m_DataController;

    private float m_MovementValue = START_ANGLE;
    private float m_OldMousePosX;
    private float m_CurrentMousePosX;
    private float m_DeltaLength;
    private Vector3 m_TargetPos;
    private bool m_IsClickDown;
    private bool m_IsPointerDown;
    private BasePlayer? m_1stPlayer;
    private float m_RaceStartTime;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        var group = Pool.Get<GamePlayGroup>();
        if (group.mainCamera != null) CameraHelper.SetMainCam(group.mainCamera);
        m_GameConfig = Pool.Get<GameConfig>();
        m_Game = Pool.Get<Game>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
        m_UIController = Controllers.Get<UIController>();
        m_Analytis = Controllers.Get<IRaceAnalytics>();
        m_ServiceController = Controllers.Get<ServicesController>();
        m_DataController = Controllers.Get<DataController>();
    }

    public void BehaviourStart() => EventController.RaiseEvent(EventList.GamePlay.GAME_INIT, new EventParam(this));

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.GAME_INIT:
                OnInitGame();
                break;
            case EventList.GamePlay.GAME_START:
                OnGameStart();
                break;
            case EventList.GamePlay.GAME_OVER:
                // The first game over decides the race. A later one (a computer racer finishing first, then the
                // player crossing the line) must not change the outcome or level the player up.
                if (m_Game.gameState == GameState.GameOver)
                {
                    Log.Info("game over ignored: the race is already over");
                    break;
                }
                OnGameOver((bool)param.p0!);
                break;
            case EventList.GamePlay.GAME_COLLECT_COIN:
                m_Game.coinCollect++;
                break;
            case EventList.GamePlay.GAME_ADD_COIN:
                AddCoin((int)param.p0!);
                // The level's payout is in the purse: keep it on disk now, so that a crash or a power cut loses at
                // most the race in progress.
                m_DataController?.SaveData();
                break;
            case EventList.GamePlay.GAME_USE_SKIN:
                OnUseSkin((SkinType)param.p0!, (int)param.p1!);
                break;
            case EventList.GamePlay.GAME_RESTART:
                StartCoroutine(OnRestartGame());
                break;
            case EventList.Service.REMOTE_CONFIG_LOADED:
                var remote = m_ServiceController?.DataRemote();
                if (remote != null)
                {
                    m_Game.timeDelayFullAds = remote.GetFloat(REMOTE_TIME_DELAY_FULL_ADS, m_Game.timeDelayFullAds);
                    Log.Info("Remote configuration: " + REMOTE_TIME_DELAY_FULL_ADS + " = " + m_Game.timeDelayFullAds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s between interstitials");
                }
                break;
        }
    }

    public void BehaviourUpdate(float deltaTime)
    {
        if (m_Game.gameState == GameState.GameOver && m_1stPlayer != null) Racer(m_1stPlayer)?.OnUpRotateCrown();
        if (m_Game.gameState != GameState.Playing) return;

        // While the game clock is held (the pause panel, a full-window advert) the race stands still.
        if (GameTime.IsPaused) return;
        UpdateSteering(deltaTime);
        var input = m_Game.mainPlayer as IMainRacerInput;
        if (input != null) input.IsClickDown = m_IsClickDown;

        var racers = m_Game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++) Racer(racers[i])?.OnUpdate(deltaTime);
        Get1stPlayer();
    }

    public void BehaviourFixedUpdate(float deltaTime)
    {
        if (m_Game.gameState != GameState.Playing) return;
        var racers = m_Game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++) Racer(racers[i])?.OnFixedUpdate(deltaTime);
    }

    // ---- Race cycle ----

    /// <summary>Resets the race and asks for the level to be built (the spawn happens within this dispatch).</summary>
    public void OnInitGame()
    {
        OnResetAll();
        EventController.RaiseEvent(EventList.GamePlay.GAME_SPAWN, new EventParam(this));
    }

    /// <summary>Tears the level down, reseeds, and puts the steering back to straight ahead.</summary>
    public void OnResetAll()
    {
        m_Game.OnResetAll();
        m_IsClickDown = false;
        m_IsPointerDown = false;
        m_MovementValue = START_ANGLE;
        m_TargetPos = Vector3.Zero;
        m_1stPlayer = null;
    }

    public void OnGameStart()
    {
        m_Game.gameState = GameState.Playing;
        m_RaceStartTime = GameTime.Time;
        SetTarget(START_ANGLE);
        var marker = m_Game.stageManager?.targetPos;
        Vector3 target = marker != null ? marker.Position : Vector3.Zero;
        var racers = m_Game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++) Racer(racers[i])?.OnStart(target);
    }

    /// <summary>Decides the race: a win levels up and dances; a loss crowns the computer racer furthest along.</summary>
    public void OnGameOver(bool isWin)
    {
        var racers = m_Game.listBasePlayer;
        if (isWin)
        {
            // Reported with the level just won, before the level-up; the time excludes pauses (the game clock stops).
            m_Analytis?.PushEventWin((int)(GameTime.Time - m_RaceStartTime));
            OnLevelUp();
            for (int i = 0; i < racers.Count; i++)
            {
                var r = Racer(racers[i]);
                if (r == null) continue;
                if (r.IsMainPlayer) r.OnGameOver(true, m_PlayerSecret.usingSkinAnim);
                else r.OnGameOver(false, 0);
            }
        }
        else
        {
            m_Analytis?.PushEventLost();
            for (int i = 0; i < racers.Count; i++)
            {
                var r = Racer(racers[i]);
                if (r != null && r.IsMainPlayer) r.OnGameOver(false, 0);
            }
            int winnerId = GetPlayerWinID();
            int dances = Pool.Get<ShopConfig>().listItemAnimVictoryConfig.Count;
            for (int i = 0; i < racers.Count; i++)
            {
                var r = Racer(racers[i]);
                if (r == null || r.IsMainPlayer) continue;
                int dance = RandomHelper.Range(0, dances);
                r.OnGameOver(r.Id == winnerId, dance);
            }
        }
        m_Game.gameState = GameState.GameOver;
        EventController.RaiseEvent(EventList.GamePlay.GAME_OVER_CAMERA, new EventParam(this, isWin ? s_True : s_False));
    }

    /// <summary>The id of the computer racer furthest along (the first one on a tie); 0 without computer racers.</summary>
    public int GetPlayerWinID()
    {
        int id = 0;
        float best = float.NegativeInfinity;
        var racers = m_Game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = Racer(racers[i]);
            if (r == null || r.IsMainPlayer) continue;
            if (r.DistancePercent > best)
            {
                best = r.DistancePercent;
                id = r.Id;
            }
        }
        return id;
    }

    /// <summary>
    /// One level up. Past the authored levels the layout is a pick seeded by the level number, so a level number
    /// always replays the same authored layout.
    /// </summary>
    public void OnLevelUp()
    {
        // Held at the int limit: a level number that wrapped would start again from the minimum.
        if (m_PlayerSecret.level < int.MaxValue) m_PlayerSecret.level++;
        m_PlayerSecret.levelSpawn = m_PlayerSecret.level;
        m_Analytis?.SetUserProperty("Level", StringHelper.GetNumber(m_PlayerSecret.level));
        int authored = m_GameConfig.listLevelConfig.Count;
        if (authored < m_PlayerSecret.level)
        {
            m_Game.SetRandomSeed(m_PlayerSecret.level);
            m_PlayerSecret.levelSpawn = m_Game.Seed().Next(0, authored + 1);
        }
    }

    /// <summary>Adds to the purse (negative amounts pay for purchases) and refreshes the coin text and the shop.</summary>
    public void AddCoin(int coin)
    {
        m_PlayerSecret.AddCoin(coin);
        m_UIController?.OnUpdateCoin();
        m_UIController?.OnUpdateDataShop();
        m_Analytis?.SetUserProperty("Gold", StringHelper.GetNumber(m_PlayerSecret.coin));
    }

    /// <summary>Wears an owned skin; a skin not owned changes nothing.</summary>
    public void OnUseSkin(SkinType skinType, int skinIndex)
    {
        if (!m_PlayerSecret.IsValidSkin(skinType, skinIndex)) return;
        m_PlayerSecret.UseSkin(skinType, skinIndex);
        if (m_Game.mainPlayer != null) Racer(m_Game.mainPlayer)?.SetSkin(skinType, skinIndex);
        m_UIController?.OnUpdateDataShop();
    }

    /// <summary>Over two frames: ends the race and tears the level down, then asks for the next one.</summary>
    private IEnumerator OnRestartGame()
    {
        m_Game.gameState = GameState.GameOver;
        OnResetAll();
        yield return null;
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT, new EventParam(this));
    }

    // ---- Steering ----

    /// <summary>
    /// The one path from the player's input to the racer: the finger (or mouse) held runs and its sideways travel
    /// turns; the run keys (Space, W, Up) run as the held finger does, and the steering keys (Left/Right, A/D) turn
    /// at a steady rate. Both move the same heading within the same bounds.
    /// </summary>
    private void UpdateSteering(float deltaTime)
    {
        bool pointer = IsClickDown();
        float turn = 0f;
        if (pointer)
        {
            m_CurrentMousePosX = GetClickPos().X;
            if (!m_IsPointerDown)
            {
                // A new touch starts from where the finger lands: travel while lifted does not count.
                m_OldMousePosX = m_CurrentMousePosX;
                m_IsPointerDown = true;
            }
            m_DeltaLength = m_OldMousePosX - m_CurrentMousePosX;
            if (!Application.IsEditor) m_DeltaLength *= m_Game.multiplierSwipe;
            turn = m_DeltaLength * ANGLE_PER_PIXEL;
        }
        else
        {
            m_IsPointerDown = false;
        }
        // A steering key turns as a drag the same way would: right lowers the heading value.
        float keys = InputHelper.GetSteerAxis();
        turn -= keys * KEY_TURN_RATE * deltaTime;
        m_IsClickDown = pointer || InputHelper.IsRunKeyHeld();
        if (m_IsClickDown || keys != 0f)
        {
            m_MovementValue = MathX.Clamp(m_MovementValue + turn, MIN_ANGLE, MAX_ANGLE);
            SetTarget(m_MovementValue);
        }
    }

    /// <summary>Places the target 5 units from the player's body at the angle <paramref name="value"/> and hands it to the racer.</summary>
    public void SetTarget(float value)
    {
        m_OldMousePosX = m_CurrentMousePosX;
        float theta = value * MathX.Deg2Rad;
        Vector3 p = m_Game.mainTrans != null ? m_Game.mainTrans.Position : Vector3.Zero;
        m_TargetPos = new Vector3(p.X + TARGET_RADIUS * MathF.Cos(theta), p.Y, p.Z + TARGET_RADIUS * MathF.Sin(theta));
        if (m_Game.mainPlayer is IMainRacerInput input) input.TargetPos = m_TargetPos;
    }

    public bool IsClickDown() => Input.PointerHeldOutsideUI;

    /// <summary>The first touch's position when there is a touch, otherwise the mouse position.</summary>
    public Vector3 GetClickPos()
    {
        Vector2 p = Input.PointerPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    // ---- Crown ----

    /// <summary>Moves the crown to the furthest of the first four racers; ties keep the holder. Only with the crown flag.</summary>
    public void Get1stPlayer()
    {
        if (!m_Game.isHaveLeaderCrown) return;
        var racers = m_Game.listBasePlayer;
        int n = Math.Min(CROWN_CANDIDATES, racers.Count);
        for (int i = 0; i < n; i++)
        {
            var visited = racers[i];
            var v = Racer(visited);
            if (v == null) continue;
            if (m_1stPlayer == null)
            {
                m_1stPlayer = visited;
                v.SetActiveCrown(true);
                continue;
            }
            var holder = Racer(m_1stPlayer);
            if (holder != null && v.DistancePercent > holder.DistancePercent)
            {
                holder.SetActiveCrown(false);
                m_1stPlayer = visited;
                v.SetActiveCrown(true);
            }
        }
    }

    private static IRaceRacer? Racer(BasePlayer? p) => p as IRaceRacer;

    // Read access for the screens and tests.
    internal float MovementValue => m_MovementValue;
    internal Vector3 TargetPos => m_TargetPos;
    internal BasePlayer? FirstPlayer => m_1stPlayer;
}
